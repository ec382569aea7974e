namespace Platform.Raylib;

/// <summary>How the window runs.</summary>
public sealed class WindowOptions
{
    /// <summary>The window's title; the program's name unless the app gives one.</summary>
    public string Title { get; set; } = Device.DeviceSystem.ProgramName;

    public int Width { get; set; } = Core.Screen.DefaultWidth;

    public int Height { get; set; } = Core.Screen.DefaultHeight;

    /// <summary>Frames per second the loop waits for; 0 runs as fast as it can (benchmarks).</summary>
    public int TargetFps { get; set; } = 60;

    /// <summary>Quit after this many frames; 0 runs until the window closes or the game quits.</summary>
    public int MaxFrames { get; set; }

    /// <summary>A PNG of the last frame is written here when the loop ends.</summary>
    public string? ScreenshotPath { get; set; }

    /// <summary>A PNG of the whole window at the last frame (the picture and the bars round it) is written here.</summary>
    public string? WindowShotPath { get; set; }

    /// <summary>Called after each frame with its timing (frames count from 1).</summary>
    public Action<FrameTiming>? FrameCompleted { get; set; }
}
