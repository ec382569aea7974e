/*
 * Slides the texture of this object's mesh material on each physics step, with an offset worked
 * out from the total game time.
 */
using System.Numerics;
using Platform.Core;
using Platform.Rendering;
using Platform.Time;

/// <summary>Scrolls the background texture with game time; it stands still while the game is paused.</summary>
public class TextureScroller : Behaviour
{
    public const string MAIN_TEX = "_MainTex";

    internal Vector2 _speed = new(0f, 0.05f);
    internal Renderer? _renderer;
    internal Vector2 _offset;

    protected override void Awake() => _renderer = GetComponent<Renderer>();

    protected override void FixedUpdate()
    {
        if (_renderer is not MeshRenderer mesh || mesh.SharedMaterial == null)
            return;
        float t = GameTime.Time;
        // Repeat keeps the offset within one texture length: at 0.05 per second, 30 s gives 1.5,
        // which wraps to 0.5.
        _offset.X = Mathx.Repeat(t * _speed.X, 1f);
        _offset.Y = Mathx.Repeat(t * _speed.Y, 1f);
        mesh.SharedMaterial.SetTextureOffset(MAIN_TEX, _offset);
    }
}
