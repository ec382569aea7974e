using System.Numerics;

namespace Platform.Input;

/// <summary>A press (<see cref="Down"/>) or a release of the pointer, where it happened (picture pixels, y up).</summary>
public readonly record struct PointerEdge(bool Down, Vector2 Position);
