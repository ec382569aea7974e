/*
 * Holds one particle's motion, age and look; ParticleSystem recomputes Size and Color from the
 * start values as it ages.
 */
using System.Numerics;
using Platform.Core;

namespace Platform.Rendering;

/// <summary>One live particle (in the system's simulation space).</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float StartSize;
    public float Size;
    public float Rotation;
    public float AngularVelocity;
    public Color StartColor;
    public Color Color;
}
