namespace Platform.Rendering;

/// <summary>How the lines of a multi-line text line up with one another.</summary>
public enum TextAlignment
{
    Left,
    Center,
    Right,
}
