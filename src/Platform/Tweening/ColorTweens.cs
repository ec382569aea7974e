using Platform.Core;

namespace Platform.Tweening;

/// <summary>Colour and alpha tweens of renderers, graphics and texts; a component target dies with its object.</summary>
public static class ColorTweens
{
    public static Tweener<Color> TweenColor(this IColorTarget target, Color to, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        var t = new Tweener<Color>(() => target.Color, v => target.Color = v, to, duration);
        t.Target = target;
        return t;
    }

    /// <summary>Alpha only; the colour channels are left to whatever else sets them.</summary>
    public static Tweener<float> TweenFade(this IColorTarget target, float alpha, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        var t = new Tweener<float>(() => target.Color.A, v => target.Color = target.Color.WithAlpha(v), alpha, duration);
        t.Target = target;
        return t;
    }
}
