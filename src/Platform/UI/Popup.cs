using System.Numerics;
using Platform.Core;
using Platform.Time;

namespace Platform.UI;

/// <summary>
/// A modal panel over a dimmed backdrop that swallows the pointer. <see cref="Show"/> activates it and
/// pops the panel in on real time (it works while the game is paused); <see cref="Hide"/> deactivates it.
/// </summary>
public sealed class Popup : UiBehaviour, IPointerClickHandler
{
    protected internal override FrameHooks FrameHooks => FrameHooks.Update;

    private const float PopSeconds = 0.16f;
    private float _t = 1f;

    /// <summary>Raised after <see cref="Hide"/>.</summary>
    public event Action? OnHidden;

    /// <summary>The centred panel that holds the popup's widgets.</summary>
    public Image? Panel { get; set; }

    /// <summary>A press on the backdrop (outside the panel) hides the popup.</summary>
    public bool CloseOnBackdrop { get; set; }

    public bool IsShown => GameObject.ActiveSelf;

    public void Show()
    {
        GameObject.SetActive(true);
        Transform.SetSiblingIndex(int.MaxValue); // on top of its siblings
        _t = 0f;
        Apply();
    }

    public void Hide()
    {
        if (!GameObject.ActiveSelf)
            return;
        GameObject.SetActive(false);
        OnHidden?.Invoke();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (CloseOnBackdrop && ReferenceEquals(eventData.PointerOver, GameObject))
            Hide();
    }

    protected override void Update()
    {
        if (_t >= 1f)
            return;
        _t = MathF.Min(1f, _t + Clock.UnscaledDeltaTime / PopSeconds);
        Apply();
    }

    private void Apply()
    {
        float e = 1f - (1f - _t) * (1f - _t); // ease out
        var group = GetComponent<CanvasGroup>();
        if (group != null)
            group.Alpha = e;
        if (Panel != null)
        {
            float s = 0.92f + 0.08f * e;
            Panel.Transform.LocalScale = new Vector3(s, s, 1f);
        }
    }
}
