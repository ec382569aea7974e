using Platform.Json;
using Platform.Logging;
using Platform.Time;

namespace Vessaro;

/// <summary>
/// The player's advertising history, kept on the game server: counters per ad format and the
/// registration time. The login answer fills it; the ad manager counts, stages and commits.
/// Until the login answer has been read the records are absent and counting does nothing.
/// </summary>
public class UserHistoryData : Singleton<UserHistoryData>
{
    protected BannerHistory? _adBanner;
    protected InsterstitialHistory? _adInterstitial;
    protected MultipleAdHistory? _adContinuous;
    protected RewardedHistory? _adReward;
    protected DateTime _createdTime = GameTime.UtcNow;
    protected readonly StagedWrites<int> _reservedSaveDataInt = new();
    protected readonly StagedWrites<float> _reservedSaveDataFloat = new();
    protected readonly StagedWrites<string> _reservedSaveDataStr = new();
    private readonly CommitQueue _commits = new();

    public BannerHistory? BannerHistory => _adBanner;

    public InsterstitialHistory? InterstitialHistory => _adInterstitial;

    public MultipleAdHistory? MultipleAdHistory => _adContinuous;

    public RewardedHistory? RewardedHistory => _adReward;

    /// <summary>The registration time, UTC.</summary>
    public DateTime CreatedTime => _createdTime;

    public void SetCreatedTime(long unixTime) => _createdTime = DateTime.UnixEpoch.AddSeconds(unixTime);

    public void SetBannerHistory(string? historyData) => _adBanner = Read<BannerHistory>(historyData, "ad_banner");

    public void SetInterstitialHistory(string? historyData) => _adInterstitial = Read<InsterstitialHistory>(historyData, "ad_interstitial");

    public void SetRewaredAdHistory(string? historyData) => _adReward = Read<RewardedHistory>(historyData, "ad_reward");

    public void SetMultipleAdHistory(string? historyData) => _adContinuous = Read<MultipleAdHistory>(historyData, "ad_continuous");

    /// <summary>Whole days since registration, to the nearest day (halves to even).</summary>
    public int DaysOfCreated() => (int)Math.Round((GameTime.UtcNow - _createdTime).TotalDays, MidpointRounding.ToEven);

    public void AddBannerClickCount()
    {
        if (_adBanner != null) _adBanner.click_count++;
    }

    public void AddInterstitialStartCount()
    {
        if (_adInterstitial != null) _adInterstitial.start_count++;
    }

    public void AddInterstitialCompleteCount()
    {
        if (_adInterstitial != null) _adInterstitial.complete_count++;
    }

    public void AddInterstitialSkipCount()
    {
        if (_adInterstitial != null) _adInterstitial.skip_count++;
    }

    public void AddInterstitialClickCount()
    {
        if (_adInterstitial != null) _adInterstitial.click_count++;
    }

    public void AddRewardedAdStartCount()
    {
        if (_adReward != null) _adReward.start_count++;
    }

    public void AddRewardedAdCompleteCount()
    {
        if (_adReward != null) _adReward.complete_count++;
    }

    public void AddRewardedAdRewardedCount()
    {
        if (_adReward != null) _adReward.rewarded_count++;
    }

    public void AddMultipleAdStartCount()
    {
        if (_adContinuous != null) _adContinuous.start_count++;
    }

    public void AddMultipleAdCompleteCount()
    {
        if (_adContinuous != null) _adContinuous.complete_count++;
    }

    public void AddMultipleAdSkipCount()
    {
        if (_adContinuous != null) _adContinuous.skip_count++;
    }

    public void AddMultipleRewardedCount()
    {
        if (_adContinuous != null) _adContinuous.rewarded_count++;
    }

    public UserHistoryData SaveBannerHistory() => Stage("ad_banner", _adBanner);

    public UserHistoryData SaveInterstitialHistory() => Stage("ad_interstitial", _adInterstitial);

    public UserHistoryData SaveRewardedAdHistory() => Stage("ad_reward", _adReward);

    public UserHistoryData SaveMultipleAdHistory() => Stage("ad_continuous", _adContinuous);

    /// <summary>
    /// Sends the staged numbers, then the staged texts, in one write; the staging is cleared at once
    /// and writes go out one after another in the order they were made.
    /// </summary>
    public void SaveCommit()
    {
        var body = new JsonObject();
        _reservedSaveDataInt.WriteTo(body, static n => n);
        _reservedSaveDataFloat.WriteTo(body, static n => n);
        _reservedSaveDataStr.WriteTo(body, static text => text);
        _reservedSaveDataInt.Clear();
        _reservedSaveDataFloat.Clear();
        _reservedSaveDataStr.Clear();
        _commits.Send(body.ToJson(), OnCompleteSave);
    }

    public void OnCompleteSave(bool result)
    {
        if (!result)
            Log.Error("Failed history data.");
    }

    private UserHistoryData Stage(string key, object? record)
    {
        // A record not yet read from the server has nothing to send; staging it would write "null".
        if (record != null)
            _reservedSaveDataStr.Stage(key, JsonWriter.ToJson(record));
        return this;
    }

    // The counts that can still be read survive damage to the others: the next save writes the record back
    // whole, so whatever is dropped here is lost on the server too.
    private static T Read<T>(string? historyData, string key) where T : class, new()
    {
        if (string.IsNullOrEmpty(historyData))
            return new T();
        var skipped = new List<string>();
        try
        {
            var record = JsonReader.FromJsonSalvaging<T>(historyData, skipped) ?? new T();
            if (skipped.Count > 0)
                Log.Error("The stored " + key + " history is partly damaged (" + string.Join("; ", skipped) + "); those counts start again from 0, the others are kept.");
            return record;
        }
        catch (JsonException ex)
        {
            Log.Error("The stored " + key + " history can't be read (" + ex.Message + "); it starts again from 0.");
            return new T();
        }
    }
}
