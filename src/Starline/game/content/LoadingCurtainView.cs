using System.Numerics;
using Platform.Core;
using Platform.Rendering;
using Platform.UI;

/// <summary>
/// Builds the loading curtain: two steel panels that meet in the middle of the screen, each carrying one half
/// of the emblem, and under the emblem the loading indicator. The intro's curtain adds a status line.
/// </summary>
public static class LoadingCurtainView
{
    public const int SORT_ORDER = 100;
    public const string LOADING_CAPTION = "LOADING";

    private static Texture2D? _steel;
    private static Texture2D? _leftEdge;
    private static Texture2D? _rightEdge;

    /// <summary>The pieces of a built curtain.</summary>
    public sealed class Parts
    {
        public required Canvas Canvas;
        public required LoadingCurtain Curtain;

        /// <summary>The status line under the indicator, for the intro; none for the loading screen.</summary>
        public Text? Status;
    }

    /// <summary>The "Main" scene's loading screen, registered as <see cref="PNLoading"/> and open.</summary>
    public static PNLoading BuildLoading()
    {
        var parts = Build("PNLoading", withStatusLine: false);
        return parts.Canvas.GameObject.AddComponent<PNLoading>();
    }

    /// <summary>A curtain on its own canvas, closed over everything else (open it or close it through its curtain).</summary>
    public static Parts Build(string name, bool withStatusLine)
    {
        var canvas = UiBuilder.Canvas(name, SORT_ORDER);
        var curtain = canvas.GameObject.AddComponent<LoadingCurtain>();
        curtain._left = Panel(canvas.Transform, "LeftPanel", left: true);
        curtain._right = Panel(canvas.Transform, "RightPanel", left: false);

        var indicator = UiBuilder.Node(canvas.Transform, "LoadingBar");
        indicator.Place(UiAnchor.Center, new Vector2(0f, -300f), new Vector2(420f, 110f));
        var caption = LobbyUi.Label(indicator.Transform, "Caption", LOADING_CAPTION, 34f, TextAnchor.MiddleLeft, LobbyArt.Accent);
        caption.ShrinkToFit = false;
        caption.Rect.Place(UiAnchor.Top, new Vector2(78f, 0f), new Vector2(380f, 48f));
        var track = LobbyUi.Box(indicator.Transform, "Track", new Color(0.02f, 0.04f, 0.12f, 0.95f), 9f, LobbyArt.SheetEdge);
        track.Rect.Place(UiAnchor.Bottom, new Vector2(0f, 14f), new Vector2(420f, 18f));
        var mask = UiBuilder.Node(track.Transform, "Mask");
        mask.Stretch(3f, 3f, 3f, 3f);
        mask.GameObject.AddComponent<RectMask>();
        var sweep = LobbyUi.Box(mask.Transform, "Sweep", LobbyArt.Accent, 6f);
        sweep.Rect.SetAnchors(Vector2.Zero, new Vector2(0.3f, 1f));
        sweep.Rect.SizeDelta = Vector2.Zero;
        var animation = indicator.GameObject.AddComponent<LoadingIndicator>();
        animation._sweep = sweep.Rect;
        animation._caption = caption;
        animation._captions = new[] { LOADING_CAPTION, LOADING_CAPTION + ".", LOADING_CAPTION + "..", LOADING_CAPTION + "..." };
        curtain._loadingBarRoot = indicator.GameObject;

        Text? status = null;
        if (withStatusLine)
        {
            status = LobbyUi.Label(canvas.Transform, "Status", "", 28f, TextAnchor.MiddleCenter, LobbyArt.Muted, bold: false);
            status.Rect.Place(UiAnchor.Center, new Vector2(0f, -390f), new Vector2(600f, 44f));
        }
        return new Parts { Canvas = canvas, Curtain = curtain, Status = status };
    }

    private static RectTransform Panel(Transform parent, string name, bool left)
    {
        var panel = UiBuilder.Image(parent, name, Color.White, _steel ??= PaintSteel());
        panel.Rect.SetAnchors(left ? Vector2.Zero : new Vector2(0.5f, 0f), left ? new Vector2(0.5f, 1f) : Vector2.One);
        panel.Rect.SizeDelta = Vector2.Zero;
        panel.Rect.AnchoredPosition = Vector2.Zero;

        // Seams across the plate, kept by anchors so they sit right at any screen size.
        float[] seams = { 0.16f, 0.33f, 0.67f, 0.84f };
        foreach (float y in seams)
        {
            var seam = LobbyUi.Box(panel.Transform, "Seam", new Color(0f, 0f, 0f, 0.35f), 0f);
            seam.Rect.SetAnchors(new Vector2(0f, y), new Vector2(1f, y));
            seam.Rect.SizeDelta = new Vector2(0f, 3f);
            var shine = LobbyUi.Box(panel.Transform, "SeamLight", new Color(1f, 1f, 1f, 0.06f), 0f);
            shine.Rect.SetAnchors(new Vector2(0f, y), new Vector2(1f, y));
            shine.Rect.SizeDelta = new Vector2(0f, 2f);
            shine.Rect.AnchoredPosition = new Vector2(0f, -3f);
        }
        for (int i = 0; i < 2; i++)
        {
            var stripe = LobbyUi.Box(panel.Transform, "Light", new Color(0.3f, 0.75f, 1f, 0.55f), 3f);
            float y = i == 0 ? 0.25f : 0.75f;
            stripe.Rect.SetAnchors(new Vector2(left ? 0.12f : 0.3f, y), new Vector2(left ? 0.7f : 0.88f, y));
            stripe.Rect.SizeDelta = new Vector2(0f, 6f);
        }

        // The inner edge where the panels meet: a bevel and a glowing line.
        var edge = UiBuilder.Image(panel.Transform, "Edge", Color.White, left ? _leftEdge ??= PaintEdge(true) : _rightEdge ??= PaintEdge(false));
        edge.RaycastTarget = false;
        edge.Rect.SetAnchors(new Vector2(left ? 1f : 0f, 0f), new Vector2(left ? 1f : 0f, 1f));
        edge.Rect.Pivot = new Vector2(left ? 1f : 0f, 0.5f);
        edge.Rect.SizeDelta = new Vector2(26f, 0f);

        var emblem = LobbyUi.Icon(panel.Transform, "Emblem", left ? LobbyIcons.EmblemLeft : LobbyIcons.EmblemRight, new Vector2(240f, 480f));
        emblem.Rect.Place(left ? UiAnchor.Right : UiAnchor.Left, new Vector2(0f, 40f), new Vector2(240f, 480f));
        return panel.Rect;
    }

    private static Texture2D PaintSteel()
    {
        var t = TextureBuilder.Gradient(8, 256, new ColorGradient(
            (0f, Color.FromBytes(8, 12, 30)), (0.45f, Color.FromBytes(22, 32, 64)),
            (0.55f, Color.FromBytes(24, 36, 70)), (1f, Color.FromBytes(10, 14, 34))), vertical: true, "CurtainSteel");
        return t;
    }

    /// <summary>A bevel that brightens towards the meeting edge, on the right of the left panel and the left of the right one.</summary>
    private static Texture2D PaintEdge(bool left)
    {
        var clear = Color.FromBytes(10, 16, 40, 0);
        var lit = Color.FromBytes(30, 60, 120, 255);
        var t = left ? TextureBuilder.HorizontalGradient(32, 4, clear, lit, "CurtainEdgeLeft")
                     : TextureBuilder.HorizontalGradient(32, 4, lit, clear, "CurtainEdgeRight");
        for (int y = 0; y < t.Height; y++)
        {
            t.SetPixel(left ? t.Width - 1 : 0, y, Color.FromBytes(150, 230, 255));
            t.SetPixel(left ? t.Width - 2 : 1, y, Color.FromBytes(90, 190, 255));
            t.SetPixel(left ? t.Width - 3 : 2, y, Color.FromBytes(60, 140, 230, 200));
        }
        t.Apply();
        return t;
    }
}
