using System.Numerics;
using Platform.Core;

namespace Bench.Rendering;

/// <summary>
/// Where the sprite bench's sprites are in a given frame: each circles out from the centre at its own pace and
/// starts again, always inside the view, so neither loop can skip any of them.
/// </summary>
public static class SpriteField
{
    public const float Size = 0.22f;

    private static readonly Color[] _colors =
    {
        new(1f, 0.4f, 0.85f), new(0.35f, 0.8f, 1f), new(1f, 0.8f, 0.3f), new(0.5f, 1f, 0.5f), new(1f, 0.45f, 0.3f),
    };

    public static Vector2 Position(int i, int frame)
    {
        float t = frame / 60f;
        float a = i * 0.618034f * MathF.PI * 2f;
        float d = (t * (1.2f + i % 7 * 0.25f) + i * 0.37f) % 4.3f;
        return new Vector2(-MathF.Sin(a) * d, MathF.Cos(a) * d);
    }

    public static Color ColorOf(int i) => _colors[i % _colors.Length];
}
