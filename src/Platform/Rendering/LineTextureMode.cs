namespace Platform.Rendering;

/// <summary>How a line's texture runs along it (u; v goes across).</summary>
public enum LineTextureMode
{
    /// <summary>Once over the whole length.</summary>
    Stretch,
    /// <summary>Once per world unit (the texture should wrap).</summary>
    Tile,
}
