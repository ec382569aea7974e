using System.Globalization;
using Platform.Core;
using Platform.UI;
using Vessaro;

/// <summary>
/// The result of a game: stores the bests, shows wave, score and gold, and pays the gold once, or twice
/// the gold after a rewarded ad that was watched to the end.
/// </summary>
public class PopupResult : Behaviour
{
    public const string AD_PLACEMENT = "ResultPopup";

    internal Text? _wave;
    internal Text? _score;
    internal Text? _gold;
    internal int _goldTemp;

    /// <summary>Scene settings: the marks shown beside a wave or score that beat the stored best.</summary>
    internal GameObject? _newBestWave;
    internal GameObject? _newBestScore;

    /// <summary>Scene setting: the doubled amount shown on the ad button.</summary>
    internal Text? _doubleGold;

    // An ad is on its way; a second tap must not ask for another one.
    private bool _waitingAd;
    private readonly RewardCallback _onCompleteRewardAD;

    public PopupResult() => _onCompleteRewardAD = OnCompleteRewardAD;

    public void Show(int wave, int score, int gold)
    {
        var record = GameUserData.Instance;
        bool bestScore = record.GetBestScore() < score;
        bool bestWave = record.GetBestWave() < wave;
        if (bestScore)
            record.SetBestScore(score);
        if (bestWave)
            record.SetBestWave(wave);
        if (_wave != null)
            _wave.Value = string.Format(CultureInfo.InvariantCulture, "Wave : {0}", wave);
        if (_score != null)
            _score.Value = string.Format(CultureInfo.InvariantCulture, "Score : {0}", score);
        if (_gold != null)
            _gold.Value = gold.ToString(CultureInfo.InvariantCulture);
        if (_doubleGold != null)
            _doubleGold.Value = (2L * gold).ToString(CultureInfo.InvariantCulture);
        _newBestWave?.SetActive(bestWave);
        _newBestScore?.SetActive(bestScore);
        _goldTemp = gold;
        _waitingAd = false;
        GameObject.SetActive(true);
    }

    public void OnClickGetAndExit()
    {
        if (!GameObject.ActiveSelf)
            return;
        Pay(_goldTemp);
    }

    public void OnClickDoubleReward()
    {
        if (!GameObject.ActiveSelf || _waitingAd)
            return;
        _waitingAd = true;
        AdManager.Instance.ShowRewardedAd(_onCompleteRewardAD, AD_PLACEMENT);
    }

    public void OnCompleteRewardAD(RewardedAdResult result, string itemType, double amount)
    {
        _waitingAd = false;
        // An answer that comes after the popup has closed (the gold taken meanwhile) pays nothing more.
        if (result != RewardedAdResult.Received || !GameObject.ActiveSelf)
            return;
        Pay(2 * _goldTemp);
    }

    private void Pay(int amount)
    {
        var record = GameUserData.Instance;
        record.AddGold(amount);
        record.SaveItemData();
        GameObject.SetActive(false);
        PN_InGame.Instance?.ExitGame();
    }
}
