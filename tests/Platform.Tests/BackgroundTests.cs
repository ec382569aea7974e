/*
 * Pauses the world as a phone would and checks what stops, what is notified and what resumes. The
 * first test sets a clock, a tween, a bullet, a routine and a music fade going, takes a snapshot,
 * runs frames while paused and compares a second snapshot with it. Then it resumes for one frame
 * and looks for movement. The second test posts work during the pause and expects it to wait for
 * the first frame after.
 */
using System.Collections;
using System.Numerics;
using Platform.Audio;
using Platform.Bullets;
using Platform.Core;
using Platform.Time;
using Platform.Tweening;

/// <summary>In the background the world stands still as a phone holds an app, and every component hears of it.</summary>
public class BackgroundTests : WorldFixture
{
    private sealed class Listener : Behaviour
    {
        public readonly List<bool> Notices = new();
        public int Updates;
        public int RoutineSteps;

        protected override void Start() => StartRoutine(Count());

        protected override void Update() => Updates++;

        protected override void OnApplicationPause(bool paused) => Notices.Add(paused);

        private IEnumerator Count()
        {
            while (true)
            {
                RoutineSteps++;
                yield return null;
            }
        }
    }

    /// <summary>
    /// Has no equality of its own, so two snapshots are compared member by member with
    /// Assert.Equivalent; Assert.Equal would compare references and fail.
    /// </summary>
    private sealed class Snapshot
    {
        public float Time, Realtime, Tweened, MusicVolume;
        public int Frames, Updates, RoutineSteps;
        public Vector3 Bullet;
        public float OutputTime;
    }

    [Fact]
    public void TimeBulletsHandlersRoutinesTweensAndSoundStandStillUntilTheAppComesBack()
    {
        var output = new AudioFakeOutput();
        AudioDevice.Output = output;
        var listener = new GameObject("Listener").AddComponent<Listener>();
        var off = new GameObject("Switched off").AddComponent<Listener>();
        off.Enabled = false;
        var pattern = BulletTestKit.Pattern<LinearShot>(null, BulletTestKit.Template());
        pattern.m_bulletNum = 1;
        pattern.m_bulletSpeed = 3f;
        float tweened = 0f;
        Tweens.To(() => tweened, v => tweened = v, 100f, 10f).SetEase(Ease.Linear);
        // The five-second fade keeps the volume changing, so a mixer that ran on during the pause
        // would show up in MusicVolume.
        SoundManager.PlayMusic(new AudioClip("Music", new float[44100]), fadeSeconds: 5f);
        FrameLoop.Step();
        pattern.Shot();
        FrameLoop.Run(10);
        var bullet = Assert.Single(BulletTestKit.Live());

        // Copies values out of the live objects, so the first snapshot stays as it was while the
        // world goes on.
        Snapshot Take() => new()
        {
            Time = GameTime.Time,
            Realtime = GameTime.RealtimeSinceStartup,
            Frames = GameTime.FrameCount,
            Tweened = tweened,
            Updates = listener.Updates,
            RoutineSteps = listener.RoutineSteps,
            Bullet = bullet.Transform.Position,
            MusicVolume = output.Volumes[1],
            OutputTime = output.Updated,
        };
        var before = Take();

        World.Current.SetApplicationPaused(true);
        FrameLoop.Run(60);
        var during = Take();
        Assert.Equivalent(before, during);
        // One entry after 60 paused frames: the notice comes once for the change, not once a
        // frame.
        Assert.Equal(new[] { true }, listener.Notices);
        Assert.Equal(new[] { true }, off.Notices); // disabled components hear of it too
        Assert.Equal(new[] { true }, output.Pauses);

        World.Current.SetApplicationPaused(false);
        FrameLoop.Step();
        Assert.Equal(new[] { true, false }, listener.Notices);
        Assert.Equal(new[] { true, false }, output.Pauses);
        Assert.Equal(before.Time + FrameLoop.DefaultDelta, GameTime.Time, 1e-5f); // no catching up on the time away
        Assert.NotEqual(before.Bullet, bullet.Transform.Position);
        Assert.True(listener.Updates > before.Updates && tweened > before.Tweened);
    }

    [Fact]
    public void WorkQueuedInTheBackgroundRunsWhenTheAppComesBack()
    {
        bool ran = false;
        World.Current.SetApplicationPaused(true);
        // Posted after the pause began, so the five frames that follow would run it if the queue
        // were still served.
        World.Current.Post(() => ran = true);
        FrameLoop.Run(5);
        Assert.False(ran);
        World.Current.SetApplicationPaused(false);
        FrameLoop.Step();
        Assert.True(ran);
    }
}
