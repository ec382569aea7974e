using Platform.Core;
using Platform.Tweening;

namespace Platform.Rendering;

/// <summary>
/// Draws a mesh with a material. <see cref="SharedMaterial"/> may be shared by many renderers; reading or writing
/// <see cref="Material"/> gives this renderer its own copy first (made once), so changes stay on this renderer.
/// <see cref="Color"/> is the material colour (on the own copy).
/// </summary>
public sealed class MeshRenderer : Renderer, IColorTarget
{
    private static Material? _defaultMaterial;

    private Material? _shared;
    private Material? _own;

    public Mesh? Mesh { get; set; }

    /// <summary>The material drawn: the own copy once one was made, else the shared one. Setting it drops the own copy.</summary>
    public Material? SharedMaterial
    {
        get => _own ?? _shared;
        set
        {
            _shared = value;
            _own = null;
        }
    }

    /// <summary>This renderer's own material, copied from the shared one on first access.</summary>
    public Material Material
    {
        get
        {
            if (_own == null)
            {
                var source = _shared ?? DefaultMaterial;
                _own = new Material(source) { Name = source.Name + " (Instance)" };
            }
            return _own;
        }
        set => _own = value;
    }

    public bool HasOwnMaterial => _own != null;

    /// <summary>The material colour ("_Color"); setting it writes this renderer's own copy.</summary>
    public Color Color
    {
        get => SharedMaterial?.Color ?? Color.White;
        set => Material.Color = value;
    }

    /// <summary>White, lit; drawn when no material is set.</summary>
    public static Material DefaultMaterial => _defaultMaterial ??= new Material("Default-Material");

    protected internal override bool IsTransparent => (SharedMaterial ?? DefaultMaterial).BlendMode != BlendMode.Opaque;

    protected internal override int BatchKey => (SharedMaterial ?? DefaultMaterial).Id;

    protected internal override bool TryGetBounds(out Bounds3D bounds)
    {
        var mesh = Mesh;
        if (mesh == null || mesh.VertexCount == 0 || mesh.IsReleased)
        {
            bounds = Bounds3D.Empty;
            return false;
        }
        bounds = mesh.Bounds.Transformed(Transform.LocalToWorldMatrix);
        return true;
    }

    protected internal override void Render(RenderContext context)
    {
        var mesh = Mesh;
        if (mesh == null)
            return;
        context.DrawMesh(mesh, SharedMaterial ?? DefaultMaterial, Transform.LocalToWorldMatrix);
    }
}
