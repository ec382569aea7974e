using Platform.Core;

namespace Platform.Rendering;

/// <summary>The current world's window backend (see <see cref="RenderSystem.Backend"/>); none headless.</summary>
public static class RenderBackend
{
    public static IRenderBackend? Current
    {
        get => World.Current.GetSystem<RenderSystem>().Backend;
        set => World.Current.GetSystem<RenderSystem>().Backend = value;
    }
}
