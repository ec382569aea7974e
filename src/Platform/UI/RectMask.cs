using Platform.Core;

namespace Platform.UI;

/// <summary>Clips the drawing and the hit testing of its children to its rect (a scroll view's viewport).</summary>
public sealed class RectMask : UiBehaviour
{
    protected internal override FrameHooks FrameHooks => FrameHooks.None;

}
