/*
 * Checks that bullets whose transform is fed by a Driver behave like bullets stepped through their
 * object. Fly runs one scripted flight for a given bullet class and the theory compares the two
 * results for each kind of interference. The other tests cover release, a crowd checked against
 * all-pairs physics, and queries made straight after a step. A non-null Transform.Driver is the
 * sign throughout that a bullet is on the fast path.
 */
using System.Numerics;
using Platform.Bullets;
using Platform.Core;
using Platform.Physics2D;
using static BulletTestKit;

/// <summary>
/// A lone root bullet of the base class flies on its record alone and its transform catches up when read. Whatever
/// happens to it mid-flight, it must fly, touch and report its transform exactly as a bullet stepped through its
/// object (which reads and writes its transform every step) does.
/// </summary>
public class BulletDrivenTransformTests : WorldFixture
{
    /// <summary>
    /// What is done to the bullet at frame 10 of a flight. ReadEveryFrame acts after each step
    /// instead, and ColliderAddedLate also changes the template, which then starts without a
    /// circle.
    /// </summary>
    public enum Change
    {
        None,
        ReadEveryFrame,
        MovedFromOutside,
        TurnedFromOutside,
        Scaled,
        ChildAdded,
        ParentSet,
        ColliderAddedLate,
        SecondCollider,
        SwitchedOffAndOn,
    }

    /// <summary>
    /// The outcome of one flight: Touching has one entry per frame, Middle is the position after
    /// frame 40, and Child stays at the default when no child was added.
    /// </summary>
    private readonly record struct Flight(List<bool> Touching, Vector3 Middle, Vector3 End, Quaternion Rotation, Vector3 Child, bool DrivenBeforeChange, bool DrivenAtEnd);

    [Theory]
    [InlineData(Change.None)]
    [InlineData(Change.ReadEveryFrame)]
    [InlineData(Change.MovedFromOutside)]
    [InlineData(Change.TurnedFromOutside)]
    [InlineData(Change.Scaled)]
    [InlineData(Change.ChildAdded)]
    [InlineData(Change.ParentSet)]
    [InlineData(Change.ColliderAddedLate)]
    [InlineData(Change.SecondCollider)]
    [InlineData(Change.SwitchedOffAndOn)]
    public void ADrivenBulletFliesTouchesAndReportsItsTransformAsAnObjectSteppedOne(Change change)
    {
        var byObject = Fly<ObjectSteppedBullet>(change);
        var driven = Fly<PatternBullet>(change);

        // The comparisons have no tolerance: both ways of stepping must give the very same floats,
        // not just close ones.
        Assert.Equal(byObject.Touching, driven.Touching);
        Assert.Equal(byObject.Middle, driven.Middle);
        Assert.Equal(byObject.End, driven.End);
        Assert.Equal(byObject.Rotation, driven.Rotation);
        Assert.Equal(byObject.Child, driven.Child);
        // The flights met the wall, and the fast path was the one taken.
        Assert.Contains(true, driven.Touching);
        Assert.Contains(false, driven.Touching);
        Assert.False(byObject.DrivenBeforeChange);
        Assert.True(driven.DrivenBeforeChange);
        // A child, a parent or a second collider leaves the bullet without a driver at the end.
        // After the other changes, such as a move from outside or a spell switched off, it must
        // have one at frame 80.
        bool staysOffTheFastPath = change is Change.ChildAdded or Change.ParentSet or Change.SecondCollider;
        Assert.Equal(!staysOffTheFastPath, driven.DrivenAtEnd);
    }

    /// <summary>
    /// Runs 80 frames of 0.02 s with the same script for either class, so any difference in the
    /// result comes from the way the bullet is stepped.
    /// </summary>
    private static Flight Fly<T>(Change change) where T : PatternBullet, new()
    {
        // Both flights of a case run within one test, so the second needs a fresh world without
        // the first one's wall and bullet.
        World.Reset();
        bool lateCollider = change == Change.ColliderAddedLate;
        var template = CircleBullets<T>(withCircle: !lateCollider);
        var wall = new GameObject("Wall");
        wall.AddComponent<Rigidbody2D>();
        var wallCircle = wall.AddComponent<CircleCollider2D>();
        wallCircle.Radius = 0.5f;
        wallCircle.IsTrigger = true;
        // Wall radius 0.5 plus bullet radius 0.1 gives contact within 0.6 of the wall's centre. At
        // 0.04 units a frame the bullet has flown 0.36 by the change at frame 10, still short of
        // contact, and an undisturbed flight of 3.2 units carries it out on the far side.
        wall.Transform.Position = new Vector3(0f, 1.2f, 0f);
        var parent = new GameObject("Carrier").Transform;
        parent.Position = new Vector3(0.5f, 0f, 0f);
        // The tilt and offset make a wrong conversion between local and world space visible once
        // the bullet hangs under this parent.
        parent.EulerAngles = new Vector3(0f, 0f, 30f);

        var shot = Pattern<ShotByHand>(null, template);
        // The slow turn keeps the rotation changing, so the final Rotation checks more than the
        // launch angle.
        shot.m_accelerationTurn = 15f;
        var bullet = shot.Fire(Vector3.Zero, 2f, 10f)!;
        Transform? child = null;
        bool drivenBefore = false;
        Vector3 middle = default;
        var touching = new List<bool>();
        for (int frame = 1; frame <= 80; frame++)
        {
            if (frame == 10)
            {
                // Read before the change is made, to show that the flight began on the path it is
                // meant to test.
                drivenBefore = bullet.Transform.Driver != null;
                switch (change)
                {
                    case Change.MovedFromOutside: bullet.Transform.Position = new Vector3(0.3f, 0.2f, 0f); break;
                    case Change.TurnedFromOutside: bullet.Transform.EulerAngles = new Vector3(0f, 0f, 340f); break;
                    case Change.Scaled: bullet.Transform.LocalScale = new Vector3(3f, 3f, 1f); break;
                    case Change.ChildAdded:
                        child = new GameObject("Trail").Transform;
                        child.SetParent(bullet.Transform, keepWorldPosition: false);
                        child.LocalPosition = new Vector3(0f, -0.5f, 0f);
                        break;
                    case Change.ParentSet: bullet.Transform.SetParent(parent, keepWorldPosition: true); break;
                    case Change.ColliderAddedLate: AddCircle(bullet.GameObject, Vector2.Zero); break;
                    case Change.SecondCollider: bullet.GameObject.AddComponent<CircleCollider2D>().Offset = new Vector2(0.3f, 0f); break;
                    case Change.SwitchedOffAndOn: bullet.GameObject.SetActive(false); break;
                }
            }
            // The bullet is inactive for the steps of frames 10 to 24 and flies again from frame
            // 25.
            if (frame == 25 && change == Change.SwitchedOffAndOn)
                bullet.GameObject.SetActive(true);
            // The parent moves on by 0.01 before each of frames 11 to 80, 0.7 in all, so the
            // bullet must follow its carrier as well as its own course.
            if (frame > 10 && change == Change.ParentSet)
                parent.Position += new Vector3(0.01f, 0f, 0f);
            FrameLoop.Step(0.02f);
            // The value is dropped; the read itself matters, because it makes the transform catch
            // up with the record.
            if (change == Change.ReadEveryFrame)
                _ = bullet.Transform.Position;
            if (frame == 40)
                middle = bullet.Transform.Position;
            // Looked up each frame because the circle may arrive only at frame 10; until then the
            // entry is false.
            var circle = bullet.GetComponent<CircleCollider2D>();
            touching.Add(circle != null && circle.IsTouching(wallCircle));
        }
        bool drivenAtEnd = bullet.Transform.Driver != null;
        return new Flight(touching, middle, bullet.Transform.Position, bullet.Transform.Rotation,
            child?.Position ?? default, drivenBefore, drivenAtEnd);
    }

    /// <summary>Bullets of a class on a body with a circle of radius 0.1 round their position (or with no collider).</summary>
    private static Prefab CircleBullets<T>(bool withCircle) where T : PatternBullet, new() =>
        new("Bullet", () =>
        {
            var go = new GameObject("Bullet");
            // Without the circle there is no body either, since AddCircle adds both.
            if (withCircle)
                AddCircle(go, Vector2.Zero);
            go.AddComponent<T>();
            return go;
        });

    private static void AddCircle(GameObject go, Vector2 offset)
    {
        go.AddComponent<Rigidbody2D>();
        var circle = go.AddComponent<CircleCollider2D>();
        circle.Radius = 0.1f;
        circle.Offset = offset;
    }

    [Fact]
    public void ReleasedDrivenBulletsLeaveTheirTransformsWhereTheyFlewTo()
    {
        var shot = Pattern<ShotByHand>(null, Template());
        var bullet = shot.Fire(new Vector3(1f, 2f, 0f), 3f, 90f)!;
        FrameLoop.Run(30, Dt);
        // Shows the bullet was still driven just before release, so the position below has to come
        // from its record.
        Assert.NotNull(bullet.Transform.Driver);
        bullet.Release();

        // 30 frames at 3 units a second, heading 90 (to -x), from (1, 2).
        Assert.Null(bullet.Transform.Driver);
        Assert.False(bullet.GameObject.ActiveSelf);
        Assert.Equal(1f - 30 * Dt * 3f, bullet.Transform.Position.X, 4);
        Assert.Equal(2f, bullet.Transform.Position.Y, 4);
        Assert.Equal(90f, bullet.Transform.EulerAngles.Z, 3);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    public void ACrowdOfDrivenBulletsThroughCrowdedCellsMeetsWhatEveryPairTestingMeets(float cellSize)
    {
        // Hundreds of bullets crossing a few cells, in and out of them every step, against a row of targets: the
        // grid's moves (made together at the end of a sync, gaps left dead and closed later) must lose no one.
        var physics = World.Current.GetSystem<PhysicsWorld>();
        // The smaller cells make bullets change cell more often and targets span more of them.
        physics.CellSize = cellSize;
        var template = CircleBullets<PatternBullet>(withCircle: true);
        var targets = new List<CircleCollider2D>();
        for (int i = 0; i < 6; i++)
        {
            var go = new GameObject("Target");
            go.AddComponent<Rigidbody2D>();
            var circle = go.AddComponent<CircleCollider2D>();
            circle.Radius = 0.3f;
            circle.IsTrigger = true;
            // Centres 0.6 apart with radius 0.3 make a closed row from x = -1.8 to 1.8 at y = 1.5,
            // across the bullets' way.
            go.Transform.Position = new Vector3(-1.5f + i * 0.6f, 1.5f, 0f);
            targets.Add(circle);
        }
        var shot = Pattern<ShotByHand>(null, template);
        shot.m_useAutoRelease = true;
        // At 0.02 s a frame a bullet lives about 60 frames, so eight new ones a frame level off
        // near 480. Even the slowest, at 2 units a second and 20 degrees off, climbs about 2.25
        // and so passes the row.
        shot.m_autoReleaseTime = 1.2f;
        // The fixed seed repeats the same crowd on each run, so a failure can be reproduced.
        var random = new Random(7);
        var bullets = new List<PatternBullet>();
        int met = 0;
        for (int frame = 0; frame < 120; frame++)
        {
            for (int k = 0; k < 8; k++)
                shot.Fire(new Vector3((float)random.NextDouble() * 3f - 1.5f, 0f, 0f), 2f + (float)random.NextDouble() * 2f, (float)random.NextDouble() * 40f - 20f);
            // The frame's own physics step comes before the bullets' step: both finders look at the moved ones.
            physics.UseAllPairs = false;
            FrameLoop.Step(0.02f);
            physics.Simulate();
            bullets.Clear();
            BulletPool.Current.GetLiveBullets(bullets);
            // The grid's answer is kept before the all-pairs run replaces the contacts. Both use
            // the same bullet list, so equal index pairs mean the same bullets.
            var grid = Touches(bullets, targets);
            physics.UseAllPairs = true;
            physics.Simulate();
            Assert.Equal(Touches(bullets, targets), grid);
            // Counts touching pairs per frame, so one bullet crossing a target adds to it several
            // times.
            met += grid.Count;
        }
        // The last two checks guard against an empty success, where both finders agree because
        // hardly anything flew or met.
        Assert.True(bullets.Count > 300, $"only {bullets.Count} out");
        Assert.True(met > 100, $"only {met} touches");
    }

    [Fact]
    public void QueriesAfterAStepFindDrivenBulletsWhereTheyFlewNotWhereTheyWere()
    {
        // A step places driven circles from their records without writing their shapes; a query must still
        // meet each one at its new place and not at the old one.
        var physics = World.Current.GetSystem<PhysicsWorld>();
        var template = CircleBullets<PatternBullet>(withCircle: true);
        var shot = Pattern<ShotByHand>(null, template);
        var bullets = new List<PatternBullet>();
        for (int i = 0; i < 40; i++)
            bullets.Add(shot.Fire(new Vector3(i * 2f, 0f, 0f), 3f, 0f)!);
        var found = new List<Collider2D>();
        for (int frame = 0; frame < 5; frame++)
        {
            var before = bullets.ConvertAll(b => b.Transform.Position);
            FrameLoop.Step(Dt);
            Assert.All(bullets, b => Assert.NotNull(b.Transform.Driver));
            physics.Simulate();
            for (int i = 0; i < bullets.Count; i++)
            {
                var circle = bullets[i].GetComponent<CircleCollider2D>()!;
                var now = bullets[i].Transform.Position;
                // One step at speed 3 is 0.05 units; this makes sure the old and new places really
                // differ before they are queried.
                Assert.True(now.Y > before[i].Y + 0.04f);
                physics.OverlapCircle(new Vector2(now.X, now.Y), 0.01f, Physics2D.AllLayers, found);
                Assert.Contains(circle, found);
                // The probe sits just inside the bottom of the old circle, spanning 0.095 to 0.085
                // below the old centre. The moved circle's bottom is only 0.05 below it, so a hit
                // would mean a stale position.
                physics.OverlapCircle(new Vector2(before[i].X, before[i].Y - 0.09f), 0.005f, Physics2D.AllLayers, found);
                Assert.DoesNotContain(circle, found);
                // Starts one unit to the left, so it meets the circle's near edge at 1 - 0.1 =
                // 0.9, within its length of 0.95.
                var hit = physics.Raycast(new Vector2(now.X - 1f, now.Y), Vector2.UnitX, 0.95f);
                Assert.Same(circle, hit.Collider);
                Assert.Equal(1f - circle.Radius, hit.Distance, 3);
            }
        }
    }

    /// <summary>
    /// Lists pairs by bullet, then by target, so two results can be compared as plain lists. Each
    /// bullet must have a circle.
    /// </summary>
    private static List<(int, int)> Touches(List<PatternBullet> bullets, List<CircleCollider2D> targets)
    {
        var touches = new List<(int, int)>();
        for (int b = 0; b < bullets.Count; b++)
        {
            var circle = bullets[b].GetComponent<CircleCollider2D>()!;
            for (int t = 0; t < targets.Count; t++)
            {
                if (circle.IsTouching(targets[t]))
                    touches.Add((b, t));
            }
        }
        return touches;
    }
}
