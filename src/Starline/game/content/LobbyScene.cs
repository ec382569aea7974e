/*
 * Assembles the lobby's camera stage and UI tree in code and ties them together on one PN_Lobby,
 * which Build returns. Build makes the sky material first and hands it to BuildStage, so the
 * skybox and the star shell work from the same object. It then fills an inactive canvas in order:
 * pointer guard, shades, five sub-panels, top bar and user-id label. References between components
 * are plain field assignments made along the way, and activating the canvas root is the last step.
 */
using System.Numerics;
using Platform.Core;
using Platform.Rendering;
using Platform.UI;

/// <summary>
/// Builds the lobby of the "Main" scene: a perspective camera on the battle's own ship under a turning
/// nebula sky with a planet behind, its three set-ups (main, ship upgrade, weapon upgrade), and the lobby
/// panel with its top bar, the main sub-panel and the shop, roulette, upgrade and daily-bonus sub-panels.
/// </summary>
public static class LobbyScene
{
    /// <summary>
    /// Passed to the lobby's canvas; the pointer guard can only shield the battle's steering while
    /// this canvas sorts above it.
    /// </summary>
    public const int SORT_ORDER = 10;
    public const float CAMERA_BLEND_SECONDS = 0.8f;

    /// <summary>Height of the top bar; the full-height sub-panels start below it.</summary>
    public const float TOP_BAR = 150f;

    /// <summary>
    /// Needs a battle that is already built, because its in-game panel and its dummy are read from
    /// the handles and stored by reference here.
    /// </summary>
    public static PN_Lobby Build(MainScene.Handles battle)
    {
        // One material serves both as the skybox and as the source of the star shell's rotation;
        // with two separate materials the stars would not follow the sky.
        var skyMaterial = LobbyArt.NewSkyMaterial();
        RenderSettings.Current.Skybox = skyMaterial;
        var (cameraRoot, setUps) = BuildStage(skyMaterial);

        var canvas = UiBuilder.Canvas("PN_Lobby", SORT_ORDER);
        var root = canvas.GameObject;
        // Held inactive until the fields below are assigned, so that no component on this tree
        // becomes active with only part of its references.
        root.SetActive(false);
        // Takes the pointer everywhere, so a drag in the lobby never reaches the battle's steering below.
        UiBuilder.Image(canvas.Transform, "PointerGuard", Color.Clear).Rect.Stretch();
        var top = LobbyUi.Icon(canvas.Transform, "TopShade", LobbyArt.TopShade, Vector2.Zero);
        // On a stretched axis the size is relative to the parent, so a width of 0 spans the whole
        // screen while 300 is the real height. This replaces the zero size given to Icon.
        top.Rect.Place(UiAnchor.StretchTop, Vector2.Zero, new Vector2(0f, 300f));
        var bottom = LobbyUi.Icon(canvas.Transform, "BottomShade", LobbyArt.BottomShade, Vector2.Zero);
        bottom.Rect.Place(UiAnchor.StretchBottom, Vector2.Zero, new Vector2(0f, 560f));

        var lobby = root.AddComponent<PN_Lobby>();
        lobby._inGamePanel = battle.InGamePanel.GameObject;
        lobby._lobbyCameraRoot = cameraRoot;
        lobby._lobbyVirCam = setUps;

        // Indexed by the LobbyPaneles value, so the length must be greater than the highest value
        // used below or the assignment throws. Entries may be null.
        var panels = new GameObject?[5];
        panels[(int)LobbyPaneles.Main] = BuildMain(canvas.Transform, lobby);
        panels[(int)LobbyPaneles.Shop] = LobbyShopView.Build(canvas.Transform, lobby);
        panels[(int)LobbyPaneles.Roulette] = LobbyRouletteView.Build(canvas.Transform, lobby);
        // Takes the dummy instead of the lobby, since the back button of this view calls its own
        // PN_Upgrade.
        panels[(int)LobbyPaneles.Upgrade] = LobbyUpgradeView.Build(canvas.Transform, battle.Dummy.GameObject);
        panels[(int)LobbyPaneles.Attendance] = LobbyAttendanceView.Build(canvas.Transform, lobby);
        // Starts at 1, so the panel at index 0 stays visible; this counts on LobbyPaneles.Main
        // being 0. Null entries are skipped.
        for (int i = 1; i < panels.Length; i++)
            panels[i]?.SetActive(false);
        lobby._subUI = panels;

        // Comes after the sub-panels so that the balances and the user id are later children of
        // the canvas and draw over them.
        BuildTopFrame(canvas.Transform);
        lobby._uid = LobbyUi.Label(canvas.Transform, "Uid", PN_Lobby.UID_PREFIX, 20f, TextAnchor.MiddleLeft, LobbyArt.Muted, bold: false);
        lobby._uid.Rect.Place(UiAnchor.BottomLeft, new Vector2(22f, 6f), new Vector2(360f, 26f));

        // Gets the main and ship set-ups only; the weapon set-up at index 2 is handed to the
        // lobby's _lobbyVirCam array alone.
        var sky = root.AddComponent<UIPlayerAnimation>();
        sky._vCam1 = setUps[0];
        sky._vCam2 = setUps[1];

        root.SetActive(true);
        return lobby;
    }

    /// <summary>The lobby camera with its set-ups and the planet, all under one root that a battle switches off.</summary>
    private static (GameObject Root, GameObject?[] SetUps) BuildStage(Material sky)
    {
        var root = new GameObject("LobbyCameraRoot");
        var cameraObject = new GameObject("LobbyCamera");
        cameraObject.Transform.SetParent(root.Transform, false);
        var camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = false;
        // A starting value: the set-ups below carry their own fields of view of 34, 42 and 56
        // degrees.
        camera.FieldOfView = 40f;
        camera.NearClipPlane = 0.1f;
        // Has to reach past the star shell. The shell has a radius of 160 around the ship and the
        // main view stands about 14 units from the ship, so the farthest stars lie near 174.
        camera.FarClipPlane = 400f;
        camera.ClearFlags = CameraClearFlags.Skybox;
        camera.ClearColor = LobbyArt.Ink;

        var ship = MainScene.ShipStart;
        // The order is a contract: 0 is the main view, 1 the ship and 2 the weapon, and Build
        // picks 0 and 1 by index. Positions and aim points are offsets from the ship's start, so
        // the views follow if that start moves.
        var setUps = new GameObject?[]
        {
            SetUp(root.Transform, "VCam_Main", camera, ship + new Vector3(4.9f, 6.7f, -11.5f), ship + new Vector3(0f, 0.4f, 0f), 34f),
            // The two upgrade views keep the ship (and the target ahead of it) above the upgrade sheet.
            SetUp(root.Transform, "VCam_Ship", camera, ship + new Vector3(-4.3f, 4.8f, -7f), ship + new Vector3(0f, -2f, 0f), 42f),
            SetUp(root.Transform, "VCam_Weapon", camera, ship + new Vector3(0.4f, -7.5f, -4f), ship + new Vector3(0f, -2.1f, 0f), 56f),
        };
        LobbyStarShell.Build(root.Transform, ship, sky);
        // The offset is about 107 units long, which puts the planet inside the star shell of
        // radius 160 and so in front of the stars.
        LobbyArt.Planet(root.Transform, ship + new Vector3(-52f, -58f, 74f), 13f);
        root.AddComponent<LobbyLighting>();
        return (root, setUps);
    }

    /// <summary>
    /// Makes one camera view as a rig that stays inactive until it is chosen. The rigs share the
    /// same target camera, so a view is a set of values for that camera and not a camera of its
    /// own.
    /// </summary>
    private static GameObject SetUp(Transform parent, string name, Camera camera, Vector3 position, Vector3 lookAt, float fieldOfView)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        // The position must be set before LookAt, which works out the rotation from where the
        // object stands.
        go.Transform.Position = position;
        go.Transform.LookAt(lookAt);
        var rig = go.AddComponent<CameraRig>();
        rig.Target = camera;
        rig.BlendTime = CAMERA_BLEND_SECONDS;
        rig.FieldOfView = fieldOfView;
        go.SetActive(false);
        return go;
    }

    /// <summary>
    /// Hands the two value texts made by LobbyUi.Pill to LobbyTopFrame; they read "0" until
    /// something writes a balance. The component is added before its texts exist, while the canvas
    /// root is still inactive.
    /// </summary>
    private static void BuildTopFrame(Transform canvas)
    {
        var frame = UiBuilder.Node(canvas, "LobbyTopFrame");
        frame.Place(UiAnchor.StretchTop, Vector2.Zero, new Vector2(0f, TOP_BAR));
        var top = frame.GameObject.AddComponent<LobbyTopFrame>();
        var (gold, goldValue) = LobbyUi.Pill(frame.Transform, "Gold", LobbyIcons.Gold, LobbyArt.Gold);
        gold.Place(UiAnchor.TopLeft, new Vector2(52f, -34f), new Vector2(280f, 62f));
        var (jewel, jewelValue) = LobbyUi.Pill(frame.Transform, "Jewel", LobbyIcons.Jewel, LobbyArt.Jewel);
        jewel.Place(UiAnchor.TopRight, new Vector2(-28f, -34f), new Vector2(240f, 62f));
        top._goldText = goldValue;
        top._jewelText = jewelValue;
    }

    /// <summary>
    /// Besides returning the panel, this fills lobby._bestWave and lobby._bestScore, so it must run
    /// before the lobby is activated.
    /// </summary>
    private static GameObject BuildMain(Transform canvas, PN_Lobby lobby)
    {
        var panel = UiBuilder.Node(canvas, "PN_Main");
        panel.Stretch();
        panel.GameObject.AddComponent<PN_Main>();

        var title = LobbyUi.Label(panel.Transform, "Title", "STARLINE", 92f);
        title.Rect.Place(UiAnchor.Top, new Vector2(0f, -150f), new Vector2(640f, 110f));
        title.OutlineColor = new Color(0.15f, 0.45f, 1f, 0.85f);
        title.OutlineWidth = 5f;
        title.ShadowOffset = new Vector2(0f, -6f);
        var strap = LobbyUi.Label(panel.Transform, "Strapline", "DEFEND THE LAST LIGHT", 24f, TextAnchor.MiddleCenter, LobbyArt.Accent);
        strap.Rect.Place(UiAnchor.Top, new Vector2(0f, -256f), new Vector2(520f, 34f));

        var bests = LobbyUi.Box(panel.Transform, "Bests", new Color(0.02f, 0.03f, 0.1f, 0.7f), 22f, new Color(1f, 1f, 1f, 0.12f));
        bests.Rect.Place(UiAnchor.Top, new Vector2(0f, -306f), new Vector2(520f, 96f));
        lobby._bestWave = Stat(bests.Transform, "BestWave", "BEST WAVE", -130f);
        lobby._bestScore = Stat(bests.Transform, "BestScore", "BEST SCORE", 130f);
        var divider = LobbyUi.Box(bests.Transform, "Divider", new Color(1f, 1f, 1f, 0.14f), 1f);
        divider.Rect.Place(UiAnchor.Center, Vector2.Zero, new Vector2(2f, 60f));

        var menu = new List<(string Name, string Caption, Texture2D Icon, Action Click)>
        {
            ("UpgradeButton", "HANGAR", LobbyIcons.Upgrade, lobby.OnClickUpgrade),
            ("RouletteButton", "SPIN", LobbyIcons.Roulette, lobby.OnClickRoulette),
            ("ShopButton", "SHOP", LobbyIcons.Shop, lobby.OnClickShop),
        };
        // Without attendance rows the daily button is left out, and the row below closes up
        // because it is spaced by the count.
        if (LobbyAttendanceView.HasRows)
            menu.Add(("AttendanceButton", "DAILY", LobbyIcons.Daily, lobby.OnClickAttendance));
        float step = 164f;
        // Centres the row on x = 0. Three buttons stand at -164, 0 and 164; four stand at -246,
        // -82, 82 and 246. With a width of 144 the gap is 20.
        float first = -(menu.Count - 1) * step * 0.5f;
        for (int i = 0; i < menu.Count; i++)
        {
            var item = menu[i];
            var button = LobbyUi.Button(panel.Transform, item.Name, "", item.Click, LobbyUi.Tone.Dark, 24f, 30f);
            button.Rect.Place(UiAnchor.Bottom, new Vector2(first + step * i, 232f), new Vector2(144f, 150f));
            // "Body" is the child name that LobbyUi.Button gives its face; renaming it there would
            // break this lookup.
            var body = button.Transform.Find("Body")!;
            var icon = LobbyUi.Icon(body, "Icon", item.Icon, new Vector2(86f, 86f));
            icon.Rect.Place(UiAnchor.Top, new Vector2(0f, -12f), new Vector2(86f, 86f));
            // The button was made with an empty caption that covers the whole face; here it gets
            // its text and shrinks to a strip at the bottom, below the icon.
            var caption = LobbyUi.Caption(button);
            caption.Value = item.Caption;
            caption.FontSize = 24f;
            caption.Rect.Place(UiAnchor.StretchBottom, new Vector2(0f, 10f), new Vector2(-12f, 34f));
        }

        var start = LobbyUi.Button(panel.Transform, "StartButton", "START", lobby.OnClickEnterGame, LobbyUi.Tone.Gold, 54f, 34f);
        start.Rect.Place(UiAnchor.Bottom, new Vector2(0f, 64f), new Vector2(560f, 138f));
        var startCaption = LobbyUi.Caption(start);
        startCaption.OutlineColor = new Color(0.55f, 0.22f, 0.02f, 0.9f);
        startCaption.OutlineWidth = 4f;
        // The side margins of 90 and 40 move the centred caption 25 units to the right, making
        // room for the play icon on the left.
        startCaption.Rect.Stretch(90f, 4f, 40f, 8f);
        var play = LobbyUi.Icon(start.Transform.Find("Body")!, "PlayIcon", LobbyIcons.Play, new Vector2(56f, 56f));
        play.Rect.Place(UiAnchor.Left, new Vector2(130f, 2f), new Vector2(56f, 56f));
        play.Color = new Color(1f, 1f, 1f, 0.95f);
        return panel.GameObject;
    }

    /// <summary>
    /// Adds a caption with a value under it and returns only the value text, for the lobby to
    /// update. With x at -130 and 130 and a width of 240, the two columns end 10 units either side
    /// of the divider.
    /// </summary>
    private static Text Stat(Transform parent, string name, string caption, float x)
    {
        var label = LobbyUi.Label(parent, name + "Caption", caption, 20f, TextAnchor.MiddleCenter, LobbyArt.Muted);
        label.Rect.Place(UiAnchor.Center, new Vector2(x, 22f), new Vector2(240f, 28f));
        var value = LobbyUi.Label(parent, name, "0", 38f, TextAnchor.MiddleCenter, LobbyArt.Text);
        value.Rect.Place(UiAnchor.Center, new Vector2(x, -14f), new Vector2(240f, 46f));
        return value;
    }
}
