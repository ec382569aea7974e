/*
 * Builds a small battle in code, lets it settle, then times 600 frames of it. Build sets up the
 * global data, camera, pool, weapons, player and enemies in that order and arms the ship; Run
 * steps the frame loop through a warm-up, notes the object count and damage, and reports the
 * change over the measured frames. The damage figure shows that the weapons really hit, and the
 * goals hold frame time, new scene objects and allocations down. World and the data singletons are
 * global, so nothing else may use them meanwhile.
 */
using System.Numerics;
using Platform.Bullets;
using Platform.Core;
using Platform.Logging;
using Platform.Physics2D;
using Platform.Rendering;

namespace Bench.Weapons;

/// <summary>
/// Frame cost of a fully armed ship: four weapons of mixed types at their maximum grade in each of the four
/// slots, firing at 100 standing enemies that do not die, under the world's frame loop (physics, bullets,
/// beams, warheads and pooled effects; no drawing).
/// </summary>
public sealed class WeaponsBench : IBenchmark
{
    private const float FrameDelta = 1f / 60f;
    /// <summary>
    /// At 60 frames a second this is ten simulated seconds.
    /// </summary>
    private const int Frames = 600;
    private const int Enemies = 100;

    /// <summary>
    /// The row index is cast to WeaponSlotType, so row 1, starting with FlameThrower, arms slot 1.
    /// Four rows of four make the 16 weapons named in the report, so a change here must be carried
    /// into those labels.
    /// </summary>
    private static readonly WeaponType[][] Armament =
    {
        new[] { WeaponType.Vulcan, WeaponType.Laser, WeaponType.HomingMissile, WeaponType.LockonLeaser },
        new[] { WeaponType.FlameThrower, WeaponType.Missile, WeaponType.Drill, WeaponType.ShockWave },
        new[] { WeaponType.Blackhole, WeaponType.Vulcan, WeaponType.Laser, WeaponType.Missile },
        new[] { WeaponType.HomingMissile, WeaponType.Drill, WeaponType.LockonLeaser, WeaponType.ShockWave },
    };

    public string Name => "weapons";

    public void Run(BenchReport report)
    {
        bool echo = Log.EchoToConsole;
        Log.EchoToConsole = false;
        try
        {
            Build();
            // A long warm-up: every pool reaches the size its slowest weapon needs.
            FrameLoop.Run(900, FrameDelta);
            // Both baselines are read after the warm-up, so objects made while the pools filled
            // and damage dealt before the measurement do not count.
            int objectsBefore = World.Current.Objects.Count;
            int damageBefore = TotalDamage();
            // No warm-up frames here: they would deal damage after the baseline was read, yet the
            // total is divided by Frames alone.
            var result = FrameSampler.Measure(() => FrameLoop.Step(FrameDelta), Frames, warmupFrames: 0);
            report.Figure("16 weapons, 100 enemies: live bullets at the end", BulletPool.Current.LiveCount, "");
            report.Figure("16 weapons, 100 enemies: damage dealt per frame", (TotalDamage() - damageBefore) / (double)Frames, "");
            report.Goal("16 weapons, 100 enemies: scene objects made while measured", World.Current.Objects.Count - objectsBefore, 0, "");
            report.Figure("16 weapons, 100 enemies: p99 ms per frame", result.P99Ms, "ms");
            report.Goal("16 weapons, 100 enemies: median ms per frame", result.MedianMs, 3.0, "ms");
            report.Goal("16 weapons, 100 enemies: bytes allocated per frame", result.BytesPerFrame, 0, "B");
        }
        finally
        {
            // Runs even when Build throws, so a half-built battle is not left in the global world.
            World.Reset();
            Log.EchoToConsole = echo;
        }
    }

    /// <summary>
    /// Adds up the health each enemy has lost. The sum is a long because 100 enemies can each lose
    /// over a billion, and it is capped at int.MaxValue instead of wrapping to a negative number.
    /// </summary>
    private static int TotalDamage()
    {
        long sum = 0;
        var enemies = GameManager.Instance!._enemies;
        for (int i = 0; i < enemies.Count; i++)
            sum += enemies[i]._hpMax - enemies[i]._hp;
        return (int)Math.Min(int.MaxValue, sum);
    }

    private static void Build()
    {
        World.Reset();
        // A fixed seed, so that runs draw the same random sequence and their figures can be
        // compared.
        GameRandom.Seed(7);
        SpecData.Instance = new SpecData();
        GameSpecData.Instance = new GameSpecData();
        GameUserData.Instance = new GameUserData();
        // The document has to be in SpecData before ParseData is called, and the singletons have
        // to exist before either.
        SpecData.Instance.SetData(1, GameSpecData.LoadDefaultDocument());
        GameSpecData.Instance.ParseData();
        GameUserData.Instance.SetDefaultData();
        CollisionLayers.Setup();

        var cameraObject = new GameObject("BattleCamera");
        cameraObject.Transform.Position = new Vector3(0, 0, -10);
        var camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 8f;
        cameraObject.AddComponent<CameraArea>();

        var pool = new GameObject("ObjectPool").AddComponent<ObjectPool>();
        WeaponTemplates.AddPoolEntries(pool._prefabs);
        var weapons = new GameObject("WeaponManager").AddComponent<WeaponManager>();
        WeaponTemplates.AddTo(weapons);

        var player = Prefab.Build(static () =>
        {
            var ship = new GameObject("Player") { Layer = CollisionLayers.Player };
            ship.AddComponent<Rigidbody2D>();
            ship.AddComponent<CircleCollider2D>().Radius = 0.4f;
            var p = ship.AddComponent<Player>();
            p._isImmortal = true;
            // One mount per slot, turned to that slot's direction and parented to the ship without
            // keeping its world placement.
            for (int i = 0; i < 4; i++)
            {
                var mount = new GameObject("Mount" + i);
                mount.Transform.SetParent(ship.Transform, false);
                mount.Transform.LocalEulerAngles = new Vector3(0f, 0f, WeaponSlotDirection.Of((WeaponSlotType)i));
                p._weaponSlots[i] = mount.Transform;
            }
            return p;
        });
        var manager = new GameObject("GameManager").AddComponent<GameManager>();
        manager.ShowInGameRendering(true);
        FrameLoop.Step(FrameDelta);

        // Enemies on three rings round the ship, tough enough to live through the run.
        for (int i = 0; i < Enemies; i++)
        {
            // The remainder picks the ring: radius 2.5, 4.1 or 5.7. Each enemy is 10.8 degrees
            // further round than the one before, so the 100 of them make three turns and
            // neighbours on a ring stand 32.4 degrees apart.
            float ring = 2.5f + (i % 3) * 1.6f;
            float a = i * (MathF.PI * 2f / Enemies) * 3f;
            var position = new Vector3(MathF.Cos(a) * ring, MathF.Sin(a) * ring, 0f);
            var enemy = Prefab.Build(() =>
            {
                var go = new GameObject("Enemy") { Layer = CollisionLayers.Enemy };
                go.Transform.Position = position;
                go.AddComponent<Rigidbody2D>();
                go.AddComponent<CircleCollider2D>().Radius = 0.4f;
                return go.AddComponent<Enemy>();
            });
            // About 1.07 billion health each, so none dies and the number of targets stays the
            // same. The zero speeds below keep them standing on their rings.
            enemy._hp = enemy._hpMax = int.MaxValue / 2;
            enemy._mvSpeed = 0f;
            enemy._homingAngleSpeed = 0f;
            manager._enemies.Add(enemy);
        }

        for (int s = 0; s < Armament.Length; s++)
        {
            foreach (var type in Armament[s])
            {
                // Each type is supplied five times to the same slot to raise its grade, 80 calls
                // in all.
                for (int g = 0; g < 5; g++)
                    weapons.SupplyWeapon(type, (WeaponSlotType)s);
            }
        }
        // Stops the bench if the Bottom slot does not hold its four weapons, since a lighter load
        // would make the figures look better than they are.
        if (player.GetWeapons(WeaponSlotType.Bottom).Count != 4)
            throw new InvalidOperationException("The bench armament did not fit.");
    }
}
