/*
 * Drives the Player of a BattleRig through drags, hits, weapon changes and game starts, then
 * checks the state left on the ship, its drones and its event handlers. Tests that need a running
 * game take one from Started; those about the start itself, the lobby or the time between games
 * build the rig directly. Time is advanced by stepping FrameLoop, so durations are written as
 * frame counts: at the default step 12 frames make 0.2 s. Many checks read the underscore fields
 * of the Player directly, so a change to those fields shows up here as well as a change in
 * behaviour.
 */
using System.Numerics;
using Platform.Core;
using Platform.Time;

public class PlayerTests : StarlineFixture
{
    /// <summary>
    /// The body is put at the origin after StartGame, so the start cannot override it and a small
    /// drag begins well away from the zone's edge.
    /// </summary>
    private static BattleRig Started()
    {
        var rig = new BattleRig();
        rig.Manager.StartGame();
        rig.Player._rigidBody!.Position = Vector2.Zero;
        return rig;
    }

    /// <summary>
    /// The rows sit on either side of each threshold: 0.019 sideways stays level while 0.021 banks,
    /// and exactly 0.1 upwards stays level while 0.11 pitches. Bank has the opposite sign to the
    /// sideways move, pitch the same sign as the vertical one, and neither grows with the size of
    /// the move.
    /// </summary>
    [Theory]
    [InlineData(0.019f, 0f, 0f, 0f)]
    [InlineData(0.021f, 0f, -30f, 0f)]
    [InlineData(-0.5f, 0f, 30f, 0f)]
    [InlineData(0f, 0.1f, 0f, 0f)]
    [InlineData(0f, 0.11f, 0f, 6f)]
    [InlineData(0.3f, -0.3f, -30f, -6f)]
    public void A_move_banks_and_pitches_only_past_its_thresholds(float dx, float dy, float bank, float pitch)
    {
        var rig = Started();
        rig.Player.MoveByOffset(new Vector2(dx, dy));

        Assert.Equal(new Vector2(bank, pitch), rig.Player._currentTilt);
        Assert.Equal(bank != 0f || pitch != 0f, rig.Player.IsTilting);
        // Drones tilt by two thirds of the ship's angles: a bank of -30 gives -20 and a pitch of 6
        // gives 4.
        Assert.All(rig.Drones, d => Assert.Equal(new Vector2(bank * 20f / 30f, pitch * 20f / 30f), d._currentTilt));
    }

    [Fact]
    public void A_small_sideways_move_keeps_the_bank_and_an_exact_zero_levels_it()
    {
        var rig = Started();
        rig.Player.MoveByOffset(new Vector2(0.5f, 0.5f));
        // Both parts are below their thresholds but not zero, so the tilt of the first move must
        // survive unchanged.
        rig.Player.MoveByOffset(new Vector2(0.01f, 0.05f));
        Assert.Equal(new Vector2(-30f, 6f), rig.Player._currentTilt);

        rig.Player.MoveByOffset(Vector2.Zero);
        Assert.Equal(Vector2.Zero, rig.Player._currentTilt);
    }

    /// <summary>
    /// The tilt takes 0.4 s. Continuing the same way leaves the first animation to end before 0.417
    /// s; reversing starts a new one, which has run for just 13 frames (0.217 s) at the check and
    /// is still going.
    /// </summary>
    [Theory]
    [InlineData(0.5f, false)]
    [InlineData(-0.5f, true)]
    public void Reversing_restarts_the_tilt_animation_and_continuing_does_not(float secondMove, bool restarted)
    {
        var rig = Started();
        rig.Player.MoveByOffset(new Vector2(0.5f, 0f));
        FrameLoop.Run(12); // 0.2 s
        rig.Player.MoveByOffset(new Vector2(secondMove, 0f));
        FrameLoop.Run(13); // 0.417 s after the first move

        Assert.Equal(restarted, rig.Player.IsTilting);
    }

    [Fact]
    public void The_body_banks_to_the_tilt_in_four_tenths_of_a_second_and_levels_again()
    {
        var rig = Started();
        float halfway = 0f;
        for (int i = 0; i < 25; i++)
        {
            rig.Player.MoveByOffset(new Vector2(0.05f, 0f)); // the same direction: no restart
            FrameLoop.Step();
            // Index 11 is the twelfth step, 0.2 s in, which is half of the animation's time.
            if (i == 11)
                halfway = rig.Player._body!.Transform.EulerAngles.Y;
        }

        // DeltaAngle gives a signed difference, so an Euler angle of 330 reads as -30. The range
        // asks for at least half the bank at half time and leaves the easing curve open.
        Assert.InRange(Mathx.DeltaAngle(0f, halfway), -30f, -15f);
        Assert.Equal(-30f, Mathx.DeltaAngle(0f, rig.Player._body!.Transform.EulerAngles.Y), 2);
        Assert.False(rig.Player.IsTilting);

        FrameLoop.Run(55); // no input: levelled after 0.4 s of real time, at rest 0.4 s later
        Assert.Equal(0f, Mathx.DeltaAngle(0f, rig.Player._body.Transform.EulerAngles.Y), 2);
        Assert.Equal(0f, Mathx.DeltaAngle(0f, rig.Drones[0]._body!.Transform.LocalEulerAngles.Y), 2);
    }

    [Fact]
    public void Four_tenths_of_a_second_of_real_time_without_input_levels_ship_and_drones_even_when_paused()
    {
        var rig = Started();
        rig.Player.MoveByOffset(new Vector2(0.5f, 0.5f));
        // With game time stopped, the levelling can come about solely from real time. The checks
        // bracket the limit: 23 frames fall short of 0.4 s and 25 frames (0.417 s) pass it.
        GameTime.TimeScale = 0f;
        FrameLoop.Run(23); // 0.383 s
        Assert.NotEqual(Vector2.Zero, rig.Player._currentTilt);

        FrameLoop.Run(2);
        Assert.Equal(Vector2.Zero, rig.Player._currentTilt);
        Assert.All(rig.Drones, d => Assert.Equal(Vector2.Zero, d._currentTilt));
    }

    [Fact]
    public void Drones_copy_the_move_without_the_free_zone()
    {
        var rig = Started();
        var before = rig.Drones[0].Transform.Position;
        // The drag is far wider than the zone: the ship is held at 3.9 while the drone travels the
        // full 100 units from its earlier position.
        rig.Player.MoveByOffset(new Vector2(100f, 0f));

        Assert.Equal(3.9f, rig.Player.Transform.Position.X, 4);
        Assert.Equal(before.X + 100f, rig.Drones[0].Transform.Position.X, 3);
    }

    [Fact]
    public void A_hit_blinks_the_ship_ten_times_over_a_second_and_hits_meanwhile_are_ignored()
    {
        var rig = Started();
        var reports = new List<(int, float)>();
        rig.Player.PlayerHpHandler += (hp, ratio) => reports.Add((hp, ratio));
        int offs = 0;

        // BeHit returns whether the hit counted. The second call comes in the same frame, so
        // immortality has to be set inside the first one.
        Assert.True(rig.Player.BeHit(25));
        Assert.False(rig.Player.BeHit(25));
        bool wasOn = rig.PlayerRenderer.Enabled;
        Assert.False(wasOn);
        for (int i = 0; i < 120; i++)
        {
            // Steps of 0.01 s are finer than a blink of about 0.1 s, so no switch is missed, and
            // 120 of them run 0.2 s past the end of the blinking.
            FrameLoop.Step(0.01f);
            bool on = rig.PlayerRenderer.Enabled;
            if (wasOn && !on)
                offs++;
            wasOn = on;
        }

        Assert.Equal(10, offs + 1); // the first switch-off happened inside the hit
        Assert.True(rig.PlayerRenderer.Enabled);
        Assert.False(rig.Player._isImmortal);
        // A single report shows that the ignored hit raised no event: 100 - 25 = 75, a ratio of
        // 0.75.
        Assert.Equal(new[] { (75, 0.75f) }, reports);
        Assert.True(rig.Player.BeHit(25));
    }

    [Fact]
    public void The_killing_hit_reports_the_death_before_the_hit_points_which_may_be_negative()
    {
        var rig = Started();
        // Both handlers write to one list, which makes their order checkable. Hit points are not
        // clamped: 100 - 130 = -30, reported with a ratio of -0.3.
        var events = new List<string>();
        rig.Player.OnDeathHandler += () => events.Add("death");
        rig.Player.PlayerHpHandler += (hp, ratio) => events.Add(FormattableString.Invariant($"hp {hp} {ratio}"));

        rig.Player.BeHit(130);

        Assert.Equal(new[] { "death", "hp -30 -0.3" }, events);
        Assert.False(rig.Player._body!.ActiveSelf);
        Assert.False(rig.Player._isImmortal);
    }

    [Fact]
    public void Slots_hold_weapons_in_order_and_are_full_from_the_fourth()
    {
        var rig = Started();
        var player = rig.Player;
        var slot = WeaponSlotType.Left;
        var made = new List<Weapon>();
        for (int i = 0; i < 4; i++)
        {
            var w = new GameObject("W" + i).AddComponent<Weapon>();
            // The third weapon differs in type, so that lookups by type can be told apart from
            // lookups by position.
            w._weaponType = i == 2 ? WeaponType.Laser : WeaponType.Drill;
            made.Add(w);
            Assert.False(player.IsFullArmed(slot));
            player.AttachWeapon(w, slot, 3);
        }

        Assert.True(player.IsFullArmed(slot));
        Assert.Equal(made, player.GetWeapons(slot));
        Assert.Same(player._weaponSlots[1], made[0].Transform.Parent);
        Assert.Equal((WeaponSlotType.Left, 3), (made[3]._currentSlot, made[3]._grade));
        // Three drills are in the slot; the lookup and the level-up both pick the first one
        // attached, whose grade goes from 3 to 4.
        Assert.Same(made[0], player.GetWeapon(WeaponType.Drill, slot));
        Assert.True(player.LevelUpWeapon(WeaponType.Drill, slot));
        Assert.Equal(4, made[0]._grade);
        Assert.False(player.LevelUpWeapon(WeaponType.Vulcan, slot));
        Assert.Null(player.DetachWeapon(WeaponType.Vulcan, slot));

        var laser = player.DetachWeapon(WeaponType.Laser, slot);
        Assert.Same(made[2], laser);
        Assert.Null(laser!.Transform.Parent);
        Assert.False(laser.GameObject.ActiveSelf);

        // Without a type, the whole slot is emptied. The rest comes back in attaching order, with
        // the gap left by the laser closed.
        var rest = player.DetachWeapon(slot);
        Assert.Equal(new[] { made[0], made[1], made[3] }, rest);
        Assert.Empty(player.GetWeapons(slot));
        Assert.All(rest, w => Assert.False(w.GameObject.ActiveSelf));
    }

    [Fact]
    public void A_game_starts_with_full_hit_points_and_a_single_grade_one_vulcan_in_front()
    {
        var rig = new BattleRig();
        GameUserData.Instance.SetFighterLevel(1);
        var reports = new List<(int, float)>();
        rig.Player.PlayerHpHandler += (hp, ratio) => reports.Add((hp, ratio));
        // Set beforehand so that the later check proves the start clears it.
        rig.Player._isImmortal = true;

        rig.Manager.StartGame();

        Assert.Equal((100, 100), (rig.Player._hp, rig.Player._hpMax));
        Assert.False(rig.Player._isImmortal);
        Assert.Equal(new[] { (100, 1f) }, reports);
        var front = rig.Player.GetWeapons(WeaponSlotType.Front);
        Assert.Single(front);
        Assert.Equal((WeaponType.Vulcan, 1, 5), (front[0]._weaponType, front[0]._grade, front[0]._attackPower));
        // Front has been checked above, so the loop covers the slots from Left up to, but not
        // including, Max.
        for (var s = WeaponSlotType.Left; s < WeaponSlotType.Max; s++)
            Assert.Empty(rig.Player.GetWeapons(s));
    }

    [Fact]
    public void The_lobby_cruise_shows_the_body_turns_the_ship_and_stopping_brings_it_home()
    {
        var rig = new BattleRig();
        var player = rig.Player;
        player._body!.SetActive(false);

        player.PlayCruiseAnimation();
        Assert.True(player._body.ActiveSelf);
        FrameLoop.Run(30);
        Assert.True(Platform.Tweening.Tweens.IsTweening(Player.CRUISE_TWEEN_ID));
        Assert.NotEqual(0f, Mathx.DeltaAngle(0f, player.Transform.LocalEulerAngles.Y), 1);

        // The ship is pushed off its place first; otherwise the final position check could pass
        // without any return home.
        player.Transform.Position += new Vector3(1f, 1f, 0f);
        player.StopCruiseAnimation();
        FrameLoop.Run(12);
        Assert.False(Platform.Tweening.Tweens.IsTweening(Player.CRUISE_TWEEN_ID));
        Assert.Equal(0f, Mathx.DeltaAngle(0f, player.Transform.LocalEulerAngles.Y), 2);
        Assert.Equal(player._initPos, player.Transform.Position);
    }
}

public class PlayerBetweenGamesTests : StarlineFixture
{
    [Fact]
    public void A_drag_before_the_first_game_moves_the_ship_by_the_drag_inside_the_zone()
    {
        var rig = new BattleRig();

        // No game has been started, so the ship still stands at (0, -5), and a drag of 0.25
        // upwards ends at -4.75.
        rig.Player.MoveByOffset(new Vector2(0.5f, 0.25f));
        Assert.Equal(new Vector2(0.5f, -4.75f), rig.Player._rigidBody!.Position);

        rig.Player.MoveByOffset(new Vector2(100f, 0f));
        Assert.Equal(rig.Manager._freeZone.XMax, rig.Player._rigidBody.Position.X);
    }

    [Fact]
    public void After_a_death_the_drones_go_back_to_their_holders_hidden_and_come_back_with_the_ship()
    {
        var rig = new BattleRig();
        var holders = new Transform?[2];
        for (int i = 0; i < 2; i++)
        {
            var holder = new GameObject("Holder" + i);
            // As children of the ship the holders move with it, so their world positions must be
            // read after the death, not noted beforehand.
            holder.Transform.SetParent(rig.Player.Transform, false);
            holder.Transform.LocalPosition = new Vector3(i == 0 ? -1f : 1f, -0.5f, 0f);
            holders[i] = holder.Transform;
        }
        rig.Player._dronHolders = holders;
        rig.Manager.StartGame();

        // Pushed against the zone's edge the ship stops and its drones drift on.
        rig.Player.MoveByOffset(new Vector2(40f, 0f));
        // Far more damage than the ship has hit points, so this one hit kills; a frame is then run
        // before the game's state is read.
        rig.Player.BeHit(10000);
        FrameLoop.Step();

        Assert.Equal(GameState.Stop, rig.Manager.State);
        for (int i = 0; i < 2; i++)
        {
            Assert.False(rig.Drones[i].GameObject.ActiveSelf);
            Assert.Equal(holders[i]!.Position, rig.Drones[i].Transform.Position);
            var p = holders[i]!.Position;
            // The rigid body keeps a position of its own, so it is checked beside the transform:
            // both must have been moved back.
            Assert.Equal(new Vector2(p.X, p.Y), rig.Drones[i]._rigidBody!.Position);
        }

        rig.Player.PlayCruiseAnimation();
        Assert.All(rig.Drones, d => Assert.True(d.GameObject.ActiveSelf));
    }
}
