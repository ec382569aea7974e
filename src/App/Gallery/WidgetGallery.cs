/*
 * Builds a demonstration canvas in one Build call: a panel with a title block, a status line and
 * two columns of widgets at fixed offsets from the panel's top-left corner. The widget callbacks
 * only change text: most go through the local function Say, which overwrites the status label,
 * while the slider rewrites its own caption. The labels are therefore created before the widgets
 * that report to them.
 */
using System.Globalization;
using System.Numerics;
using Platform.Core;
using Platform.Rendering;
using Platform.UI;

/// <summary>
/// Every interface widget on one canvas in the lower half of the picture: texts, images, buttons, a
/// slider, a switch, a gauge, a numeric input field, a drop-down and a scroll view. Used by the gallery
/// scene to look at the interface kit.
/// </summary>
public static class WidgetGallery
{
    private const float Column = 300f;
    private const float LeftX = 24f;
    /// <summary>
    /// The left column spans 24 to 324 (LeftX + Column), so 348 leaves a 24-unit gutter; change the
    /// three constants together.
    /// </summary>
    private const float RightX = 348f;

    public static void Build()
    {
        var canvas = UiBuilder.Canvas("Widget Gallery", sortOrder: 10);

        var panel = UiBuilder.Panel(canvas.Transform, "Gallery Panel");
        panel.Rect.SetAnchors(Vector2.Zero, new Vector2(1f, 0.5f));
        // With stretched anchors the size is relative to the anchored area, so the negative values
        // make the panel 48 units smaller than the lower half in each direction.
        panel.Rect.SizeDelta = new Vector2(-48f, -48f);
        panel.Rect.AnchoredPosition = Vector2.Zero;

        var title = UiBuilder.Label(panel.Transform, "Title", "Widget Gallery", 36f, TextAnchor.MiddleLeft, UiTheme.TextColor, bold: true);
        title.Rect.Place(UiAnchor.TopLeft, new Vector2(LeftX, -20f), new Vector2(420f, 48f));
        title.ShadowColor = UiTheme.Shadow;
        var accent = UiBuilder.Image(panel.Transform, "Title Accent", UiTheme.Accent, cornerRadius: 3f);
        accent.RaycastTarget = false;
        accent.Rect.Place(UiAnchor.TopLeft, new Vector2(LeftX, -70f), new Vector2(64f, 6f));
        var subtitle = UiBuilder.Label(panel.Transform, "Subtitle", "Interface kit", 24f, TextAnchor.MiddleRight, UiTheme.TextMuted);
        // Offsets count from the anchored corner, so a right-hand anchor needs a negative x to
        // move inwards.
        subtitle.Rect.Place(UiAnchor.TopRight, new Vector2(-24f, -28f), new Vector2(240f, 32f));

        var status = UiBuilder.Label(panel.Transform, "Status", "Tap anything.", 24f, TextAnchor.MiddleLeft, UiTheme.Accent);
        status.Rect.Place(UiAnchor.BottomLeft, new Vector2(LeftX, 18f), new Vector2(Column, 32f));
        void Say(string text) => status.Value = text;

        // Left column: buttons, slider, switch, gauge and images.
        Caption(panel, "Controls Caption", "Controls", LeftX, -100f);
        var launch = UiBuilder.Button(panel.Transform, "Launch", "LAUNCH", () => Say("Launch pressed."));
        launch.Rect.Place(UiAnchor.TopLeft, new Vector2(LeftX, -134f), new Vector2(144f, 68f));
        var hangar = UiBuilder.Button(panel.Transform, "Hangar", "Hangar", () => Say("Hangar pressed."), UiButtonStyle.Secondary);
        // 156 is the first button's width of 144 plus a gap of 12, and 156 + 144 = 300 fills
        // Column exactly.
        hangar.Rect.Place(UiAnchor.TopLeft, new Vector2(LeftX + 156f, -134f), new Vector2(144f, 68f));

        var volumeCaption = Caption(panel, "Volume Caption", "Volume  70%", LeftX, -218f);
        // The caption's starting text repeats the initial value 70 by hand, so change both
        // together. The callback's cast to int drops any fraction before the number is shown.
        var volume = UiBuilder.Slider(panel.Transform, "Volume", 0f, 100f, 70f,
            v => volumeCaption.Value = "Volume  " + ((int)v).ToString(CultureInfo.InvariantCulture) + "%");
        volume.WholeNumbers = true;
        volume.Rect.Place(UiAnchor.TopLeft, new Vector2(LeftX, -250f), new Vector2(Column, 44f));

        var music = UiBuilder.Toggle(panel.Transform, "Music", "Music", true, on => Say(on ? "Music on." : "Music off."));
        music.Rect.Place(UiAnchor.TopLeft, new Vector2(LeftX, -308f), new Vector2(Column, 56f));

        Caption(panel, "Shield Caption", "Shield", LeftX, -374f);
        var shield = UiBuilder.Bar(panel.Transform, "Shield", UiTheme.Gold, 0.65f);
        shield.Rect.Place(UiAnchor.TopLeft, new Vector2(LeftX, -408f), new Vector2(Column, 22f));

        var colors = new[] { UiTheme.Accent, UiTheme.Violet, UiTheme.Gold };
        for (int i = 0; i < colors.Length; i++)
        {
            // Swatches start at x = 24, 86 and 148, which leaves 14 units between them. The first
            // one's radius of 24 is half its 48-unit side, so it becomes a circle; the others are
            // rounded squares.
            var swatch = UiBuilder.Image(panel.Transform, "Swatch " + i, colors[i], cornerRadius: i == 0 ? 24f : 12f);
            swatch.Rect.Place(UiAnchor.TopLeft, new Vector2(LeftX + i * 62f, -446f), new Vector2(48f, 48f));
            swatch.OutlineColor = Color.White.WithAlpha(0.35f);
            swatch.OutlineWidth = 2f;
        }
        // A textured image: a glowing planet made in code.
        var planet = UiBuilder.Image(panel.Transform, "Planet", Color.White,
            TextureBuilder.RadialGradient(96, Color.FromBytes(255, 226, 170), Color.FromBytes(140, 108, 255, 0), "Planet"));
        // Starts at 24 + 3 * 62 - 8 = 202, just past the last swatch's edge at 196. Its top is 8
        // units higher than theirs because it is 16 units taller, which centres both on y = -470.
        planet.Rect.Place(UiAnchor.TopLeft, new Vector2(LeftX + colors.Length * 62f - 8f, -438f), new Vector2(64f, 64f));

        // Right column: numeric input, drop-down and a scrolling list.
        Caption(panel, "Amount Caption", "Amount (whole number)", RightX, -100f);
        // The callback shows the typed text without parsing it, so an empty field is the one case
        // it must tell apart.
        var amount = UiBuilder.InputField(panel.Transform, "Amount", "0", InputContentType.IntegerNumber,
            text => Say(text.Length == 0 ? "No amount." : "Amount " + text + "."), characterLimit: 7);
        amount.Rect.Place(UiAnchor.TopLeft, new Vector2(RightX, -134f), new Vector2(Column, 68f));

        Caption(panel, "Slot Caption", "Weapon slot", RightX, -218f);
        // The callback gets an index into the array, shown from one: choosing "Left" (index 1)
        // reports "Slot 2."
        var slot = UiBuilder.Dropdown(panel.Transform, "Slot", new[] { "Front", "Left", "Right", "Bottom" }, i => Say("Slot " + (i + 1) + "."));
        slot.Rect.Place(UiAnchor.TopLeft, new Vector2(RightX, -250f), new Vector2(Column, 68f));

        var list = UiBuilder.ScrollList(panel.Transform, "Arsenal", spacing: 8f, padding: 10f);
        // Nine rows of 52 with eight gaps of 8 need 532 units against the 214 visible here, so the
        // list has to scroll.
        list.Rect.Place(UiAnchor.TopLeft, new Vector2(RightX, -334f), new Vector2(Column, 214f));
        string[] weapons = { "Vulcan", "Laser", "FlameThrower", "Missile", "ShockWave", "Drill", "Blackhole", "HomingMissile", "LockonLeaser" };
        for (int i = 0; i < weapons.Length; i++)
        {
            // Each pass needs its own variable for the click callback to capture. Using weapons[i]
            // inside the lambda would read the shared i after the loop, when it is 9 and out of
            // range.
            string weapon = weapons[i];
            // The button's own label stays empty because the row gets two separate labels below,
            // one at each end.
            var row = UiBuilder.Button(list.Content!.Transform, weapon, "", () => Say(weapon + " selected."), UiButtonStyle.Secondary);
            row.Rect.SizeDelta = new Vector2(0f, 52f);
            // Relies on the button's background Image sitting on the same object as the button;
            // otherwise the next line fails on null.
            var bg = row.GetComponent<Image>()!;
            bg.CornerRadius = 12f;
            bg.OutlineWidth = 0f;
            var name = UiBuilder.Label(row.Transform, "Name", weapon, 24f, TextAnchor.MiddleLeft);
            // The 80-unit inset keeps the name clear of the level text, which is right-aligned in
            // the same row.
            name.Rect.Stretch(16f, 0f, 80f, 0f);
            var level = UiBuilder.Label(row.Transform, "Level", "Lv " + (i + 1).ToString(CultureInfo.InvariantCulture), 22f, TextAnchor.MiddleRight, UiTheme.Accent, bold: true);
            level.Rect.Stretch(0f, 0f, 16f, 0f);
        }
    }

    /// <summary>
    /// Returns the label because the volume slider rewrites its caption later; the other callers
    /// ignore the result.
    /// </summary>
    private static Text Caption(Image panel, string name, string text, float x, float y)
    {
        var caption = UiBuilder.Label(panel.Transform, name, text, 22f, TextAnchor.MiddleLeft, UiTheme.TextMuted);
        caption.Rect.Place(UiAnchor.TopLeft, new Vector2(x, y), new Vector2(Column, 28f));
        return caption;
    }
}
