using Platform.Core;
using Platform.Logging;

namespace Bench.Battle;

/// <summary>
/// A battle at wave 30, headless: the "Main" battle built as the game builds it, with its display shown
/// (wave, score, gold, hit points, damage numbers), 200 live enemies homing on the ship while it weaves
/// across the screen, firing from all four mounts (made immortal so the run does not end). Median frame
/// time and bytes allocated per frame after warm-up.
/// </summary>
public sealed class BattleBench : IBenchmark
{
    private const float FrameDelta = 1f / 60f;
    private const int Frames = 600;
    private const int WarmupFrames = 1800;
    private const int LiveEnemies = 200;

    private static Player? _ship;
    private static int _frame;
    private static int _scoreChanges;
    private static int _numbersShown;

    public string Name => "battle";

    public void Run(BenchReport report)
    {
        bool echo = Log.EchoToConsole;
        Log.EchoToConsole = false;
        try
        {
            Measure(withSound: true); // tiered compilation and first-use caches
            var (result, enemies, bullets) = Measure(withSound: true);
            int scoreChanges = _scoreChanges, numbers = _numbersShown;
            var (silent, _, _) = Measure(withSound: false);
            report.Figure("live enemies at the end", enemies, "");
            report.Figure("live bullets at the end", bullets, "");
            report.Figure("display: score changes over the measured frames", scoreChanges, "");
            report.Figure("display: damage numbers shown over the measured frames", numbers, "");
            report.Figure("p99 ms per frame", result.P99Ms, "ms");
            report.Figure("bytes per frame without the sound pool (shot sounds off)", silent.BytesPerFrame, "B");
            report.Goal("wave 30, 200 enemies, ship firing: median ms per frame", result.MedianMs, 2.0, "ms");
            report.Goal("wave 30, 200 enemies, ship firing: bytes allocated per frame", result.BytesPerFrame, 0, "B");
        }
        finally
        {
            World.Reset();
            Log.EchoToConsole = echo;
        }
    }

    private static (FrameSampler.Result Result, int Enemies, int Bullets) Measure(bool withSound)
    {
        World.Reset();
        GameRandom.Seed(30);
        var battle = MainScene.BuildBattle(withDevStarter: false);
        FrameLoop.Step(FrameDelta);
        var manager = battle.Manager;
        manager.ShowInGameRendering(true);
        if (!withSound && SoundPool.Instance != null)
        {
            GameObject.Destroy(SoundPool.Instance.GameObject);
            FrameLoop.Step(FrameDelta);
        }
        WarmPool(battle.Pool);

        manager.StartGame();
        while (manager.WaveNumber < 30)
            manager.NextWave();
        var weapons = WeaponManager.Instance!;
        weapons.SupplyWeapon(WeaponType.Vulcan, WeaponSlotType.Left);
        weapons.SupplyWeapon(WeaponType.Vulcan, WeaponSlotType.Right);
        weapons.SupplyWeapon(WeaponType.Vulcan, WeaponSlotType.Bottom);
        battle.Player.SetImmortal(1e9f);
        for (int i = 0; i < LiveEnemies; i++)
            manager.SortieEnemy();

        // Warm-up: the enemies close in on the ship and the physics grid has seen every part of the
        // screen, so its cell lists and pair sets have reached their working size.
        // The display is up and follows the battle, as it does in a game.
        var display = PN_InGame.Instance ?? throw new InvalidOperationException("The battle has no display.");
        display.GameObject.SetActive(true);
        var numbers = InGameTextManager.Instance ?? throw new InvalidOperationException("The battle has no damage numbers.");
        _ship = battle.Player;
        _frame = 0;
        int score = 0, scoreChanges = 0, shownBefore = 0;
        void CountScore(int s)
        {
            if (s != score)
                scoreChanges++;
            score = s;
        }
        manager.ScoreChangeHander += CountScore;
        var result = FrameSampler.Measure(() =>
        {
            if (_frame == WarmupFrames)
            {
                scoreChanges = 0;
                shownBefore = numbers.ShownCount;
            }
            Frame();
        }, Frames, warmupFrames: WarmupFrames);
        manager.ScoreChangeHander -= CountScore;
        _scoreChanges = scoreChanges;
        _numbersShown = numbers.ShownCount - shownBefore;
        int bullets = Platform.Bullets.BulletPool.Existing?.LiveCount ?? 0;
        _ship = null;
        return (result, manager.Enemies.Count, bullets);
    }

    /// <summary>
    /// One frame with the ship weaving on a figure of eight, as a finger would drag it; while measuring, every
    /// twentieth frame a normal enemy is shot down, so score and gold change on the display as kills come in.
    /// </summary>
    private static void Frame()
    {
        float t = ++_frame * FrameDelta;
        // One kill in the warm-up too, so its damage number's text is made before measuring.
        if ((_frame > WarmupFrames && _frame % 20 == 0) || _frame == WarmupFrames / 2)
            KillOne();
        var offset = new System.Numerics.Vector2(MathF.Cos(t * 0.9f) * 3.2f * 0.9f, MathF.Cos(t * 1.8f) * 2.2f * 1.8f) * FrameDelta;
        _ship?.MoveByOffset(offset);
        FrameLoop.Step(FrameDelta);
    }

    private static void KillOne()
    {
        var enemies = GameManager.Instance!.Enemies;
        for (int i = 0; i < enemies.Count; i++)
        {
            if (enemies[i]._enemyType == EnemyType.normal)
            {
                enemies[i].BeHit(int.MaxValue / 2);
                return;
            }
        }
    }

    /// <summary>Enough idle copies of every pooled template that the measured frames only reuse them.</summary>
    private static void WarmPool(ObjectPool pool)
    {
        var taken = new List<(string, GameObject)>();
        foreach (var name in BattleTemplates.Enemies.Keys)
        {
            for (int i = 0; i < LiveEnemies + 60; i++)
                taken.Add((name, pool.GetObject(name)!));
        }
        for (int i = 0; i < 64; i++)
        {
            taken.Add((Fighter.DEAD_FX_NAME, pool.GetObject(Fighter.DEAD_FX_NAME)!));
            taken.Add((WeaponTemplates.FX_VULCAN_HIT, pool.GetObject(WeaponTemplates.FX_VULCAN_HIT)!));
        }
        foreach (var (name, obj) in taken)
            pool.ReleaseObject(name, obj);
        Platform.Bullets.BulletPool.Current.Preload(VulcanTemplate.Bullet, 160);
        FrameLoop.Step(FrameDelta);
    }
}
