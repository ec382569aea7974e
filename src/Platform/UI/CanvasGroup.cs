using Platform.Core;

namespace Platform.UI;

/// <summary>Fades a whole subtree and switches its interaction off or its hit testing off.</summary>
public sealed class CanvasGroup : UiBehaviour
{
    protected internal override FrameHooks FrameHooks => FrameHooks.None;

    public float Alpha { get; set; } = 1f;

    /// <summary>When false, the buttons and fields below ignore the pointer and look disabled.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>When false, the graphics below are invisible to the pointer.</summary>
    public bool BlocksRaycasts { get; set; } = true;
}
