using System.Globalization;
using System.Numerics;
using Platform.Core;
using Platform.Logging;
using Platform.Time;
using Platform.Tweening;
using Platform.UI;
using Vessaro;

/// <summary>
/// The lobby's bonus roulette: one free spin an hour, or a spin after a rewarded ad. A spin draws a prize
/// row by its rate, turns the wheel five full turns plus the winning segment in 3 s, then pays the gold.
/// </summary>
public class PN_Roulette : Behaviour
{
    public const float SPIN_SECONDS = 3f;
    public const float FULL_TURNS_ANGLE = 1800f;
    public const float SEGMENT_ANGLE = 45f;
    public const string FALLBACK_LABEL = "100";
    public const string AD_PLACE = "Roulette";
    public const string COUNTDOWN_FORMAT = "{0:00}:{1:00}";

    internal Transform? _spinRoot;
    internal Text?[] _gold = Array.Empty<Text?>();
    internal Button? _freeSpinBtn;
    internal Button? _adSpinBtn;
    internal Text? _nextTime;
    internal bool _noSpecData;
    internal int _pickedReward;
    internal DateTime _lastWatchTime;
    internal float _ticker;
    internal TimeSpan _oneHour = TimeSpan.FromHours(1);

    /// <summary>Shown for a moment with the prize once the wheel stops.</summary>
    internal Text? _prizeText;

    // While the wheel turns both buttons stay off, whatever the countdown decides.
    private bool _spinning;
    private readonly RewardCallback _onCompleteRewardAD;
    private readonly Action _onSpinEnd;

    public PN_Roulette()
    {
        _onCompleteRewardAD = OnCompleteRewardAD;
        _onSpinEnd = OnSpinEnd;
    }

    public bool IsSpinning => _spinning;

    protected override void OnEnable()
    {
        var rows = GameSpecData.Instance._data?.Bonus_Spin;
        if (rows != null)
        {
            _noSpecData = false;
            for (int i = 0; i < rows.Length && i < _gold.Length; i++)
            {
                if (_gold[i] != null && rows[i] != null)
                    _gold[i]!.Value = rows[i].Count.ToString(CultureInfo.InvariantCulture);
            }
        }
        else
        {
            for (int i = 0; i < _gold.Length; i++)
            {
                if (_gold[i] != null)
                    _gold[i]!.Value = FALLBACK_LABEL;
            }
            _noSpecData = true;
        }
        _prizeText?.GameObject.SetActive(false);
        UpdateButton();
    }

    protected override void Update()
    {
        _ticker += GameTime.DeltaTime;
        if (_nextTime == null || !_nextTime.GameObject.ActiveSelf || _ticker <= 1f)
            return;
        _ticker = 0f;
        var remaining = _oneHour - (GameTime.Now - _lastWatchTime);
        if (remaining > TimeSpan.Zero)
            _nextTime.Value = string.Format(CultureInfo.InvariantCulture, COUNTDOWN_FORMAT, remaining.Minutes, remaining.Seconds);
        else
            UpdateButton();
    }

    public void UpdateButton()
    {
        SetInteractable(_freeSpinBtn, false);
        SetInteractable(_adSpinBtn, !_spinning);
        _lastWatchTime = GameUserData.Instance.GetLastSpinTime();
        if ((GameTime.Now - _lastWatchTime).TotalHours > 1.0)
        {
            SetInteractable(_freeSpinBtn, !_spinning);
            _nextTime?.GameObject.SetActive(false);
        }
        else
        {
            _nextTime?.GameObject.SetActive(true);
        }
    }

    public void OnClickStartFreeSpin()
    {
        StartSpin();
        GameUserData.Instance.SetLastSpineTime(GameTime.Now);
    }

    public void OnClickStartAdSpin() => AdManager.Instance.ShowRewardedAd(_onCompleteRewardAD, AD_PLACE);

    public void OnCompleteRewardAD(RewardedAdResult result, string itemType, double amount)
    {
        if (result == RewardedAdResult.Received)
            StartSpin();
        else
            UpdateButton();
    }

    public void StartSpin()
    {
        SetInteractable(_freeSpinBtn, false);
        SetInteractable(_adSpinBtn, false);
        float angle = FULL_TURNS_ANGLE;
        var rows = GameSpecData.Instance._data?.Bonus_Spin;
        if (rows != null)
        {
            int b = GameRandom.Range(0, 100);
            int won = DrawRow(rows, b);
            if (won >= 0)
            {
                _pickedReward = rows[won].Count;
                Log.Debug("@" + _pickedReward + " // " + b);
                angle = SpinAngle(won);
            }
        }
        _spinning = true;
        _prizeText?.GameObject.SetActive(false);
        if (_spinRoot == null)
        {
            OnSpinEnd();
            return;
        }
        _spinRoot.KillTweens();
        _spinRoot.TweenLocalRotate(new Vector3(0f, 0f, angle), SPIN_SECONDS, RotateMode.FastBeyond360)
            .SetEase(Ease.OutCubic)
            .OnComplete(_onSpinEnd);
    }

    public void GetReward()
    {
        var record = GameUserData.Instance;
        record.AddGold(_pickedReward);
        record.SaveItemData();
    }

    /// <summary>
    /// The row that a draw <paramref name="b"/> (0..99) lands on: the first whose rate range, counted from the
    /// sum of the rates before it, holds b; -1 when the rates run out before b.
    /// </summary>
    public static int DrawRow(BonusSpin[] rows, int b)
    {
        int sum = 0;
        for (int i = 0; i < rows.Length; i++)
        {
            int rate = rows[i]?.Rate ?? 0;
            if (sum <= b && b < sum + rate)
                return i;
            sum += rate;
        }
        return -1;
    }

    /// <summary>Where the wheel stops for row <paramref name="row"/>: five full turns plus the row's segment.</summary>
    public static float SpinAngle(int row) => row * SEGMENT_ANGLE + FULL_TURNS_ANGLE;

    private void OnSpinEnd()
    {
        _spinning = false;
        GetReward();
        UpdateButton();
        if (_prizeText != null)
        {
            _prizeText.Value = "+" + _pickedReward.ToString(CultureInfo.InvariantCulture);
            _prizeText.GameObject.SetActive(true);
        }
    }

    private static void SetInteractable(Button? button, bool on)
    {
        if (button != null)
            button.Interactable = on;
    }
}
