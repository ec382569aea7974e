using System.Numerics;
using System.Text;
using Platform.UI;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using EngineColor = Platform.Core.Color;
using Rect2D = Platform.Core.Rect2D;
using World = Platform.Core.World;
using ScreenSystem = Platform.Core.ScreenSystem;

namespace Platform.Raylib;

/// <summary>
/// Draws the interface with raylib. The engine's picture pixels have their origin at the bottom-left,
/// y up; raylib's at the top-left, y down. The window host letterboxes the picture and tells the painter
/// where the picture's top-left corner sits in the window through <see cref="PictureOffset"/>
/// (zero when it draws into a picture-sized render texture). Call from inside the host's drawing.
/// </summary>
public sealed class RaylibUiPainter : IUiPainter, IDisposable
{
    private readonly RaylibUiFonts _fonts;
    private readonly Dictionary<string, byte[]> _utf8 = new(StringComparer.Ordinal);
    private readonly List<Rectangle> _clips = new();
    private UiSystem? _installedIn;
    private ScreenSystem? _screen;

    public RaylibUiPainter(RaylibUiFonts fonts)
    {
        _fonts = fonts;
    }

    /// <summary>Window pixels from the window's top-left corner to the picture's top-left corner.</summary>
    public static Vector2 PictureOffset { get; set; }

    /// <summary>Turns other texture objects into raylib textures (engine textures and raylib textures need none).</summary>
    public static Func<object, Texture2D?>? TextureResolver { get; set; }

    public RaylibUiFonts Fonts => _fonts;

    /// <summary>Loads the fonts and makes a painter the world's interface painter and text measure. Needs an open window.</summary>
    public static RaylibUiPainter Install(World world, bool systemFonts = true)
    {
        var painter = new RaylibUiPainter(new RaylibUiFonts(systemFonts));
        painter.InstallIn(world);
        return painter;
    }

    /// <summary>Makes this painter the world's interface painter and text measure (leaving the world it served before).</summary>
    public void InstallIn(World world)
    {
        Uninstall();
        var ui = world.GetSystem<UiSystem>();
        ui.Painter = this;
        ui.TextMeasure = _fonts.Measure;
        _installedIn = ui;
        _screen = world.GetSystem<ScreenSystem>();
    }

    public void FillRect(Vector2 center, Vector2 size, float rotation, EngineColor color, float cornerRadius)
    {
        var c = ToRaylib(color);
        var p = ToWindow(center);
        if (MathF.Abs(rotation) > 0.01f)
        {
            RL.DrawRectanglePro(new Rectangle(p.X, p.Y, size.X, size.Y), size * 0.5f, -rotation, c);
            return;
        }
        var rec = new Rectangle(p.X - size.X * 0.5f, p.Y - size.Y * 0.5f, size.X, size.Y);
        float shorter = MathF.Min(size.X, size.Y);
        if (cornerRadius >= 0.5f && shorter > 0f)
            RL.DrawRectangleRounded(rec, MathF.Min(1f, 2f * cornerRadius / shorter), Segments(cornerRadius), c);
        else
            RL.DrawRectangleRec(rec, c);
    }

    public void StrokeRect(Vector2 center, Vector2 size, float rotation, EngineColor color, float thickness, float cornerRadius)
    {
        var c = ToRaylib(color);
        var p = ToWindow(center);
        if (MathF.Abs(rotation) > 0.01f)
        {
            // Four edges along the turned sides, drawn on the inside.
            float rad = -rotation * MathF.PI / 180f;
            var ax = new Vector2(MathF.Cos(rad), MathF.Sin(rad));
            var ay = new Vector2(-ax.Y, ax.X);
            var hx = ax * (size.X * 0.5f - thickness * 0.5f);
            var hy = ay * (size.Y * 0.5f - thickness * 0.5f);
            RL.DrawLineEx(p - hx - hy, p + hx - hy, thickness, c);
            RL.DrawLineEx(p + hx - hy, p + hx + hy, thickness, c);
            RL.DrawLineEx(p + hx + hy, p - hx + hy, thickness, c);
            RL.DrawLineEx(p - hx + hy, p - hx - hy, thickness, c);
            return;
        }
        // raylib draws rounded outlines outside the rectangle: shrink it so the line lies inside.
        var inner = new Rectangle(p.X - size.X * 0.5f + thickness, p.Y - size.Y * 0.5f + thickness,
            size.X - 2f * thickness, size.Y - 2f * thickness);
        if (inner.Width <= 0f || inner.Height <= 0f)
        {
            FillRect(center, size, 0f, color, cornerRadius);
            return;
        }
        float innerRadius = MathF.Max(0f, cornerRadius - thickness);
        float shorter = MathF.Min(inner.Width, inner.Height);
        if (cornerRadius >= 0.5f)
            RL.DrawRectangleRoundedLinesEx(inner, MathF.Min(1f, 2f * innerRadius / shorter), Segments(cornerRadius), thickness, c);
        else
            RL.DrawRectangleLinesEx(new Rectangle(inner.X - thickness, inner.Y - thickness, size.X, size.Y), thickness, c);
    }

    public void DrawTexture(object texture, Vector2 center, Vector2 size, float rotation, EngineColor tint, Rect2D uv)
    {
        Texture2D tex;
        if (texture is Platform.Rendering.Texture2D engine)
            tex = RaylibTextures.Get(engine);
        else if (texture is Texture2D direct)
            tex = direct;
        else if (TextureResolver?.Invoke(texture) is Texture2D resolved)
            tex = resolved;
        else
            return;
        // uv has v up; raylib textures start at their top row.
        var source = new Rectangle(uv.X * tex.Width, (1f - uv.YMax) * tex.Height, uv.Width * tex.Width, uv.Height * tex.Height);
        var p = ToWindow(center);
        RL.DrawTexturePro(tex, source, new Rectangle(p.X, p.Y, size.X, size.Y), size * 0.5f, -rotation, ToRaylib(tint));
    }

    public unsafe void DrawText(string text, Vector2 topLeft, float fontSize, EngineColor color, float rotation, bool bold)
    {
        if (text.Length == 0 || fontSize < 1f)
            return;
        var font = _fonts.Pick(text, fontSize, bold, out float spacing);
        var bytes = Utf8(text);
        fixed (byte* ptr = bytes)
        {
            RL.DrawTextPro(font, (sbyte*)ptr, ToWindow(topLeft), Vector2.Zero, -rotation, fontSize, spacing, ToRaylib(color));
        }
    }

    public void PushClip(Rect2D rect)
    {
        var offset = PictureOffset;
        var r = new Rectangle(offset.X + rect.X, offset.Y + (PictureHeight - rect.YMax), rect.Width, rect.Height);
        if (_clips.Count > 0)
            r = Intersect(r, _clips[^1]);
        _clips.Add(r);
        Apply(r);
    }

    public void PopClip()
    {
        if (_clips.Count == 0)
            return;
        _clips.RemoveAt(_clips.Count - 1);
        if (_clips.Count == 0)
            RL.EndScissorMode();
        else
            Apply(_clips[^1]);
    }

    public void Dispose()
    {
        Uninstall();
        _fonts.Dispose();
    }

    private void Uninstall()
    {
        if (_installedIn != null && ReferenceEquals(_installedIn.Painter, this))
        {
            _installedIn.Painter = null;
            _installedIn.TextMeasure = null;
        }
        _installedIn = null;
    }

    private int PictureHeight => _screen?.Height ?? Platform.Core.Screen.Height;

    private static void Apply(Rectangle r) =>
        RL.BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), Math.Max(0, (int)MathF.Ceiling(r.Width)), Math.Max(0, (int)MathF.Ceiling(r.Height)));

    private static Rectangle Intersect(Rectangle a, Rectangle b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.X + a.Width, b.X + b.Width), y1 = MathF.Min(a.Y + a.Height, b.Y + b.Height);
        return new Rectangle(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
    }

    private static int Segments(float radius) => Math.Clamp((int)(radius / 2f), 6, 24);

    private Vector2 ToWindow(Vector2 picture) =>
        new(PictureOffset.X + picture.X, PictureOffset.Y + (PictureHeight - picture.Y));

    private static Color ToRaylib(EngineColor c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Color(r, g, b, a);
    }

    // Texts are drawn every frame; their UTF-8 copies are kept instead of being made each time.
    private byte[] Utf8(string text)
    {
        if (_utf8.TryGetValue(text, out var bytes))
            return bytes;
        if (_utf8.Count > 4096)
            _utf8.Clear();
        bytes = new byte[Encoding.UTF8.GetByteCount(text) + 1];
        Encoding.UTF8.GetBytes(text, 0, text.Length, bytes, 0);
        _utf8[text] = bytes;
        return bytes;
    }
}
