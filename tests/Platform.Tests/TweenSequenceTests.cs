/*
 * Checks tween sequences: how members, callbacks and gaps are laid out on one timeline, and what
 * looping, seeking and killing do to them. A test builds a sequence through Tweens.Sequence(),
 * drives it with fixed FrameLoop steps or jumps with Goto, then compares positions and counters.
 * Where values are compared, the first FrameLoop.Step after building only sets time zero, so the
 * frames run after it equal the elapsed time.
 */
using System.Numerics;
using Platform.Core;
using Platform.Tweening;

public class TweenSequenceTests : WorldFixture
{
    /// <summary>
    /// Each time used below is a whole multiple of this step, so the cast of time / Dt to int loses
    /// nothing: 3.5 s is exactly 56 frames.
    /// </summary>
    private const float Dt = 1f / 16f;

    // x 0 -> 10 over [0, 1], then y 0 -> 10 over [1, 2]; a callback at 1 and one at the end; twice, back and forth.
    private static (GameObject go, Sequence seq, int[] calls) YoyoSequence(LoopType type = LoopType.Yoyo)
    {
        // The lambdas write into the returned array, so the caller sees the counts grow as the
        // sequence runs.
        var go = new GameObject();
        var calls = new int[2];
        var seq = Tweens.Sequence()
            .Append(go.Transform.TweenMoveX(10f, 1f).SetEase(Ease.Linear))
            .Append(go.Transform.TweenMoveY(10f, 1f).SetEase(Ease.Linear))
            .InsertCallback(1f, () => calls[0]++)
            .AppendCallback(() => calls[1]++)
            .SetLoops(2, type);
        return (go, seq, calls);
    }

    /// <summary>
    /// On the way back, time t sits at 4 - t on the timeline: 2.5 s maps to 1.5, so x is 10 and y
    /// is 5. Under Restart it sits at t - 2: 2.5 s maps to 0.5, giving x 5 and y 0.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 5f, 0f)]
    [InlineData(1.5f, 10f, 5f)]
    [InlineData(2f, 10f, 10f)]
    [InlineData(2.5f, 10f, 5f)]
    [InlineData(3f, 10f, 0f)]
    [InlineData(3.5f, 5f, 0f)]
    [InlineData(4f, 0f, 0f)]
    [InlineData(2.5f, 5f, 0f, LoopType.Restart)] // a restarted pass puts every member back at its start
    [InlineData(3.5f, 10f, 5f, LoopType.Restart)]
    [InlineData(4f, 10f, 10f, LoopType.Restart)]
    public void ALoopingSequenceVisitsTheRightValuesWhetherPlayedOrSought(float time, float x, float y,
        LoopType type = LoopType.Yoyo)
    {
        var (played, playedSeq, _) = YoyoSequence(type);
        FrameLoop.Step(Dt);
        FrameLoop.Run((int)(time / Dt), Dt);
        Near(new Vector3(x, y, 0f), played.Transform.Position);
        // Two passes of 2 s end at 4 s, so only the rows with time 4 expect an inactive sequence.
        Assert.Equal(time >= 4f, !playedSeq.IsActive);

        var (sought, seq, _) = YoyoSequence(type);
        FrameLoop.Step(Dt);
        seq.Goto(time);
        Near(new Vector3(x, y, 0f), sought.Transform.Position);
    }

    [Fact]
    public void SequenceCallbacksFireWhenPlayedThroughInEitherDirection()
    {
        var (_, seq, calls) = YoyoSequence();
        int completions = 0;
        seq.OnComplete(() => completions++);
        FrameLoop.Step(Dt);
        // Past the callback at 1 s but short of the one at 2 s.
        FrameLoop.Run(24, Dt); // 1.5 s
        Assert.Equal(new[] { 1, 0 }, calls);
        FrameLoop.Run(40, Dt); // to the end
        Assert.Equal(new[] { 2, 1 }, calls); // the middle one both ways; the turning point once
        Assert.Equal(1, completions);
        // Duration covers one pass, 2 s, so the whole run is Duration times Loops.
        Assert.Equal(4f, seq.Duration * seq.Loops);
    }

    [Theory]
    [InlineData(LoopType.Restart, 1.5f, 15f)] // the second member starts from 10, where the first left it
    [InlineData(LoopType.Restart, 2.5f, 5f)]  // the second pass starts over at 0
    [InlineData(LoopType.Yoyo, 2.5f, 15f)]    // backwards: the later member has the say first...
    [InlineData(LoopType.Yoyo, 3.5f, 5f)]     // ...then the earlier one, not the later one's start
    public void MembersOnTheSamePropertyHandOverInTimelineOrder(LoopType type, float time, float x)
    {
        var go = new GameObject();
        var seq = Tweens.Sequence()
            .Append(go.Transform.TweenMoveX(10f, 1f).SetEase(Ease.Linear))
            .Append(go.Transform.TweenMoveX(20f, 1f).SetEase(Ease.Linear))
            .SetLoops(2, type);
        FrameLoop.Step(Dt);
        FrameLoop.Run((int)(time / Dt), Dt);
        Assert.Equal(x, go.Transform.Position.X, 3);

        // Seeking back across both members in one go.
        seq.Goto(1.75f);
        // The jump goes from 17.5 back past the handover at 1 s. The first member must write last,
        // giving 10 * 0.25 = 2.5; if the second did, x would stay at its start, 10.
        seq.Goto(0.25f);
        Assert.Equal(2.5f, go.Transform.Position.X, 3);
    }

    [Fact]
    public void JoinInsertAndIntervalsLayOutTheTimeline()
    {
        var a = new GameObject();
        var b = new GameObject();
        bool called = false;
        // Join starts b's move at 0 beside a's, and the longer one ends at 2, so the interval runs
        // to 2.5. The inserted move waits out its delay and runs from 0.75 to 1.25, which adds
        // nothing to the duration.
        var seq = Tweens.Sequence()
            .Append(a.Transform.TweenMoveX(4f, 1f).SetEase(Ease.Linear))
            .Join(b.Transform.TweenMoveY(8f, 2f).SetEase(Ease.Linear))
            .AppendInterval(0.5f)
            .Insert(0.5f, a.Transform.TweenMoveY(1f, 0.5f).SetEase(Ease.Linear).SetDelay(0.25f))
            .AppendCallback(() => called = true);
        Assert.Equal(2.5f, seq.Duration);
        FrameLoop.Step(Dt);
        seq.Goto(1f);
        // At 1 s the inserted move is 0.25 s into its 0.5 s, so y is 0.5.
        Assert.Equal(new Vector3(4f, 0.5f, 0f), a.Transform.Position);
        Assert.Equal(4f, b.Transform.Position.Y);
        // 24 frames are 1.5 s, which carries the sequence from 1 s exactly to its end at 2.5 s,
        // where the callback sits.
        FrameLoop.Run(24, Dt);
        Assert.True(called);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void ASequenceUnderAnIdIsKilledWithItsMembers()
    {
        var go = new GameObject();
        var member = go.Transform.TweenMoveX(10f, 1f);
        var seq = Tweens.Sequence().Append(member).SetId("popup").SetUpdate(true);
        // A tween belongs to one sequence at most; adding it to a second one throws.
        Assert.Throws<ArgumentException>(() => Tweens.Sequence().Append(member));
        FrameLoop.Run(4, Dt);
        // The count is of the sequence alone, although its member dies with it.
        Assert.Equal(1, Tweens.Kill("popup"));
        Assert.False(seq.IsActive);
        Assert.False(member.IsActive);
        // A killed sequence can't be extended.
        Assert.Throws<InvalidOperationException>(() => seq.AppendInterval(1f));
    }

    [Fact]
    public void DelayedCallWaitsOnItsClock()
    {
        int game = 0, real = 0;
        Tweens.DelayedCall(0.25f, () => game++);
        Tweens.DelayedCall(0.25f, () => real++, unscaledTime: true);
        Platform.Time.GameTime.TimeScale = 0f;
        // 0.625 s of real time, well past the 0.25 s wait, while game time stands still.
        FrameLoop.Run(10, Dt);
        Assert.Equal(0, game);
        Assert.Equal(1, real);
        Platform.Time.GameTime.TimeScale = 1f;
        FrameLoop.Run(10, Dt);
        Assert.Equal(1, game);
        Assert.Equal(1, real);
    }
}
