using Platform.Core;

namespace Platform.Rendering;

/// <summary>
/// Something the cameras draw. Disabled renderers, and those on inactive objects, are not drawn. See-through
/// renderers draw after the solid ones, by <see cref="SortingOrder"/> (higher on top) and then far to near.
/// </summary>
public abstract class Renderer : Component
{
    /// <summary>Renderers are drawn by the render system; they take no per-frame handler.</summary>
    protected internal override FrameHooks FrameHooks => FrameHooks.None;

    internal int RegistryIndex = -1;

    /// <summary>Among see-through renderers, a higher order draws later (on top), whatever the distance.</summary>
    public int SortingOrder { get; set; }

    /// <summary>Enabled, active and inside the view of some active camera (whether or not a window draws).</summary>
    public bool Visible
    {
        get
        {
            if (!IsActiveAndEnabled || !TryGetBounds(out var bounds))
                return false;
            var system = GameObject.World.FindSystem<RenderSystem>();
            return system != null && system.IsVisibleToAnyCamera(bounds, GameObject.Layer);
        }
    }

    /// <summary>The world-space box around what is drawn; empty when there is nothing to draw.</summary>
    public Bounds3D Bounds => TryGetBounds(out var b) ? b : Bounds3D.Empty;

    /// <summary>The world box of what this renderer would draw now; false when it has nothing to draw.</summary>
    protected internal abstract bool TryGetBounds(out Bounds3D bounds);

    /// <summary>Solid renderers draw first with depth writes; see-through ones after them, sorted.</summary>
    protected internal abstract bool IsTransparent { get; }

    /// <summary>Renderers with the same key at the same place in the order are drawn next to each other (the same texture batches).</summary>
    protected internal virtual int BatchKey => 0;

    /// <summary>Adds this renderer's drawing to the pass.</summary>
    protected internal abstract void Render(RenderContext context);

    protected override void OnEnable() => GameObject.World.GetSystem<RenderSystem>().AddRenderer(this);

    protected override void OnDisable() => GameObject.World.GetSystem<RenderSystem>().RemoveRenderer(this);

    internal int Creation => CreationOrder;
}
