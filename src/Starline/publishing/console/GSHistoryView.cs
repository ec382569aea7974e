/*
 * Shows and edits the ad histories held in the shared UserHistoryData. The fields are output only:
 * OnClickLoad fills them from memory, and saving reads the records, never the typed text. Each
 * counter button goes through Count, which changes the record and refreshes the fields, while
 * OnClickSave is the separate step that sends the counts on.
 */
using System.Globalization;
using Platform.Json;
using Platform.UI;

namespace Vessaro;

/// <summary>
/// The ad history panel: shows the player's registration date and the four ad histories as the server keeps
/// them, counts any counter up by one by hand, and saves the histories to the game server.
/// </summary>
public class GSHistoryView : GSSlidePanel
{
    public const float PARKING_X = 982f;
    private const string NOT_LOADED = "No ad history yet: log in first.";

    internal InputField _createdField = null!;
    internal InputField _bannerField = null!;
    internal InputField _interstitialField = null!;
    internal InputField _rewardedField = null!;
    internal InputField _multipleField = null!;

    public override float ParkingX => PARKING_X;

    public void OnClickLoad()
    {
        var history = UserHistoryData.Instance;
        // Local time can shift the day: 23:00 UTC shows as the next date at UTC+2. The user's own
        // culture suits a value that is only displayed.
        _createdField.Text = history.CreatedTime.ToLocalTime().ToString("d", CultureInfo.CurrentCulture);
        _bannerField.Text = JsonText(history.BannerHistory);
        _interstitialField.Text = JsonText(history.InterstitialHistory);
        _rewardedField.Text = JsonText(history.RewardedHistory);
        _multipleField.Text = JsonText(history.MultipleAdHistory);
    }

    public void OnClickSave()
    {
        var history = UserHistoryData.Instance;
        // The banner record stands for all four: while it is null, nothing is saved.
        if (history.BannerHistory == null)
        {
            GSLogView.Write(NOT_LOADED);
            return;
        }
        // Each call adds one history to the chain and SaveCommit ends it, so a new history needs
        // its own step before the commit.
        history.SaveBannerHistory()
            .SaveInterstitialHistory()
            .SaveRewardedAdHistory()
            .SaveMultipleAdHistory()
            .SaveCommit();
        GSLogView.Write("Ad history sent to the game server.");
    }

    public void OnClickAddBannerClick() => Count(static h => h.AddBannerClickCount());

    public void OnClickAddInterstitialStart() => Count(static h => h.AddInterstitialStartCount());

    public void OnClickAddInterstitialComplete() => Count(static h => h.AddInterstitialCompleteCount());

    public void OnClickAddInterstitialSkip() => Count(static h => h.AddInterstitialSkipCount());

    public void OnClickAddInterstitialClick() => Count(static h => h.AddInterstitialClickCount());

    public void OnClickAddRewardedStart() => Count(static h => h.AddRewardedAdStartCount());

    public void OnClickAddRewardedComplete() => Count(static h => h.AddRewardedAdCompleteCount());

    public void OnClickAddRewardedRewarded() => Count(static h => h.AddRewardedAdRewardedCount());

    public void OnClickAddMultipleStart() => Count(static h => h.AddMultipleAdStartCount());

    public void OnClickAddMultipleComplete() => Count(static h => h.AddMultipleAdCompleteCount());

    public void OnClickAddMultipleRewarded() => Count(static h => h.AddMultipleRewardedCount());

    public void OnClickAddMultipleSkip() => Count(static h => h.AddMultipleAdSkipCount());

    // Counting alone sends nothing; the fields show the new counts at once.
    private void Count(Action<UserHistoryData> add)
    {
        var history = UserHistoryData.Instance;
        // Checked before the counter runs, so a press made before login changes nothing and only
        // logs the reason.
        if (history.BannerHistory == null)
        {
            GSLogView.Write(NOT_LOADED);
            return;
        }
        add(history);
        // Reloads all the fields, which also discards anything typed into them.
        OnClickLoad();
    }

    /// <summary>
    /// A dash marks a record not loaded, as distinct from a loaded one whose counts are zero.
    /// </summary>
    private static string JsonText(object? record) => record == null ? "-" : JsonWriter.ToJson(record);
}
