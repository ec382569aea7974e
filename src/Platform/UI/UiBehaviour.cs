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

    /// <summary>The interface system of this object's world.</summary>
    protected UiSystem Ui => GameObject.World.GetSystem<UiSystem>();

    /// <summary>The input of this object's world.</summary>
    protected Input.InputSystem Input => GameObject.World.GetSystem<Input.InputSystem>();

    /// <summary>The clocks of this object's world.</summary>
    protected Time.TimeState Clock => GameObject.World.Time;
}
