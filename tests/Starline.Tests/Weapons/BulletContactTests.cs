/*
 * Fires bullets from a launch pad at spawned enemies and steps the simulation by a fixed Dt, then
 * reads damage, released bullets, effects and sounds. LaunchPad.With sets up the bullet before it
 * is fired, and the last argument of Fire sets values such as the power for that shot. An angle of
 * 0 flies straight up the screen, so targets are placed along positive y. Trigger bullets leave
 * explosions in the pool, which Explosions collects in flight order. Step counts follow from 60
 * steps a second: at speed 3 a bullet covers 0.05 units a step.
 */
using System.Numerics;
using Platform.Core;

public class BulletContactTests : WeaponFixture
{
    [Fact]
    public void ADefaultBulletDamagesOnceShowsItsHitEffectAndIsReleased()
    {
        var enemy = SpawnEnemy(new Vector3(0f, 2f, 0f));
        var pad = LaunchPad.With<DefaultBullet>(b => b._hitEffectName = WeaponTemplates.FX_VULCAN_HIT);
        var bullet = pad.Fire<DefaultBullet>(Vector3.Zero, 6f, 0f, b => b._power = 7);

        // Stops at the release, with 60 frames as the limit, so that the effect is looked up
        // before later frames can change it.
        FrameLoop.RunUntil(() => !bullet.isActive, 60, Dt);

        Assert.Equal(7, Damage(enemy));
        var effect = Assert.Single(Pool._doingObjects, o => o.Name == WeaponTemplates.FX_VULCAN_HIT);
        Near(bullet.Transform.Position, effect.Transform.Position); // no head point: at the bullet
        Run(30);
        // Half a second later the damage is still one hit's worth, so the released bullet no
        // longer strikes the enemy it overlaps.
        Assert.Equal(7, Damage(enemy));
    }

    [Fact]
    public void PartsFollowTheActiveStateAndTheHitEffectAppearsAtTheHead()
    {
        var enemy = SpawnEnemy(new Vector3(0f, 2f, 0f));
        var pad = LaunchPad.With<DefaultBullet>(b =>
        {
            b._hitEffectName = WeaponTemplates.FX_VULCAN_HIT;
            b._shotSfxName = "TestShot";
            var head = Child(b, "Head");
            // The offset of 0.15 keeps the head and the bullet's own position apart, so the last
            // check can tell which of the two the effect used.
            head.Transform.LocalPosition = new Vector3(0f, 0.15f, 0f);
            b._head = head.Transform;
            b._subParts = new[] { Child(b, "Trail") };
            Child(b, "Picture").AddComponent<Platform.Rendering.SpriteRenderer>();
        });
        var bullet = pad.Fire<DefaultBullet>(Vector3.Zero, 6f, 0f, b => b._power = 2);

        Assert.Equal(new[] { "TestShot" }, Sounds.ToArray());
        Assert.Equal((true, true, true, true), Parts(bullet));

        FrameLoop.RunUntil(() => !bullet.isActive, 60, Dt);

        Assert.Equal(2, Damage(enemy));
        // On release the body, collider, sprite and sub part are switched off together; one left
        // on would still collide or be seen.
        Assert.Equal((false, false, false, false), Parts(bullet));
        var effect = Assert.Single(Pool._doingObjects, o => o.Name == WeaponTemplates.FX_VULCAN_HIT);
        Near(bullet._head!.Position, effect.Transform.Position);
        Assert.True(effect.Transform.Position.Y > bullet.Transform.Position.Y + 0.1f);
    }

    /// <summary>
    /// Reads the four switches in one value so that they can be compared at once. It needs a bullet
    /// with exactly one sprite and at least one collider and sub part.
    /// </summary>
    private static (bool Body, bool Collider, bool Sprite, bool SubPart) Parts(DefaultBullet b) =>
        (b.m_rigidbody2d!.Simulated, b.m_collider2ds[0].Enabled, Assert.Single(b.m_spriteRenderers).Enabled, b._subParts[0].ActiveSelf);

    [Fact]
    public void AnImmortalTargetLetsTheBulletFlyOn()
    {
        var enemy = SpawnEnemy(new Vector3(0f, 2f, 0f));
        enemy._isImmortal = true;
        var pad = LaunchPad.With<DefaultBullet>();
        var bullet = pad.Fire<DefaultBullet>(Vector3.Zero, 6f, 0f, b => b._power = 7);

        Run(40);

        Assert.Equal(0, Damage(enemy));
        Assert.True(bullet.isActive);
        // 40 steps at speed 6 cover 4 units, so a y above 3 shows that the bullet passed the
        // target at y = 2 without being stopped.
        Assert.True(bullet.Transform.Position.Y > 3f);
    }

    [Theory]
    [InlineData(0, 1, false)]   // released on its first hit
    [InlineData(2, 3, false)]   // passes two, released on the third
    [InlineData(100, 4, true)]  // passes all four
    public void PiercingBulletsAreReleasedAfterMoreThanTheirMaximum(int max, int enemiesHit, bool alive)
    {
        var enemies = new List<Enemy>();
        // The enemies stand 1.5 apart from y = 1.5 to y = 6 with a radius of 0.3, so the bullet
        // meets them one after another.
        for (int i = 0; i < 4; i++)
            enemies.Add(SpawnEnemy(new Vector3(0f, 1.5f + 1.5f * i, 0f), radius: 0.3f));
        var pad = LaunchPad.With<PenetratingBullet>(b => b._penetraingMax = max);
        var bullet = pad.Fire<PenetratingBullet>(Vector3.Zero, 8f, 0f, b => b._power = 1);

        // Long enough to pass the whole row: 80 steps at speed 8 cover about 10.7 units, and the
        // last enemy is at 6.
        Run(80);

        // Counts enemies with exactly one point of damage, so an enemy struck twice by the same
        // bullet would be missing from the count.
        int hit = enemies.FindAll(e => Damage(e) == 1).Count;
        Assert.Equal(enemiesHit, hit);
        Assert.Equal(alive, bullet.isActive);
    }

    [Fact]
    public void KnockBackPushesAlongTheFlightAndStaysInsideTheFreeZone()
    {
        var zone = Manager._freeZone;
        // Just 0.3 below the top of the zone, so a push of 1 would carry it 0.7 outside if it were
        // not clamped.
        var enemy = SpawnEnemy(new Vector3(0f, zone.YMax - 0.3f, 0f), radius: 0.4f);
        var pad = LaunchPad.With<KnockBackBullet>(b => b._knockBackDistance = 1f);
        var bullet = pad.Fire<KnockBackBullet>(new Vector3(0f, zone.YMax - 3f, 0f), 6f, 0f, b => b._power = 3);

        Run(60);

        // Damage comes only with a contact's begin (each a multiple of the power); the stays push without it.
        Assert.True(Damage(enemy) > 0 && Damage(enemy) % 3 == 0);
        Assert.True(Damage(enemy) < 3 * 10);
        Near(zone.YMax, enemy.Transform.Position.Y);  // pushed up the screen, but clamped to the zone
        Assert.True(bullet.isActive);                 // a hit does not release it
    }

    [Fact]
    public void KnockBackWavesShowTheGrade()
    {
        var pad = LaunchPad.With<KnockBackBullet>(b => b._waves = new[] { Child(b, "W1"), Child(b, "W2"), Child(b, "W3") });
        var bullet = pad.Fire<KnockBackBullet>(Vector3.Zero, 1f, 0f, b => b._grade = 2);

        // Grades count from 1 and the array from 0: grade 2 shows the middle wave, and the others
        // are hidden instead of adding up.
        Assert.Equal(new[] { false, true, false }, Array.ConvertAll(bullet._waves, w => w.ActiveSelf));
    }

    private static GameObject Child(Component parent, string name)
    {
        // The false in SetParent keeps the child's local values, so a local position set later is
        // measured from the bullet.
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        return go;
    }

    /// <summary>
    /// Fires one trigger bullet straight up from the origin with power 5. The trigger settings are
    /// made before the shot; what value means, seconds or distance, depends on the type.
    /// </summary>
    private static TriggerBullet Trigger(TriggerType type, float value, int count = 1, float interval = 0f, float distance = 1f) =>
        LaunchPad.With<TriggerBullet>(b =>
        {
            b._splashTriggerType = type;
            b._trggerValue = value;
            b._warheadName = WeaponTemplates.WARHEAD_EXPLOSION;
            b._chainingExpoCount = count;
            b._chainingInterval = interval;
            b._chainingDistance = distance;
        }).Fire<TriggerBullet>(Vector3.Zero, 3f, 0f, b => b._power = 5);

    private List<Explosion> Explosions()
    {
        var list = new List<Explosion>();
        foreach (var o in Pool._doingObjects)
        {
            if (o.Name == WeaponTemplates.WARHEAD_EXPLOSION)
                list.Add(o.GetComponent<Explosion>()!);
        }
        // The pool's order is not relied on. The bullets fly up, so sorting by y puts the
        // explosions in their order along the flight.
        list.Sort((a, b) => a.Transform.Position.Y.CompareTo(b.Transform.Position.Y));
        return list;
    }

    [Fact]
    public void ATimerTriggerGoesOffOnTheStepItsFlightTimeIsReached()
    {
        var bullet = Trigger(TriggerType.Timer, 0.5f);

        // 0.5 seconds are 30 steps. After 29 the bullet must still fly, and the next one sets it
        // off.
        Run(29);
        Assert.True(bullet.isActive);
        Run(1);

        Assert.False(bullet.isActive);
        var explosion = Assert.Single(Explosions());
        Near(bullet.Transform.Position, explosion.Transform.Position);
    }

    [Fact]
    public void ADistanceTriggerMeasuresInTheScreenPlaneFromTheLaunchPoint()
    {
        // Flying along z as well must not count: the bullet flies in the x-z plane here, so only x counts.
        var pad = LaunchPad.With<TriggerBullet>(b =>
        {
            b._splashTriggerType = TriggerType.Distance;
            b._trggerValue = 1f;
            b._warheadName = WeaponTemplates.WARHEAD_EXPLOSION;
        }, axis: Platform.Bullets.AxisMove.XZ);
        var bullet = pad.Fire<TriggerBullet>(Vector3.Zero, 3f, 45f);

        Run(20);   // 1 unit flown, 0.71 of it along x

        Assert.True(bullet.isActive);
        // After 40 steps 2 units are flown, about 1.41 of them along x, which is past the limit of
        // 1.
        Run(20);   // more than 1 unit along x before the step

        Assert.False(bullet.isActive);
        var start = bullet._initPosition;
        var before = bullet._lastPosition;
        // The position before the last step is already at the limit. The distance is therefore
        // tested with where the bullet was at the start of a step, and it goes off up to one step
        // late.
        Assert.True(MathF.Sqrt((before.X - start.X) * (before.X - start.X) + (before.Y - start.Y) * (before.Y - start.Y)) >= 1f);
    }

    [Fact]
    public void CollideAndTimerGoesOffOnlyOnContact()
    {
        var bullet = Trigger(TriggerType.CollideAndTimer, 0.1f);
        // 30 steps are 0.5 seconds, five times the trigger value, so the time by itself does not
        // set this type off.
        Run(30);
        Assert.True(bullet.isActive);
        Assert.Empty(Explosions());

        // Placed half a unit ahead of where the bullet is now, close enough for contact within the
        // next three steps.
        SpawnEnemy(bullet.Transform.Position + new Vector3(0f, 0.5f, 0f));
        Run(3);

        Assert.False(bullet.isActive);
        Assert.Single(Explosions());
    }

    [Fact]
    public void ContactWithABodyWithoutIBeHitDoesNotSetItOff()
    {
        var bullet = Trigger(TriggerType.Collide, 0f);
        Prefab.Build(() =>
        {
            // The wall is on the enemies' layer with a body and a collider, so the bullet does
            // touch it; what it lacks is a component that can be hit.
            var go = new GameObject("Wall") { Layer = CollisionLayers.Enemy };
            go.Transform.Position = new Vector3(0f, 1f, 0f);
            go.AddComponent<Platform.Physics2D.Rigidbody2D>();
            go.AddComponent<Platform.Physics2D.CircleCollider2D>().Radius = 0.5f;
            return go;
        });

        // 30 steps at speed 3 carry the bullet to y = 1.5, past the middle of the wall at y = 1.
        Run(30);

        Assert.True(bullet.isActive);
        Assert.Empty(Explosions());
    }

    [Fact]
    public void AChainGoesOffAlongTheFlightOneIntervalApart()
    {
        var bullet = Trigger(TriggerType.Timer, 0.25f, count: 3, interval: 0.2f, distance: 1f);

        Run(15);
        var p = bullet.Transform.Position;
        var chain = Explosions();

        // The three explosions are placed together when the trigger goes off, one unit apart; just
        // their start is delayed.
        Assert.Equal(3, chain.Count);
        for (int i = 0; i < 3; i++)
            Near(p + new Vector3(0f, i, 0f), chain[i].Transform.Position);
        // The sounds are already there before any further frame is run, so they do not wait for
        // the delayed explosions.
        Assert.Equal(new[] { Explosion.SFX_NAME, Explosion.SFX_NAME, Explosion.SFX_NAME }, Sounds.FindAll(n => n == Explosion.SFX_NAME));
        var firstFrame = new int[3];
        for (int frame = 1; frame <= 30; frame++)
        {
            Run(1);
            for (int i = 0; i < 3; i++)
            {
                // A 0 means not seen exploding yet. Testing for it keeps the first frame from
                // being overwritten while the explosion goes on.
                if (firstFrame[i] == 0 && chain[i].IsExploding)
                    firstFrame[i] = frame;
            }
        }
        // Frames after the call: the first on the next frame, then 0.2 s and 0.4 s after the call (within a frame of rounding).
        Assert.Equal(1, firstFrame[0]);
        Assert.InRange(firstFrame[1], 12, 13);
        Assert.InRange(firstFrame[2], 24, 25);
    }

    [Fact]
    public void AMissingWarheadIsSkippedAndTheBulletStillReleased()
    {
        var bullet = LaunchPad.With<TriggerBullet>(b =>
        {
            b._splashTriggerType = TriggerType.Timer;
            b._trggerValue = 0.1f;
            b._warheadName = "NoSuchWarhead";
        }).Fire<TriggerBullet>(Vector3.Zero, 3f, 0f);

        // 10 steps are about 0.17 seconds, which is past the 0.1 second timer.
        Run(10);

        Assert.False(bullet.isActive);
        // The warhead counts as set off although none was found, and the error names it; a wrong
        // name therefore costs the explosion but does not leave the bullet flying.
        Assert.True(bullet._activedWarHead);
        Assert.True(Logged(Platform.Logging.LogLevel.Error, "NoSuchWarhead"));
    }
}
