/*
 * Builds the window form of a banner, interstitial or rewarded ad and runs the rewarded countdown.
 * Each factory has Make create the canvas, draws a creative from the network's random source, lays
 * out the parts and hands the caller's callbacks to the buttons. Only ForRewarded sets the
 * caption, the progress bar and the earned callback; from then on Update counts down and
 * UpdateCountdown raises the reward once. The close button reports to the caller through onClose,
 * and the overlay itself goes away when Close destroys its object.
 */
using System.Globalization;
using System.Numerics;
using Platform.Core;
using Platform.Rendering;
using Platform.Time;
using Platform.UI;

namespace Platform.Services.Ads;

/// <summary>
/// How the stand-in network shows its ads in the window: a banner strip, an interstitial card with a
/// close button, or a rewarded countdown with its reward and a close button. Each ad gets its own
/// canvas above every game canvas, on a hidden object that survives scene changes; a full-screen ad
/// swallows the pointer so the game behind it cannot be touched.
/// </summary>
public sealed class AdOverlay : Behaviour
{
    public const int BannerSortOrder = 30000;
    /// <summary>
    /// Higher than the banner's order, so that a full-screen ad covers a banner still on screen.
    /// </summary>
    public const int FullScreenSortOrder = 30010;

    // One dp of a 360-dp-wide phone is two units of the 720-wide canvas.
    private const float DpToCanvas = 2f;

    /// <summary>
    /// PickCreative sizes its draw by this array's length, so entries can be added without other
    /// changes, but a seeded run will then pick differently.
    /// </summary>
    private static readonly Creative[] _creatives =
    {
        new("NOVA DRIFT", "Race the asteroid belt", "Drift through 40 hand-made tracks. Free to play.", Color.FromBytes(255, 110, 64)),
        new("CRYSTAL KEEP", "Build the last citadel", "Mine, craft and defend your keep with friends.", Color.FromBytes(120, 86, 255)),
        new("TIDE MERGE", "Merge your way to the sea", "A calm puzzle for the way home. 1,000 levels.", Color.FromBytes(32, 190, 170)),
    };

    /// <summary>
    /// Doubles as the sign that a countdown is running: null for banners and interstitials, and
    /// null again once the reward has been raised.
    /// </summary>
    private Action? _onEarned;
    private Text? _caption;
    private Slider? _progress;
    private string _rewardText = "";
    private float _duration;
    private float _remaining;
    /// <summary>
    /// Starts at -1, which no running countdown shows, so the first caption is always written.
    /// </summary>
    private int _shownSeconds = -1;

    public AdFormat Format { get; private set; }

    /// <summary>
    /// Filled by Make just after the component is added; an overlay created any other way would
    /// hold null here.
    /// </summary>
    public Canvas Canvas { get; private set; } = null!;

    /// <summary>The close button of a full-screen ad (null for a banner).</summary>
    public Button? CloseButton { get; private set; }

    /// <summary>The part that opens the advertiser: the banner strip or the card's install button.</summary>
    public Button? ClickButton { get; private set; }

    /// <summary>The countdown line of a rewarded ad ("" otherwise).</summary>
    public string Caption => _caption?.Value ?? "";

    public bool RewardEarned { get; private set; }

    public bool IsVisible => GameObject.ActiveSelf && !IsDestroyed;

    public void SetVisible(bool visible) => GameObject.SetActive(visible);

    public void Close() => GameObject.Destroy(GameObject);

    /// <summary>
    /// Builds the strip with the creative's art, title and "OPEN" label, then leaves its size and
    /// place to PlaceBanner.
    /// </summary>
    internal static AdOverlay ForBanner(BannerView view, Action onClick)
    {
        var overlay = Make("Banner ad", BannerSortOrder, AdFormat.Banner);
        var creative = overlay.PickCreative(view.Network);
        // Must stay the overlay's first child, because PlaceBanner looks it up by index 0.
        var strip = UiBuilder.Image(overlay.Transform, "Strip", Color.FromBytes(250, 250, 252));
        strip.OutlineColor = Color.FromBytes(200, 204, 214);
        strip.OutlineWidth = 2f;
        var art = UiBuilder.Image(strip.Transform, "Art", creative.Color, null, 8f);
        // Takes no pointer hits, so a press on the art counts as a press on the strip, which
        // carries the button.
        art.RaycastTarget = false;
        art.Rect.Place(UiAnchor.Left, new Vector2(10f, 0f), new Vector2(76f, 76f));
        Badge(strip.Transform, new Vector2(96f, -8f));
        var title = UiBuilder.Label(strip.Transform, "Title", creative.Title + " - " + creative.Headline, 24f,
            TextAnchor.MiddleLeft, Color.FromBytes(24, 28, 40), bold: true);
        title.ShrinkToFit = true;
        // The side insets keep the text clear of its neighbours: the art ends at 10 + 76 = 86 on
        // the left, and the "OPEN" plate takes 12 + 124 = 136 on the right.
        title.Rect.Stretch(96f, 34f, 150f, 6f);
        var open = UiBuilder.Image(strip.Transform, "Open", creative.Color, null, 30f);
        open.RaycastTarget = false;
        open.Rect.Place(UiAnchor.Right, new Vector2(-12f, 0f), new Vector2(124f, 60f));
        UiBuilder.Label(open.Transform, "Label", "OPEN", 24f, TextAnchor.MiddleCenter, Color.White, bold: true);
        var button = strip.GameObject.AddComponent<Button>();
        button.TargetGraphic = strip;
        button.OnClick += onClick;
        overlay.ClickButton = button;
        overlay.PlaceBanner(view.Size, view.Position);
        return overlay;
    }

    /// <summary>
    /// Lays out a dimmed backdrop, a centred card and a close button that sits on the overlay,
    /// outside the card.
    /// </summary>
    internal static AdOverlay ForInterstitial(InterstitialAd ad, Action onClick, Action onClose)
    {
        var overlay = Make("Interstitial ad", FullScreenSortOrder, AdFormat.Interstitial);
        var creative = overlay.PickCreative(ad.Network);
        Backdrop(overlay.Transform, Color.FromBytes(6, 8, 16, 235));
        var card = UiBuilder.Panel(overlay.Transform, "Card", Color.FromBytes(250, 250, 252), 28f);
        card.Rect.Place(UiAnchor.Center, new Vector2(0f, -10f), new Vector2(600f, 900f));
        // The card's parts are stacked by hand: the art is offset 20 and 440 tall, the headline
        // follows at 500 and the body at 570. Changing one height means moving what comes below
        // it.
        var art = Art(card.Transform, creative, new Vector2(0f, -20f), new Vector2(560f, 440f));
        Badge(art.Transform, new Vector2(16f, -16f));
        var headline = UiBuilder.Label(card.Transform, "Headline", creative.Headline, 38f, TextAnchor.MiddleCenter,
            Color.FromBytes(24, 28, 40), bold: true);
        headline.Rect.Place(UiAnchor.StretchTop, new Vector2(0f, -500f), new Vector2(-60f, 60f));
        var body = UiBuilder.Label(card.Transform, "Body", creative.Body, 28f, TextAnchor.UpperCenter, Color.FromBytes(80, 86, 104));
        body.Wrap = true;
        body.Rect.Place(UiAnchor.StretchTop, new Vector2(0f, -570f), new Vector2(-80f, 90f));
        var install = UiBuilder.Button(card.Transform, "Install", "INSTALL", onClick);
        install.Rect.Place(UiAnchor.Bottom, new Vector2(0f, 96f), new Vector2(360f, 96f));
        if (install.TargetGraphic is Image fill)
            fill.Color = creative.Color;
        overlay.ClickButton = install;
        Footer(card.Transform, ad.MediationAdapterClassName());
        overlay.CloseButton = CloseCross(overlay.Transform, onClose);
        return overlay;
    }

    /// <summary>
    /// The close button is there from the start, so onClose can come before onEarned; RewardEarned
    /// tells the two cases apart.
    /// </summary>
    internal static AdOverlay ForRewarded(RewardedAd ad, float seconds, Reward reward, Action onEarned, Action onClose)
    {
        var overlay = Make("Rewarded ad", FullScreenSortOrder, AdFormat.Rewarded);
        var creative = overlay.PickCreative(ad.Network);
        Backdrop(overlay.Transform, Color.FromBytes(4, 5, 10));
        var art = Art(overlay.Transform, creative, new Vector2(0f, -200f), new Vector2(640f, 520f));
        Badge(art.Transform, new Vector2(16f, -16f));
        var headline = UiBuilder.Label(overlay.Transform, "Headline", creative.Headline, 40f, TextAnchor.MiddleCenter, Color.White, bold: true);
        headline.Rect.Place(UiAnchor.StretchTop, new Vector2(0f, -760f), new Vector2(-80f, 64f));
        // The invariant culture keeps the decimal point on every system: an amount of 0.5 reads
        // "0.5 coin", never "0,5 coin".
        overlay._rewardText = reward.Amount.ToString(CultureInfo.InvariantCulture) + " " + reward.Type;
        var rewardLine = UiBuilder.Label(overlay.Transform, "Reward", "Watch to the end to earn " + overlay._rewardText,
            30f, TextAnchor.MiddleCenter, Color.FromBytes(255, 200, 69));
        rewardLine.Rect.Place(UiAnchor.StretchTop, new Vector2(0f, -840f), new Vector2(-80f, 48f));
        overlay._progress = UiBuilder.Bar(overlay.Transform, "Progress", creative.Color, 0f);
        overlay._progress.Rect.Place(UiAnchor.Top, new Vector2(0f, -920f), new Vector2(560f, 24f));
        overlay._caption = UiBuilder.Label(overlay.Transform, "Countdown", "", 34f, TextAnchor.MiddleCenter, Color.White, bold: true);
        overlay._caption.Rect.Place(UiAnchor.StretchTop, new Vector2(0f, -990f), new Vector2(-80f, 56f));
        Footer(overlay.Transform, ad.MediationAdapterClassName());
        overlay.CloseButton = CloseCross(overlay.Transform, onClose);
        // The callback and both times must be set before UpdateCountdown runs. With zero or
        // negative seconds that call raises onEarned at once, before the caller has received the
        // overlay.
        overlay._onEarned = onEarned;
        overlay._duration = MathF.Max(0f, seconds);
        overlay._remaining = overlay._duration;
        overlay.UpdateCountdown();
        return overlay;
    }

    /// <summary>
    /// Sizes and anchors the strip from scratch, so it can be called again to move a banner. Sizes
    /// are in dp and double on the canvas: 320 by 50 dp becomes 640 by 100 units.
    /// </summary>
    internal void PlaceBanner(AdSize size, AdPosition position)
    {
        var strip = Transform.GetChild(0).GameObject.GetComponent<RectTransform>()!;
        float h = size.Height * DpToCanvas;
        if (size.IsFullWidth)
        {
            // A full-width band has no left or right, so the corner positions fall back to their
            // edge: TopLeft acts as Top, and BottomRight as Bottom.
            var band = position switch
            {
                AdPosition.Top or AdPosition.TopLeft or AdPosition.TopRight => UiAnchor.StretchTop,
                AdPosition.Center => UiAnchor.StretchMiddle,
                _ => UiAnchor.StretchBottom,
            };
            // On a stretched anchor the x size is added to the parent's width, so 0 spans all of
            // it, just as -80 elsewhere leaves a margin.
            strip.Place(band, Vector2.Zero, new Vector2(0f, h));
            return;
        }
        var anchor = position switch
        {
            AdPosition.Top => UiAnchor.Top,
            AdPosition.Bottom => UiAnchor.Bottom,
            AdPosition.TopLeft => UiAnchor.TopLeft,
            AdPosition.TopRight => UiAnchor.TopRight,
            AdPosition.BottomLeft => UiAnchor.BottomLeft,
            AdPosition.BottomRight => UiAnchor.BottomRight,
            _ => UiAnchor.Center,
        };
        strip.Place(anchor, Vector2.Zero, new Vector2(size.Width * DpToCanvas, h));
    }

    protected override void Update()
    {
        // Leaves banners, interstitials and rewards already earned alone.
        if (_onEarned == null || RewardEarned)
            return;
        // Unscaled time keeps the ad counting while the game's time scale is 0.
        _remaining -= GameTime.UnscaledDeltaTime;
        UpdateCountdown();
    }

    /// <summary>
    /// Shows the time left, or ends the countdown. Called once by ForRewarded for the first caption
    /// and then by Update each frame until the reward is earned.
    /// </summary>
    private void UpdateCountdown()
    {
        // ForRewarded sets the caption and the progress bar together, so past this check _progress
        // is not null.
        if (_caption == null)
            return;
        if (_remaining <= 0f)
        {
            // Set before the callback runs, so a listener that reads it already sees true.
            RewardEarned = true;
            _caption.Value = "Reward earned: " + _rewardText;
            _progress!.Value = 1f;
            var earned = _onEarned;
            // Cleared before the call, so the reward cannot be raised twice even if the listener
            // leads back here.
            _onEarned = null;
            earned?.Invoke();
            return;
        }
        // The bar fills as time runs out: with 2 of 5 seconds left it stands at 1 - 2 / 5 = 0.6.
        _progress!.Value = _duration <= 0f ? 1f : 1f - _remaining / _duration;
        // Rounded up, so 4.2 seconds left reads 5 and the caption never shows 0 before the reward.
        int seconds = (int)MathF.Ceiling(_remaining);
        // Rewrites the text only when the whole second changes, not on every frame.
        if (seconds == _shownSeconds)
            return;
        _shownSeconds = seconds;
        _caption.Value = "Reward in " + seconds.ToString(CultureInfo.InvariantCulture) + " s";
    }

    /// <summary>
    /// Common start of the three factories. The object outlives scene changes, so loading another
    /// scene does not take the ad away; something has to close it.
    /// </summary>
    private static AdOverlay Make(string name, int sortOrder, AdFormat format)
    {
        var canvas = UiBuilder.Canvas(name, sortOrder);
        var go = canvas.GameObject;
        go.Hidden = true;
        go.KeepAcrossScenes();
        var overlay = go.AddComponent<AdOverlay>();
        overlay.Canvas = canvas;
        overlay.Format = format;
        return overlay;
    }

    /// <summary>
    /// Shares the network's random sequence with fills and adapter choices, so with a fixed seed
    /// each ad shown also shifts the later draws.
    /// </summary>
    private Creative PickCreative(AdNetwork network) => _creatives[network.NextRandom(_creatives.Length)];

    /// <summary>
    /// Unlike the decorative images, this one keeps its raycast setting, as it is what stops
    /// presses from reaching the game behind.
    /// </summary>
    private static void Backdrop(Transform parent, Color color)
    {
        var dim = UiBuilder.Image(parent, "Backdrop", color);
        dim.Rect.Stretch();
    }

    private static Image Art(Transform parent, Creative creative, Vector2 position, Vector2 size)
    {
        var art = UiBuilder.Image(parent, "Art", creative.Color, null, 22f);
        art.RaycastTarget = false;
        art.Rect.Place(UiAnchor.Top, position, size);
        // The corner radius is half the side, which makes the square a circle: at a width of 560
        // the side is 224 and the radius 112.
        var glow = UiBuilder.Image(art.Transform, "Glow", Color.White.WithAlpha(0.18f), null, size.X * 0.2f);
        glow.RaycastTarget = false;
        glow.Rect.Place(UiAnchor.Center, new Vector2(size.X * 0.18f, size.Y * 0.12f), new Vector2(size.X * 0.4f, size.X * 0.4f));
        var title = UiBuilder.Label(art.Transform, "Title", creative.Title, 64f, TextAnchor.MiddleCenter, Color.White, bold: true);
        title.ShadowColor = Color.Black.WithAlpha(0.35f);
        title.ShadowOffset = new Vector2(3f, -3f);
        return art;
    }

    private static void Badge(Transform parent, Vector2 topLeft)
    {
        var badge = UiBuilder.Image(parent, "Badge", Color.FromBytes(255, 200, 69), null, 6f);
        badge.RaycastTarget = false;
        badge.Rect.Place(UiAnchor.TopLeft, topLeft, new Vector2(54f, 30f));
        UiBuilder.Label(badge.Transform, "Label", "Ad", 20f, TextAnchor.MiddleCenter, Color.FromBytes(24, 28, 40), bold: true);
    }

    /// <summary>
    /// Only a null adapter gets the fallback wording; an empty name is shown as it is.
    /// </summary>
    private static void Footer(Transform parent, string? adapter)
    {
        var footer = UiBuilder.Label(parent, "Footer", "Test ad - via " + (adapter ?? "unknown adapter"), 22f,
            TextAnchor.MiddleCenter, Color.FromBytes(128, 134, 152));
        footer.Rect.Place(UiAnchor.StretchBottom, new Vector2(0f, 28f), new Vector2(-40f, 36f));
    }

    private static Button CloseCross(Transform parent, Action onClose)
    {
        var close = UiBuilder.Button(parent, "Close", "X", onClose, UiButtonStyle.Secondary, 34f);
        close.Rect.Place(UiAnchor.TopRight, new Vector2(-24f, -24f), new Vector2(76f, 76f));
        // Half of the 76-unit side, which rounds the button into a circle; a graphic that is not
        // an Image keeps its own shape.
        if (close.TargetGraphic is Image round)
            round.CornerRadius = 38f;
        return close;
    }

    /// <summary>
    /// Body appears on the interstitial card only; Color tints the art and also the banner's "OPEN"
    /// plate, the install button and the progress bar.
    /// </summary>
    private readonly record struct Creative(string Title, string Headline, string Body, Color Color);
}
