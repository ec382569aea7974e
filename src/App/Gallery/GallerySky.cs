using Platform.Core;
using Platform.Rendering;
using Platform.Time;

namespace App.Gallery;

/// <summary>Turns the sky by setting its material's float "_Rotation" from game time.</summary>
public sealed class GallerySky : Component
{
    public Material? Sky { get; set; }

    public float DegreesPerSecond { get; set; } = 6f;

    protected override void Update() => Sky?.SetFloat("_Rotation", GameTime.Time * DegreesPerSecond);
}
