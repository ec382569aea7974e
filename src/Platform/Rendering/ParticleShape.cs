namespace Platform.Rendering;

/// <summary>Where particles start and which way they fly.</summary>
public enum ParticleShape
{
    /// <summary>From the emitter's position, along its local up (+y).</summary>
    Point,
    /// <summary>From a disc of <see cref="ParticleSystem.ShapeRadius"/>, spread up to <see cref="ParticleSystem.ShapeAngle"/> degrees around local up.</summary>
    Cone,
    /// <summary>From a circle in the emitter's x-y plane, outwards within that plane (the battle plane).</summary>
    Circle,
    /// <summary>From a ball, outwards in every direction.</summary>
    Sphere,
}
