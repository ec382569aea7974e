namespace Platform.Core;

/// <summary>Drives the current world without a window: the same frame as the window runs, drawing aside.</summary>
public static class FrameLoop
{
    public const float DefaultDelta = 1f / 60f;

    public static void Step(float unscaledDelta = DefaultDelta) => World.Current.Step(unscaledDelta);

    public static void Run(int frames, float unscaledDelta = DefaultDelta)
    {
        for (int i = 0; i < frames; i++)
            World.Current.Step(unscaledDelta);
    }

    /// <summary>Steps until the condition holds or the frame budget runs out; true when it held.</summary>
    public static bool RunUntil(Func<bool> condition, int maxFrames, float unscaledDelta = DefaultDelta)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
                return true;
            World.Current.Step(unscaledDelta);
        }
        return condition();
    }
}
