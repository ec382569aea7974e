using System.Numerics;
using Platform.Core;

namespace Platform.UI;

/// <summary>
/// Stacks the active child rects top to bottom (or left to right) with padding and spacing, keeping
/// each child's own height (or width). With <see cref="FitContent"/> the rect grows or shrinks to hold
/// them, which is what a scroll view's content wants.
/// </summary>
public sealed class StackLayout : UiBehaviour
{
    protected internal override FrameHooks FrameHooks => FrameHooks.None;

    public bool Vertical { get; set; } = true;

    public float Spacing { get; set; } = 8f;

    public float PaddingLeft { get; set; }

    public float PaddingRight { get; set; }

    public float PaddingTop { get; set; }

    public float PaddingBottom { get; set; }

    /// <summary>Stretches the children across the layout's width (vertical) or height (horizontal).</summary>
    public bool StretchChildren { get; set; } = true;

    /// <summary>Sets the layout's own height (vertical) or width (horizontal) to its content.</summary>
    public bool FitContent { get; set; }

    public StackLayout SetPadding(float all)
    {
        PaddingLeft = PaddingRight = PaddingTop = PaddingBottom = all;
        return this;
    }

    /// <summary>Places the children; called by the layout pass before they are laid out.</summary>
    internal void Arrange(RectTransform rt)
    {
        var t = rt.Transform;
        float pos = Vertical ? PaddingTop : PaddingLeft;
        int placed = 0;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var go = t.GetChild(i).GameObject;
            if (!go.ActiveSelf || go.IsDestroyed)
                continue;
            var child = go.GetComponent<RectTransform>();
            if (child == null)
                continue;
            if (placed > 0)
                pos += Spacing;
            placed++;
            if (Vertical)
            {
                float h = child.SizeDelta.Y;
                if (StretchChildren)
                {
                    child.AnchorMin = new Vector2(0f, 1f);
                    child.AnchorMax = new Vector2(1f, 1f);
                    child.Pivot = new Vector2(0.5f, 1f);
                    child.SizeDelta = new Vector2(-(PaddingLeft + PaddingRight), h);
                    child.AnchoredPosition = new Vector2((PaddingLeft - PaddingRight) * 0.5f, -pos);
                }
                else
                {
                    child.AnchorMin = child.AnchorMax = new Vector2(0.5f, 1f);
                    child.Pivot = new Vector2(0.5f, 1f);
                    child.AnchoredPosition = new Vector2((PaddingLeft - PaddingRight) * 0.5f, -pos);
                }
                pos += h;
            }
            else
            {
                float w = child.SizeDelta.X;
                if (StretchChildren)
                {
                    child.AnchorMin = new Vector2(0f, 0f);
                    child.AnchorMax = new Vector2(0f, 1f);
                    child.Pivot = new Vector2(0f, 0.5f);
                    child.SizeDelta = new Vector2(w, -(PaddingTop + PaddingBottom));
                    child.AnchoredPosition = new Vector2(pos, (PaddingBottom - PaddingTop) * 0.5f);
                }
                else
                {
                    child.AnchorMin = child.AnchorMax = new Vector2(0f, 0.5f);
                    child.Pivot = new Vector2(0f, 0.5f);
                    child.AnchoredPosition = new Vector2(pos, (PaddingBottom - PaddingTop) * 0.5f);
                }
                pos += w;
            }
        }

        if (!FitContent)
            return;
        float total = pos + (Vertical ? PaddingBottom : PaddingRight);
        var size = rt.SizeDelta;
        if (Vertical && rt.AnchorMin.Y == rt.AnchorMax.Y)
            rt.SizeDelta = new Vector2(size.X, total);
        else if (!Vertical && rt.AnchorMin.X == rt.AnchorMax.X)
            rt.SizeDelta = new Vector2(total, size.Y);
    }
}
