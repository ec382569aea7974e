/*
 * Builds tweeners that reach a target's AnchoredPosition through a getter and a setter closure,
 * and stores the target on each tweener before returning it.
 */
using System.Numerics;

namespace Platform.Tweening;

/// <summary>Slides of interface rectangles by anchored position; a component target dies with its object.</summary>
public static class AnchorTweens
{
    public static Tweener<Vector2> TweenAnchorPos(this IAnchoredTarget target, Vector2 to, float duration)
    {
        // Checked before the closures capture it, so null throws here and not when a closure first
        // runs.
        ArgumentNullException.ThrowIfNull(target);
        var t = new Tweener<Vector2>(() => target.AnchoredPosition, v => target.AnchoredPosition = v, to, duration);
        t.Target = target;
        return t;
    }

    public static Tweener<float> TweenAnchorPosX(this IAnchoredTarget target, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        // Y is re-read at each write: if other code moves it from 5 to 8 mid-slide, the next write
        // keeps 8.
        var t = new Tweener<float>(() => target.AnchoredPosition.X,
            v => target.AnchoredPosition = new Vector2(v, target.AnchoredPosition.Y), to, duration);
        t.Target = target;
        return t;
    }

    public static Tweener<float> TweenAnchorPosY(this IAnchoredTarget target, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        // X is likewise read at write time, so separate X and Y slides can overlap.
        var t = new Tweener<float>(() => target.AnchoredPosition.Y,
            v => target.AnchoredPosition = new Vector2(target.AnchoredPosition.X, v), to, duration);
        t.Target = target;
        return t;
    }
}
