/*
 * Assembles a test screen in code: Build makes the camera and canvas, lays out the tab bar, panel
 * area and log, fills the main page, and last connects the tabs. For each panel the component is
 * created first, so that its methods can be bound as button handlers and its fields filled with
 * the controls it reads or writes. Two tabs lead to titles inside the one main page, while the
 * other four open sliding panels that SlidePanel lays over the same area. Nothing built is kept in
 * this class; the components hold the references.
 */
using System.Numerics;
using Platform.Core;
using Platform.Rendering;
using Platform.UI;
using Color = Platform.Core.Color;

namespace Vessaro;

/// <summary>
/// Builds "Console", the publishing test console: a tab bar, the main view with the sign-in, user record
/// and ad sections, the sliding app event, ad history, cross-promotion and share panels, and the log
/// underneath that every panel writes to.
/// </summary>
public static class ConsoleScene
{
    public const string NAME = "Console";
    public const string PROMO_VIDEO = "Promo/starline_promo.slv";
    public const string PROMO_DESTINATION = "com.vessaro.starline";
    public const string SHARE_SUBJECT = "Starline";
    public const string SHARE_TEXT = "Fly with me in Starline: can you beat wave 12?";

    public const float TAB_BAR_HEIGHT = 68f;
    /// <summary>
    /// Equals 12 margin + 68 tab bar + 12 gap = 92. It is a literal, so a change to TAB_BAR_HEIGHT
    /// or MARGIN has to be carried over here by hand.
    /// </summary>
    public const float PANEL_AREA_TOP = 92f;
    /// <summary>
    /// The area ends 92 + 804 = 896 units below the canvas top and the log takes the lowest 12 +
    /// 360 = 372, so the two stay apart only on a canvas at least 1268 units high.
    /// </summary>
    public const float PANEL_AREA_HEIGHT = 804f;
    public const float LOG_HEIGHT = 360f;
    private const float MARGIN = 12f;

    private static readonly Color Backdrop = Color.FromBytes(6, 9, 22);
    private static readonly Color PageColor = Color.FromBytes(16, 22, 46);

    /// <summary>
    /// The order of steps matters: the tabs component takes the finished main page, AddSection
    /// needs both title rects, and Select(0) comes last so that all six tabs are registered before
    /// the first is chosen.
    /// </summary>
    public static void Build()
    {
        var cameraObject = new GameObject("ConsoleCamera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.Position = new Vector3(0f, 0f, -10f);
        cameraObject.AddComponent<Camera>().ClearColor = Backdrop;

        var canvas = UiBuilder.Canvas("ConsoleCanvas");
        var tabBar = UiBuilder.Node(canvas.Transform, "TabBar");
        // Offsets from the top run downward as negative values, and a stretched width is given as
        // a difference: -2 * 12 = -24 leaves 12 units free on each side.
        tabBar.Place(UiAnchor.StretchTop, new Vector2(0f, -MARGIN), new Vector2(-2f * MARGIN, TAB_BAR_HEIGHT));
        var area = UiBuilder.Node(canvas.Transform, "PanelArea");
        area.Place(UiAnchor.StretchTop, new Vector2(0f, -PANEL_AREA_TOP), new Vector2(-2f * MARGIN, PANEL_AREA_HEIGHT));
        BuildLog(canvas.Transform);

        // Made before the sliding panels, so it is the first child of the area and they come after
        // it as siblings that cover it.
        var main = GSLayout.Page(area.Transform, "MainView", PageColor);
        var content = main.Content!.Transform;
        // The sign-in and ads builders return the rect their tab leads to. BuildUser returns none,
        // because the user record has no tab and is reached by scrolling the main page.
        var signInTitle = BuildSignIn(content);
        BuildUser(content);
        var adsTitle = BuildAds(content);

        var tabs = canvas.GameObject.AddComponent<GSConsoleTabs>();
        tabs._mainView = main;
        // The count has to match the indexes 0 to 5 used below; a new tab needs a larger count as
        // well as its own Add call.
        var tabCells = GSLayout.Cells(tabBar, 6);
        tabs.AddSection(Tab(tabCells[0], "Sign-in"), signInTitle);
        tabs.AddSection(Tab(tabCells[1], "Ads"), adsTitle);
        // Arguments are evaluated left to right, so the tab button is made first and the panel
        // after it, and the panels join the area in the order of these calls.
        tabs.AddPanel(Tab(tabCells[2], "Events"), BuildAppEvents(area.Transform));
        tabs.AddPanel(Tab(tabCells[3], "History"), BuildHistory(area.Transform));
        tabs.AddPanel(Tab(tabCells[4], "Promo"), BuildCrossPromo(area.Transform));
        tabs.AddPanel(Tab(tabCells[5], "Share"), BuildShare(area.Transform));
        tabs.Select(0);
    }

    /// <summary>
    /// The button gets no click handler here (null); Build passes it on to GSConsoleTabs together
    /// with its target. The label doubles as the object name, for example "TabAds", so labels
    /// should stay distinct.
    /// </summary>
    private static Button Tab(RectTransform cell, string label) => GSLayout.Button(cell, "Tab" + label, label, null);

    /// <summary>
    /// Nests the log as root, background, viewport, content and text, then gives GSLogView the
    /// three pieces it works with. The scroll view sits on the background, so the caption and the
    /// Clear button stay outside the scrolled part.
    /// </summary>
    private static void BuildLog(Transform canvas)
    {
        var root = UiBuilder.Node(canvas, "Log");
        root.Place(UiAnchor.StretchBottom, new Vector2(0f, MARGIN), new Vector2(-2f * MARGIN, LOG_HEIGHT));
        var caption = UiBuilder.Label(root.Transform, "Caption", "LOG", GSLayout.LABEL_SIZE, TextAnchor.MiddleLeft, UiTheme.Accent, bold: true);
        caption.Rect.Place(UiAnchor.TopLeft, new Vector2(6f, 0f), new Vector2(200f, 44f));

        var background = UiBuilder.Image(root.Transform, "LogView", UiTheme.Field, null, UiTheme.FieldRadius);
        background.OutlineColor = UiTheme.FieldOutline;
        background.OutlineWidth = 2f;
        // The top inset of 52 clears the 44 unit caption with 8 to spare, which leaves 360 - 52 =
        // 308 units for the log box.
        background.Rect.Stretch(0f, 52f, 0f, 0f);
        var viewport = UiBuilder.Node(background.Transform, "Viewport");
        viewport.Stretch(10f, 8f, 10f, 8f);
        // Clips the text to the viewport; without it, lines scrolled out of the box would be drawn
        // over the caption and the panels above.
        viewport.GameObject.AddComponent<RectMask>();
        var content = UiBuilder.Node(viewport.Transform, "Content");
        // Starts with zero height because the log is empty. The rect goes to GSLogView along with
        // the text and the scroll view.
        content.Place(UiAnchor.StretchTop, Vector2.Zero, new Vector2(0f, 0f));
        var text = UiBuilder.Label(content.Transform, "Text", "", 20f, TextAnchor.UpperLeft, UiTheme.TextColor);
        text.Wrap = true;
        text.Rect.Stretch(2f, 6f, 2f, 0f);
        var scroll = background.GameObject.AddComponent<ScrollView>();
        scroll.Viewport = viewport;
        scroll.Content = content;

        var log = root.GameObject.AddComponent<GSLogView>();
        log._cotentRect = content;
        log._txtLog = text;
        log._scrollView = scroll;
        // Made after the GSLogView component because its handler is a method of that instance.
        var clear = UiBuilder.Button(root.Transform, "Clear", "Clear", log.OnClickClear, UiButtonStyle.Ghost, GSLayout.LABEL_SIZE);
        clear.Rect.Place(UiAnchor.TopRight, new Vector2(0f, 0f), new Vector2(120f, 44f));
    }

    /// <summary>
    /// The component sits on an object of its own outside the page, and the three buttons reach it
    /// only through the bound handlers. The returned rect is the parent of the title label, not the
    /// label itself.
    /// </summary>
    private static RectTransform BuildSignIn(Transform content)
    {
        var title = GSLayout.Title(content, "Sign-in").Rect.ParentRect!;
        var panel = new GameObject("GSLogInOut").AddComponent<GSLogInOut>();
        // The age checker shares the panel's object, so the two live and are destroyed together.
        panel._ageChecker = panel.GameObject.AddComponent<FamilyPolicyChecker>();
        GSLayout.Buttons(content, "SignInButtons",
            ("Login", "Login", panel.OnClickLogin),
            ("Logout", "Logout", panel.OnClickLogout),
            ("Guest", "Guest", panel.OnClickGuest));
        return title;
    }

    /// <summary>
    /// The fields are stored on the panel, so OnClickSave can read what was typed without searching
    /// the scene.
    /// </summary>
    private static void BuildUser(Transform content)
    {
        GSLayout.Title(content, "User record");
        var panel = new GameObject("GSUserView").AddComponent<GSUserView>();
        panel._nickname = GSLayout.Field(content, "Nickname", "Nickname");
        // The one field here limited to whole numbers; the others take the default content type.
        panel._coin = GSLayout.Field(content, "Coin", "Coins", InputContentType.IntegerNumber);
        panel._item1 = GSLayout.Field(content, "Item1", "Item 1");
        panel._record1 = GSLayout.Field(content, "Record1", "Record 1");
        panel._idle1 = GSLayout.Field(content, "Idle1", "Idle 1");
        GSLayout.Buttons(content, "UserButtons", ("SaveUser", "Save to server", panel.OnClickSave));
    }

    /// <summary>
    /// Fills the longest section of the main page. GSADView writes to the three stat texts in its
    /// Start without a null check, so they have to be assigned here before Start runs.
    /// </summary>
    private static RectTransform BuildAds(Transform content)
    {
        var title = GSLayout.Title(content, "Ads").Rect.ParentRect!;
        var panel = new GameObject("GSADView").AddComponent<GSADView>();
        var stats = GSLayout.Cells(GSLayout.Row(content, "AdStats", 84f), 3);
        panel._txtConnectedTime = GSLayout.Stat(stats[0], "ConnectedTime", "Since login (s)");
        panel._txtLobbyEnterCount = GSLayout.Stat(stats[1], "LobbyEnterCount", "Lobby entries");
        panel._txtAppLaunchingCount = GSLayout.Stat(stats[2], "AppLaunchingCount", "App launches");
        GSLayout.Buttons(content, "AdShowButtons",
            ("ShowRewardedAd", "Rewarded ad", panel.OnClickShowRewardedAd),
            ("ShowInterstitial", "Interstitial", panel.OnClickShowInterstitial));
        var switches = GSLayout.Cells(GSLayout.Row(content, "AdSwitches", 64f), 2);
        // This switch is kept in a field because the panel sets it back from code, when ads are
        // not started or ad-free mode changes. The ad-free switch is only listened to, so its
        // reference is dropped.
        panel._bannerToggle = GSLayout.Toggle(switches[0], "Banner", "Banner", panel.OnValueChangeBanner);
        GSLayout.Toggle(switches[1], "AdFree", "Ad-free", panel.OnValueChangeAdFree);
        GSLayout.Buttons(content, "MultipleAdButtons",
            ("MultipleAd1", "Continuous 1", panel.OnClickMultipleAd1),
            ("MultipleAd2", "Continuous 2", panel.OnClickMultipleAd2));
        GSLayout.Buttons(content, "LobbyButtons",
            ("EnterLobby", "Enter lobby", panel.OnClickEnterLobby),
            ("ResetLobbyCount", "Reset lobby", panel.OnClickResetLobbyCount),
            ("ResetConnectedTime", "Reset time", panel.OnClickResetConnectedTime));

        GSLayout.Title(content, "Interstitial timing rule");
        // Timing and condition go through separate calls and so get separate groups: one rule of
        // each kind can be on together, and both write into the same sample record.
        RuleToggles(content, "Timing",
            ("OnValueChangeAfterConnect", "40 s after login", panel.OnValueChangeAfterConnect),
            ("OnValueLaunchingAfterFewCounts", "From launch 3", panel.OnValueLaunchingAfterFewCounts),
            ("OnValueLaunchingAt2Times", "Every 2nd launch", panel.OnValueLaunchingAt2Times),
            ("OnValue10secAfterWatchingAd", "Rule 4 (none)", panel.OnValue10secAfterWatchingAd));
        GSLayout.Title(content, "Interstitial condition");
        RuleToggles(content, "Condition",
            ("OnValueEnterLobbyFiresTime", "First lobby entry", panel.OnValueEnterLobbyFiresTime),
            ("OnValueReturnLobby5TimesNoAd", "Lobby x3, no ad", panel.OnValueReturnLobby5TimesNoAd),
            ("OnValueReturnLobby5Times", "Every 3rd lobby", panel.OnValueReturnLobby5Times),
            ("OnValueReturnLobby10SecLastAd", "10 s after an ad", panel.OnValueReturnLobby10SecLastAd),
            ("OnValueInactiveApp", "Back after 10 s", panel.OnValueInactiveApp),
            ("OnValueNoneInterstitial", "None", panel.OnValueNoneInterstitial));
        // Left empty here; GSADView fills it when it starts and again after each rule change.
        panel._txtSample = GSLayout.Note(content, "Sample", "", 56f);
        return title;
    }

    // Two switches a row; within a group one is on at a time.
    private static void RuleToggles(Transform content, string name, params (string Name, string Label, Action<bool> OnChanged)[] toggles)
    {
        // One group per call, which is what keeps the choices in one set from switching off those
        // in another.
        var group = new GSToggleGroup();
        for (int i = 0; i < toggles.Length; i += 2)
        {
            // The division comes before the joining, so i = 0, 2, 4 gives "Row0", "Row1", "Row2":
            // four timing rules fill two rows and six conditions fill three.
            var cells = GSLayout.Cells(GSLayout.Row(content, name + "Row" + i / 2, 60f), 2);
            // The second test covers an odd number of toggles: with five, the last row has i = 4
            // and stops after j = 0, leaving its second cell empty.
            for (int j = 0; j < 2 && i + j < toggles.Length; j++)
            {
                var (toggleName, label, onChanged) = toggles[i + j];
                var toggle = GSLayout.Toggle(cells[j], toggleName, label, onChanged);
                group.Add(toggle);
            }
        }
    }

    /// <summary>
    /// Each button is bound straight to a method of the event panel, so no control has to be stored
    /// in a field. A new event needs a handler there and an entry in one of these rows.
    /// </summary>
    private static GSSlidePanel BuildAppEvents(Transform area)
    {
        var (panel, content) = SlidePanel<GSAppEventView>(area, "GSAppEventView");
        GSLayout.Title(content, "App events");
        GSLayout.Note(content, "Note", "Sent to the stand-in social and attribution services (events file and backend).", 56f);
        GSLayout.Buttons(content, "Row0", ("Init", "Init", panel.OnClickInit), ("GameStarted", "Game started", panel.OnClickGameStarted));
        GSLayout.Buttons(content, "Row1", ("GameEnded", "Game ended", panel.OnClickGameEnded),
            ("InitialLaunchFunnel", "First launch funnel", panel.OnClickInitialLaunchFunnel));
        GSLayout.Buttons(content, "Row2", ("LaunchFunnel", "Launch funnel", panel.OnClickLaunchFunnel),
            ("CurrencySinkCoin", "Currency sink coin", panel.OnClickCurrencySinkCoin));
        GSLayout.Buttons(content, "Row3", ("RewardAdRewarded", "Reward ad rewarded", panel.OnClickRewardAdRewarded),
            ("MultipleAdRewarded", "Multi ad rewarded", panel.OnClickMultipleAdRewarded));
        GSLayout.Buttons(content, "Row4", ("DoubleChance", "Double chance", panel.OnClickDoubleChance),
            ("TestProtocolAd", "Test protocol ad", panel.OnClickTestProtocolAd));
        return panel;
    }

    /// <summary>
    /// The five fields are assigned to the panel before the buttons are made. The counting buttons
    /// need a press on "Save to server" before their changes are sent, as the second title tells
    /// the tester.
    /// </summary>
    private static GSSlidePanel BuildHistory(Transform area)
    {
        var (panel, content) = SlidePanel<GSHistoryView>(area, "GSHistoryView");
        GSLayout.Title(content, "Ad history");
        panel._createdField = HistoryField(content, "Created", "Registered");
        panel._bannerField = HistoryField(content, "BannerHistory", "Banner");
        panel._interstitialField = HistoryField(content, "InterstitialHistory", "Interstitial");
        panel._rewardedField = HistoryField(content, "RewardedHistory", "Rewarded");
        panel._multipleField = HistoryField(content, "MultipleHistory", "Continuous");
        GSLayout.Buttons(content, "HistoryButtons", 64f, ("LoadHistory", "Load", panel.OnClickLoad), ("SaveHistory", "Save to server", panel.OnClickSave));
        GSLayout.Title(content, "Count up by one (Save sends)");
        GSLayout.Buttons(content, "Count0", 64f, ("AddBannerClick", "Banner click", panel.OnClickAddBannerClick),
            ("AddInterstitialStart", "Inter. start", panel.OnClickAddInterstitialStart),
            ("AddInterstitialComplete", "Inter. done", panel.OnClickAddInterstitialComplete));
        GSLayout.Buttons(content, "Count1", 64f, ("AddInterstitialSkip", "Inter. skip", panel.OnClickAddInterstitialSkip),
            ("AddInterstitialClick", "Inter. click", panel.OnClickAddInterstitialClick),
            ("AddRewardedStart", "Reward start", panel.OnClickAddRewardedStart));
        GSLayout.Buttons(content, "Count2", 64f, ("AddRewardedComplete", "Reward done", panel.OnClickAddRewardedComplete),
            ("AddRewardedRewarded", "Reward paid", panel.OnClickAddRewardedRewarded),
            ("AddMultipleStart", "Multi start", panel.OnClickAddMultipleStart));
        GSLayout.Buttons(content, "Count3", 64f, ("AddMultipleComplete", "Multi done", panel.OnClickAddMultipleComplete),
            ("AddMultipleRewarded", "Multi paid", panel.OnClickAddMultipleRewarded),
            ("AddMultipleSkip", "Multi skip", panel.OnClickAddMultipleSkip));
        return panel;
    }

    /// <summary>
    /// Uses a wider caption column and a fixed height of 56 so that the five history fields line
    /// up.
    /// </summary>
    private static InputField HistoryField(Transform content, string name, string caption) =>
        GSLayout.Field(content, name, caption, captionWidth: 150f, height: 56f);

    /// <summary>
    /// The stage row holds the "Stopped" label and the promotion as siblings. The label is made
    /// first, so the promotion comes after it in the same row.
    /// </summary>
    private static GSSlidePanel BuildCrossPromo(Transform area)
    {
        var (panel, content) = SlidePanel<GSCrossPromoView>(area, "GSCrossPromoView");
        GSLayout.Title(content, "Cross promotion");
        GSLayout.Note(content, "Note", "Play shows the promotion muted; a tap on it records the click and opens the store page.", 56f);
        GSLayout.Buttons(content, "PromoButtons", ("PlayPromo", "Play", panel.OnClickPlay), ("StopPromo", "Stop", panel.OnClickStop));
        var stage = GSLayout.Row(content, "PromoStage", 460f);
        var idle = UiBuilder.Label(stage.Transform, "Idle", "Stopped", GSLayout.LABEL_SIZE, TextAnchor.MiddleCenter, UiTheme.TextMuted);
        idle.Rect.Stretch();
        // The player is 450 units high in a row of 460, which leaves 10 units spare; a taller
        // player needs a taller row.
        panel._crossPromo = CrossPromo.Create(stage.Transform, new Vector2(640f, 450f));
        panel._videoUrl = PROMO_VIDEO;
        panel._destinationUrl = PROMO_DESTINATION;
        return panel;
    }

    /// <summary>
    /// The subject and text shown on screen are the very Text objects the panel holds, so the
    /// constants are written once and the panel can take its values from the labels.
    /// </summary>
    private static GSSlidePanel BuildShare(Transform area)
    {
        var (panel, content) = SlidePanel<GSShareView>(area, "GSShareView");
        GSLayout.Title(content, "Share");
        panel._subject = Line(content, "Subject", SHARE_SUBJECT, 48f);
        panel._text = Line(content, "Text", SHARE_TEXT, 72f);
        var pictureRow = GSLayout.Row(content, "PictureRow", 290f);
        var picture = UiBuilder.Image(pictureRow.Transform, "Picture", Color.White,
            TextureBuilder.StarField(480, 270, 140, 7, Color.FromBytes(8, 12, 34), Color.FromBytes(90, 60, 170), "SharePicture"), 12f);
        // The picture is only for show, so it must not catch pointer input meant for the page
        // beneath it.
        picture.RaycastTarget = false;
        // Matches the 480 by 270 texture one to one, so it is not scaled, and leaves 10 units
        // above and below in the 290 unit row.
        picture.Rect.Place(UiAnchor.Center, Vector2.Zero, new Vector2(480f, 270f));
        panel._img = picture;
        GSLayout.Buttons(content, "ShareButtons",
            ("SendText", "Send text", panel.OnClickSendText),
            ("SendTextWithImage", "Text + picture", panel.OnClickSendTextWithImage),
            ("Screenshot", "Screenshot", panel.OnClickScreenshot));
        return panel;
    }

    // A caption and a wrapped value text.
    private static Text Line(Transform content, string caption, string value, float height)
    {
        // The caption names both the row and the value text, so "Subject" gives "SubjectRow" with
        // a child called "Subject".
        var row = GSLayout.Row(content, caption + "Row", height);
        var label = UiBuilder.Label(row.Transform, "Caption", caption, GSLayout.LABEL_SIZE, TextAnchor.UpperLeft, UiTheme.TextMuted);
        label.Rect.Place(UiAnchor.StretchLeft, new Vector2(4f, 0f), new Vector2(140f, 0f));
        var text = UiBuilder.Label(row.Transform, caption, value, GSLayout.LABEL_SIZE, TextAnchor.UpperLeft, UiTheme.TextColor);
        text.Wrap = true;
        // The caption column ends at 4 + 140 = 144, so the value starts at 150 with a gap of 6.
        // Only the value wraps, and the row height is fixed, so a longer text needs a larger
        // height from the caller.
        text.Rect.Stretch(150f, 0f, 4f, 0f);
        return text;
    }

    // A sliding panel fills the panel area over the main view, on an opaque page of its own.
    private static (T Panel, Transform Content) SlidePanel<T>(Transform area, string name) where T : GSSlidePanel, new()
    {
        var root = UiBuilder.Node(area, name);
        root.Stretch();
        // The component goes on the root and the page beneath it, so whatever moves or hides the
        // root takes the page along.
        var panel = root.GameObject.AddComponent<T>();
        var page = GSLayout.Page(root.Transform, "Page", PageColor);
        // Callers get the page's content, not the root, because rows have to be added inside the
        // page to be laid out with it.
        return (panel, page.Content!.Transform);
    }
}
