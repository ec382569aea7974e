using System.Numerics;
using Platform.UI;

namespace Vessaro;

/// <summary>
/// A console panel that waits off screen at its parking x and slides in to x = 0 to be shown; its y stays
/// where the scene put it.
/// </summary>
public abstract class GSSlidePanel : UiBehaviour
{
    /// <summary>Where the panel waits while hidden, canvas units from its anchor.</summary>
    public abstract float ParkingX { get; }

    public bool IsShown => Rect.AnchoredPosition.X == 0f;

    public virtual void Show() => MoveTo(0f);

    public void Hide() => MoveTo(ParkingX);

    private void MoveTo(float x) => Rect.AnchoredPosition = new Vector2(x, Rect.AnchoredPosition.Y);
}
