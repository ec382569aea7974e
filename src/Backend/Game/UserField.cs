namespace Backend.Game;

/// <summary>One key a player may write with PUT "users/{id}": its column and how its value is checked.</summary>
internal sealed class UserField
{
    public enum Kind { Integer, Text, History }

    public readonly int Index;
    public readonly string Key;
    public readonly Kind ValueKind;
    /// <summary>For history keys: the counters the history record may hold.</summary>
    public readonly string[] HistoryCounters;

    private UserField(int index, string key, Kind kind, string[]? counters = null)
    {
        Index = index;
        Key = key;
        ValueKind = kind;
        HistoryCounters = counters ?? [];
    }

    public const int NameMaxLength = 64;
    public const int HistoryMaxLength = 512;

    /// <summary>The writable keys; the key is also the column name.</summary>
    public static readonly UserField[] All = Build();

    public static readonly Dictionary<string, UserField> ByKey = All.ToDictionary(f => f.Key, StringComparer.Ordinal);

    private static UserField[] Build()
    {
        var list = new List<UserField>();
        void Add(string key, Kind kind, string[]? counters = null) => list.Add(new UserField(list.Count, key, kind, counters));
        Add("coin", Kind.Integer);
        Add("play_count", Kind.Integer);
        Add("name", Kind.Text);
        for (var i = 1; i <= 5; i++) Add("item" + i, Kind.Text);
        for (var i = 1; i <= 3; i++) Add("record" + i, Kind.Text);
        for (var i = 1; i <= 3; i++) Add("idle" + i, Kind.Text);
        Add("ad_banner", Kind.History, ["click_count"]);
        Add("ad_interstitial", Kind.History, ["start_count", "complete_count", "skip_count", "click_count"]);
        Add("ad_reward", Kind.History, ["start_count", "complete_count", "rewarded_count"]);
        Add("ad_continuous", Kind.History, ["start_count", "complete_count", "skip_count", "rewarded_count"]);
        return list.ToArray();
    }
}
