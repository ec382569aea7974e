namespace Platform.Core;

/// <summary>
/// One world's picture size in pixels (the window less its bars). Screen positions are pixels from the
/// picture's bottom-left corner, y up.
/// </summary>
public sealed class ScreenSystem : WorldSystem
{
    public int Width { get; private set; } = Screen.DefaultWidth;

    public int Height { get; private set; } = Screen.DefaultHeight;

    /// <summary>Raised after the picture changed size.</summary>
    public event Action? Resized;

    public void SetSize(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (width == Width && height == Height)
            return;
        Width = width;
        Height = height;
        Resized?.Invoke();
    }
}
