namespace Platform.Rendering;

/// <summary>The installed window backend; none headless, where nothing is drawn but everything else runs.</summary>
public static class RenderBackend
{
    public static IRenderBackend? Current { get; set; }
}
