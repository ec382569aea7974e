using System.Numerics;
using Platform.Bullets;
using Platform.Core;
using Platform.Physics2D;
using static BulletTestKit;

/// <summary>
/// Bullets of the base class are stepped by the pool straight from their flight records; a class that overrides
/// the step is called on the object. Both must fly the same, and the records must follow their bullets through
/// releases, reuse and the closing of gaps.
/// </summary>
public class BulletRecordTests : WorldFixture
{
    public enum Flight
    {
        AcceleratingToACap,
        Turning,
        Weaving,
        PausedForAWhile,
        ReleasedByTime,
        Homing,
        MovedFromOutside,
        TurnedFromOutside,
        SwitchedOffByHand,
        FlatOnXz,
    }

    [Theory]
    [InlineData(Flight.AcceleratingToACap)]
    [InlineData(Flight.Turning)]
    [InlineData(Flight.Weaving)]
    [InlineData(Flight.PausedForAWhile)]
    [InlineData(Flight.ReleasedByTime)]
    [InlineData(Flight.Homing)]
    [InlineData(Flight.MovedFromOutside)]
    [InlineData(Flight.TurnedFromOutside)]
    [InlineData(Flight.SwitchedOffByHand)]
    [InlineData(Flight.FlatOnXz)]
    public void RecordSteppedAndObjectSteppedBulletsFlyAlike(Flight flight)
    {
        var target = new GameObject("Target").Transform;
        target.Position = new Vector3(3f, 1f, 0f);
        var ctrl = Controller(c => c.m_axisMove = flight == Flight.FlatOnXz ? AxisMove.XZ : AxisMove.XY, startOnEnable: false);
        var byRecord = Pattern<ShotByHand>(ctrl, Template());
        var byObject = Pattern<ShotByHand>(ctrl, Template<ObjectSteppedBullet>("Stepped"));
        foreach (var shot in new[] { byRecord, byObject })
        {
            shot.m_accelerationSpeed = flight == Flight.AcceleratingToACap ? 2f : 0f;
            shot.m_useMaxSpeed = flight == Flight.AcceleratingToACap;
            shot.m_maxSpeed = 2.5f;
            shot.m_accelerationTurn = flight == Flight.Turning ? 45f : 0f;
            shot.m_usePauseAndResume = flight == Flight.PausedForAWhile;
            shot.m_pauseTime = 0.2f;
            shot.m_resumeTime = 0.5f;
            shot.m_useAutoRelease = flight == Flight.ReleasedByTime;
            shot.m_autoReleaseTime = 0.4f;
        }
        var a = Fire(byRecord, flight, target);
        var b = Fire(byObject, flight, target);
        Assert.IsType<ObjectSteppedBullet>(b);

        for (int frame = 1; frame <= 60; frame++)
        {
            if (frame == 20)
            {
                foreach (var bullet in new[] { a, b })
                {
                    switch (flight)
                    {
                        case Flight.MovedFromOutside: bullet.Transform.Position = new Vector3(-2f, 4f, 0f); break;
                        case Flight.TurnedFromOutside: bullet.Transform.EulerAngles = new Vector3(0f, 0f, 120f); break;
                        case Flight.SwitchedOffByHand: bullet.GameObject.SetActive(false); break;
                    }
                }
            }
            FrameLoop.Step(Dt);
            Assert.Equal(b.Transform.Position, a.Transform.Position);
            Assert.Equal(b.Transform.Rotation, a.Transform.Rotation);
            Assert.Equal(b.Speed, a.Speed);
            Assert.Equal(b.TimeCount, a.TimeCount);
            Assert.Equal(b.FlightHeading, a.FlightHeading);
            Assert.Equal(b.IsLive, a.IsLive);
        }
        // The flights did something: they moved, or were stopped as asked.
        Assert.NotEqual(Vector3.Zero, a.Transform.Position);
        Assert.Equal(flight == Flight.ReleasedByTime, !a.IsLive);
    }

    private static PatternBullet Fire(ShotByHand shot, Flight flight, Transform target) => flight switch
    {
        Flight.Weaving => shot.Fire(Vector3.Zero, 2f, 30f, sinWave: true, sinSpeed: 300f, sinRange: 40f)!,
        Flight.Homing => shot.Fire(Vector3.Zero, 2f, 0f, target, 90f)!,
        _ => shot.Fire(Vector3.Zero, 2f, 30f)!,
    };

    /// <summary>Puts a transform somewhere after the bullets' step of one chosen frame.</summary>
    private sealed class LateMover : Component
    {
        protected internal override FrameHooks FrameHooks => FrameHooks.LateUpdate;

        public Transform? Target;
        public int AtFrame;
        public Vector3 To;

        protected override void LateUpdate()
        {
            if (Target != null && GameObject.World.Time.FrameCount == AtFrame)
                Target.Position = To;
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AMoveAfterTheBulletsStepIsWhatTheNextPhysicsStepSees(bool movedLate)
    {
        // The pool hands each bullet's new pose to the physics world as it moves it; a move made later in the
        // frame must still win.
        var template = new Prefab("Colliding", () =>
        {
            var go = new GameObject("Colliding");
            go.AddComponent<Rigidbody2D>();
            go.AddComponent<CircleCollider2D>().Radius = 0.1f;
            go.AddComponent<PatternBullet>();
            return go;
        });
        var wall = new GameObject("Wall");
        wall.AddComponent<Rigidbody2D>();
        var wallCircle = wall.AddComponent<CircleCollider2D>();
        wallCircle.Radius = 0.5f;
        wallCircle.IsTrigger = true;
        wall.Transform.Position = new Vector3(10f, 0f, 0f);
        var shot = Pattern<ShotByHand>(null, template);
        var bullet = shot.Fire(Vector3.Zero, 1f, 0f)!;
        var collider = bullet.GetComponent<CircleCollider2D>()!;
        var mover = new GameObject("Mover").AddComponent<LateMover>();
        mover.Target = bullet.Transform;
        mover.AtFrame = World.Current.Time.FrameCount + 3;
        mover.To = movedLate ? new Vector3(10f, 0f, 0f) : bullet.Transform.Position;

        var touching = new List<bool>();
        for (int i = 0; i < 8; i++)
        {
            FrameLoop.Step(0.02f);
            touching.Add(collider.IsTouching(wallCircle));
        }

        // Moved in frame 3's late update: the step of frame 4 sees it; the bullet flies on from there.
        Assert.Equal(movedLate, touching[3]);
        Assert.False(touching[2]);
        Assert.Equal(movedLate, bullet.Transform.Position.X > 9f);
    }

    [Fact]
    public void RecordsFollowTheirBulletsThroughReleasesReuseAndClosedGaps()
    {
        var template = Template();
        var shot = Pattern<ShotByHand>(null, template);
        var fired = new List<PatternBullet>();
        for (int i = 0; i < 40; i++)
            fired.Add(shot.Fire(new Vector3(i, 0f, 0f), 1f + i * 0.1f, 0f)!);
        FrameLoop.Run(3, Dt);
        var released = new List<(PatternBullet Bullet, float Speed, float Time)>();
        for (int i = 0; i < 40; i += 2)
        {
            fired[i].Release();
            released.Add((fired[i], fired[i].Speed, fired[i].TimeCount));
        }
        // Half the slots are gaps now: the next step closes them.
        FrameLoop.Run(2, Dt);
        // Waiting bullets keep the values of their last flight.
        foreach (var (bullet, speed, time) in released)
        {
            Assert.False(bullet.IsLive);
            Assert.Equal(speed, bullet.Speed);
            Assert.Equal(time, bullet.TimeCount);
        }
        var more = new List<PatternBullet>();
        for (int i = 0; i < 10; i++)
            more.Add(shot.Fire(new Vector3(0f, -i, 0f), 5f, 90f)!);
        FrameLoop.Run(2, Dt);

        // The ones still out are in hand-out order; reused bullets took fresh flights.
        var expected = new List<PatternBullet>();
        for (int i = 1; i < 40; i += 2)
            expected.Add(fired[i]);
        expected.AddRange(more);
        Assert.Equal(expected, Live());
        for (int i = 1; i < 40; i += 2)
        {
            Assert.Equal(1f + i * 0.1f, fired[i].Speed);
            Assert.Equal(7 * Dt, fired[i].TimeCount, 5);
            Assert.Equal(i, fired[i].Transform.Position.X, 4);
        }
        foreach (var bullet in more)
        {
            Assert.Equal(5f, bullet.Speed);
            Assert.Equal(2 * Dt, bullet.TimeCount, 5);
        }
        Assert.Equal(40, BulletPool.Current.CreatedCount);
    }
}
