using System.Numerics;
using Platform.Core;

namespace Platform.UI;

/// <summary>
/// The pointer as the interface handlers see it. Positions are picture pixels (origin bottom-left, y up).
/// One instance is reused from event to event: copy what you need to keep.
/// </summary>
public sealed class PointerEventData
{
    /// <summary>Where the pointer is now.</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Where the pointer went down.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>Movement since the last frame.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>Wheel movement this frame (positive away from the user).</summary>
    public float ScrollDelta { get; internal set; }

    /// <summary>True between begin-drag and end-drag.</summary>
    public bool Dragging { get; internal set; }

    /// <summary>The object that received the pointer-down (or would receive the click).</summary>
    public GameObject? PointerPress { get; internal set; }

    /// <summary>The object that receives the drag events.</summary>
    public GameObject? PointerDrag { get; internal set; }

    /// <summary>The topmost graphic's object under the pointer.</summary>
    public GameObject? PointerOver { get; internal set; }

    /// <summary>A drag handler may set this false when the press starts, so that dragging starts without the threshold.</summary>
    public bool UseDragThreshold { get; set; } = true;

    /// <summary>False once a drag has taken the press away from a click.</summary>
    public bool EligibleForClick { get; internal set; }
}
