using System.Globalization;
using System.Numerics;
using Platform.Core;
using Platform.Logging;

namespace Bench.Balance;

/// <summary>
/// Plays seeded games of a new player (ship and weapons at level 1, fresh progress record) in the "Main"
/// battle, headless at the fixed step, with a human-like pilot, who taps one of the supply pop-up's offers at
/// random whenever it opens. Reports how long wave 1 lasts and which wave the ship dies in, against the balance
/// row's aims: wave 1 about 25 s, a new player reaching about wave 8 to 12.
/// </summary>
public sealed class BalanceBench : IBenchmark
{
    private const float FrameDelta = 1f / 60f;
    private const int Games = 20;
    private const int FirstSeed = 1000;
    private const float GameTimeLimit = 30f * 60f;
    private const int WavesShown = 12;

    public string Name => "balance";

    public void Run(BenchReport report)
    {
        bool echo = Log.EchoToConsole;
        Log.EchoToConsole = false;
        var waveOne = new List<double>(Games);
        var reached = new List<int>(Games);
        var survived = new List<double>(Games);
        var waveSums = new double[WavesShown];
        var waveCounts = new int[WavesShown];
        int unfinished = 0;
        try
        {
            for (int g = 0; g < Games; g++)
            {
                var game = PlayOne(FirstSeed + g);
                if (game.WaveOneSeconds > 0)
                    waveOne.Add(game.WaveOneSeconds);
                reached.Add(game.Wave);
                survived.Add(game.Seconds);
                if (!game.Died)
                    unfinished++;
                for (int w = 0; w < WavesShown && w < game.WaveSeconds.Length; w++)
                {
                    waveSums[w] += game.WaveSeconds[w];
                    waveCounts[w]++;
                }
                report.Line(string.Create(CultureInfo.InvariantCulture,
                    $"seed {FirstSeed + g}: wave {game.Wave,3}, {game.Seconds,7:0.0} s, wave 1 {game.WaveOneSeconds,5:0.0} s{(game.Died ? "" : "  (time limit, alive)")}"));
            }
        }
        finally
        {
            World.Reset();
            Log.EchoToConsole = echo;
        }

        reached.Sort();
        survived.Sort();
        double waveOneMean = waveOne.Count > 0 ? waveOne.Average() : 0;
        double medianWave = Median(reached);
        report.Figure("games", Games, "");
        report.Figure("games stopped by the time limit (ship alive)", unfinished, "");
        report.Figure("wave 1 duration, mean", waveOneMean, "s");
        for (int w = 0; w < WavesShown; w++)
        {
            if (waveCounts[w] > 0)
                report.Figure(string.Create(CultureInfo.InvariantCulture, $"wave {w + 1} duration, mean of {waveCounts[w]} games that finished it"), waveSums[w] / waveCounts[w], "s");
        }
        report.Figure("wave reached at death, median", medianWave, "");
        report.Figure("wave reached at death, min", reached[0], "");
        report.Figure("wave reached at death, max", reached[^1], "");
        report.Figure("time survived, median", Median(survived), "s");
        report.Figure("time survived, mean", survived.Average(), "s");
        report.Figure("time survived, min", survived[0], "s");
        report.Figure("time survived, max", survived[^1], "s");
        report.Goal("new player: median wave reached at death (at least)", medianWave, 8, "", atLeast: true);
        report.Goal("new player: median wave reached at death (at most)", medianWave, 12, "");
        report.Goal("wave 1 mean duration (at least)", waveOneMean, 20, "s", atLeast: true);
        report.Goal("wave 1 mean duration (at most)", waveOneMean, 32, "s");
    }

    private readonly record struct GameResult(int Wave, double Seconds, double WaveOneSeconds, bool Died, double[] WaveSeconds);

    private static GameResult PlayOne(int seed)
    {
        World.Reset();
        GameRandom.Seed(seed);
        GameUserData.Instance.SetDefaultData();
        var battle = MainScene.BuildBattle(withDevStarter: false);
        FrameLoop.Step(FrameDelta);
        var manager = battle.Manager;
        manager.ShowInGameRendering(true);

        int frame = 0;
        int waveTwoFrame = -1;
        var waveStarts = new List<int>();
        Action<int> onWave = n =>
        {
            if (n == 2 && waveTwoFrame < 0)
                waveTwoFrame = frame;
            if (n == waveStarts.Count + 1)
                waveStarts.Add(frame);
        };
        manager.NextWaveMsgHandler += onWave;
        manager.StartGame();
        var pilot = new Pilot(battle.Player, manager, new Random(seed));
        int limit = (int)(GameTimeLimit / FrameDelta);
        while (manager.State == GameState.Play && frame < limit)
        {
            pilot.Fly(FrameDelta);
            FrameLoop.Step(FrameDelta);
            frame++;
        }
        manager.NextWaveMsgHandler -= onWave;
        bool died = manager.State != GameState.Play;
        // EndGame clears the wave number, so the last wave is read from the end-of-game call or the live manager.
        int wave = died ? pilot.LastWave : manager.WaveNumber;
        var durations = new double[Math.Max(0, waveStarts.Count - 1)];
        for (int i = 0; i < durations.Length; i++)
            durations[i] = (waveStarts[i + 1] - waveStarts[i]) * FrameDelta;
        return new GameResult(wave, frame * FrameDelta, waveTwoFrame < 0 ? 0 : waveTwoFrame * FrameDelta, died, durations);
    }

    private static double Median(List<int> sorted) =>
        sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2.0;

    private static double Median(List<double> sorted) =>
        sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2.0;

    /// <summary>
    /// Steers away from the enemies inside a radius, otherwise drifts back to the lower middle; it acts on
    /// what it saw a reaction time ago and moves no faster than a finger drags. The supply pop-up holds the wave
    /// until an offer is tapped (once to select it, again to take it), as a player does.
    /// </summary>
    private sealed class Pilot
    {
        public const float DangerRadius = 2.5f;
        public const float ReactionSeconds = 0.25f;
        public const float TopSpeed = 6f;
        private static readonly Vector2 Home = new(0f, -5.2f);

        private readonly Player _ship;
        private readonly GameManager _manager;
        private readonly Random _random;
        private readonly Vector2[] _decisions;
        private int _head;

        public Pilot(Player ship, GameManager manager, Random random)
        {
            _ship = ship;
            _manager = manager;
            _random = random;
            _decisions = new Vector2[Math.Max(1, (int)MathF.Round(ReactionSeconds / FrameDelta))];
            manager.GameEndHanler += (wave, _, _) => LastWave = wave;
        }

        public int LastWave { get; private set; }

        public void Fly(float dt)
        {
            var supply = PopupSupply.Instance;
            if (supply != null && supply._closeCallback != null && supply._weaponSet is { Count: > 0 } offers)
            {
                int pick = _random.Next(Math.Min(PopupSupply.OFFER_COUNT, offers.Count));
                supply.OnClickCell(pick);
                supply.OnClickCell(pick);
            }
            // The velocity decided now is carried out a reaction time later.
            var acted = _decisions[_head];
            _decisions[_head] = Decide();
            _head = (_head + 1) % _decisions.Length;
            LastWave = Math.Max(LastWave, _manager.WaveNumber);
            if (acted != Vector2.Zero)
                _ship.MoveByOffset(acted * dt);
        }

        private Vector2 Decide()
        {
            var p = _ship.Transform.Position;
            var position = new Vector2(p.X, p.Y);
            var push = Vector2.Zero;
            var enemies = _manager.Enemies;
            float r2 = DangerRadius * DangerRadius;
            for (int i = 0; i < enemies.Count; i++)
            {
                var e = enemies[i].Transform.Position;
                var away = position - new Vector2(e.X, e.Y);
                float d2 = away.LengthSquared();
                if (d2 < r2 && d2 > 1e-6f)
                    push += away / d2; // unit direction weighted by 1/distance
            }
            Vector2 velocity;
            if (push != Vector2.Zero)
            {
                velocity = Vector2.Normalize(push) * TopSpeed;
                // Cornered against a wall, slide along it towards the middle instead of pressing into it.
                if (MathF.Abs(position.X) > 3.3f && MathF.Sign(velocity.X) == MathF.Sign(position.X))
                    velocity.X = -velocity.X * 0.5f;
                if ((position.Y < -6.7f && velocity.Y < 0f) || (position.Y > 6.4f && velocity.Y > 0f))
                    velocity.Y = -velocity.Y * 0.5f;
            }
            else
            {
                var toHome = Home - position;
                float d = toHome.Length();
                velocity = d < 0.05f ? Vector2.Zero : toHome / d * MathF.Min(TopSpeed * 0.4f, d * 2f);
            }
            return velocity;
        }
    }
}
