using Platform.Core;

namespace Platform.Tweening;

/// <summary>Anything with a colour a tween can drive (renderers, interface graphics, texts).</summary>
public interface IColorTarget
{
    Color Color { get; set; }
}
