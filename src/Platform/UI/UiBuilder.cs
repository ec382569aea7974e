/*
 * Builds ready-wired widget trees from game objects, graphics and behaviour components, with
 * colours, radii and text sizes read from the theme at the moment of the call. Node creates every
 * object, Image and Label put a graphic on one, and the larger helpers combine these and then add
 * the behaviour that drives them. The usual order is graphics first, then the behaviour, then its
 * references to those graphics, then its starting value, and the caller's callback last. Starting
 * values go in through the WithoutNotify setters, so building a widget does not call back into the
 * caller. The class keeps no state; whoever calls it holds the returned component.
 */
using System.Numerics;
using Platform.Core;
using Platform.Rendering;

namespace Platform.UI;

/// <summary>
/// Makes widgets in code in the look of <see cref="UiTheme"/>. Each helper makes an object under
/// <c>parent</c> and returns the widget; place it with <c>widget.Rect.Place(...)</c> or <c>Stretch(...)</c>.
/// </summary>
public static class UiBuilder
{
    /// <summary>An empty object with a rect transform.</summary>
    public static RectTransform Node(Transform? parent, string name)
    {
        var go = new GameObject(name);
        // The rect transform is added here, so that UiBehaviour.Rect on later components finds
        // this one instead of adding its own.
        var rt = go.AddComponent<RectTransform>();
        // A null parent leaves the object at the root, which is what Canvas relies on. Otherwise
        // the local placement is kept, not the world position, so the rect is read relative to its
        // new parent.
        if (parent != null)
            go.Transform.SetParent(parent, keepWorldPosition: false);
        return rt;
    }

    /// <summary>A root canvas (720 × 1280 reference) drawn in sort order.</summary>
    public static Canvas Canvas(string name, int sortOrder = 0)
    {
        var rt = Node(null, name);
        var canvas = rt.GameObject.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    /// <summary>A plain image (colour, or a texture tinted by it), 100 × 100 at the parent's centre.</summary>
    public static Image Image(Transform parent, string name, Color color, Texture2D? texture = null, float cornerRadius = 0f)
    {
        var image = Node(parent, name).GameObject.AddComponent<Image>();
        image.Color = color;
        image.Texture = texture;
        image.CornerRadius = cornerRadius;
        return image;
    }

    /// <summary>A rounded panel with a faint outline, filling its parent until placed.</summary>
    public static Image Panel(Transform parent, string name, Color? color = null, float? cornerRadius = null)
    {
        // Null picks the theme's value, whereas an explicit zero radius or a clear colour is
        // respected.
        var image = Image(parent, name, color ?? UiTheme.Panel, null, cornerRadius ?? UiTheme.PanelRadius);
        image.OutlineColor = UiTheme.PanelOutline;
        image.OutlineWidth = 2f;
        image.Rect.Stretch();
        return image;
    }

    /// <summary>A text that fills its parent until placed; it lets the pointer through.</summary>
    public static Text Label(Transform parent, string name, string text, float? fontSize = null,
        TextAnchor alignment = TextAnchor.MiddleCenter, Color? color = null, bool bold = false)
    {
        var label = Node(parent, name).GameObject.AddComponent<Text>();
        label.Value = text;
        // Only null selects the theme size. A size of 0 is passed on and raised to 1 by the
        // FontSize setter.
        label.FontSize = fontSize ?? UiTheme.BodySize;
        label.Alignment = alignment;
        label.Color = color ?? UiTheme.TextColor;
        label.Bold = bold;
        // Composite widgets depend on this: a press on a button's caption or a toggle's label has
        // to reach the graphic behind it.
        label.RaycastTarget = false;
        label.Rect.Stretch();
        return label;
    }

    /// <summary>A button with a centred label, 280 × 88.</summary>
    public static Button Button(Transform parent, string name, string label, Action? onClick = null,
        UiButtonStyle style = UiButtonStyle.Primary, float? fontSize = null)
    {
        // The fill, text and outline colours are chosen together so that each style stays
        // readable. Primary has no case of its own and shares the last one with any unlisted
        // value.
        var (fill, text, outline) = style switch
        {
            UiButtonStyle.Secondary => (UiTheme.PanelRaised, UiTheme.TextColor, UiTheme.PanelOutline),
            UiButtonStyle.Ghost => (Color.Clear, UiTheme.Accent, UiTheme.Accent.WithAlpha(0.6f)),
            UiButtonStyle.Danger => (UiTheme.Danger, Color.White, Color.Clear),
            _ => (UiTheme.AccentStrong, Color.White, Color.Clear),
        };
        var bg = Image(parent, name, fill, null, UiTheme.ButtonRadius);
        bg.OutlineColor = outline;
        // The width follows the outline's alpha: Ghost with alpha 0.6 gets a 2 unit line, while
        // Danger with a clear outline gets 0.
        bg.OutlineWidth = outline.A > 0f ? 2f : 0f;
        bg.Rect.SizeDelta = new Vector2(280f, 88f);
        var button = bg.GameObject.AddComponent<Button>();
        button.TargetGraphic = bg;
        var caption = Label(bg.Transform, "Label", label, fontSize ?? UiTheme.BodySize, TextAnchor.MiddleCenter, text, bold: true);
        // Long captions get smaller instead of spilling over. The insets below leave 280 - 32 =
        // 248 units of width, so a caption measuring 310 is drawn at 248 / 310 = 0.8 of its font
        // size, but not below the text's minimum size.
        caption.ShrinkToFit = true;
        caption.Rect.Stretch(16f, 4f, 16f, 4f);
        if (onClick != null)
            button.OnClick += onClick;
        return button;
    }

    /// <summary>A horizontal slider with a track, an accent fill and a round handle, 400 × 44.</summary>
    public static Slider Slider(Transform parent, string name, float min, float max, float value, Action<float>? onChanged = null)
    {
        var root = Node(parent, name);
        root.SizeDelta = new Vector2(400f, 44f);
        // The whole height takes the pointer; the track is drawn thinner.
        var hit = root.GameObject.AddComponent<Image>();
        // Invisible, yet needed: the track, fill and handle all give up the pointer, so this
        // graphic is what the pointer hits.
        hit.Color = Color.Clear;
        var track = Image(root.Transform, "Track", UiTheme.Field, null, 8f);
        track.RaycastTarget = false;
        // Zero width here means no difference from the parent's width, so the track spans the
        // root. Its 16 units of height leave 14 above and below within the 44.
        track.Rect.Place(UiAnchor.StretchMiddle, Vector2.Zero, new Vector2(0f, 16f));
        track.OutlineColor = UiTheme.FieldOutline;
        track.OutlineWidth = 1.5f;
        var fill = Image(track.Transform, "Fill", UiTheme.Accent, null, 8f);
        fill.RaycastTarget = false;
        fill.Rect.Pivot = new Vector2(0f, 0.5f);
        // With no size of its own the fill is exactly as large as the span between its anchors, so
        // nothing sticks out beyond that span.
        fill.Rect.SizeDelta = Vector2.Zero;
        var handleArea = Node(root.Transform, "Handle Area");
        // The inset is half the handle's 36 units. In a 400 wide slider the area runs from 18 to
        // 382, so a handle centred on either end still stays within 0 to 400.
        handleArea.Stretch(18f, 0f, 18f, 0f);
        var handle = Image(handleArea.Transform, "Handle", Color.White, null, 18f);
        handle.RaycastTarget = false;
        handle.Rect.SizeDelta = new Vector2(36f, 36f);
        handle.OutlineColor = UiTheme.Accent;
        handle.OutlineWidth = 3f;

        var slider = root.GameObject.AddComponent<Slider>();
        slider.FillRect = fill.Rect;
        slider.HandleRect = handle.Rect;
        slider.TargetGraphic = handle;
        // The range goes in before the value, so the slider already holds the caller's limits when
        // the value arrives.
        slider.Min = min;
        slider.Max = max;
        slider.SetValueWithoutNotify(value);
        if (onChanged != null)
            slider.OnValueChanged += onChanged;
        return slider;
    }

    /// <summary>A gauge: a slider the pointer cannot move (hit points, progress), 400 × 24.</summary>
    public static Slider Bar(Transform parent, string name, Color fillColor, float value = 1f)
    {
        // The root doubles as the track, and there is no handle. Min and Max are not set here, so
        // the value is read against the slider's default range.
        var root = Image(parent, name, UiTheme.Field, null, 12f);
        root.Rect.SizeDelta = new Vector2(400f, 24f);
        root.OutlineColor = UiTheme.FieldOutline;
        root.OutlineWidth = 1.5f;
        var fill = Image(root.Transform, "Fill", fillColor, null, 12f);
        fill.RaycastTarget = false;
        fill.Rect.Pivot = new Vector2(0f, 0.5f);
        fill.Rect.SizeDelta = Vector2.Zero;
        var slider = root.GameObject.AddComponent<Slider>();
        slider.Interactable = false;
        // White in all the states, Disabled included, keeps the bar from being tinted for not
        // being interactable.
        slider.Colors = new ColorBlock { Normal = Color.White, Highlighted = Color.White, Pressed = Color.White, Selected = Color.White, Disabled = Color.White };
        slider.FillRect = fill.Rect;
        slider.SetValueWithoutNotify(value);
        return slider;
    }

    /// <summary>A switch with a label on its left, 400 × 64.</summary>
    public static Toggle Toggle(Transform parent, string name, string label, bool isOn = false, Action<bool>? onChanged = null)
    {
        var root = Node(parent, name);
        root.SizeDelta = new Vector2(400f, 64f);
        var hit = root.GameObject.AddComponent<Image>();
        // This clear graphic covers the whole row, so a click on the label flips the toggle as
        // well as one on the switch.
        hit.Color = Color.Clear;
        var caption = Label(root.Transform, "Label", label, UiTheme.BodySize, TextAnchor.MiddleLeft);
        // The right inset of 110 clears the 88 wide switch and leaves a gap of 22.
        caption.Rect.Stretch(0f, 0f, 110f, 0f);
        var track = Image(root.Transform, "Switch", UiTheme.Field, null, 22f);
        track.RaycastTarget = false;
        track.Rect.Place(UiAnchor.Right, Vector2.Zero, new Vector2(88f, 44f));
        track.OutlineColor = UiTheme.FieldOutline;
        track.OutlineWidth = 2f;
        var on = Image(track.Transform, "On", UiTheme.Accent, null, 22f);
        on.RaycastTarget = false;
        on.Rect.Stretch();
        var knob = Image(track.Transform, "Knob", Color.White, null, 17f);
        knob.RaycastTarget = false;
        knob.Rect.SizeDelta = new Vector2(34f, 34f);

        var toggle = root.GameObject.AddComponent<Toggle>();
        toggle.TargetGraphic = track;
        toggle.Checkmark = on;
        toggle.Knob = knob.Rect;
        // Equals (44 - 34) / 2, so the gap at the ends matches the one above and below. Toggle
        // moves anchor and pivot together: off, the knob covers 5 to 39 of the 88 units; on, 49 to
        // 83.
        toggle.KnobInset = 5f;
        // Comes after the checkmark, knob and inset because a change of state refreshes them at
        // once and skips those still null.
        toggle.SetIsOnWithoutNotify(isOn);
        if (onChanged != null)
            toggle.OnValueChanged += onChanged;
        return toggle;
    }

    /// <summary>A one-line input field with a placeholder and a caret, 400 × 72.</summary>
    public static InputField InputField(Transform parent, string name, string placeholder = "",
        InputContentType contentType = InputContentType.Standard, Action<string>? onEndEdit = null, int characterLimit = 0)
    {
        var bg = Image(parent, name, UiTheme.Field, null, UiTheme.FieldRadius);
        bg.Rect.SizeDelta = new Vector2(400f, 72f);
        bg.OutlineColor = UiTheme.FieldOutline;
        bg.OutlineWidth = 2f;
        var hint = Label(bg.Transform, "Placeholder", placeholder, UiTheme.BodySize, TextAnchor.MiddleLeft, UiTheme.TextMuted);
        hint.Rect.Stretch(20f, 0f, 20f, 0f);
        var text = Label(bg.Transform, "Text", "", UiTheme.BodySize, TextAnchor.MiddleLeft);
        // The same insets as the placeholder, so typed text begins exactly where the hint did.
        text.Rect.Stretch(20f, 0f, 20f, 0f);
        // A child of the text, so it lives in the space in which Text.GetCaretPosition gives its
        // result.
        var caret = Image(text.Transform, "Caret", UiTheme.Accent);
        caret.RaycastTarget = false;
        caret.Enabled = false;

        var field = bg.GameObject.AddComponent<InputField>();
        field.TargetGraphic = bg;
        field.TextComponent = text;
        field.Placeholder = hint;
        field.Caret = caret;
        field.ContentType = contentType;
        field.CharacterLimit = characterLimit;
        var colors = ColorBlock.Default;
        // Only the selected tint departs from the defaults. Its channels lie above 1, blue the
        // highest, so multiplying by it brightens a colour instead of darkening it.
        colors.Selected = new Color(1.15f, 1.2f, 1.35f);
        field.Colors = colors;
        if (onEndEdit != null)
            field.OnEndEdit += onEndEdit;
        return field;
    }

    /// <summary>A drop-down showing its chosen option with an arrow, 400 × 72.</summary>
    public static Dropdown Dropdown(Transform parent, string name, IEnumerable<string> options, Action<int>? onChanged = null)
    {
        var bg = Image(parent, name, UiTheme.PanelRaised, null, UiTheme.FieldRadius);
        bg.Rect.SizeDelta = new Vector2(400f, 72f);
        bg.OutlineColor = UiTheme.PanelOutline;
        bg.OutlineWidth = 2f;
        var caption = Label(bg.Transform, "Label", "", UiTheme.BodySize, TextAnchor.MiddleLeft);
        caption.Rect.Stretch(20f, 0f, 64f, 0f);
        // A chevron of two turned bars, so it looks the same in any font.
        var arrow = Node(bg.Transform, "Arrow");
        // The arrow takes up the strip from 24 to 48 units off the right edge. The caption's right
        // inset of 64 therefore leaves 16 between them; change the two together.
        arrow.Place(UiAnchor.Right, new Vector2(-24f, -2f), new Vector2(24f, 16f));
        // Runs twice, with side -1 and then 1, mirroring both offset and tilt. Half a bar reaches
        // 7 × cos 40° ≈ 5.4 sideways, more than the 4.5 offset, so the inner ends overlap at the
        // centre.
        for (int side = -1; side <= 1; side += 2)
        {
            var bar = Image(arrow.Transform, side < 0 ? "Left" : "Right", UiTheme.Accent, null, 2f);
            bar.RaycastTarget = false;
            bar.Rect.Place(UiAnchor.Center, new Vector2(side * 4.5f, 0f), new Vector2(14f, 4f));
            bar.Transform.LocalEulerAngles = new Vector3(0f, 0f, side * 40f);
        }

        var dropdown = bg.GameObject.AddComponent<Dropdown>();
        dropdown.TargetGraphic = bg;
        dropdown.CaptionText = caption;
        dropdown.AddOptions(options);
        // The options must be in before the first one is chosen, since the index refers to them.
        dropdown.SetValueWithoutNotify(0);
        if (onChanged != null)
            dropdown.OnValueChanged += onChanged;
        return dropdown;
    }

    /// <summary>
    /// A vertical scroll view: a clipping viewport with a content rect that stacks its children and
    /// fits their height. Add items under <c>scroll.Content.Transform</c>, each with its own height.
    /// </summary>
    public static ScrollView ScrollList(Transform parent, string name, float spacing = 8f, float padding = 12f, Color? background = null)
    {
        var bg = Image(parent, name, background ?? UiTheme.Field, null, UiTheme.FieldRadius);
        bg.Rect.SizeDelta = new Vector2(400f, 400f);
        bg.OutlineColor = UiTheme.FieldOutline;
        // The outline belongs to the default background only. Passing any colour drops it, even
        // one equal to the theme's field colour.
        bg.OutlineWidth = background.HasValue ? 0f : 2f;
        var viewport = Node(bg.Transform, "Viewport");
        viewport.Stretch(4f, 4f, 4f, 4f);
        viewport.GameObject.AddComponent<RectMask>();
        var content = Node(viewport.Transform, "Content");
        // Both vertical anchors sit on the top edge, which StackLayout requires before it sets the
        // height. The zero height is only a start, replaced when the layout arranges the children.
        content.Place(UiAnchor.StretchTop, Vector2.Zero, new Vector2(0f, 0f));
        var layout = content.GameObject.AddComponent<StackLayout>();
        layout.Spacing = spacing;
        layout.SetPadding(padding);
        // The height becomes paddings, children and gaps: with the defaults, items of 50 and 30
        // give 12 + 50 + 8 + 30 + 12 = 112, and an empty list gives 24. Item widths are
        // overwritten, because the layout stretches its children.
        layout.FitContent = true;

        var scroll = bg.GameObject.AddComponent<ScrollView>();
        scroll.Viewport = viewport;
        scroll.Content = content;
        return scroll;
    }

    /// <summary>
    /// A popup over a dimmed backdrop covering <paramref name="parent"/> (a canvas), with a centred panel of
    /// the given size and an optional title; starts hidden. Put its widgets under <c>popup.Panel.Transform</c>.
    /// </summary>
    public static Popup Popup(Transform parent, string name, Vector2 size, string? title = null)
    {
        var dim = Image(parent, name, UiTheme.Backdrop);
        dim.Rect.Stretch();
        // Sits on the backdrop, the popup's root object, so the group takes in the panel and its
        // widgets too.
        dim.GameObject.AddComponent<CanvasGroup>();
        var panel = Panel(dim.Transform, "Panel");
        panel.Rect.Place(UiAnchor.Center, Vector2.Zero, size);
        // Null makes no title object, while an empty string still makes one.
        if (title != null)
        {
            var caption = Label(panel.Transform, "Title", title, UiTheme.TitleSize, TextAnchor.MiddleCenter, UiTheme.TextColor, bold: true);
            // The width is relative to the panel: -48 leaves 24 free on each side. The title
            // starts 20 below the top and is 64 high, so content placed from 84 down stays clear
            // of it.
            caption.Rect.Place(UiAnchor.StretchTop, new Vector2(0f, -20f), new Vector2(-48f, 64f));
        }
        var popup = dim.GameObject.AddComponent<Popup>();
        popup.Panel = panel;
        // Done last, once all parts are attached; switching off the root hides backdrop and panel
        // together.
        dim.GameObject.SetActive(false);
        return popup;
    }
}
