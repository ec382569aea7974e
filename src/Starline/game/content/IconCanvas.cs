using System.Numerics;
using Platform.Core;
using Platform.Rendering;

/// <summary>
/// Paints the interface's icons and emblems in code: shapes with smooth edges laid over one another on a
/// square of <c>size</c> pixels. Coordinates run from 0 to 1 across the square, x right and y up. Each shape
/// takes a fill that may be flat, a vertical gradient or a radial one.
/// </summary>
public sealed class IconCanvas
{
    private readonly int _width;
    private readonly int _height;
    private readonly Vector4[] _pixels;

    public IconCanvas(int size) : this(size, size)
    {
    }

    /// <summary>A wide or tall canvas: x runs 0..1 across the width, y 0..height/width.</summary>
    public IconCanvas(int width, int height)
    {
        _width = width;
        _height = height;
        _pixels = new Vector4[width * height];
    }

    /// <summary>Top of the canvas in its own units (1 for a square one).</summary>
    public float Top => _height / (float)_width;

    /// <summary>A fill: a colour per point of the canvas.</summary>
    public readonly struct Fill
    {
        private readonly Color _a;
        private readonly Color _b;
        private readonly Vector2 _from;
        private readonly float _span;
        private readonly int _kind;

        private Fill(Color a, Color b, Vector2 from, float span, int kind)
        {
            _a = a;
            _b = b;
            _from = from;
            _span = span;
            _kind = kind;
        }

        public static implicit operator Fill(Color color) => new(color, color, Vector2.Zero, 1f, 0);

        /// <summary><paramref name="bottom"/> at y = <paramref name="y0"/>, <paramref name="top"/> at y = <paramref name="y1"/>.</summary>
        public static Fill Vertical(Color bottom, Color top, float y0 = 0f, float y1 = 1f) =>
            new(bottom, top, new Vector2(0f, y0), MathF.Max(1e-4f, y1 - y0), 1);

        /// <summary><paramref name="inner"/> at <paramref name="center"/>, <paramref name="outer"/> at <paramref name="radius"/> and beyond.</summary>
        public static Fill Radial(Color inner, Color outer, Vector2 center, float radius) =>
            new(inner, outer, center, MathF.Max(1e-4f, radius), 2);

        public Color At(Vector2 p) => _kind switch
        {
            1 => Color.Lerp(_a, _b, Math.Clamp((p.Y - _from.Y) / _span, 0f, 1f)),
            2 => Color.Lerp(_a, _b, Math.Clamp(Vector2.Distance(p, _from) / _span, 0f, 1f)),
            _ => _a,
        };
    }

    public IconCanvas Circle(Vector2 center, float radius, Fill fill) =>
        Shape(p => Vector2.Distance(p, center) - radius, fill, center, radius);

    public IconCanvas Ring(Vector2 center, float radius, float width, Fill fill) =>
        Shape(p => MathF.Abs(Vector2.Distance(p, center) - radius) - width * 0.5f, fill, center, radius + width);

    /// <summary>Part of a ring from <paramref name="fromDegrees"/> to <paramref name="toDegrees"/>, counter-clockwise from +x, with round ends.</summary>
    public IconCanvas Arc(Vector2 center, float radius, float width, float fromDegrees, float toDegrees, Fill fill)
    {
        float a0 = fromDegrees * Mathx.Deg2Rad, a1 = toDegrees * Mathx.Deg2Rad;
        var e0 = center + radius * new Vector2(MathF.Cos(a0), MathF.Sin(a0));
        var e1 = center + radius * new Vector2(MathF.Cos(a1), MathF.Sin(a1));
        return Shape(p =>
        {
            var d = p - center;
            float a = MathF.Atan2(d.Y, d.X);
            if (Inside(a, a0, a1))
                return MathF.Abs(d.Length() - radius) - width * 0.5f;
            return MathF.Min(Vector2.Distance(p, e0), Vector2.Distance(p, e1)) - width * 0.5f;
        }, fill, center, radius + width);
    }

    /// <summary>A stroke from <paramref name="a"/> to <paramref name="b"/> with round ends.</summary>
    public IconCanvas Line(Vector2 a, Vector2 b, float width, Fill fill) =>
        Shape(p => SegmentDistance(p, a, b) - width * 0.5f, fill, (a + b) * 0.5f, Vector2.Distance(a, b) * 0.5f + width);

    /// <summary>A connected stroke through the points.</summary>
    public IconCanvas Polyline(ReadOnlySpan<Vector2> points, float width, Fill fill)
    {
        for (int i = 0; i + 1 < points.Length; i++)
            Line(points[i], points[i + 1], width, fill);
        return this;
    }

    public IconCanvas Box(Vector2 center, Vector2 size, float cornerRadius, Fill fill)
    {
        var half = size * 0.5f - new Vector2(cornerRadius);
        return Shape(p =>
        {
            var q = Vector2.Abs(p - center) - half;
            return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - cornerRadius;
        }, fill, center, size.Length() * 0.5f);
    }

    /// <summary>A filled polygon (any simple outline, either winding).</summary>
    public IconCanvas Polygon(Vector2[] outline, Fill fill)
    {
        var min = outline[0];
        var max = outline[0];
        foreach (var v in outline)
        {
            min = Vector2.Min(min, v);
            max = Vector2.Max(max, v);
        }
        return Shape(p => PolygonDistance(p, outline), fill, (min + max) * 0.5f, Vector2.Distance(min, max) * 0.5f);
    }

    /// <summary>A soft light: full at the centre, fading to nothing at <paramref name="radius"/>.</summary>
    public IconCanvas Glow(Vector2 center, float radius, Color color)
    {
        Bounds(center, radius, out int x0, out int y0, out int x1, out int y1);
        for (int y = y0; y <= y1; y++)
        for (int x = x0; x <= x1; x++)
        {
            var p = PointOf(x, y);
            float k = 1f - Vector2.Distance(p, center) / radius;
            if (k > 0f)
                Blend(x, y, color, k * k);
        }
        return this;
    }

    /// <summary>Every pixel in a pie slice between two angles (counter-clockwise from +x) inside a radius.</summary>
    public IconCanvas Slice(Vector2 center, float radius, float fromDegrees, float toDegrees, Fill fill)
    {
        float a0 = fromDegrees * Mathx.Deg2Rad, a1 = toDegrees * Mathx.Deg2Rad;
        return Shape(p =>
        {
            var d = p - center;
            float r = d.Length() - radius;
            return Inside(MathF.Atan2(d.Y, d.X), a0, a1) ? r : MathF.Max(r, 0.002f);
        }, fill, center, radius);
    }

    public Texture2D ToTexture(string name) => ToTexture(name, 0, _width);

    /// <summary>The columns from <paramref name="x"/> on, <paramref name="width"/> wide (one half of an emblem).</summary>
    public Texture2D ToTexture(string name, int x, int width)
    {
        var t = new Texture2D(width, _height, name);
        for (int y = 0; y < _height; y++)
        for (int i = 0; i < width; i++)
        {
            var c = _pixels[y * _width + x + i];
            // Stored with the colour multiplied by coverage; the texture wants it straight.
            float a = c.W;
            t.SetPixel(i, y, a > 1e-5f ? new Color(c.X / a, c.Y / a, c.Z / a, a) : new Color(0f, 0f, 0f, 0f));
        }
        t.Apply();
        return t;
    }

    private IconCanvas Shape(Func<Vector2, float> distance, Fill fill, Vector2 center, float reach)
    {
        float pixel = 1f / _width;
        Bounds(center, reach + 2f * pixel, out int x0, out int y0, out int x1, out int y1);
        for (int y = y0; y <= y1; y++)
        for (int x = x0; x <= x1; x++)
        {
            var p = PointOf(x, y);
            float coverage = Math.Clamp(0.5f - distance(p) / pixel, 0f, 1f);
            if (coverage > 0f)
                Blend(x, y, fill.At(p), coverage);
        }
        return this;
    }

    private void Bounds(Vector2 center, float reach, out int x0, out int y0, out int x1, out int y1)
    {
        x0 = Math.Max(0, (int)((center.X - reach) * _width) - 1);
        x1 = Math.Min(_width - 1, (int)((center.X + reach) * _width) + 1);
        y0 = Math.Max(0, (int)((center.Y - reach) * _width) - 1);
        y1 = Math.Min(_height - 1, (int)((center.Y + reach) * _width) + 1);
    }

    private Vector2 PointOf(int x, int y) => new((x + 0.5f) / _width, (y + 0.5f) / _width);

    // Source over, in premultiplied colour.
    private void Blend(int x, int y, Color color, float coverage)
    {
        float a = color.A * coverage;
        ref var d = ref _pixels[y * _width + x];
        d = new Vector4(color.R * a, color.G * a, color.B * a, a) + d * (1f - a);
    }

    private static bool Inside(float angle, float from, float to)
    {
        float span = to - from;
        float rel = angle - from;
        rel -= MathF.Floor(rel / MathF.Tau) * MathF.Tau;
        return rel <= span;
    }

    private static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len = ab.LengthSquared();
        float t = len > 0f ? Math.Clamp(Vector2.Dot(p - a, ab) / len, 0f, 1f) : 0f;
        return Vector2.Distance(p, a + ab * t);
    }

    private static float PolygonDistance(Vector2 p, Vector2[] v)
    {
        float best = float.MaxValue;
        bool inside = false;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i++)
        {
            best = MathF.Min(best, SegmentDistance(p, v[j], v[i]));
            if ((v[i].Y > p.Y) != (v[j].Y > p.Y) &&
                p.X < (v[j].X - v[i].X) * (p.Y - v[i].Y) / (v[j].Y - v[i].Y) + v[i].X)
                inside = !inside;
        }
        return inside ? -best : best;
    }
}
