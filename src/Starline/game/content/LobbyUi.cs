using System.Numerics;
using Platform.Audio;
using Platform.Core;
using Platform.Rendering;
using Platform.UI;

/// <summary>The lobby's widget kit: glossy buttons with a click sound, labels, icons, balance pills and panel sheets.</summary>
public static class LobbyUi
{
    public enum Tone
    {
        Blue,
        Gold,
        Green,
        Violet,
        Dark,
    }

    public static Text Label(Transform parent, string name, string value, float size, TextAnchor anchor = TextAnchor.MiddleCenter,
        Color? color = null, bool bold = true)
    {
        var label = UiBuilder.Label(parent, name, value, size, anchor, color ?? LobbyArt.Text, bold);
        label.ShadowColor = LobbyArt.Shadow;
        label.ShadowOffset = new Vector2(0f, -3f);
        label.ShrinkToFit = true;
        return label;
    }

    public static Image Icon(Transform parent, string name, Texture2D texture, Vector2 size)
    {
        var icon = UiBuilder.Image(parent, name, Color.White, texture);
        icon.RaycastTarget = false;
        icon.Rect.SizeDelta = size;
        return icon;
    }

    public static Image Box(Transform parent, string name, Color color, float radius, Color? outline = null, float outlineWidth = 2f)
    {
        var box = UiBuilder.Image(parent, name, color, null, radius);
        box.RaycastTarget = false;
        if (outline is { } edge)
        {
            box.OutlineColor = edge;
            box.OutlineWidth = outlineWidth;
        }
        return box;
    }

    /// <summary>
    /// A raised, rounded button: a drop shadow, the body in its tone with a glossy band, a bold caption, the
    /// click sound and a press bounce. Returns the button on its root, 280 × 88 until placed.
    /// </summary>
    public static Button Button(Transform parent, string name, string caption, Action? onClick, Tone tone = Tone.Blue,
        float fontSize = 34f, float radius = 24f)
    {
        var (low, high, rim) = Colors(tone);
        var root = UiBuilder.Node(parent, name);
        root.SizeDelta = new Vector2(280f, 88f);

        var shadow = Box(root.Transform, "Shadow", new Color(0f, 0f, 0f, 0.45f), radius);
        shadow.Rect.Stretch(2f, 8f, 2f, -8f);
        var body = UiBuilder.Image(root.Transform, "Body", Color.White, null, radius);
        body.Rect.Stretch();
        body.Color = low;
        body.OutlineColor = rim;
        body.OutlineWidth = 2.5f;
        var top = Box(body.Transform, "Lit", high, radius);
        top.Rect.SetAnchors(new Vector2(0f, 0.42f), Vector2.One);
        top.Rect.OffsetMin = new Vector2(3f, 0f);
        top.Rect.OffsetMax = new Vector2(-3f, -3f);
        var gloss = Box(body.Transform, "Gloss", new Color(1f, 1f, 1f, 0.16f), radius * 0.7f);
        gloss.Rect.SetAnchors(new Vector2(0f, 0.62f), Vector2.One);
        gloss.Rect.OffsetMin = new Vector2(12f, 0f);
        gloss.Rect.OffsetMax = new Vector2(-12f, -6f);

        var label = Label(body.Transform, "Label", caption, fontSize);
        label.Rect.Stretch(18f, 4f, 18f, 6f);

        // The feedback comes first on the object: it hears the click before the button's action can hide it.
        ClickFeedback(root.GameObject);
        var button = root.GameObject.AddComponent<Button>();
        button.TargetGraphic = body;
        button.Colors = new ColorBlock
        {
            Normal = Color.White,
            Highlighted = new Color(1.1f, 1.1f, 1.1f),
            Pressed = new Color(0.8f, 0.8f, 0.85f),
            Selected = Color.White,
            Disabled = new Color(0.62f, 0.64f, 0.72f),
            FadeDuration = 0.08f,
        };
        if (onClick != null)
            button.OnClick += onClick;
        var look = root.GameObject.AddComponent<LobbyButtonLook>();
        look._button = button;
        look._group = root.GameObject.AddComponent<CanvasGroup>();
        return button;
    }

    /// <summary>The caption text of a button made by <see cref="Button"/>.</summary>
    public static Text Caption(Button button) => button.Transform.Find("Body")!.Find("Label")!.GameObject.GetComponent<Text>()!;

    /// <summary>A round, dark button with an icon (back, close).</summary>
    public static Button IconButton(Transform parent, string name, Texture2D icon, Action? onClick, float size = 84f)
    {
        var button = Button(parent, name, "", onClick, Tone.Dark, 30f, size * 0.5f);
        button.Rect.SizeDelta = new Vector2(size, size);
        var image = Icon(button.Transform.Find("Body")!, "Icon", icon, new Vector2(size * 0.5f, size * 0.5f));
        image.Rect.AnchoredPosition = Vector2.Zero;
        return button;
    }

    /// <summary>The click sound and the press bounce on every button under <paramref name="root"/>.</summary>
    public static void ClickFeedbackOnAll(GameObject root)
    {
        foreach (var button in root.GetComponentsInChildren<Button>(includeInactive: true))
        {
            if (button.GetComponent<BtnEffect>() == null)
                ClickFeedback(button.GameObject);
        }
    }

    /// <summary>The click sound and the press bounce on a button's object.</summary>
    public static void ClickFeedback(GameObject go)
    {
        var sound = go.AddComponent<AudioSource>();
        sound.Clip = LobbyArt.Click;
        sound.Volume = 0.8f;
        go.AddComponent<BtnEffect>();
    }

    /// <summary>A balance in a dark pill with its icon overlapping the left end.</summary>
    public static (RectTransform Pill, Text Value) Pill(Transform parent, string name, Texture2D icon, Color valueColor)
    {
        var pill = Box(parent, name, new Color(0.02f, 0.03f, 0.1f, 0.78f), 30f, new Color(1f, 1f, 1f, 0.14f));
        pill.Rect.SizeDelta = new Vector2(260f, 60f);
        var image = Icon(pill.Transform, "Icon", icon, new Vector2(74f, 74f));
        image.Rect.Place(UiAnchor.Left, new Vector2(-14f, 0f), new Vector2(74f, 74f));
        var value = Label(pill.Transform, "Value", "0", 34f, TextAnchor.MiddleRight, valueColor);
        value.Rect.Stretch(70f, 4f, 22f, 4f);
        return (pill.Rect, value);
    }

    /// <summary>
    /// A panel that fills its parent from <paramref name="topInset"/> down to the bottom, with a title and a
    /// back button in its header. Put the content under the returned sheet.
    /// </summary>
    public static RectTransform Sheet(Transform parent, string name, string title, Action onBack, float topInset)
    {
        var root = UiBuilder.Node(parent, name);
        root.Stretch(0f, topInset, 0f, 0f);
        var glow = Box(root.Transform, "Edge", LobbyArt.SheetEdge.WithAlpha(0.35f), 44f);
        glow.Rect.Stretch(6f, -3f, 6f, -40f);
        var body = UiBuilder.Image(root.Transform, "Body", LobbyArt.Sheet, null, 40f);
        body.Rect.Stretch(8f, 0f, 8f, -40f);
        body.OutlineColor = LobbyArt.SheetEdge;
        body.OutlineWidth = 2f;
        var band = Box(root.Transform, "HeaderBand", new Color(1f, 1f, 1f, 0.04f), 34f);
        band.Rect.Place(UiAnchor.StretchTop, new Vector2(0f, -10f), new Vector2(-36f, 86f));

        var titleText = Label(root.Transform, "Title", title, 42f);
        titleText.Rect.Place(UiAnchor.StretchTop, new Vector2(0f, -14f), new Vector2(-260f, 76f));
        titleText.OutlineColor = new Color(0.1f, 0.3f, 0.7f, 0.9f);
        titleText.OutlineWidth = 3f;
        var underline = Box(root.Transform, "Underline", LobbyArt.Accent, 3f);
        underline.Rect.Place(UiAnchor.Top, new Vector2(0f, -92f), new Vector2(96f, 5f));

        var back = IconButton(root.Transform, "BackButton", LobbyIcons.Back, onBack, 76f);
        back.Rect.Place(UiAnchor.TopLeft, new Vector2(26f, -14f), new Vector2(76f, 76f));
        return root;
    }

    private static (Color Low, Color High, Color Rim) Colors(Tone tone) => tone switch
    {
        Tone.Gold => (Color.FromBytes(232, 128, 18), Color.FromBytes(255, 196, 52), Color.FromBytes(255, 236, 160)),
        Tone.Green => (Color.FromBytes(22, 150, 84), Color.FromBytes(52, 206, 112), Color.FromBytes(160, 255, 190)),
        Tone.Violet => (Color.FromBytes(106, 52, 210), Color.FromBytes(150, 96, 255), Color.FromBytes(210, 180, 255)),
        Tone.Dark => (Color.FromBytes(24, 32, 66), Color.FromBytes(40, 54, 104), Color.FromBytes(96, 124, 200, 200)),
        _ => (Color.FromBytes(28, 92, 230), Color.FromBytes(56, 150, 255), Color.FromBytes(150, 220, 255)),
    };
}
