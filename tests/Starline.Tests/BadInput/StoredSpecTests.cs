using Platform.Logging;
using Platform.Storage;
using Vessaro;

/// <summary>
/// The stored copy of the balance document cut short at every tenth byte and with each field of the wrong
/// kind: it is set aside under its own key with a warning that says where and why, the document is fetched
/// again, and the tables come from the fresh copy (or from the shipped one when the server is away).
/// </summary>
[Collection(BadJson.COLLECTION)]
public class StoredSpecTests : ServerFixture
{
    private const int VERSION = 4;

    public const string GOOD_SPEC =
        "{\"Enemy\":[{\"Index\":1,\"ResName\":\"Enemy_01\",\"Type\":1,\"Attack\":6,\"HP\":10,\"MoveSpeed\":1.6}]," +
        "\"Parts\":[{\"Index\":0,\"Type\":2,\"Position\":0,\"Attack\":5,\"HP\":0,\"AttackSpeed\":0.2,\"MoveSpeed\":12}]," +
        "\"Balance\":[{\"TimeValue1\":5,\"TimeValue2\":10,\"TimeValue3\":20,\"ECount1\":0.5,\"ECount2\":3,\"DiffLv\":0.1," +
        "\"DiffWave1\":10,\"DiffWave2\":0.5,\"GoldValue1\":7,\"GoldValue2\":0,\"LvHP\":1.1,\"LvPCost1\":100,\"LvPCost2\":1.2,\"LvPAtk\":1.1}]," +
        "\"Bonus_Spin\":[{\"Index\":1,\"Type\":1,\"Count\":100,\"Rate\":50}]," +
        "\"Daily_Bonus\":[{\"Index\":1,\"Type\":1,\"Count\":10}]}";

    // What the content server holds now: told apart from the damaged copy by its gold value.
    private const string FRESH_SPEC = "{\"Balance\":[{\"GoldValue1\":99}]}";

    private static string Name => "starline-spec-" + VERSION + ".json";

    public static TheoryData<string, string, string> DamagedCopies()
    {
        var rows = new TheoryData<string, string, string>();
        foreach (var (label, text, why) in BadJson.All(GOOD_SPEC))
            rows.Add(label, text, label.StartsWith("cut", StringComparison.Ordinal) ? (why.Length == 0 ? "empty text" : why) : why);
        return rows;
    }

    [Theory]
    [MemberData(nameof(DamagedCopies))]
    public void A_damaged_stored_copy_is_set_aside_and_fetched_again(string label, string damaged, string why)
    {
        Preferences.SetString(Name, damaged);
        Server.Respond = _ => RecordingServer.Json(200, FRESH_SPEC);

        Assert.True(Start(), label);

        Assert.Equal(damaged, Preferences.GetString(Name + DataDownloader.DAMAGED_SUFFIX));
        Assert.Equal(FRESH_SPEC, new PreferenceStore(Preferences.Store.FilePath).GetString(Name));
        Assert.Single(Server.Requests);
        Assert.Equal(99f, GameSpecData.Instance._balance!.GoldValue1);
        string reason = why.StartsWith('$') ? "at " + why + " but found" : why;
        Assert.True(LogLines.Any(l => l.Level == LogLevel.Warning && l.Text.Contains(Name + " is damaged", StringComparison.Ordinal)
                                      && l.Text.Contains(reason, StringComparison.Ordinal)
                                      && l.Text.Contains(Preferences.Store.FilePath, StringComparison.Ordinal)),
            label + ": no warning names the copy, \"" + reason + "\" and the preferences file");
    }

    [Fact]
    public void The_good_copy_is_used_as_it_is_without_a_request()
    {
        Preferences.SetString(Name, GOOD_SPEC);

        Assert.True(Start());

        Assert.Empty(Server.Requests);
        Assert.False(Preferences.HasKey(Name + DataDownloader.DAMAGED_SUFFIX));
        Assert.Equal(7f, GameSpecData.Instance._balance!.GoldValue1);
    }

    [Fact]
    public void With_the_server_away_a_damaged_copy_is_still_set_aside_and_the_shipped_tables_are_used()
    {
        string damaged = GOOD_SPEC.Replace("\"HP\":10", "\"HP\":\"10\"", StringComparison.Ordinal);
        Preferences.SetString(Name, damaged);
        Server.Respond = _ => RecordingServer.Reset;

        Assert.False(Start());

        Assert.Equal(damaged, Preferences.GetString(Name + DataDownloader.DAMAGED_SUFFIX));
        Assert.False(Preferences.HasKey(Name));
        Assert.True(GameSpecData.Instance.IsParsed);
        Assert.True(Logged(LogLevel.Error, "the built-in balance document is used instead"));
    }

    // The start-up's balance step: the stored copy or a download, then the tables.
    private bool Start()
    {
        GameClientInfo.Instance!.SpecVersion = VERSION;
        bool? heard = null;
        DataDownloader.Instance.BeginDownloadSpecData(SpecData.Instance, ok => heard = ok);
        Assert.True(Pump(() => heard != null), "the balance step never finished");
        GameSpecData.Instance.ParseData();
        return heard!.Value;
    }
}
