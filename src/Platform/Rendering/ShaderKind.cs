namespace Platform.Rendering;

public enum ShaderKind
{
    /// <summary>Colour times texture, plus emission; no light.</summary>
    Unlit,
    /// <summary>Ambient plus one directional light (<see cref="RenderSettings"/>), a soft highlight, plus emission.</summary>
    Lit,
}
