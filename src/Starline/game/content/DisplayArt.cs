using System.Numerics;
using Platform.Core;
using Platform.Rendering;
using Platform.UI;
using Vessaro;

/// <summary>The battle display's small pictures and recurring pieces, drawn with interface shapes so they stay crisp at any size.</summary>
public static class DisplayArt
{
    public static readonly Color Ink = new(0.02f, 0.03f, 0.08f, 0.72f);
    public static readonly Color Glass = new(0.05f, 0.08f, 0.2f, 0.78f);
    public static readonly Color Rim = new(0.36f, 0.62f, 1f, 0.55f);
    public static readonly Color Gold = UiTheme.Gold;
    public static readonly Color TextShadow = new(0f, 0f, 0.03f, 0.75f);

    private static Texture2D? _topShade, _halo;

    /// <summary>Dark at the top edge, clear further down: keeps the display readable over bright explosions.</summary>
    public static Texture2D TopShade => _topShade ??=
        TextureBuilder.VerticalGradient(4, 64, new Color(0.01f, 0.015f, 0.05f, 0f), new Color(0.01f, 0.015f, 0.05f, 0.82f), "TopShade");


    public static Texture2D Halo => _halo ??= TextureBuilder.Glow(96, 0.1f, "DisplayHalo");

    /// <summary>A gold coin: a rim, a face and a stamped inner ring.</summary>
    public static RectTransform Coin(Transform parent, string name, float size)
    {
        var root = UiBuilder.Node(parent, name);
        root.SizeDelta = new Vector2(size, size);
        Shape(root.Transform, "Rim", new Color(0.72f, 0.45f, 0.08f), size, size * 0.5f, Vector2.Zero);
        Shape(root.Transform, "Face", Gold, size * 0.84f, size * 0.42f, new Vector2(0f, size * 0.03f));
        var ring = Shape(root.Transform, "Ring", Color.Clear, size * 0.52f, size * 0.26f, new Vector2(0f, size * 0.03f));
        ring.OutlineColor = new Color(0.85f, 0.55f, 0.1f);
        ring.OutlineWidth = MathF.Max(1.5f, size * 0.07f);
        Shape(root.Transform, "Shine", new Color(1f, 0.97f, 0.8f, 0.85f), size * 0.16f, size * 0.08f, new Vector2(-size * 0.2f, size * 0.22f));
        return root;
    }

    /// <summary>
    /// A round badge at <paramref name="at"/> with an arrow pointing right (0°); the arrow is returned, and turning it
    /// turns the arrow inside the badge, which stays round.
    /// </summary>
    public static Image ArrowBadge(Transform parent, string name, float size, Color color, Vector2 at)
    {
        var badge = UiBuilder.Image(parent, name + "Badge", color.WithAlpha(0.16f), null, size * 0.5f);
        badge.RaycastTarget = false;
        badge.OutlineColor = color.WithAlpha(0.7f);
        badge.OutlineWidth = 2f;
        badge.Rect.Place(UiAnchor.Center, at, new Vector2(size, size));
        var arrow = UiBuilder.Image(badge.Transform, name, Color.Clear);
        arrow.RaycastTarget = false;
        arrow.Rect.Stretch();
        float bar = size * 0.11f;
        Shape(arrow.Transform, "Shaft", color, size * 0.46f, bar * 0.5f, new Vector2(-size * 0.05f, 0f), new Vector2(size * 0.46f, bar));
        for (int side = -1; side <= 1; side += 2)
        {
            var head = Shape(arrow.Transform, side < 0 ? "HeadLow" : "HeadHigh", color, size * 0.3f, bar * 0.5f,
                new Vector2(size * 0.1f, side * size * 0.09f), new Vector2(size * 0.3f, bar));
            head.Transform.LocalEulerAngles = new Vector3(0f, 0f, -side * 42f);
        }
        return arrow;
    }

    /// <summary>Two rounded bars: the pause sign.</summary>
    public static void PauseSign(Transform parent, float height)
    {
        for (int side = -1; side <= 1; side += 2)
            Shape(parent, side < 0 ? "BarL" : "BarR", Color.White, height * 0.28f, height * 0.1f, new Vector2(side * height * 0.22f, 0f),
                new Vector2(height * 0.26f, height));
    }

    /// <summary>A text with the display's shadow, for use over the battle.</summary>
    public static Text Label(Transform parent, string name, string text, float size, Color color, TextAnchor alignment, bool bold = false)
    {
        var label = UiBuilder.Label(parent, name, text, size, alignment, color, bold);
        label.ShadowColor = TextShadow;
        label.ShadowOffset = new Vector2(0f, -2f);
        return label;
    }

    /// <summary>A label that shows the built-in text of <paramref name="key"/> in the device's language.</summary>
    public static Text Localized(Transform parent, string name, string key, float size, Color color, TextAnchor alignment, bool bold = false)
    {
        var label = Label(parent, name, BuiltinLocalization.Instance?.GetValue(key) ?? key, size, color, alignment, bold);
        label.ShrinkToFit = true;
        label.GameObject.AddComponent<TextLocalizer>()._key = key;
        return label;
    }

    /// <summary>A button whose caption is a built-in text.</summary>
    public static Button Button(Transform parent, string name, string key, Action onClick, UiButtonStyle style, Vector2 size, float fontSize = 34f)
    {
        var button = UiBuilder.Button(parent, name, BuiltinLocalization.Instance?.GetValue(key) ?? key, onClick, style, fontSize);
        button.GetComponent<RectTransform>()!.SizeDelta = size;
        var caption = button.GameObject.GetComponentInChildren<Text>()!;
        caption.GameObject.AddComponent<TextLocalizer>()._key = key;
        return button;
    }

    /// <summary>A dimmed full-screen backdrop with a centred panel of the given size, popping in whenever it is shown.</summary>
    public static (RectTransform Root, Image Panel) PopupFrame(Transform parent, string name, Vector2 size, Color dim)
    {
        var root = UiBuilder.Node(parent, name);
        root.Stretch();
        var backdrop = UiBuilder.Image(root.Transform, "Backdrop", dim);
        backdrop.Rect.Stretch();
        var group = root.GameObject.AddComponent<CanvasGroup>();
        var panel = UiBuilder.Panel(root.Transform, "Panel", UiTheme.Panel);
        panel.Rect.Place(UiAnchor.Center, Vector2.Zero, size);
        panel.OutlineColor = Rim;
        panel.OutlineWidth = 3f;
        var pop = root.GameObject.AddComponent<PanelPopIn>();
        pop._group = group;
        pop._panel = panel.Transform;
        return (root, panel);
    }

    /// <summary>A card: a rounded face, lighter at the top as if lit from above, with a faint rim.</summary>
    public static Image Card(Transform parent, string name, Vector2 at, Vector2 size)
    {
        var card = UiBuilder.Image(parent, name, new Color(0.09f, 0.12f, 0.27f, 0.97f), null, 20f);
        card.Rect.Place(UiAnchor.Center, at, size);
        card.OutlineColor = Rim;
        card.OutlineWidth = 2f;
        var sheen = UiBuilder.Image(card.Transform, "Sheen", new Color(0.55f, 0.7f, 1f, 0.07f), null, 18f);
        sheen.RaycastTarget = false;
        sheen.Rect.Stretch(3f, 3f, 3f, size.Y * 0.45f);
        return card;
    }

    /// <summary>A thin accent line under a title.</summary>
    public static void Underline(Transform parent, Vector2 at, float width, Color color)
    {
        var line = UiBuilder.Image(parent, "Underline", color, null, 3f);
        line.RaycastTarget = false;
        line.Rect.Place(UiAnchor.Top, at, new Vector2(width, 6f));
    }

    private static Image Shape(Transform parent, string name, Color color, float width, float radius, Vector2 at, Vector2? size = null)
    {
        var image = UiBuilder.Image(parent, name, color, null, radius);
        image.RaycastTarget = false;
        image.Rect.Place(UiAnchor.Center, at, size ?? new Vector2(width, width));
        return image;
    }
}
