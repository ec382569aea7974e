namespace Platform.Rendering;

public enum BlendMode
{
    /// <summary>Writes depth; drawn before everything see-through.</summary>
    Opaque,
    /// <summary>Mixed by alpha, sorted back to front.</summary>
    Alpha,
    /// <summary>Added to what is behind (glow, beams, sparks), sorted back to front.</summary>
    Additive,
}
