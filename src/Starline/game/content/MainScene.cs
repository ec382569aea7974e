/*
 * Assembles the battle in code: objects are created, given components, and then wired by writing
 * straight to the components' fields. Build makes one choice, demo or lobby, and leaves the rest
 * to BuildBattle, which calls the private builders in dependency order: tables and collision
 * layers, then camera, pool and weapons, then the ship and dummy that the in-game panel and the
 * manager are handed. The result goes back as a Handles object, which LobbyScene takes as its link
 * to the battle. This class holds no changing state; what lasts lives in the scene objects and in
 * shared instances such as GameSpecData and RenderSettings.Current.
 */
using System.Numerics;
using Platform.Core;
using Platform.Physics2D;
using Platform.Rendering;
using Platform.Tweening;

/// <summary>
/// Builds the "Main" scene: the battle (the battle camera, the scrolling starfield, the object pool, the
/// director, the weapon manager, the ship with its mounts and two drones, the lobby's dummy target, the
/// input and the loading curtain) and the lobby it opens on. A demo run (--autoplay) skips the lobby and
/// starts the battle at once through the development starter.
/// </summary>
public static class MainScene
{
    public const string NAME = "Main";
    /// <summary>
    /// Half the visible height in world units, so the view spans y from -8 to 8; BuildStarfield
    /// doubles it to size its layers.
    /// </summary>
    public const float CAMERA_SIZE = 8f;
    /// <summary>
    /// World position shared by the ship, the drones' starting points and the cruise waypoints, so
    /// moving it shifts them together. At y -5.2 the ship starts 2.8 units above the bottom edge of
    /// the view.
    /// </summary>
    public static readonly Vector3 ShipStart = new(0f, -5.2f, 0f);

    /// <summary>The objects the rest of the scene (lobby, panels) hooks onto.</summary>
    public sealed class Handles
    {
        /// <summary>
        /// The fields are required, so an initializer that leaves one out does not compile; a field
        /// added here must also be set in BuildBattle.
        /// </summary>
        public required GameManager Manager;
        public required ObjectPool Pool;
        public required Player Player;
        public required CameraArea Camera;
        public required GameObject Background;
        public required EnemyDummy Dummy;
        public required PN_InGame InGamePanel;
    }

    /// <summary>The scene builder registered under "Main".</summary>
    public static void Build()
    {
        // Read once and used for both decisions, so a run gets either the development starter or
        // the lobby, never both and never neither.
        bool demo = DevBattleStarter.AutoPlayRequested();
        var battle = BuildBattle(withDevStarter: demo);
        if (!demo)
            LobbyScene.Build(battle);
    }

    public static Handles BuildBattle(bool withDevStarter)
    {
        // Comes first so that the builders below find parsed tables and player data, even when
        // this scene is opened without the usual start-up.
        EnsureBalanceTables();
        // Runs before any object is created, because BuildShip and BuildDrone assign layers from
        // CollisionLayers.
        CollisionLayers.Setup();
        var render = RenderSettings.Current;
        render.AmbientLight = new Color(0.36f, 0.38f, 0.5f);
        render.LightColor = new Color(1f, 0.96f, 0.9f);
        render.LightDirection = Vector3.Normalize(new Vector3(-0.4f, -0.6f, 1f));

        var camera = BuildCamera();
        var background = BuildStarfield();

        var poolObject = new GameObject("ObjectPool");
        var pool = poolObject.AddComponent<ObjectPool>();
        // The pool's contents come from two places: the battle templates receive the pool itself,
        // while the weapon templates add their entries directly to its prefab list.
        BattleTemplates.RegisterPool(pool);
        WeaponTemplates.AddPoolEntries(pool._prefabs);

        var weapons = new GameObject("WeaponManager").AddComponent<WeaponManager>();
        WeaponTemplates.AddTo(weapons);

        var player = BuildShip();
        var dummy = BuildDummy();

        var manager = new GameObject("GameManager").AddComponent<GameManager>();
        // This fetches the scroller on the starfield's root, which drives the far stars. The
        // nebula and the near stars have scrollers of their own on child objects, and the manager
        // is not given those here.
        manager._background = background.GetComponent<TextureScroller>();
        manager._dummyEnemy = dummy;

        BattleSounds.Build();
        var inGame = InGameDisplay.Build(player);
        LoadingCurtainView.BuildLoading();
        BattleInput.Build();

        // Created last, when the pool, ship, manager, panel and input already exist for it to
        // start a battle with.
        if (withDevStarter)
            new GameObject("DevBattleStarter").AddComponent<DevBattleStarter>();

        return new Handles
        {
            Manager = manager,
            Pool = pool,
            Player = player,
            Camera = camera,
            Background = background,
            Dummy = dummy,
            InGamePanel = inGame,
        };
    }

    /// <summary>When start-up has not run (the scene opened directly), the tables come from the shipped document.</summary>
    public static void EnsureBalanceTables()
    {
        // Tables that are already parsed are left alone, so calling this again does not reload
        // them.
        if (!GameSpecData.Instance.IsParsed)
        {
            // The default document is a fallback for an empty store. If raw data is already held
            // but not yet parsed, that data is kept and parsed below.
            if (SpecData.Instance.GetSpecData().Length == 0)
                SpecData.Instance.SetData(0, GameSpecData.LoadDefaultDocument());
            GameSpecData.Instance.ParseData();
        }
        // Checked separately from the tables, so missing player data is filled in even when the
        // tables were parsed earlier; existing player data is not overwritten.
        if (GameUserData.Instance.pd == null)
            GameUserData.Instance.SetDefaultData();
    }

    private static CameraArea BuildCamera()
    {
        var go = new GameObject("BattleCamera") { Tag = Camera.MainCameraTag };
        // Placed at z -10 and looking along +z, the camera covers z from -9.9 to 90 with these
        // clip planes. Smaller z therefore means nearer the viewer, a rule the z offsets in the
        // other builders rely on.
        go.Transform.Position = new Vector3(0f, 0f, -10f);
        var camera = go.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = CAMERA_SIZE;
        camera.NearClipPlane = 0.1f;
        camera.FarClipPlane = 100f;
        camera.ClearColor = new Color(0.005f, 0.006f, 0.02f, 1f);
        return go.AddComponent<CameraArea>();
    }

    /// <summary>Three layers far behind the battle: dim stars, a nebula and sparse bright stars, each scrolling down at its own pace.</summary>
    private static GameObject BuildStarfield()
    {
        // The quads slightly overhang a 9:16 view so that no edge shows: the height is 16 + 0.4 =
        // 16.4, and the width is 16.4 * 9 / 16 + 0.4 = 9.625 against a visible 9. A wider window
        // would need wider quads.
        float height = CAMERA_SIZE * 2f + 0.4f;
        float width = height * 9f / 16f + 0.4f;
        // The opaque far stars are the backdrop and the parent of the other two layers. The
        // children's z values are local, so -2 and -4 put them at world z 38 and 36, in front of
        // the root at 40, where their additive colours brighten it.
        var root = Layer(null, "Starfield", BattleLook.FarStars, BlendMode.Opaque, 40f, new Vector2(0f, 0.012f), width, height);
        Layer(root.Transform, "Nebula", BattleLook.Nebula, BlendMode.Additive, -2f, new Vector2(0.002f, 0.02f), width, height);
        Layer(root.Transform, "NearStars", BattleLook.NearStars, BlendMode.Additive, -4f, new Vector2(0f, 0.045f), width, height);
        return root;
    }

    /// <summary>
    /// With a null parent the layer becomes a root object and z is a world depth; otherwise z is
    /// relative to the parent. The name also labels the material.
    /// </summary>
    private static GameObject Layer(Transform? parent, string name, Texture2D texture, BlendMode blend, float z, Vector2 speed, float width, float height)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = new Vector3(0f, 0f, z);
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.Mesh = MeshBuilder.Quad(width, height);
        renderer.SharedMaterial = BattleLook.Unlit(name, texture, blend);
        go.AddComponent<TextureScroller>()._speed = speed;
        return go;
    }

    /// <summary>
    /// The root carries the collider, the Player component and the drone holders, while the "Body"
    /// child carries the hull, engines and weapon mounts. Turning the body thus takes the mounts
    /// and engines along but leaves the collider and holders where they are.
    /// </summary>
    private static Player BuildShip()
    {
        var ship = new GameObject("Player") { Layer = CollisionLayers.Player };
        ship.Transform.Position = ShipStart;
        ship.AddComponent<Rigidbody2D>();
        var circle = ship.AddComponent<CircleCollider2D>();
        // Much smaller than the hull, whose wings reach about 0.84 to either side, so shots that
        // cross a wing tip miss the ship.
        circle.Radius = 0.32f;
        circle.IsTrigger = true;
        var player = ship.AddComponent<Player>();
        player._allianceType = AllianceType.Player;
        player._tilt = 35f;

        var body = new GameObject("Body");
        body.Transform.SetParent(ship.Transform, false);
        var hull = body.AddComponent<MeshRenderer>();
        hull.Mesh = ShipMeshes.PlayerFighter;
        hull.SharedMaterial = BattleLook.PlayerHull;
        player._body = body;
        player._meshRenderer = hull;
        // The engines sit just behind the two nozzles of the fighter mesh, which are centred at x
        // 0.08 and -0.08, y -0.72. Moving the nozzles means moving these too.
        Engine(body.Transform, new Vector3(0.08f, -0.8f, 0.02f));
        Engine(body.Transform, new Vector3(-0.08f, -0.8f, 0.02f));

        // Positions and angles are parallel arrays indexed by the WeaponSlotType value, so a
        // change in that enum's order must be repeated in both. Angles turn counter-clockwise from
        // +y: slot 1, at x -0.5, has 90 and faces left; slot 2 has 270 and faces right; slot 3 has
        // 180 and faces backwards.
        var mounts = new[] { new Vector3(0f, 0.62f, 0f), new Vector3(-0.5f, -0.05f, 0f), new Vector3(0.5f, -0.05f, 0f), new Vector3(0f, -0.55f, 0f) };
        var angles = new[] { 0f, 90f, 270f, 180f };
        for (int i = 0; i < mounts.Length; i++)
        {
            var mount = new GameObject("Mount_" + (WeaponSlotType)i);
            mount.Transform.SetParent(body.Transform, false);
            mount.Transform.LocalPosition = mounts[i];
            mount.Transform.LocalEulerAngles = new Vector3(0f, 0f, angles[i]);
            player._weaponSlots[i] = mount.Transform;
        }

        var holders = new Transform?[2];
        var drones = new Drone?[2];
        for (int i = 0; i < 2; i++)
        {
            float side = i == 0 ? -1f : 1f;
            var holder = new GameObject(i == 0 ? "DronHolder_L" : "DronHolder_R");
            holder.Transform.SetParent(ship.Transform, false);
            holder.Transform.LocalPosition = new Vector3(side * 1.05f, -0.45f, 0f);
            holders[i] = holder.Transform;
            // A drone is a root object, not a child of its holder, so it needs a world position.
            // Adding the offset to ShipStart is enough because the ship is neither turned nor
            // scaled yet: the left drone starts at (-1.05, -5.65, 0). Holder and drone share an
            // index, 0 for left and 1 for right.
            drones[i] = BuildDrone(i == 0 ? "Drone_L" : "Drone_R", ShipStart + holder.Transform.LocalPosition);
        }
        player._dronHolders = holders;
        player._drons = drones;

        var cruise = ship.AddComponent<PathAnimator>();
        cruise.AutoPlay = false;
        cruise.AutoKill = false;
        cruise.PathType = PathType.CatmullRom;
        cruise.ClosedPath = true;
        cruise.Loops = -1;
        cruise.Duration = 12f;
        // The waypoints are world positions, not offsets from wherever the ship happens to be.
        // They circle the start point clockwise: left at y -4.8, top at -4.1, right at -4.8,
        // bottom at -5.5, then back to the left because the path is closed.
        cruise.Waypoints.AddRange(new[]
        {
            ShipStart + new Vector3(-1.2f, 0.4f, 0f), ShipStart + new Vector3(0f, 1.1f, 0f),
            ShipStart + new Vector3(1.2f, 0.4f, 0f), ShipStart + new Vector3(0f, -0.3f, 0f),
        });
        player._cruisePath = cruise;
        return player;
    }

    private static Drone BuildDrone(string name, Vector3 position)
    {
        var go = new GameObject(name) { Layer = CollisionLayers.Drone };
        go.Transform.Position = position;
        go.AddComponent<Rigidbody2D>();
        var drone = go.AddComponent<Drone>();
        drone._allianceType = AllianceType.Player;
        drone._tilt = 25f;
        var body = new GameObject("Body");
        body.Transform.SetParent(go.Transform, false);
        var renderer = body.AddComponent<MeshRenderer>();
        renderer.Mesh = ShipMeshes.Drone;
        renderer.SharedMaterial = BattleLook.DroneHull;
        drone._body = body;
        var core = new GameObject("Glow");
        core.Transform.SetParent(body.Transform, false);
        // Just behind the hull's rear corner at y -0.26, and slightly farther from the camera, so
        // the hull overlaps the glow.
        core.Transform.LocalPosition = new Vector3(0f, -0.28f, 0.02f);
        var sprite = core.AddComponent<SpriteRenderer>();
        sprite.Texture = BattleLook.Glow;
        sprite.BlendMode = BlendMode.Additive;
        sprite.Size = new Vector2(0.28f, 0.4f);
        sprite.Color = new Color(0.3f, 0.9f, 1f, 0.9f);
        return drone;
    }

    private static void Engine(Transform parent, Vector3 at)
    {
        var go = new GameObject("Engine");
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = at;
        var glow = go.AddComponent<SpriteRenderer>();
        glow.Texture = BattleLook.Glow;
        glow.BlendMode = BlendMode.Additive;
        glow.Size = new Vector2(0.26f, 0.44f);
        glow.Color = new Color(0.45f, 0.75f, 1f, 1f);

        var trail = go.AddComponent<ParticleSystem>();
        trail.Looping = true;
        trail.Duration = 1f;
        trail.EmissionRate = 40f;
        trail.Shape = ParticleShape.Cone;
        trail.ShapeAngle = 8f;
        // Lifetime times speed gives the length of the flame: from 0.12 * 2.5 = 0.3 to 0.22 * 3.5
        // = 0.77 units.
        trail.StartLifetime = new FloatRange(0.12f, 0.22f);
        trail.StartSpeed = new FloatRange(2.5f, 3.5f);
        trail.StartSize = new FloatRange(0.1f, 0.16f);
        trail.Texture = BattleLook.Glow;
        trail.BlendMode = BlendMode.Additive;
        // Particles already emitted stay put in the world, so the trail bends behind a moving ship
        // instead of moving rigidly with it.
        trail.SimulationSpace = SimulationSpace.World;
        trail.ColorOverLifetime = new ColorGradient(new Color(0.6f, 0.85f, 1f, 0.9f), new Color(0.2f, 0.3f, 1f, 0f));
        trail.SizeOverLifetime = new FloatCurve(1f, 0.3f);
        go.Transform.LocalEulerAngles = new Vector3(0f, 0f, 180f);
    }

    /// <summary>The lobby's stand-still target: immortal, parked above the ship and hidden during a battle.</summary>
    private static EnemyDummy BuildDummy()
    {
        var go = BattleTemplates.EnemyTemplate<EnemyDummy>("EnemyDummy", static () => ShipMeshes.Brute, 0.48f, new Vector2(0, -0.45f),
            new Color(0.6f, 0.6f, 1f)).Instantiate();
        go.Name = "EnemyDummy";
        go.Transform.Position = new Vector3(0f, 3.5f, 0f);
        // Half a turn about z points the nose, which the meshes have along +y, down towards the
        // ship.
        go.Transform.Rotation = Transform.FromEuler(new Vector3(0f, 0f, 180f));
        var dummy = go.GetComponent<EnemyDummy>()!;
        dummy._allianceType = AllianceType.Enemy;
        // Both values are set together, so the dummy starts at full health.
        dummy._hp = dummy._hpMax = 1_000_000;
        dummy._isImmortal = true;
        go.SetActive(false);
        return dummy;
    }
}
