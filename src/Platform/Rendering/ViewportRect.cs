namespace Platform.Rendering;

/// <summary>A camera's share of the picture, in 0..1 from the bottom-left corner.</summary>
public readonly record struct ViewportRect(float X, float Y, float Width, float Height)
{
    public static ViewportRect Full => new(0f, 0f, 1f, 1f);
}
