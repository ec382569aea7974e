/*
 * Creates the camera, canvas and widgets in code, then hands the parts that change at run time to
 * an Intro component. The order matters at the end: Intro is added to an inactive object, its
 * fields are wired, and only then is the object switched on. From there Intro takes over, closing
 * the curtain, writing the status line and showing failures.
 */
using System.Numerics;
using Platform.Core;
using Platform.Rendering;
using Platform.Tweening;
using Platform.UI;

/// <summary>
/// Builds the "Intro" scene, the app's first: a dark backdrop, the two curtain panels, the logo with
/// a running loading bar and the status line, and the hidden failure message with its retry button.
/// </summary>
public static class IntroScene
{
    public const string NAME = "Intro";

    private static readonly Color PanelTop = Color.FromBytes(20, 30, 62);
    private static readonly Color PanelBottom = Color.FromBytes(6, 9, 24);

    public static void Build() => BuildIntro();

    /// <summary>
    /// Returns the wired component, for callers that need to reach the running intro; Build drops
    /// it.
    /// </summary>
    public static Intro BuildIntro()
    {
        var cameraObject = new GameObject("IntroCamera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.Position = new Vector3(0f, 0f, -10f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = true;
        // This near-black is what shows wherever the panels don't cover the screen.
        camera.ClearColor = new Color(0.005f, 0.006f, 0.02f, 1f);

        var canvas = UiBuilder.Canvas("IntroCanvas", sortOrder: 100);
        // Four pixels of width are enough because the colour changes only vertically. Both panels
        // share the texture, so their shades line up at the seam.
        var panelTexture = TextureBuilder.VerticalGradient(4, 256, PanelBottom, PanelTop, "IntroCurtain");
        var left = CurtainPanel(canvas.Transform, "Left", panelTexture, left: true);
        var right = CurtainPanel(canvas.Transform, "Right", panelTexture, left: false);

        // Logo, bar and status line hang under this one node, so the curtain shows or hides them
        // together with a single SetActive.
        var loadingRoot = UiBuilder.Node(canvas.Transform, "LoadingBarRoot");
        loadingRoot.Stretch();
        var glow = UiBuilder.Image(loadingRoot.Transform, "LogoGlow", UiTheme.AccentStrong.WithAlpha(0.35f),
            TextureBuilder.RadialGradient(128, Color.White, Color.White.WithAlpha(0f), "IntroGlow"));
        glow.RaycastTarget = false;
        glow.Rect.Place(UiAnchor.Center, new Vector2(0f, 150f), new Vector2(720f, 420f));
        var logo = UiBuilder.Label(loadingRoot.Transform, "Logo", "STARLINE", 96f, TextAnchor.MiddleCenter, UiTheme.TextColor, bold: true);
        logo.ShadowColor = UiTheme.Shadow;
        logo.Rect.Place(UiAnchor.Center, new Vector2(0f, 170f), new Vector2(640f, 120f));
        var rule = UiBuilder.Image(loadingRoot.Transform, "LogoRule", UiTheme.Accent, cornerRadius: 3f);
        rule.RaycastTarget = false;
        rule.Rect.Place(UiAnchor.Center, new Vector2(0f, 96f), new Vector2(120f, 6f));
        var studio = UiBuilder.Label(loadingRoot.Transform, "Studio", "VESSARO", UiTheme.SmallSize, TextAnchor.MiddleCenter, UiTheme.TextMuted, bold: true);
        studio.Rect.Place(UiAnchor.Center, new Vector2(0f, 56f), new Vector2(400f, 40f));

        var track = UiBuilder.Image(loadingRoot.Transform, "BarTrack", UiTheme.Field, cornerRadius: 6f);
        track.OutlineColor = UiTheme.FieldOutline;
        track.OutlineWidth = 2f;
        track.RaycastTarget = false;
        track.Rect.Place(UiAnchor.Center, new Vector2(0f, -250f), new Vector2(380f, 14f));
        // The runner's centre moves between -140 and 140. With half its width, 48, it reaches 188
        // of the track's half-width of 190, so it stays inside the track.
        var runner = UiBuilder.Image(track.Transform, "BarRunner", UiTheme.Accent, cornerRadius: 6f);
        runner.RaycastTarget = false;
        runner.Rect.Place(UiAnchor.Center, new Vector2(-140f, 0f), new Vector2(96f, 14f));
        // The bar shows activity, not progress: it loops endlessly, 0.9 s each way, and uses real
        // time, so a stopped game clock doesn't freeze it.
        runner.Rect.TweenAnchorPosX(140f, 0.9f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetUpdate(true);

        // Intro writes its first status while this label is still hidden, so the text is already
        // there when the panels meet.
        var status = UiBuilder.Label(loadingRoot.Transform, "Status", "", 30f, TextAnchor.MiddleCenter, UiTheme.TextColor);
        status.Rect.Place(UiAnchor.Center, new Vector2(0f, -300f), new Vector2(640f, 48f));

        // A sibling of the loading node, not a child, so the curtain's switching of that node
        // leaves it alone. It is still active here; Intro's Awake hides it.
        var failureRoot = UiBuilder.Node(canvas.Transform, "Failure");
        failureRoot.Place(UiAnchor.Center, new Vector2(0f, -450f), new Vector2(640f, 240f));
        var message = UiBuilder.Label(failureRoot.Transform, "Message", "", 28f, TextAnchor.MiddleCenter, UiTheme.Gold);
        // Intro's messages vary in length and gain a countdown line, so the text has to be able to
        // break.
        message.Wrap = true;
        message.Rect.Place(UiAnchor.Top, new Vector2(0f, 0f), new Vector2(640f, 90f));
        var retry = UiBuilder.Button(failureRoot.Transform, "Retry", "RETRY");
        retry.Rect.Place(UiAnchor.Top, new Vector2(0f, -110f), new Vector2(280f, 88f));

        // Inactive while its fields are set, so its creation handler sees them.
        var introObject = new GameObject("Intro");
        introObject.SetActive(false);
        var intro = introObject.AddComponent<Intro>();
        intro._left = left;
        intro._right = right;
        intro._loadingBarRoot = loadingRoot.GameObject;
        intro._loadingText = status;
        intro._failureRoot = failureRoot.GameObject;
        intro._failureText = message;
        intro._retryButton = retry;
        // The panels stay off until Intro.Show places them off screen and activates them.
        left.GameObject.SetActive(false);
        right.GameObject.SetActive(false);
        loadingRoot.GameObject.SetActive(false);
        // Awake runs on this switch: it hides the failure node and subscribes to the retry button.
        // Without the references set above, the node would stay visible and the button would do
        // nothing.
        introObject.SetActive(true);
        return intro;
    }

    /// <summary>
    /// Builds one half of the curtain; the left flag mirrors anchors, start position and edge
    /// strip.
    /// </summary>
    private static RectTransform CurtainPanel(Transform parent, string name, Texture2D texture, bool left)
    {
        var panel = UiBuilder.Image(parent, name, Color.White, texture);
        var rect = panel.Rect;
        // The left panel spans 0 to 0.5 of the parent's width and the right one 0.5 to 1, both at
        // full height, so position 0 is the closed place at any canvas size.
        rect.SetAnchors(new Vector2(left ? 0f : 0.5f, 0f), new Vector2(left ? 0.5f : 1f, 1f));
        // A pixel of overlap so no seam shows where the panels meet.
        rect.SizeDelta = new Vector2(2f, 0f);
        // Intro.Show resets only X and keeps the Y of 0 set here.
        rect.AnchoredPosition = new Vector2(left ? -Intro.CURTAIN_OFFSET : Intro.CURTAIN_OFFSET, 0f);
        var edge = UiBuilder.Image(panel.Transform, "Edge", UiTheme.Accent.WithAlpha(0.12f));
        edge.RaycastTarget = false;
        // Both anchors sit on the panel's inner side, so the strip follows the full height and its
        // width comes from SizeDelta alone.
        edge.Rect.SetAnchors(new Vector2(left ? 1f : 0f, 0f), new Vector2(left ? 1f : 0f, 1f));
        edge.Rect.SizeDelta = new Vector2(2f, 0f);
        // Moves the strip back into its own panel. The left panel ends 1 unit past the seam, so a
        // 2-unit strip centred 2 units back covers the last 2 units before the seam. The right one
        // mirrors it, and the two strips meet without overlapping.
        edge.Rect.AnchoredPosition = new Vector2(left ? -2f : 2f, 0f);
        return rect;
    }
}
