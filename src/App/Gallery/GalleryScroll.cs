/*
 * Derives the texture offset from total game time on each update, so no scroll position is stored,
 * and writes it to the renderer's shared material.
 */
using System.Numerics;
using Platform.Core;
using Platform.Rendering;
using Platform.Time;

namespace App.Gallery;

/// <summary>Scrolls the shared material's "_MainTex" offset with game time, wrapped to 0..1 (a scrolling background).</summary>
public sealed class GalleryScroll : Component
{
    private MeshRenderer? _renderer;

    /// <summary>
    /// Texture repeats per second: at 0.05 on Y, t = 30 gives 1.5, wrapped to 0.5.
    /// </summary>
    public Vector2 Speed { get; set; } = new(0f, 0.05f);

    protected override void Awake() => _renderer = GetComponent<MeshRenderer>();

    protected override void Update()
    {
        var material = _renderer?.SharedMaterial;
        if (material == null)
            return;
        float t = GameTime.Time;
        material.SetTextureOffset(Material.MainTextureProperty,
                                  new Vector2(Mathx.Repeat(t * Speed.X, 1f), Mathx.Repeat(t * Speed.Y, 1f)));
    }
}
