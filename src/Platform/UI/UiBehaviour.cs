using Platform.Core;

namespace Platform.UI;

/// <summary>Base of the interface components: each sits on an object with a <see cref="RectTransform"/>.</summary>
public abstract class UiBehaviour : Behaviour
{
    private RectTransform? _rect;

    /// <summary>The object's rect transform (added when missing).</summary>
    public RectTransform Rect
    {
        get
        {
            if (_rect == null || _rect.IsDestroyed)
                _rect = GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();
            return _rect;
        }
    }

    /// <summary>The current world's interface system.</summary>
    protected static UiSystem Ui => World.Current.GetSystem<UiSystem>();
}
