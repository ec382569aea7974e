/*
 * Tests enemies in a BattleRig: taking damage and dying, the red flash, turning and flying towards
 * the ship, and ramming it. Hits come either from direct BeHit calls or from real trigger contacts
 * made by small helper behaviours. Sent starts the game and provides a motionless enemy, and tests
 * that need flight set the speeds themselves. Frame lengths are mostly passed in, so that times
 * and angles can be worked out exactly.
 */
using System.Numerics;
using Platform.Core;
using Platform.Physics2D;
using Platform.Rendering;

public class EnemyTests : StarlineFixture
{
    /// <summary>A projectile stand-in that deals its damage when its trigger contact begins.</summary>
    private sealed class Hitter : Behaviour, ITriggerListener
    {
        public int Damage = 1;

        /// <summary>
        /// The damage goes to the object that owns the rigidbody, and a collider without a body, or
        /// a body without IBeHit, is passed over.
        /// </summary>
        public void OnTriggerBegin(Collider2D other) => other.AttachedRigidbody?.GameObject.GetComponent<IBeHit>()?.BeHit(Damage);
    }

    /// <summary>
    /// Counts the hits it takes and never dies, so an unwanted hit can be seen.
    /// </summary>
    private sealed class Target : Behaviour, IBeHit
    {
        public int Hits;

        public bool BeHit(int damage)
        {
            Hits++;
            return true;
        }
    }

    private static GameObject Shot(Vector3 at, int damage, string tag = "Untagged")
    {
        var go = new GameObject("Shot") { Layer = CollisionLayers.PlayerBullet, Tag = tag };
        go.Transform.Position = at;
        go.AddComponent<Rigidbody2D>();
        var c = go.AddComponent<CircleCollider2D>();
        c.Radius = 0.2f;
        c.IsTrigger = true;
        go.AddComponent<Hitter>().Damage = damage;
        return go;
    }

    /// <summary>
    /// Starts the game, sends one enemy out and puts it at the given place. Its speed is set to 0
    /// so that it stays there while frames are stepped.
    /// </summary>
    private static Enemy Sent(BattleRig rig, Vector3 at)
    {
        rig.Manager.StartGame();
        rig.Manager.SortieEnemy();
        var enemy = rig.Manager._enemies[^1];
        enemy.Transform.Position = at;
        enemy._mvSpeed = 0f;
        return enemy;
    }

    [Fact]
    public void Several_killing_hits_in_one_physics_step_count_one_death()
    {
        var rig = new BattleRig();
        var enemy = Sent(rig, new Vector3(2, 3, 0));
        int deaths = 0;
        // The score changes when an enemy dies, so each call stands for one counted death.
        rig.Manager.ScoreChangeHander += _ => deaths++;
        // All three shots lie 0.1 from the enemy with a radius of 0.2, so they touch it in the
        // same step, and each alone is enough to kill.
        Shot(new Vector3(2.1f, 3, 0), 10);
        Shot(new Vector3(1.9f, 3, 0), 10);
        Shot(new Vector3(2, 3.1f, 0), 10);

        FrameLoop.Step(0.02f);

        Assert.Equal(1, deaths);
        Assert.Null(enemy._deathDelegate);
        Assert.DoesNotContain(enemy, rig.Manager._enemies);
        Assert.False(enemy.GameObject.ActiveSelf);
        var fx = rig.Pool._doingObjects.Where(o => o.Name == "Dead_Fx").ToList();
        Assert.NotEmpty(fx);
        // The effect must stand where the enemy died, even though the enemy is already back in the
        // pool.
        Assert.All(fx, o => Assert.Equal(new Vector3(2, 3, 0), o.Transform.Position));
    }

    [Theory]
    [InlineData(10, 10, true)]
    [InlineData(10, 11, true)]
    [InlineData(10, 9, false)]
    public void Damage_equal_to_the_hit_points_kills(int hp, int damage, bool dead)
    {
        var rig = new BattleRig();
        var enemy = Sent(rig, Vector3.Zero);
        enemy._hp = hp;

        Assert.True(enemy.BeHit(damage));
        Assert.Equal(dead, enemy.IsDead());
        Assert.Equal(hp - damage, enemy._hp);
        // Only a hit that is survived starts the flash; a killing one leaves _isHit false.
        Assert.Equal(!dead, enemy._isHit);
    }

    [Fact]
    public void A_hit_flashes_red_for_a_tenth_of_a_second_of_game_time()
    {
        var rig = new BattleRig();
        var enemy = Sent(rig, Vector3.Zero);
        var material = enemy._renderere!.Material;
        Assert.True(material.IsKeywordEnabled("_EMISSION"));
        Assert.Equal(Color.Black, material.GetColor("_EmissionColor"));

        enemy.BeHit(1);
        var flash = material.GetColor("_EmissionColor");
        Assert.Equal(1.3533f, flash.R, 3);
        Assert.Equal((0f, 0f), (flash.G, flash.B));

        // Five frames of 0.02 s make 0.1 s, at which the flash is still on; it must be gone within
        // two more.
        FrameLoop.Run(5, 0.02f);
        Assert.True(enemy._isHit);
        FrameLoop.Run(2, 0.02f);
        Assert.False(enemy._isHit);
        Assert.Equal(Color.Black, material.GetColor("_EmissionColor"));
    }

    [Fact]
    public void The_dummy_never_moves_and_keeps_its_flash()
    {
        var rig = new BattleRig();
        var dummy = BattleRig.EnemyTemplate<EnemyDummy>("Dummy").Instantiate().GetComponent<EnemyDummy>()!;
        dummy._hp = dummy._hpMax = 1000;
        dummy._mvSpeed = 3f;
        // Init is called after the hit points are set by hand, as this dummy is not sent out by
        // the manager.
        dummy.Init();
        dummy.Transform.Position = new Vector3(1, 6, 0);

        dummy.BeHit(1);
        FrameLoop.Run(60);

        Assert.Equal(new Vector3(1, 6, 0), dummy.Transform.Position);
        // An ordinary enemy would have dropped the flash long before 60 frames had passed.
        Assert.True(dummy._isHit);
        Assert.Equal(Enemy.HitColor, dummy._renderere!.Material.GetColor("_EmissionColor"));
    }

    [Fact]
    public void An_enemy_facing_away_turns_round_in_about_0_82_s_at_220_degrees_a_second()
    {
        var rig = new BattleRig();
        var enemy = Sent(rig, new Vector3(0, 3, 0));
        rig.Player.Transform.Position = new Vector3(0, -5, 0);
        enemy.Transform.Rotation = Quaternion.Identity; // nose up, the ship straight below
        enemy._homingAngleSpeed = 220f;

        float t = 0f;
        // The limit of 2 s ends the loop if the enemy never comes round, and the range check below
        // then fails.
        while (MathF.Abs(Mathx.DeltaAngle(enemy.Transform.EulerAngles.Z, 180f)) > 0.01f && t < 2f)
        {
            FrameLoop.Step(0.01f);
            t += 0.01f;
        }

        // Half a turn at 220 degrees a second takes 180 / 220 = 0.818 s, with some room for the
        // 0.01 s steps.
        Assert.InRange(t, 0.80f, 0.84f);
    }

    [Fact]
    public void An_enemy_flies_along_its_old_heading_and_turns_the_short_way()
    {
        var rig = new BattleRig();
        var enemy = Sent(rig, new Vector3(0, 0, 0));
        rig.Player.Transform.Position = new Vector3(-5, 0, 0); // to the left: heading 90
        enemy.Transform.Rotation = Transform.FromEuler(new Vector3(0, 0, 350));
        enemy._mvSpeed = 2f;
        enemy._homingAngleSpeed = 100f;

        // From 350 to 90 the short way is 100 degrees upwards through 0. In 0.1 s the enemy turns
        // 10 of them, to 360, which is 0, and flies 2 * 0.1 = 0.2.
        enemy.TrackingPlayer(0.1f);

        var up = Vector3.Transform(Vector3.UnitY, Transform.FromEuler(new Vector3(0, 0, 350)));
        // The move follows the heading of 350 held before the turn, so the step is taken first or
        // uses the old direction.
        Assert.Equal(up.X * 0.2f, enemy.Transform.Position.X, 4);
        Assert.Equal(up.Y * 0.2f, enemy.Transform.Position.Y, 4);
        Assert.Equal(0f, Mathx.DeltaAngle(enemy.Transform.EulerAngles.Z, 0f), 3);
    }

    [Fact]
    public void Ramming_the_ship_deals_the_attack_power_once_per_contact_and_laser_beams_deal_nothing()
    {
        var rig = new BattleRig();
        var enemy = Sent(rig, new Vector3(3, 3, 0));
        enemy._attkPower = 7;
        int hp = rig.Player._hp;

        enemy.Transform.Position = rig.Player.Transform.Position;
        // The two stay in contact for ten frames, yet only the beginning of the contact costs hit
        // points.
        FrameLoop.Run(10, 0.02f);
        Assert.Equal(hp - 7, rig.Player._hp);
        Assert.False(enemy.IsDead());

        var beam = new GameObject("Beam") { Layer = CollisionLayers.Beam, Tag = "LaserBeam" };
        beam.AddComponent<Rigidbody2D>();
        var target = beam.AddComponent<Target>(); // even a damageable beam body is never rammed
        var box = beam.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(1, 1);
        box.IsTrigger = true;
        beam.Transform.Position = new Vector3(3, 3, 0);
        enemy.Transform.Position = new Vector3(3, 3, 0);
        FrameLoop.Run(5, 0.02f);
        // Proves that beam and enemy really touch; without this, zero hits could just mean that
        // they missed each other.
        Assert.True(box.IsTouching(enemy.GetComponent<CircleCollider2D>()!));
        Assert.Equal(0, target.Hits);
    }
}
