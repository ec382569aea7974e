namespace Platform.Core;

/// <summary>The current world's picture size (see <see cref="ScreenSystem"/>).</summary>
public static class Screen
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    private static ScreenSystem System => World.Current.GetSystem<ScreenSystem>();

    public static int Width => System.Width;

    public static int Height => System.Height;

    /// <summary>Raised after the current world's picture changed size.</summary>
    public static event Action? Resized
    {
        add => System.Resized += value;
        remove => System.Resized -= value;
    }

    public static void SetSize(int width, int height) => System.SetSize(width, height);
}
