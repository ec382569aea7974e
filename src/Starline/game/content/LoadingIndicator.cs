/*
 * Derives the light's anchors and the caption's text from one clock, _time, which OnEnable sets
 * back to zero and Update advances. Apply skips a piece that is unset, so the fields may be filled
 * after the component is added.
 */
using System.Numerics;
using Platform.Core;
using Platform.Time;
using Platform.UI;

/// <summary>The closed curtain's sign of life: a light that sweeps along the bar and dots that count up after the caption, on real time.</summary>
public class LoadingIndicator : Behaviour
{
    public const float SWEEP_SECONDS = 1.1f;
    public const float DOT_SECONDS = 0.35f;

    internal RectTransform? _sweep;
    internal Text? _caption;
    internal string[] _captions = Array.Empty<string>();

    private float _time;
    private int _shownCaption = -1;

    protected override void OnEnable()
    {
        _time = 0f;
        Apply();
    }

    protected override void Update()
    {
        _time += GameTime.UnscaledDeltaTime;
        Apply();
    }

    private void Apply()
    {
        if (_sweep != null)
        {
            // Eased with 3t² - 2t³, the light, 0.4 of its parent wide, runs from -0.1..0.3 to
            // 0.7..1.1 in each sweep, then starts again at the left.
            float t = _time / SWEEP_SECONDS % 1f;
            float k = t * t * (3f - 2f * t);
            _sweep.AnchorMin = new Vector2(k * 0.8f - 0.1f, 0f);
            _sweep.AnchorMax = new Vector2(k * 0.8f + 0.3f, 1f);
        }
        if (_caption != null && _captions.Length > 0)
        {
            int index = (int)(_time / DOT_SECONDS) % _captions.Length;
            if (index != _shownCaption)
            {
                _shownCaption = index;
                _caption.Value = _captions[index];
            }
        }
    }
}
