/*
 * Checks single tweens and the easing curves: start and delay, scaled and real time, killing by
 * id, loops, rotation modes, destroyed targets, pausing and seeking. Most tests create a tween,
 * run one FrameLoop.Step to set its time zero, run a counted number of frames of 1/16 s, and
 * compare the value with one worked out by hand. The easing tests call Easing.Evaluate directly
 * and need no frames. The last test measures allocation by calling the tween system's update
 * itself.
 */
using System.Numerics;
using Platform.Core;
using Platform.Time;
using Platform.Tweening;

public class TweenTests : WorldFixture
{
    // A power of two, so sums of frame deltas are exact.
    private const float Dt = 1f / 16f;

    /// <summary>
    /// The least a colour tween needs: a component, so it can be destroyed with or without its
    /// object, that holds a colour.
    /// </summary>
    private sealed class Swatch : Component, IColorTarget
    {
        public Color Color { get; set; } = Color.White;
    }

    /// <summary>
    /// Static, so it outlives a test: a test that uses it sets it to 0 first, because the tween
    /// reads its start value from here.
    /// </summary>
    private static float Value;

    /// <summary>
    /// Linear easing keeps expected values simple: the value is the start plus the covered share of
    /// the distance.
    /// </summary>
    private static Tweener<float> Linear(float to, float duration) =>
        Tweens.To(() => Value, v => Value = v, to, duration).SetEase(Ease.Linear);

    [Fact]
    public void StartsOnTheNextFrameUpdateReadingTheStartThenAndAfterItsDelay()
    {
        // The start value is read when the delay ends, not at creation, so the x of 0 at creation
        // and the later 2 must both be ignored in favour of 4.
        var go = new GameObject();
        var tween = go.Transform.TweenMoveX(10f, 1f).SetEase(Ease.Linear).SetDelay(0.25f);
        go.Transform.Position = new Vector3(2f, 0f, 0f); // moved after creation, before the start

        FrameLoop.Step(Dt); // time zero of the tween's clock
        Assert.False(tween.IsStarted);
        FrameLoop.Run(3, Dt); // 0.1875 s of delay
        Assert.False(tween.IsStarted);
        go.Transform.Position = new Vector3(4f, 0f, 0f);
        // The fourth frame after time zero brings the clock to exactly 0.25 s.
        FrameLoop.Step(Dt); // delay over: start read now
        Assert.True(tween.IsStarted);
        Assert.Equal(4f, tween.StartValue);
        // Half of the way from 4 to 10 is 7, which also shows that the delay isn't counted in the
        // duration.
        FrameLoop.Run(8, Dt); // 0.5 s in
        Near(7f, go.Transform.Position.X);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    [InlineData(2f)]
    public void ScaledTweensFollowGameTimeAndUnscaledOnesRealTime(float timeScale)
    {
        float scaledValue = 0f, unscaledValue = 0f;
        Tweens.To(() => scaledValue, v => scaledValue = v, 100f, 10f).SetEase(Ease.Linear);
        Tweens.To(() => unscaledValue, v => unscaledValue = v, 100f, 10f).SetEase(Ease.Linear).SetUpdate(true);
        FrameLoop.Step(Dt);
        // Set only after the first step, so both tweens have the same time zero whatever the
        // scale.
        GameTime.TimeScale = timeScale;
        FrameLoop.Run(16, Dt); // one second of real time

        // 100 over 10 s is 10 per second: at scale 2 the scaled tween reaches 20 while the
        // unscaled one stays at 10.
        Near(10f * timeScale, scaledValue);
        Near(10f, unscaledValue);
    }

    [Fact]
    public void KillByIdStopsOnlyThatIdAndCompletingKillJumpsToTheEndOnce()
    {
        float a = 0f, b = 0f, c = 0f;
        int completions = 0;
        Tweens.To(() => a, v => a = v, 10f, 1f).SetId("tilt");
        Tweens.To(() => b, v => b = v, 10f, 1f).SetId("tilt").OnComplete(() => completions++);
        Tweens.To(() => c, v => c = v, 10f, 1f).SetId("other");
        FrameLoop.Run(5, Dt);
        // Taken in mid-flight, so that any further write by the killed tween would show.
        float aBefore = a;

        // Both "tilt" tweens are counted and stopped where they are; the handler on the second
        // must stay silent.
        Assert.Equal(2, Tweens.Kill("tilt", complete: false));
        FrameLoop.Run(4, Dt);
        Assert.Equal(aBefore, a);
        Assert.False(Tweens.IsTweening("tilt"));
        Assert.True(Tweens.IsTweening("other"));
        Assert.Equal(0, completions);

        int otherCompletions = 0;
        var other = Tweens.To(() => c, v => c = v, 20f, 1f).SetId("other2").OnComplete(() => otherCompletions++);
        FrameLoop.Step(Dt);
        // The tween "other" still writes to c, so the end value is checked straight after the
        // kill, before another frame can overwrite it.
        Tweens.Kill("other2", complete: true);
        Assert.Equal(20f, c);
        Assert.Equal(1, otherCompletions);
        Assert.False(other.IsActive);
        // Killing an already finished tween again must do nothing, even with complete set; the
        // count is checked again after 20 more frames.
        other.Kill(complete: true);
        FrameLoop.Run(20, Dt);
        Assert.Equal(1, otherCompletions);
    }

    [Fact]
    public void CompletingKillBeforeTheStartStillReadsTheStartAndLandsOnTheEnd()
    {
        var go = new GameObject();
        go.Transform.LocalScale = new Vector3(0.5f);
        int completions = 0;
        go.Transform.TweenScale(2f, 1f).SetId("zoom").OnComplete(() => completions++);
        // No frame has run yet, so the tween hasn't started. The completing kill has to read the
        // start itself before it can write the end value.
        Tweens.Kill("zoom", complete: true);
        Assert.Equal(new Vector3(2f), go.Transform.LocalScale);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void ACompletionHandlerMayStartTheNextTweenUnderTheKilledId()
    {
        // A completion handler starting the next tween under the same id (the tilt levelling back) must survive
        // a completing kill of that id, and start on the following frame.
        float v = 0f;
        Tween? next = null;
        Tweens.To(() => v, x => v = x, 1f, 1f).SetId("tilt").OnComplete(() =>
            next = Tweens.To(() => v, x => v = x, 0f, 0.4f).SetId("tilt").SetUpdate(true));
        // The first tween gets its time zero here but hasn't finished, so only the kill can run
        // its handler.
        FrameLoop.Step(Dt);
        Tweens.Kill("tilt", complete: true);
        Assert.NotNull(next);
        Assert.True(next!.IsActive);
        Assert.True(Tweens.IsTweening("tilt"));
        // With game time stopped, the follow-up tween can finish only on real time, as its
        // SetUpdate(true) asks.
        GameTime.TimeScale = 0f;
        // Seven frames are enough because 0.4375 s is past the 0.4 s duration; the value must land
        // on 0 and not run beyond it.
        FrameLoop.Run(1 + 7, Dt); // start frame, then 0.4375 s of real time
        Assert.False(next.IsActive);
        Assert.Equal(0f, v);
    }

    /// <summary>
    /// An even number of Yoyo passes ends back at the start, 0, and an odd number at the target,
    /// 10; Restart ends at the target either way.
    /// </summary>
    [Theory]
    [InlineData(3, LoopType.Restart, 10f)]
    [InlineData(2, LoopType.Yoyo, 0f)]
    [InlineData(3, LoopType.Yoyo, 10f)]
    public void LoopsFireStepsEachPassAndCompletionOnceAtTheEnd(int loops, LoopType type, float final)
    {
        Value = 0f;
        int steps = 0, completions = 0;
        var tween = Linear(10f, 0.5f).SetLoops(loops, type).OnStepComplete(() => steps++).OnComplete(() => completions++);
        FrameLoop.Step(Dt);
        // A pass of 0.5 s takes 8 frames, so this stops one frame short of the end: with 3 loops,
        // 23 of 24 frames. The next step must then finish the tween, which pins completion to the
        // exact frame.
        FrameLoop.Run(8 * loops - 1, Dt);
        Assert.Equal(0, completions);
        Assert.True(tween.IsActive);
        FrameLoop.Step(Dt);
        Assert.Equal(final, Value);
        // The last pass counts as a step too, besides firing the completion.
        Assert.Equal(loops, steps);
        Assert.Equal(1, completions);
        Assert.False(tween.IsActive);
        FrameLoop.Run(10, Dt);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void YoyoForeverRunsBackAndForthWithoutCompleting()
    {
        Value = 0f;
        int completions = 0;
        // A loop count of -1 means no end, so the completion handler must never fire.
        var blink = Linear(1f, 0.5f).SetLoops(-1, LoopType.Yoyo).OnComplete(() => completions++);
        FrameLoop.Step(Dt);
        FrameLoop.Run(8 * 5 + 4, Dt); // 5.5 passes: the sixth pass runs backwards
        Near(0.5f, Value);
        // One frame is an eighth of a pass. The value falls by 0.125 from 0.5, which proves that
        // the sixth pass runs backwards.
        FrameLoop.Step(Dt);
        Near(0.375f, Value);
        Assert.True(blink.IsPlaying);
        Assert.Equal(0, completions);
        // Only finished passes count; the sixth is still under way.
        Assert.Equal(5, blink.CompletedLoops);
    }

    [Fact]
    public void RotationBeyond360MakesFullTurnsAndEndsAtTheGivenAngle()
    {
        var go = new GameObject();
        // 1845 degrees are five full turns plus 45, so the final pose alone can't tell whether the
        // turns were made. Adding up the change per frame can.
        var spin = go.Transform.TweenRotate(new Vector3(0f, 0f, 1845f), 4f, RotateMode.FastBeyond360).SetEase(Ease.Linear);
        FrameLoop.Step(Dt);

        float turned = 0f;
        float last = go.Transform.EulerAngles.Z;
        for (int i = 0; i < 32; i++)
        {
            FrameLoop.Step(Dt);
            float z = go.Transform.EulerAngles.Z;
            // DeltaAngle gives the signed short way between two angles, so the sum holds only
            // while a frame turns less than 180 degrees. Here it is 1845 / 64, about 28.8.
            turned += Mathx.DeltaAngle(last, z);
            last = z;
        }
        // 32 frames are 2 s, half of the way. The tween's own value keeps counting past 360, while
        // the transform shows the angle within one turn, 202.5.
        Near(922.5f, spin.Value.Z);
        Near(922.5f % 360f, go.Transform.EulerAngles.Z, 0.01f);

        // Angles are read after each step, so the turn made in the finishing frame is included in
        // the sum.
        while (spin.IsActive)
        {
            FrameLoop.Step(Dt);
            float z = go.Transform.EulerAngles.Z;
            turned += Mathx.DeltaAngle(last, z);
            last = z;
        }
        Assert.Equal(1845f, spin.Value.Z);
        Near(1845f, turned, 0.05f);
        // A quaternion and its negative stand for the same rotation, so the dot product is
        // compared by size, without its sign.
        Assert.True(MathF.Abs(Quaternion.Dot(Transform.FromEuler(0f, 0f, 1845f), go.Transform.Rotation)) > 0.99999f);
    }

    /// <summary>
    /// The last number is the angle halfway. Fast from 0 to 270 goes by -90, so it passes -45,
    /// which reads as 315.
    /// </summary>
    [Theory]
    [InlineData(RotateMode.Fast, 0f, 270f, 315f)]          // the short way: -90
    [InlineData(RotateMode.FastBeyond360, 0f, 270f, 135f)] // as given: +270
    [InlineData(RotateMode.LocalAxisAdd, 30f, 90f, 75f)]   // 30 plus half of 90
    public void RotateModesTakeTheirOwnWay(RotateMode mode, float startZ, float z, float midZ)
    {
        var go = new GameObject();
        go.Transform.LocalEulerAngles = new Vector3(0f, 0f, startZ);
        var t = go.Transform.TweenLocalRotate(new Vector3(0f, 0f, z), 1f, mode).SetEase(Ease.Linear);
        FrameLoop.Step(Dt);
        // Seeking uses the same path as playing, and the later seek to 1 s, the full duration,
        // also ends the tween.
        t.Goto(0.5f);
        Near(midZ, go.Transform.LocalEulerAngles.Z, 0.01f);
        t.Goto(1f);
        // LocalAxisAdd treats the given angle as an amount to add, so it ends at 30 + 90 = 120;
        // the other modes end at the angle itself.
        float endZ = mode == RotateMode.LocalAxisAdd ? startZ + z : z;
        Assert.True(MathF.Abs(Quaternion.Dot(Transform.FromEuler(0f, 0f, endZ), go.Transform.LocalRotation)) > 0.99999f);
        Assert.False(t.IsActive);
    }

    [Fact]
    public void DestroyingTheTargetKillsItsTweensWithoutCompletion()
    {
        var ship = new GameObject("ship");
        var panel = new GameObject("panel");
        var swatch = panel.AddComponent<Swatch>();
        int completions = 0, kills = 0;
        var move = ship.Transform.TweenMove(new Vector3(5f, 0f, 0f), 1f).OnComplete(() => completions++).OnKill(() => kills++);
        // One tween is bound to a transform and the other to a component, so both ways of losing a
        // target are covered. The panel itself stays alive.
        var fade = swatch.TweenFade(0f, 1f).OnComplete(() => completions++).OnKill(() => kills++);
        FrameLoop.Run(4, Dt);

        GameObject.Destroy(ship);
        GameObject.Destroy(swatch);
        FrameLoop.Step(Dt); // destroyed at the end of this frame
        // The objects are still there during the frame that destroys them, so a second frame is
        // run before the tweens are checked.
        FrameLoop.Step(Dt);
        Assert.False(move.IsActive);
        Assert.False(fade.IsActive);
        Assert.Equal(0, completions);
        // Each tween reports its kill once, while neither reports completion.
        Assert.Equal(2, kills);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void ColourAndAnchorTweensReachTheirEnds()
    {
        var swatch = new GameObject().AddComponent<Swatch>();
        swatch.Color = new Color(1f, 0f, 0f, 1f);
        var anchored = new AnchoredStub { AnchoredPosition = new Vector2(-100f, 40f) };
        swatch.TweenFade(0.25f, 0.5f);
        // OutBack runs past its target on the way, so the exact comparison below shows that the
        // last frame still writes the end value itself.
        anchored.TweenAnchorPosX(0f, 0.5f).SetEase(Ease.OutBack);
        FrameLoop.Step(Dt);
        FrameLoop.Run(8, Dt);
        // Fading leaves red, green and blue alone, just as the anchor tween on x leaves y at 40.
        Assert.Equal(new Color(1f, 0f, 0f, 0.25f), swatch.Color);
        Assert.Equal(new Vector2(0f, 40f), anchored.AnchoredPosition);
    }

    [Fact]
    public void PausedTweensHoldAndSeekingSamplesTheEase()
    {
        Value = 0f;
        var t = Tweens.To(() => Value, v => Value = v, 8f, 2f); // default ease: OutQuad
        FrameLoop.Step(Dt);
        t.Goto(1f);
        // Half the time under OutQuad covers 1 - 0.5 * 0.5 = 0.75 of the way, so the value is 6.
        Assert.Equal(8f * 0.75f, Value);
        t.Pause();
        FrameLoop.Run(10, Dt);
        Assert.Equal(6f, Value);
        Assert.False(t.IsPlaying);
        t.Play();
        FrameLoop.Run(4, Dt);
        // The 10 paused frames don't count: 1 s from the seek plus 4 frames make 1.25 s.
        Near(8f * Easing.Evaluate(Ease.OutQuad, 1.25f / 2f), Value, 1e-4f);
    }

    /// <summary>
    /// The limits suit only curves without very steep ends. OutCirc, for one, is already about 0.14
    /// at t = 0.01, more than the 0.1 allowed per step, so it can't be added here as it is.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.InQuad)]
    [InlineData(Ease.OutQuad)]
    [InlineData(Ease.InOutQuad)]
    [InlineData(Ease.OutCubic)]
    [InlineData(Ease.InOutSine)]
    [InlineData(Ease.InBack)]
    [InlineData(Ease.OutBack)]
    [InlineData(Ease.OutBounce)]
    [InlineData(Ease.InOutQuart)]
    [InlineData(Ease.InOutQuint)]
    [InlineData(Ease.InOutCirc)]
    public void EasesStartAtZeroEndAtOneAndAreContinuous(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        // Values just inside both ends catch a curve that is right at 0 and 1 only because those
        // are handled apart.
        Near(0f, Easing.Evaluate(ease, 1e-4f), 2e-3f);
        Near(1f, Easing.Evaluate(ease, 1f - 1e-4f), 2e-3f);
        float last = 0f;
        for (int i = 1; i <= 100; i++)
        {
            float v = Easing.Evaluate(ease, i / 100f);
            Assert.True(MathF.Abs(v - last) < 0.1f, $"{ease} jumps at {i / 100f}");
            last = v;
        }
    }

    /// <summary>
    /// Points that can be worked by hand: InOutQuad at 0.25 is 2 * 0.0625 = 0.125, and OutCirc at
    /// 0.4 is the root of 1 - 0.36, or 0.8. Elastic values may leave the range from 0 to 1.
    /// </summary>
    [Theory]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.InQuart, 0.5f, 0.0625f)]
    [InlineData(Ease.OutQuart, 0.5f, 0.9375f)]
    [InlineData(Ease.InOutQuart, 0.25f, 0.03125f)]
    [InlineData(Ease.InQuint, 0.5f, 0.03125f)]
    [InlineData(Ease.OutQuint, 0.5f, 0.96875f)]
    [InlineData(Ease.InOutQuint, 0.75f, 0.984375f)]
    [InlineData(Ease.InCirc, 0.6f, 0.2f)]
    [InlineData(Ease.OutCirc, 0.4f, 0.8f)]
    [InlineData(Ease.InOutCirc, 0.5f, 0.5f)]
    [InlineData(Ease.InElastic, 0.5f, -0.015625f)]
    [InlineData(Ease.OutElastic, 0.5f, 1.015625f)]
    [InlineData(Ease.InOutElastic, 0.5f, 0.5f)]
    public void EasesHaveTheirShape(Ease ease, float t, float expected) => Near(expected, Easing.Evaluate(ease, t), 1e-5f);

    /// <summary>The quart, quint, circ and elastic families against their closed forms, worked in doubles.</summary>
    public static TheoryData<Ease> ClosedFormEases => new()
    {
        Ease.InQuart, Ease.OutQuart, Ease.InOutQuart, Ease.InQuint, Ease.OutQuint, Ease.InOutQuint,
        Ease.InCirc, Ease.OutCirc, Ease.InOutCirc, Ease.InElastic, Ease.OutElastic, Ease.InOutElastic,
    };

    /// <summary>
    /// Slow but plain reference for the curves in ClosedFormEases; any other ease throws, so a new
    /// entry in that list needs a case here. The InOut curves use one formula below 0.5 and another
    /// from there on, and the two meet at 0.5.
    /// </summary>
    private static double ClosedForm(Ease ease, double t)
    {
        // Angles in radians: c4 is 120 degrees and c5 is 80.
        double c4 = 2 * Math.PI / 3, c5 = 2 * Math.PI / 4.5;
        return ease switch
        {
            Ease.InQuart => Math.Pow(t, 4),
            Ease.OutQuart => 1 - Math.Pow(1 - t, 4),
            Ease.InOutQuart => t < 0.5 ? 8 * Math.Pow(t, 4) : 1 - Math.Pow(-2 * t + 2, 4) / 2,
            Ease.InQuint => Math.Pow(t, 5),
            Ease.OutQuint => 1 - Math.Pow(1 - t, 5),
            Ease.InOutQuint => t < 0.5 ? 16 * Math.Pow(t, 5) : 1 - Math.Pow(-2 * t + 2, 5) / 2,
            Ease.InCirc => 1 - Math.Sqrt(1 - t * t),
            Ease.OutCirc => Math.Sqrt(1 - (t - 1) * (t - 1)),
            Ease.InOutCirc => t < 0.5 ? (1 - Math.Sqrt(1 - 4 * t * t)) / 2 : (Math.Sqrt(1 - Math.Pow(-2 * t + 2, 2)) + 1) / 2,
            Ease.InElastic => -Math.Pow(2, 10 * t - 10) * Math.Sin((t * 10 - 10.75) * c4),
            Ease.OutElastic => Math.Pow(2, -10 * t) * Math.Sin((t * 10 - 0.75) * c4) + 1,
            Ease.InOutElastic => t < 0.5
                ? -(Math.Pow(2, 20 * t - 10) * Math.Sin((20 * t - 11.125) * c5)) / 2
                : Math.Pow(2, -20 * t + 10) * Math.Sin((20 * t - 11.125) * c5) / 2 + 1,
            _ => throw new ArgumentException(ease.ToString()),
        };
    }

    [Theory]
    [MemberData(nameof(ClosedFormEases))]
    public void TheNewFamiliesFollowTheirClosedForms(Ease ease)
    {
        // The ends are checked apart and exactly, since the elastic formulas miss them slightly:
        // InElastic at 0 gives about -0.0005. The loop therefore covers only 1/40 to 39/40.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        for (int i = 1; i < 40; i++)
        {
            float t = i / 40f;
            Near((float)ClosedForm(ease, t), Easing.Evaluate(ease, t), 2e-5f);
        }
    }

    /// <summary>
    /// Going outside the range from 0 to 1 is part of these curves, so a clamp on the result would
    /// break them.
    /// </summary>
    [Fact]
    public void BackEasesOvershoot()
    {
        Assert.True(Easing.Evaluate(Ease.OutBack, 0.7f) > 1f);
        Assert.True(Easing.Evaluate(Ease.InBack, 0.2f) < 0f);
    }

    [Fact]
    public void RunningTweensAllocateNothingPerFrame()
    {
        var system = World.Current.GetSystem<TweenSystem>();
        var objects = new GameObject[50];
        for (int i = 0; i < objects.Length; i++)
        {
            objects[i] = new GameObject();
            objects[i].Transform.TweenMove(new Vector3(i, 1f, 0f), 100f).SetLoops(-1, LoopType.Yoyo);
            objects[i].Transform.TweenRotate(new Vector3(0f, 0f, 720f), 100f, RotateMode.FastBeyond360);
        }
        // Adds a looping sequence with a callback, so that its path through the update is measured
        // as well.
        Tweens.Sequence().Append(objects[0].Transform.TweenScale(2f, 50f)).AppendCallback(() => { }).SetLoops(-1);
        // Gets the tweens started first, so that one-time start-up work falls before the reading.
        FrameLoop.Run(3, Dt);

        // This counter only grows and covers only the current thread, so neither a collection nor
        // another thread's work can hide or add bytes.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
            system.FrameUpdate();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// A plain object rather than a component, which shows that anchor tweens need only the
    /// interface.
    /// </summary>
    private sealed class AnchoredStub : IAnchoredTarget
    {
        public Vector2 AnchoredPosition { get; set; }
    }
}
