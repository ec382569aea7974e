using System.Numerics;
using Platform.Core;
using Platform.Time;
using Platform.UI;

/// <summary>
/// Fades a popup's backdrop in and pops its panel from slightly small each time the popup is activated, on
/// real time, so it animates while the game stands still.
/// </summary>
public sealed class PanelPopIn : Behaviour
{
    public const float POP_SECONDS = 0.18f;

    internal CanvasGroup? _group;
    internal Transform? _panel;
    private float _t = 1f;

    protected override void OnEnable()
    {
        _t = 0f;
        Apply();
    }

    protected override void Update()
    {
        if (_t >= 1f)
            return;
        _t = MathF.Min(1f, _t + GameTime.UnscaledDeltaTime / POP_SECONDS);
        Apply();
    }

    private void Apply()
    {
        float e = 1f - (1f - _t) * (1f - _t);
        if (_group != null)
            _group.Alpha = e;
        if (_panel != null)
        {
            // A small overshoot reads as a pop rather than a slide.
            float s = 0.9f + 0.1f * e + 0.04f * MathF.Sin(_t * MathF.PI);
            _panel.LocalScale = new Vector3(s, s, 1f);
        }
    }
}
