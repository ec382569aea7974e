/*
 * Builds the common popup in code and opens it with the caller's texts and buttons. Build creates
 * the canvas, labels and three buttons and stores them in the CommonPopup fields; Open makes a
 * copy from the cached template and passes the content to Show. Labels and captions are therefore
 * created empty here.
 */
using System.Numerics;
using Platform.Core;
using Platform.Rendering;
using Platform.UI;
using Vessaro;

/// <summary>The common popup's look: its own canvas over every screen, a dimmed backdrop, a title, a message and its buttons.</summary>
public static class CommonPopupView
{
    /// <summary>
    /// Canvases with a lower order lie beneath, such as the demo starter's at 10 and the drag
    /// surface at -100.
    /// </summary>
    public const int SORT_ORDER = 60;

    private static Prefab? _template;

    public static Prefab Template => _template ??= new Prefab("CommonPopup", Build);

    /// <summary>Makes a popup from the template and shows it.</summary>
    public static CommonPopup Open(string title, string desc, CommonPopup.ButtonInfo buttons, Action<bool>? closeCallback)
    {
        // Each call makes another popup, so two calls give two separate popups.
        var popup = Template.Instantiate().GetComponent<CommonPopup>()!;
        popup.Show(title, desc, buttons, closeCallback);
        return popup;
    }

    private static GameObject Build()
    {
        var canvas = UiBuilder.Canvas("CommonPopup", SORT_ORDER);
        var popup = canvas.GameObject.AddComponent<CommonPopup>();
        popup._canvasScaler = canvas;
        var (_, panel) = DisplayArt.PopupFrame(canvas.Transform, "Frame", new Vector2(580f, 440f), UiTheme.Backdrop);

        popup._txtTitle = DisplayArt.Label(panel.Transform, "Title", "", 42f, Color.White, TextAnchor.MiddleCenter, bold: true);
        popup._txtTitle.ShrinkToFit = true;
        popup._txtTitle.Rect.Place(UiAnchor.StretchTop, new Vector2(0f, -34f), new Vector2(-60f, 58f));
        DisplayArt.Underline(panel.Transform, new Vector2(0f, -100f), 80f, UiTheme.Accent);
        popup._txtDesc = UiBuilder.Label(panel.Transform, "Desc", "", 29f, TextAnchor.MiddleCenter, UiTheme.TextMuted);
        popup._txtDesc.Wrap = true;
        popup._txtDesc.LineSpacing = 1.1f;
        // The insets leave 580 - 88 = 492 by 440 - 262 = 178 units for the message, clear of the
        // buttons, whose top edge is at 36 + 84 = 120.
        popup._txtDesc.Rect.Stretch(44f, 122f, 44f, 140f);

        // Confirm spans -150 to 150 and so overlaps the other two: it is the alternative to the No
        // and Yes pair, which spans -240 to -16 and 16 to 240.
        popup._btnConfirm = Button(panel.Transform, "Confirm", UiButtonStyle.Primary, new Vector2(0f, 36f), 300f, out popup._txtConfirm);
        popup._btnNo = Button(panel.Transform, "No", UiButtonStyle.Secondary, new Vector2(-128f, 36f), 224f, out popup._txtNo);
        popup._btnYes = Button(panel.Transform, "Yes", UiButtonStyle.Danger, new Vector2(128f, 36f), 224f, out popup._txtYes);
        // Runs after the buttons exist, since it works on what the canvas already contains.
        LobbyUi.ClickFeedbackOnAll(canvas.GameObject);
        return canvas.GameObject;
    }

    /// <summary>
    /// No click handler is passed here, and the caption is returned so that the popup can fill it
    /// in later.
    /// </summary>
    private static Button Button(Transform parent, string name, UiButtonStyle style, Vector2 at, float width, out Text caption)
    {
        var button = UiBuilder.Button(parent, name, "", null, style, 32f);
        button.GetComponent<RectTransform>()!.Place(UiAnchor.Bottom, at, new Vector2(width, 84f));
        caption = button.GameObject.GetComponentInChildren<Text>()!;
        return button;
    }
}
