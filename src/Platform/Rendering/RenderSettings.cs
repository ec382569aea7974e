using System.Numerics;
using Platform.Core;

namespace Platform.Rendering;

/// <summary>The light, sky and glow of one world (<see cref="Current"/> is the current world's).</summary>
public sealed class RenderSettings
{
    private Vector3 _lightDirection = Vector3.Normalize(new Vector3(0.35f, -0.65f, 0.65f));

    public static RenderSettings Current => World.Current.GetSystem<RenderSystem>().Settings;

    public Color AmbientLight { get; set; } = new(0.32f, 0.34f, 0.42f);

    /// <summary>The way the one directional light travels; kept unit length.</summary>
    public Vector3 LightDirection
    {
        get => _lightDirection;
        set => _lightDirection = value.LengthSquared() < 1e-12f ? -Vector3.UnitY : Vector3.Normalize(value);
    }

    public Color LightColor { get; set; } = new(1f, 0.97f, 0.92f);

    /// <summary>
    /// Drawn behind cameras that clear to the sky: its main texture wraps a sphere around the camera, turned
    /// about the world's y axis by its float "_Rotation" in degrees.
    /// </summary>
    public Material? Skybox { get; set; }

    /// <summary>Bright parts of the 3-D picture bleed light around them (emission, bullets, beams).</summary>
    public bool Bloom { get; set; } = true;

    /// <summary>Brightness (0..1) above which a pixel glows.</summary>
    public float BloomThreshold { get; set; } = 0.8f;

    public float BloomIntensity { get; set; } = 0.9f;
}
