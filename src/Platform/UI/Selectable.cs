using Platform.Core;
using Platform.Time;

namespace Platform.UI;

/// <summary>
/// Base of the widgets the pointer works: buttons, sliders, toggles, input fields, drop-downs. It tints
/// its target graphic by state (normal, highlighted under the pointer, pressed, selected, disabled)
/// on real time, so it works while the game is paused.
/// </summary>
public abstract class Selectable : UiBehaviour
{
    protected internal override FrameHooks FrameHooks => FrameHooks.Update;

    private Color _currentTint = Color.White;
    private Color _fromTint = Color.White;
    private Color _toTint = Color.White;
    private float _fadeTime;
    private bool _initialised;

    /// <summary>When false the widget ignores the pointer and shows its disabled tint.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>The graphic that shows the state (usually the widget's background image).</summary>
    public Graphic? TargetGraphic { get; set; }

    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    /// <summary>Interactable and not switched off by a canvas group above.</summary>
    public bool IsInteractable()
    {
        if (!Interactable)
            return false;
        for (var t = Transform; t != null; t = t.Parent)
        {
            var group = t.GameObject.GetComponent<CanvasGroup>();
            if (group != null && group.IsActiveAndEnabled && !group.Interactable)
                return false;
        }
        return true;
    }

    public SelectionState CurrentState
    {
        get
        {
            if (!IsInteractable())
                return SelectionState.Disabled;
            var events = Ui.Events;
            bool over = IsUnder(events.PointerOver);
            if (ReferenceEquals(events.PressedObject, GameObject) && over)
                return SelectionState.Pressed;
            if (over && !Input.PointerHeld)
                return SelectionState.Highlighted;
            if (ReferenceEquals(events.Selected, GameObject))
                return SelectionState.Selected;
            return SelectionState.Normal;
        }
    }

    protected override void OnEnable()
    {
        _initialised = false;
    }

    protected override void OnDisable()
    {
        if (TargetGraphic != null)
            TargetGraphic.Tint = Color.White;
    }

    protected override void Update()
    {
        var target = TargetGraphic;
        if (target == null)
            return;
        var colors = Colors;
        var wanted = CurrentState switch
        {
            SelectionState.Disabled => colors.Disabled,
            SelectionState.Pressed => colors.Pressed,
            SelectionState.Highlighted => colors.Highlighted,
            SelectionState.Selected => colors.Selected,
            _ => colors.Normal,
        };
        if (!_initialised || colors.FadeDuration <= 0f)
        {
            _initialised = true;
            _currentTint = _toTint = wanted;
            _fadeTime = 0f;
        }
        else if (wanted != _toTint)
        {
            _fromTint = _currentTint;
            _toTint = wanted;
            _fadeTime = 0f;
        }
        if (_currentTint != _toTint)
        {
            _fadeTime += Clock.UnscaledDeltaTime;
            _currentTint = Color.Lerp(_fromTint, _toTint, _fadeTime / colors.FadeDuration);
        }
        target.Tint = _currentTint;
    }

    /// <summary>True when the object is this widget's object or one of its children.</summary>
    protected bool IsUnder(GameObject? go) => go != null && go.Transform.IsChildOf(Transform);
}
