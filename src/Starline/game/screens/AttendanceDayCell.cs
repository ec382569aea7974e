using System.Globalization;
using Platform.Core;
using Platform.UI;

/// <summary>One day of the daily bonus: its number and reward, marked taken, today's or still to come.</summary>
public class AttendanceDayCell : Behaviour
{
    public const string DAY_PREFIX = "DAY ";

    internal Text? _day;
    internal Text? _reward;
    internal GameObject? _taken;
    internal GameObject? _today;

    public bool IsTaken => _taken != null && _taken.ActiveSelf;

    public bool IsToday => _today != null && _today.ActiveSelf;

    public void Show(int day, int reward, bool taken, bool today)
    {
        if (_day != null)
            _day.Value = DAY_PREFIX + day.ToString(CultureInfo.InvariantCulture);
        if (_reward != null)
            _reward.Value = reward.ToString(CultureInfo.InvariantCulture);
        _taken?.SetActive(taken);
        _today?.SetActive(today);
    }
}
