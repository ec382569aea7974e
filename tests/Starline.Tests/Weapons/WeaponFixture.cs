using System.Numerics;
using Platform.Bullets;
using Platform.Core;
using Platform.Physics2D;
using Platform.Rendering;

/// <summary>
/// A small battle for the weapon tests: layers, tables with a row for every weapon type, a battle camera,
/// the object pool (with whatever a test registers), the director showing the battle, the ship with four
/// mounts and the weapon manager with the game's templates. Enemies are placed by hand and stand still.
/// </summary>
public abstract class WeaponFixture : StarlineFixture
{
    public const float Dt = 1f / 60f;

    /// <summary>Weapon rows 0..8: attack 10 + type, interval 0.2 s, speed 10; upgrade gain 0.5 per level.</summary>
    public const string WeaponSpec = """
        {
          "Enemy": [ { "Index": 1, "ResName": "N1", "Type": 1, "Attack": 1, "HP": 10, "MoveSpeed": 0 } ],
          "Parts": [
            { "Index": 0, "Type": 1, "HP": 100 },
            { "Index": 0, "Type": 2, "Attack": 10, "AttackSpeed": 0.2, "MoveSpeed": 10 },
            { "Index": 1, "Type": 2, "Attack": 11, "AttackSpeed": 0.2, "MoveSpeed": 10 },
            { "Index": 2, "Type": 2, "Attack": 12, "AttackSpeed": 0.2, "MoveSpeed": 10 },
            { "Index": 3, "Type": 2, "Attack": 13, "AttackSpeed": 0.2, "MoveSpeed": 10 },
            { "Index": 4, "Type": 2, "Attack": 14, "AttackSpeed": 0.2, "MoveSpeed": 10 },
            { "Index": 5, "Type": 2, "Attack": 15, "AttackSpeed": 0.2, "MoveSpeed": 10 },
            { "Index": 6, "Type": 2, "Attack": 16, "AttackSpeed": 0.2, "MoveSpeed": 10 },
            { "Index": 7, "Type": 2, "Attack": 17, "AttackSpeed": 0.2, "MoveSpeed": 10 },
            { "Index": 8, "Type": 2, "Attack": 18, "AttackSpeed": 0.2, "MoveSpeed": 10 }
          ],
          "Balance": [ { "TimeValue1": 100, "TimeValue2": 100, "TimeValue3": 100, "ECount1": 0, "ECount2": 0,
                         "DiffLv": 0.1, "DiffWave1": 10, "DiffWave2": 0.5, "GoldValue1": 10, "LvPAtk": 0.5 } ]
        }
        """;

    protected readonly GameManager Manager;
    protected readonly ObjectPool Pool;
    protected readonly Player Player;
    protected readonly CameraArea Area;
    protected readonly WeaponManager Weapons;

    /// <summary>Every one-shot sound the weapons asked for, in order.</summary>
    protected readonly List<string> Sounds = new();

    protected WeaponFixture(string spec = WeaponSpec)
    {
        WeaponSfx.Requested += OnSound;
        LoadSpec(spec);
        GameUserData.Instance.SetDefaultData();
        CollisionLayers.Setup();

        var cameraObject = new GameObject("BattleCamera");
        cameraObject.Transform.Position = new Vector3(0, 0, -10);
        var camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 8f;
        Area = cameraObject.AddComponent<CameraArea>();

        Pool = new GameObject("ObjectPool").AddComponent<ObjectPool>();
        RegisterPool(Pool._prefabs);

        Weapons = new GameObject("WeaponManager").AddComponent<WeaponManager>();
        RegisterWeapons(Weapons);

        Player = Prefab.Build(static () =>
        {
            var ship = new GameObject("Player") { Layer = CollisionLayers.Player };
            ship.Transform.Position = new Vector3(0, -5, 0);
            ship.AddComponent<Rigidbody2D>();
            ship.AddComponent<CircleCollider2D>().Radius = 0.4f;
            var player = ship.AddComponent<Player>();
            player._isImmortal = true;
            for (int i = 0; i < 4; i++)
            {
                var mount = new GameObject("Mount" + i);
                mount.Transform.SetParent(ship.Transform, false);
                // Mounts face their slot's fire direction, as on the battle ship.
                mount.Transform.LocalEulerAngles = new Vector3(0f, 0f, WeaponSlotDirection.Of((WeaponSlotType)i));
                player._weaponSlots[i] = mount.Transform;
            }
            return player;
        });

        Manager = new GameObject("GameManager").AddComponent<GameManager>();
        Manager.ShowInGameRendering(true);
        FrameLoop.Step(Dt);
    }

    public override void Dispose()
    {
        WeaponSfx.Requested -= OnSound;
        base.Dispose();
    }

    private void OnSound(string name, bool once)
    {
        if (once)
            Sounds.Add(name);
    }

    /// <summary>Pool registrations made before the pool starts: the game's hit effects and warheads by default.</summary>
    protected virtual void RegisterPool(List<CachObjectInfo> prefabs) => WeaponTemplates.AddPoolEntries(prefabs);

    /// <summary>The game's weapon templates by default.</summary>
    protected virtual void RegisterWeapons(WeaponManager manager) => WeaponTemplates.AddTo(manager);

    /// <summary>A standing enemy listed by the director; it leaves the list when it dies.</summary>
    protected Enemy SpawnEnemy(Vector3 position, int hp = 1000, float radius = 0.5f)
    {
        var enemy = Prefab.Build(() =>
        {
            var go = new GameObject("Enemy") { Layer = CollisionLayers.Enemy };
            go.Transform.Position = position;
            go.AddComponent<Rigidbody2D>();
            go.AddComponent<CircleCollider2D>().Radius = radius;
            return go.AddComponent<Enemy>();
        });
        enemy._hp = hp;
        enemy._hpMax = hp;
        enemy._mvSpeed = 0f;
        enemy._homingAngleSpeed = 0f;
        enemy._deathDelegate = e => Manager._enemies.Remove(e);
        Manager._enemies.Add(enemy);
        return enemy;
    }

    protected static int Damage(Fighter f) => f._hpMax - f._hp;

    protected static List<PatternBullet> LiveBullets()
    {
        var list = new List<PatternBullet>();
        BulletPool.Current.GetLiveBullets(list);
        return list;
    }

    protected static List<T> LiveBullets<T>() where T : PatternBullet
    {
        var list = new List<T>();
        foreach (var b in LiveBullets())
        {
            if (b is T t)
                list.Add(t);
        }
        return list;
    }

    protected static void Run(int frames) => FrameLoop.Run(frames, Dt);

    protected static void RunSeconds(float seconds) => FrameLoop.Run((int)MathF.Round(seconds / Dt), Dt);
}
