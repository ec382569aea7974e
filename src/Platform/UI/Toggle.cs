using System.Numerics;
using Platform.Core;
using Platform.Time;

namespace Platform.UI;

/// <summary>
/// An on/off widget: a click flips <see cref="IsOn"/> and raises <see cref="OnValueChanged"/>. It shows its
/// state through <see cref="Checkmark"/> (shown when on) and, for a switch, a <see cref="Knob"/> that
/// slides to the right when on.
/// </summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;
    private float _knobT;

    public event Action<bool>? OnValueChanged;

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    /// <summary>Shown while on.</summary>
    public Graphic? Checkmark { get; set; }

    /// <summary>Slides between the left (off) and right (on) ends of its parent.</summary>
    public RectTransform? Knob { get; set; }

    /// <summary>Gap between the knob and its parent's ends, canvas units.</summary>
    public float KnobInset { get; set; }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    public void OnPointerClick(PointerEventData eventData)
    {
        if (IsInteractable())
            IsOn = !_isOn;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        _knobT = _isOn ? 1f : 0f;
        Refresh();
    }

    protected override void Update()
    {
        base.Update();
        float target = _isOn ? 1f : 0f;
        if (_knobT != target)
        {
            _knobT = Mathx.MoveTowards(_knobT, target, Clock.UnscaledDeltaTime * 8f);
            Refresh();
        }
    }

    private void Set(bool value, bool notify)
    {
        if (_isOn == value)
            return;
        _isOn = value;
        Refresh();
        if (notify)
            OnValueChanged?.Invoke(value);
    }

    private void Refresh()
    {
        if (Checkmark != null)
            Checkmark.Enabled = _isOn;
        if (Knob != null)
        {
            float t = _knobT;
            Knob.AnchorMin = Knob.AnchorMax = new Vector2(t, 0.5f);
            Knob.Pivot = new Vector2(t, 0.5f);
            Knob.AnchoredPosition = new Vector2(Mathx.Lerp(KnobInset, -KnobInset, t), Knob.AnchoredPosition.Y);
        }
    }
}
