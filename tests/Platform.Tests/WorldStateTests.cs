/*
 * Pairs each kind of engine state with a change and a probe, then runs every kind through two
 * theories: one resets the world between two probes, the other probes from a second world while
 * the first keeps its change. The remaining tests follow queued work, components and strict mode
 * across worlds. The current world and strict mode belong to the execution flow, so a test decides
 * what a task sees by letting that flow pass into it or by holding it back. The fixture's
 * constructor gives each test a fresh world, and its Dispose resets again.
 */
using System.Numerics;
using Platform.Audio;
using Platform.Core;
using Platform.Device;
using Platform.Input;
using Platform.Logging;
using Platform.Rendering;
using Platform.Routines;
using Platform.Storage;
using Platform.UI;

/// <summary>The world owns the engine's state: a reset forgets all of it, and two worlds never share it.</summary>
public class WorldStateTests : WorldFixture
{
    /// <summary>
    /// Counts its own enable and disable calls, so a test can tell that a callback ran exactly once
    /// and not merely that the component ended in the right state.
    /// </summary>
    private sealed class Flag : Behaviour
    {
        public int Enables;
        public int Disables;

        protected override void OnEnable() => Enables++;

        protected override void OnDisable() => Disables++;
    }

    /// <summary>Each case changes one piece of engine state and says whether it still shows the change.</summary>
    public static TheoryData<string> StateKinds => new()
    {
        "pointer", "keys", "screen", "random", "scene", "device", "data folder", "preferences", "audio output",
        "render backend", "interface painter", "text measure", "queued work", "log listener",
    };

    /// <summary>
    /// Only builds the two delegates; nothing changes until the caller runs Change. Changed reads
    /// whatever world is current when it is called, so one probe serves before and after a reset. A
    /// kind listed in StateKinds without an arm here ends in the ArgumentException.
    /// </summary>
    private static (Action Change, Func<bool> Changed) Case(string kind)
    {
        // A new GUID on each call keeps the path distinct from any value the engine could already
        // hold. The path is only composed here, not created on disk.
        string dir = Path.Combine(Path.GetTempPath(), "world-state-" + Guid.NewGuid().ToString("N"));
        // Shared by Hear and the "log listener" probe, which logs one line and checks whether the
        // count rose. Comparing with the count just before makes earlier lines irrelevant.
        int[] heard = { 0 };
        void Hear(LogLevel level, string text) => heard[0]++;
        return kind switch
        {
            "pointer" => (() => InputState.SetPointer(new Vector2(10, 20), true), () => InputState.PointerHeld || InputState.PointerPosition != Vector2.Zero),
            "keys" => (() => InputState.KeyDown(Key.A), () => InputState.GetKey(Key.A)),
            "screen" => (() => Screen.SetSize(100, 200), () => Screen.Width != Screen.DefaultWidth),
            "random" => (() => GameRandom.Seed(5), () => SeededSequence(5)),
            "scene" => (() => SceneManager.Register("S", () => { }), () => SceneManager.IsRegistered("S")),
            "device" => (() => DeviceInfo.ApplicationId = "x.y", () => DeviceInfo.ApplicationId == "x.y"),
            "data folder" => (() => DataPaths.DataDirectory = dir, () => DataPaths.DataDirectory == dir),
            "preferences" => (() => Preferences.Store = new PreferenceStore(Path.Combine(dir, "p.json")), () => Preferences.Store.FilePath.StartsWith(dir, StringComparison.Ordinal)),
            "audio output" => (() => AudioDevice.Output = new AudioFakeOutput(), () => AudioDevice.Output is AudioFakeOutput),
            "render backend" => (() => RenderBackend.Current = new RenderRecordingBackend(), () => RenderBackend.Current != null),
            "interface painter" => (() => World.Current.GetSystem<UiSystem>().Painter = new SilentPainter(), () => World.Current.GetSystem<UiSystem>().Painter != null),
            "text measure" => (() => TextMetrics.Measure = (_, size, _) => size * 100f, () => TextMetrics.Width("a", 1f) == 100f),
            "queued work" => (() => MainThreadQueue.Post(() => { }), () => MainThreadQueue.Count > 0),
            "log listener" => (() => Log.MessageReceived += Hear, () => { int before = heard[0]; Log.Debug("probe"); return heard[0] > before; }),
            _ => throw new ArgumentException(kind),
        };
    }

    // A fresh source seeded with 5 gives this sequence; an unseeded one almost surely does not.
    private static bool SeededSequence(int seed)
    {
        // Draws are compared in step with a reference source, so this holds only if nothing has
        // drawn since the seeding. Each call also uses up to four draws: a second call on the same
        // world would compare draws five to eight with one to four.
        var expected = new Random(seed);
        for (int i = 0; i < 4; i++)
        {
            if (GameRandom.Range(0, 1_000_000) != expected.Next(0, 1_000_000))
                return false;
        }
        return true;
    }

    [Theory]
    [MemberData(nameof(StateKinds))]
    public void AResetForgetsTheState(string kind)
    {
        // Both delegates come from one Case call because they share its folder path and counter.
        var (change, changed) = Case(kind);
        change();
        // Shows that the probe can see the change at all; without this, a probe stuck at false
        // would pass the check after the reset.
        Assert.True(changed(), kind + " did not take");
        World.Reset();
        Assert.False(changed(), kind + " survived the reset");
    }

    /// <summary>Runs the body in a world of its own, on a flow that does not inherit this test's world.</summary>
    private static Task<T> InAnotherWorld<T>(Func<T> body)
    {
        // With the flow suppressed, Task.Run does not capture this test's context, so the body
        // starts without its world. The task is returned and not awaited here, because the
        // suppression has to be undone on the thread that began it.
        using (ExecutionContext.SuppressFlow())
        {
            return Task.Run(() =>
            {
                // Strict mode is bound to the flow as well, so the fixture's setting does not
                // reach this task and is made again before the body runs.
                World.Reset();
                World.StrictMode = true;
                return body();
            });
        }
    }

    [Theory]
    [MemberData(nameof(StateKinds))]
    public async Task AWorldBesideThisOneDoesNotShareTheState(string kind)
    {
        var (change, changed) = Case(kind);
        change();
        // The probe is built and called inside the body, so its reads go to the other world. For
        // "pointer" it finds a pointer neither held nor moved there, while the original probe
        // below still finds it held at (10, 20).
        bool seenElsewhere = await InAnotherWorld(() => Case(kind).Changed());
        Assert.False(seenElsewhere, kind + " leaked into another world");
        Assert.True(changed(), kind + " was lost here");
    }

    [Fact]
    public void WorkQueuedBeforeAResetIsDroppedWithADebugLineAndNeverRunsInTheNextWorld()
    {
        bool ran = false;
        MainThreadQueue.Post(() => ran = true);
        var old = World.Current;
        var lines = new List<(LogLevel, string)>();
        World.Reset();
        // Subscribed after the reset because a reset forgets log listeners. The "dropped" line
        // asserted below therefore comes from what follows, starting with the late post to the old
        // world.
        Log.MessageReceived += (level, text) => lines.Add((level, text));
        old.Post(() => ran = true); // a late completion for the old world
        // Gives the new world frames in which it would run either action if one had been carried
        // over; both set the same flag.
        FrameLoop.Run(3);
        Assert.False(ran);
        Assert.Contains(lines, l => l.Item1 == LogLevel.Debug && l.Item2.Contains("dropped"));
    }

    [Fact]
    public async Task WorkStartedOnAWorkerPostsToTheWorldThatStartedIt()
    {
        var mine = World.Current;
        World? seen = null;
        await Task.Run(async () =>
        {
            // The delay makes the rest resume later from a timer, so the post is made from a
            // continuation and must still find the starting world through the flow.
            await Task.Delay(1);
            MainThreadQueue.Post(() => seen = World.Current);
        });
        // The posted action waits in the queue until a frame runs, so seen stays null up to this
        // step.
        FrameLoop.Step();
        Assert.Same(mine, seen);
    }

    [Fact]
    public async Task AComponentAnswersToItsOwnWorldWhateverWorldIsCurrent()
    {
        // A second world, made and kept alive in a flow of its own.
        var (other, flag) = await InAnotherWorld(() => (World.Current, new GameObject("Elsewhere").AddComponent<Flag>()));
        Assert.NotSame(World.Current, other);
        Assert.Equal(1, flag.Enables);

        // Set from this test's flow, where another world is current. The callbacks still run at
        // once, taking Disables to 1 and later Enables from 1 to 2, and the object never shows up
        // in this world's list.
        flag.Enabled = false;
        Assert.Equal(1, flag.Disables);
        Assert.Same(other, flag.GameObject.World);
        Assert.Empty(World.Current.Objects);

        flag.Enabled = true;
        Assert.Equal(2, flag.Enables);
    }

    [Fact]
    public async Task StrictModeHoldsOnlyWhereItWasSet()
    {
        Assert.True(World.StrictMode);
        // The task inherits strict mode as true, but what it assigns stays in its own flow and
        // does not come back through the await.
        await Task.Run(() => World.StrictMode = false);
        Assert.True(World.StrictMode);
    }

    /// <summary>
    /// Draws nothing: the "interface painter" case only needs an instance that makes Painter
    /// non-null.
    /// </summary>
    private sealed class SilentPainter : IUiPainter
    {
        public void FillRect(Vector2 center, Vector2 size, float rotation, Color color, float cornerRadius) { }

        public void StrokeRect(Vector2 center, Vector2 size, float rotation, Color color, float thickness, float cornerRadius) { }

        public void DrawTexture(object texture, Vector2 center, Vector2 size, float rotation, Color tint, Rect2D uv) { }

        public void DrawText(string text, Vector2 topLeft, float fontSize, Color color, float rotation, bool bold) { }

        public void PushClip(Rect2D rect) { }

        public void PopClip() { }
    }
}
