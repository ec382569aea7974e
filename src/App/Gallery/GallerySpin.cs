using System.Numerics;
using Platform.Core;
using Platform.Time;

namespace App.Gallery;

/// <summary>Turns its object steadily (degrees per second about each local axis).</summary>
public sealed class GallerySpin : Component
{
    public Vector3 DegreesPerSecond { get; set; } = new(0f, 60f, 0f);

    protected override void Update() => Transform.Rotate(DegreesPerSecond * GameTime.DeltaTime);
}
