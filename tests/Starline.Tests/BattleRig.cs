/*
 * Puts together a playable battle from code, so that a test can drive the director frame by frame
 * without scene files. The constructor first loads a balance document into the shared data
 * singletons, then makes the camera, pool, weapons and ship, and last the director, whose first
 * frame has run by the time it returns. Tests then read the public fields, step on with
 * RunUntilEnemies and compare materials by name through Shown and Names. The balance and user data
 * live in global instances, so building another rig replaces what an earlier one loaded.
 */
using System.Numerics;
using Platform.Core;
using Platform.Physics2D;
using Platform.Rendering;

/// <summary>
/// A small battle built in code: battle camera (orthographic size 8 on a 9:16 picture), object pool with
/// two enemy kinds per list and "Dead_Fx", the director, the ship with two drones and a weapon manager
/// whose Vulcan does not fire.
/// </summary>
public sealed class BattleRig
{
    /// <summary>
    /// Each ResName here has to match a name the constructor registers in the pool: N1, N2, L1 and
    /// B1. All four rows have a MoveSpeed of 0, so the table gives the enemies no speed of their
    /// own.
    /// </summary>
    public const string FastWaves = """
        {
          "Enemy": [
            { "Index": 1, "ResName": "N1", "Type": 1, "Attack": 3, "HP": 10, "MoveSpeed": 0 },
            { "Index": 2, "ResName": "N2", "Type": 1, "Attack": 3, "HP": 10, "MoveSpeed": 0 },
            { "Index": 3, "ResName": "L1", "Type": 2, "Attack": 5, "HP": 50, "MoveSpeed": 0 },
            { "Index": 4, "ResName": "B1", "Type": 3, "Attack": 9, "HP": 500, "MoveSpeed": 0 }
          ],
          "Parts": [ { "Index": 0, "Type": 1, "HP": 100 }, { "Index": 0, "Type": 2, "Attack": 5, "AttackSpeed": 0.2, "MoveSpeed": 10 } ],
          "Balance": [ { "TimeValue1": 0, "TimeValue2": 10, "TimeValue3": 3, "ECount1": 1, "ECount2": 1000,
                         "DiffLv": 0.1, "DiffWave1": 10, "DiffWave2": 0.5, "GoldValue1": 10 } ]
        }
        """;

    /// <summary>
    /// Only N1 is listed, so this document never names the other pooled enemies, and its single
    /// Parts row is of Type 1. Unlike FastWaves it has a TimeValue1 of 5 instead of 0.
    /// </summary>
    public const string WorkedExample = """
        {
          "Enemy": [ { "Index": 1, "ResName": "N1", "Type": 1, "Attack": 3, "HP": 10, "MoveSpeed": 0 } ],
          "Parts": [ { "Index": 0, "Type": 1, "HP": 100 } ],
          "Balance": [ { "TimeValue1": 5, "TimeValue2": 10, "TimeValue3": 20, "ECount1": 0.5, "ECount2": 2,
                         "DiffLv": 0.1, "DiffWave1": 10, "DiffWave2": 0.5, "GoldValue1": 10 } ]
        }
        """;

    public readonly GameManager Manager;
    public readonly ObjectPool Pool;
    public readonly Player Player;
    public readonly CameraArea Area;
    public readonly MeshRenderer PlayerRenderer;
    public readonly Drone[] Drones;
    /// <summary>
    /// The names are unique across the three arrays, so the name Shown returns tells both which
    /// list a material came from and its place in it.
    /// </summary>
    public readonly Material[] EnemyMaterials = { new("n-a"), new("n-b") };
    public readonly Material[] LeaderMaterials = { new("l-a"), new("l-b") };
    public readonly Material[] BossMaterials = { new("b-a"), new("b-b") };

    public BattleRig(string spec = FastWaves, bool withSupplyPopup = false)
    {
        // ParseData builds the tables from the text SetData has just stored, so these two calls
        // keep this order and come before any battle object is made.
        SpecData.Instance.SetData(1, spec);
        GameSpecData.Instance.ParseData();
        GameUserData.Instance.SetDefaultData();
        CollisionLayers.Setup();

        var cameraObject = new GameObject("BattleCamera");
        cameraObject.Transform.Position = new Vector3(0, 0, -10);
        var camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = true;
        // The orthographic size is half the picture's height, so the view spans y -8 to 8, and at
        // 9:16 x -4.5 to 4.5. The ship at (0, -5) and the drones at (-1, -5.5) and (1, -5.5) start
        // inside it.
        camera.OrthographicSize = 8f;
        Area = cameraObject.AddComponent<CameraArea>();

        var poolObject = new GameObject("ObjectPool");
        Pool = poolObject.AddComponent<ObjectPool>();
        // The pool's lists receive the same Material objects the public arrays hold, in the same
        // order.
        Pool._enemyMaterials.AddRange(EnemyMaterials);
        Pool._enemyLeaderMaterials.AddRange(LeaderMaterials);
        Pool._enemyBossMaterials.AddRange(BossMaterials);
        foreach (var name in new[] { "N1", "N2", "L1", "B1" })
            Pool._prefabs.Add(new CachObjectInfo(EnemyTemplate<Enemy>(name + "Template"), name));
        Pool._prefabs.Add(new CachObjectInfo(new Prefab("FxTemplate", static () =>
        {
            var go = new GameObject();
            go.AddComponent<EffectAutoReleaser>();
            return go;
        }), "Dead_Fx"));

        var weapons = new GameObject("WeaponManager").AddComponent<WeaponManager>();
        // The factory sets nothing but the weapon's type; the other fields of Weapon keep their
        // defaults.
        weapons._weaponPrefabs.Add((WeaponType.Vulcan, new Prefab("Vulcan", static () =>
        {
            var go = new GameObject();
            go.AddComponent<Weapon>()._weaponType = WeaponType.Vulcan;
            return go;
        })));

        (Player, PlayerRenderer, Drones) = Prefab.Build(static () =>
        {
            // A static lambda cannot capture the rig, so the ship, its renderer and the drones
            // travel back as a tuple and are assigned to the fields outside.
            var ship = new GameObject("Player") { Layer = CollisionLayers.Player };
            ship.Transform.Position = new Vector3(0, -5, 0);
            ship.AddComponent<Rigidbody2D>();
            var shipCircle = ship.AddComponent<CircleCollider2D>();
            shipCircle.Radius = 0.4f;
            shipCircle.IsTrigger = true;
            var player = ship.AddComponent<Player>();
            var body = new GameObject("Body");
            body.Transform.SetParent(ship.Transform, false);
            var renderer = body.AddComponent<MeshRenderer>();
            player._body = body;
            player._meshRenderer = renderer;
            player._tilt = 30f;
            for (int i = 0; i < 4; i++)
            {
                var mount = new GameObject("Mount" + i);
                mount.Transform.SetParent(ship.Transform, false);
                // Filled by index, so Player must already hold at least four slots when the
                // component is added.
                player._weaponSlots[i] = mount.Transform;
            }
            var drones = new Drone[2];
            for (int i = 0; i < 2; i++)
            {
                var d = new GameObject("Drone" + i);
                // Drone 0 sits at x -1 and drone 1 at x 1. They are not children of the ship; the
                // player reaches them only through the array assigned below.
                d.Transform.Position = new Vector3(i == 0 ? -1 : 1, -5.5f, 0);
                d.AddComponent<Rigidbody2D>();
                drones[i] = d.AddComponent<Drone>();
                var droneBody = new GameObject("DroneBody");
                droneBody.Transform.SetParent(d.Transform, false);
                drones[i]._body = droneBody;
                drones[i]._tilt = 20f;
            }
            player._drons = drones;
            return (player, renderer, drones);
        });

        // The director comes after the pool, the weapon manager and the ship, so all of them exist
        // before it does. The optional popup is added before the first frame too.
        Manager = new GameObject("GameManager").AddComponent<GameManager>();
        if (withSupplyPopup)
            new GameObject("PopupSupply").AddComponent<PopupSupply>();
        Manager.ShowInGameRendering(true);
        FrameLoop.Step();
    }

    /// <summary>
    /// The type parameter lets a test pool a subclass of Enemy with the same body and collider.
    /// </summary>
    public static Prefab EnemyTemplate<T>(string name) where T : Enemy, new() => new(name, static () =>
    {
        var go = new GameObject { Layer = CollisionLayers.Enemy };
        go.AddComponent<Rigidbody2D>();
        var circle = go.AddComponent<CircleCollider2D>();
        circle.Radius = 0.5f;
        circle.IsTrigger = true;
        go.AddComponent<T>();
        var body = new GameObject("Body");
        body.Transform.SetParent(go.Transform, false);
        var renderer = body.AddComponent<MeshRenderer>();
        // This name is in none of the rig's material lists, so a test that still reads "template"
        // knows the enemy was given no material from the pool.
        renderer.SharedMaterial = new Material("template");
        return go;
    });

    /// <summary>Name of the display material an enemy shows (its own copy carries the shared one's name).</summary>
    public static string Shown(Enemy enemy) => enemy._renderere!.SharedMaterial!.Name.Replace(" (Instance)", "");

    /// <summary>
    /// Keeps the order and length of the array, so the result can be compared directly with a
    /// sequence of Shown names.
    /// </summary>
    public static string[] Names(Material[] materials) => Array.ConvertAll(materials, m => m.Name);

    /// <summary>Steps frames until the director holds this many enemies (or the budget runs out).</summary>
    public void RunUntilEnemies(int count, int maxFrames = 2000) =>
        FrameLoop.RunUntil(() => Manager._enemies.Count >= count, maxFrames);
}
