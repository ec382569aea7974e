using System.Numerics;

namespace Platform.Tweening;

/// <summary>Anything placed by an anchored position a tween can drive (interface rectangles).</summary>
public interface IAnchoredTarget
{
    Vector2 AnchoredPosition { get; set; }
}
