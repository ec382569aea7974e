using Platform.Core;
using Platform.Rendering;
using Platform.Time;

namespace App.Gallery;

/// <summary>A hit flash: every period the renderer's own material glows red for a moment through "_EmissionColor".</summary>
public sealed class GalleryFlash : Component
{
    // Red at 2.0 in linear light, as the hit flash uses it.
    private static readonly Color _flash = new Color(1f, 0f, 0f, 1f) * 1.3533f;
    private MeshRenderer? _renderer;
    private float _clock;

    public float Period { get; set; } = 0.8f;

    public float FlashTime { get; set; } = 0.15f;

    protected override void Awake()
    {
        _renderer = GetComponent<MeshRenderer>();
        if (_renderer == null)
            return;
        _renderer.Material.EnableKeyword(Material.EmissionKeyword);
        _renderer.Material.SetColor(Material.EmissionColorProperty, Color.Black);
    }

    protected override void Update()
    {
        if (_renderer == null)
            return;
        float before = _clock;
        _clock = (_clock + GameTime.DeltaTime) % Period;
        bool wasOn = before < FlashTime;
        bool on = _clock < FlashTime;
        if (on != wasOn)
            _renderer.Material.SetColor(Material.EmissionColorProperty, on ? _flash : Color.Black);
    }
}
