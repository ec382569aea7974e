/*
 * Draws a line as a strip of camera-facing quads, one per segment. Setters only store points and
 * styling; the work happens in two steps that share the _world array. TryGetBounds converts the
 * points to world space into _world and measures the box, then Render reads _world to build the
 * quads. Render never refreshes that array itself, so TryGetBounds has to run after the last
 * change to points or transform and before Render.
 */
using System.Numerics;
using Platform.Core;
using Platform.Tweening;

namespace Platform.Rendering;

/// <summary>
/// A strip through points, always turned to face the camera, its width and colour blended from start to end.
/// Points are in world space, or in the object's space when <see cref="UseWorldSpace"/> is off. With a
/// <see cref="Material"/> its main texture, colour (as a tint) and blend are used; else <see cref="Texture"/> and
/// <see cref="BlendMode"/>. <see cref="Color"/> tints the whole line.
/// </summary>
public sealed class LineRenderer : Renderer, IColorTarget
{
    private Vector3[] _positions = new Vector3[2];
    /// <summary>
    /// World-space copy of the points, written by TryGetBounds and read by Render; it is resized
    /// together with _positions so one index fits both.
    /// </summary>
    private Vector3[] _world = new Vector3[2];
    /// <summary>
    /// Points in use; the arrays may be longer, since they grow but never shrink.
    /// </summary>
    private int _count = 2;

    public int PositionCount
    {
        get => _count;
        set
        {
            value = Math.Max(0, value);
            if (value > _positions.Length)
            {
                Array.Resize(ref _positions, value);
                Array.Resize(ref _world, value);
            }
            // Clears slots left over from an earlier, longer line: going from 5 points to 2 and
            // back to 4 gives zeros at 2 and 3, not the old points.
            for (int i = _count; i < value; i++)
                _positions[i] = Vector3.Zero;
            _count = value;
        }
    }

    public float StartWidth { get; set; } = 0.1f;

    public float EndWidth { get; set; } = 0.1f;

    public float WidthMultiplier { get; set; } = 1f;

    public Color StartColor { get; set; } = Color.White;

    public Color EndColor { get; set; } = Color.White;

    /// <summary>Tints the whole line (start and end colours are kept).</summary>
    public Color Color { get; set; } = Color.White;

    public bool UseWorldSpace { get; set; } = true;

    /// <summary>Joins the last point back to the first.</summary>
    public bool Loop { get; set; }

    public Material? Material { get; set; }

    public Texture2D? Texture { get; set; }

    public BlendMode BlendMode { get; set; } = BlendMode.Alpha;

    public LineTextureMode TextureMode { get; set; } = LineTextureMode.Stretch;

    public void SetPosition(int index, Vector3 position)
    {
        // The cast turns a negative index into a huge value, so one comparison rejects both ends;
        // the limit is the point count, not the array length.
        if ((uint)index >= (uint)_count)
            throw new ArgumentOutOfRangeException(nameof(index), $"Point {index} of a line with {_count} points.");
        _positions[index] = position;
    }

    public Vector3 GetPosition(int index)
    {
        if ((uint)index >= (uint)_count)
            throw new ArgumentOutOfRangeException(nameof(index), $"Point {index} of a line with {_count} points.");
        return _positions[index];
    }

    /// <summary>Sets the point count to the span's length and copies the points.</summary>
    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        // Setting the count first grows the array, so the copy below has room.
        PositionCount = positions.Length;
        positions.CopyTo(_positions);
    }

    /// <summary>
    /// A null array converts to an empty span, which leaves the line with no points.
    /// </summary>
    public void SetPositions(Vector3[] positions) => SetPositions((ReadOnlySpan<Vector3>)positions);

    /// <summary>Copies up to <paramref name="into"/>.Length points; returns how many.</summary>
    public int GetPositions(Span<Vector3> into)
    {
        int n = Math.Min(into.Length, _count);
        _positions.AsSpan(0, n).CopyTo(into);
        return n;
    }

    /// <summary>
    /// A material takes over completely: if it has no main texture the result is null, not a fall
    /// back to Texture.
    /// </summary>
    private Texture2D? DrawTexture => Material != null ? Material.MainTexture : Texture;

    private BlendMode DrawBlend => Material?.BlendMode ?? BlendMode;

    protected internal override bool IsTransparent => DrawBlend != BlendMode.Opaque;

    protected internal override int BatchKey => DrawTexture?.Id ?? 0;

    protected internal override bool TryGetBounds(out Bounds3D bounds)
    {
        bounds = Bounds3D.Empty;
        if (_count < 2)
            return false;
        var t = Transform;
        for (int i = 0; i < _count; i++)
        {
            var p = UseWorldSpace ? _positions[i] : t.TransformPoint(_positions[i]);
            _world[i] = p;
            bounds.Encapsulate(p);
        }
        // Absolute values keep a negative width or multiplier from shrinking the box.
        bounds.Expand(MathF.Max(MathF.Abs(StartWidth), MathF.Abs(EndWidth)) * MathF.Abs(WidthMultiplier));
        return true;
    }

    protected internal override void Render(RenderContext context)
    {
        int n = _count;
        if (n < 2)
            return;
        // A loop has one more segment, from the last point to the first: 4 points give 4 segments
        // instead of 3.
        int segments = Loop ? n : n - 1;
        var tint = Color;
        if (Material != null)
            tint *= Material.Color;

        // The full length is needed up front, because width, colour and stretched u depend on the
        // fraction travelled.
        float total = 0f;
        for (int i = 0; i < segments; i++)
            total += Vector3.Distance(_world[i], _world[(i + 1) % n]);
        // Coinciding points would make the division by total below meaningless.
        if (total <= 1e-6f)
            return;

        var quads = context.AddQuads(DrawTexture, DrawBlend, segments);
        var viewDir = context.CameraForward;
        bool perspective = !context.Camera.Orthographic;
        var camPos = context.CameraPosition;

        float run = 0f;
        Vector3 prevLeft = default, prevRight = default;
        float prevU = 0f;
        uint prevColor = 0;
        // Visits one more point than there are segments; a loop meets point 0 again at the end,
        // this time with the end width and colour.
        for (int i = 0; i <= segments; i++)
        {
            int idx = i % n;
            var p = _world[idx];
            float along = run / total;
            // Tangent: the average of the segments meeting here.
            Vector3 tangent;
            if (!Loop && i == 0)
                tangent = _world[1] - p;
            else if (!Loop && i == segments)
                tangent = p - _world[idx - 1];
            else
            {
                var before = p - _world[(idx - 1 + n) % n];
                var after = _world[(idx + 1) % n] - p;
                tangent = SafeNormalize(before) + SafeNormalize(after);
                // When the line doubles straight back the two directions cancel out, so the
                // outgoing segment decides.
                if (tangent.LengthSquared() < 1e-8f)
                    tangent = after;
            }
            var toEye = perspective ? p - camPos : viewDir;
            // Perpendicular to both line and view, which turns the strip's flat side to the
            // camera.
            var side = Vector3.Cross(tangent, toEye);
            side = SafeNormalize(side);
            // Half the width goes to each side. Lengths 3 then 1, widths 0.1 to 0.5: the middle
            // point has along 0.75, full width 0.4, so 0.2 per side.
            float width = Mathx.LerpUnclamped(StartWidth, EndWidth, along) * WidthMultiplier * 0.5f;
            var left = p - side * width;
            var right = p + side * width;
            var color = DrawVertex.Pack(Color.LerpUnclamped(StartColor, EndColor, along) * tint);
            float u = TextureMode == LineTextureMode.Tile ? run : along;
            // The first point only fills the prev values; each later one closes a quad sharing its
            // edge with the previous quad, so the strip has no gaps at bends.
            if (i > 0)
            {
                int q = (i - 1) * 4;
                quads[q] = new DrawVertex(prevLeft, new Vector2(prevU, 0f), prevColor);
                quads[q + 1] = new DrawVertex(prevRight, new Vector2(prevU, 1f), prevColor);
                quads[q + 2] = new DrawVertex(right, new Vector2(u, 1f), color);
                quads[q + 3] = new DrawVertex(left, new Vector2(u, 0f), color);
            }
            prevLeft = left;
            prevRight = right;
            prevU = u;
            prevColor = color;
            if (i < segments)
                run += Vector3.Distance(p, _world[(idx + 1) % n]);
        }
    }

    /// <summary>
    /// Falls back to the X axis for a near-zero vector, such as between duplicate points or when
    /// the line points straight at the eye, so no NaN reaches the vertices.
    /// </summary>
    private static Vector3 SafeNormalize(Vector3 v)
    {
        float len = v.Length();
        return len > 1e-9f ? v / len : Vector3.UnitX;
    }
}
