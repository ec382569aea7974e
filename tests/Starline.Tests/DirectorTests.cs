/*
 * Tests the battle manager through a BattleRig: the queries for a near or random enemy, the start,
 * pause, restart and end of a game, the zone the ship may move in, and delayed activation. The
 * tests read and set the manager's fields directly and move time on with FrameLoop. A game has to
 * be started before enemies are sent out, and the game's state and GameTime.TimeScale are checked
 * together because pausing, resuming and ending change both.
 */
using System.Numerics;
using Platform.Core;
using Platform.Logging;
using Platform.Time;

public class DirectorTests : StarlineFixture
{
    /// <summary>
    /// Sends one enemy out through the manager, which adds it at the end of _enemies, and then
    /// moves it, so the starting place the manager chose does not matter.
    /// </summary>
    private static Enemy Place(BattleRig rig, Vector3 position)
    {
        rig.Manager.SortieEnemy();
        var enemy = rig.Manager._enemies[^1];
        enemy.Transform.Position = position;
        return enemy;
    }

    /// <summary>
    /// Each row holds the enemies' positions as flat x, y pairs, the point to measure from, and the
    /// index of the expected enemy, or -1 for none. The bound lies between 316.2 squared, 99982.44,
    /// and 316.3 squared, 100045.69.
    /// </summary>
    public static TheoryData<float[], Vector3, int> NearCases => new()
    {
        { new float[0], Vector3.Zero, -1 },
        { new[] { 3f, 0f, 1f, 0f }, new Vector3(0, 0, 0), 1 },
        { new[] { 2f, 0f, -2f, 0f }, new Vector3(0, 0, 0), 0 },        // a tie keeps the first
        { new[] { 316.3f, 0f, 0f, 316.3f }, new Vector3(0, 0, 0), -1 }, // both beyond the squared bound of 100000
        { new[] { 316.2f, 0f, 0f, 316.3f }, new Vector3(0, 0, 0), 0 },
        { new[] { 5f, 5f, 0f, 0f }, new Vector3(4f, 4f, -3f), 0 },      // z counts too: 2 + 9 against 32 + 9 squared units
    };

    [Theory]
    [MemberData(nameof(NearCases))]
    public void The_nearest_enemy_is_found_by_squared_distance_within_the_bound(float[] xy, Vector3 datum, int expected)
    {
        var rig = new BattleRig();
        rig.Manager.StartGame();
        var placed = new List<Enemy>();
        for (int i = 0; i < xy.Length; i += 2)
            placed.Add(Place(rig, new Vector3(xy[i], xy[i + 1], 0)));

        var found = rig.Manager.GetNearEnemy(datum);

        // Assert.Same compares references, so a tie answered with the other enemy would fail even
        // though the distances are equal.
        Assert.Same(expected < 0 ? null : placed[expected], found);
    }

    [Fact]
    public void While_the_battle_is_hidden_both_queries_answer_the_lobby_dummy()
    {
        var rig = new BattleRig();
        var dummy = BattleRig.EnemyTemplate<EnemyDummy>("Dummy").Instantiate().GetComponent<EnemyDummy>()!;
        rig.Manager._dummyEnemy = dummy;
        rig.Manager.StartGame();
        // A live enemy stands close by, so getting the dummy below is due to the hidden battle and
        // not to an empty list.
        Place(rig, new Vector3(0, 1, 0));

        rig.Manager.ShowInGameRendering(false);
        Assert.False(rig.Area.GameObject.ActiveSelf);
        Assert.Same(dummy, rig.Manager.GetNearEnemy(Vector3.Zero));
        Assert.Same(dummy, rig.Manager.GetRandomEnemy());

        rig.Manager.ShowInGameRendering(true);
        Assert.Same(rig.Manager._enemies[0], rig.Manager.GetNearEnemy(Vector3.Zero));
        Assert.True(rig.Area.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_random_enemy_is_any_live_one_and_the_pick_is_logged()
    {
        var rig = new BattleRig();
        rig.Manager.StartGame();
        Assert.Null(rig.Manager.GetRandomEnemy());

        for (int i = 0; i < 3; i++)
            Place(rig, new Vector3(i, 0, 0));
        // With even picks the chance that 60 of them miss one of the three enemies is about 3 *
        // (2/3)^60, far below one in a billion.
        var seen = new HashSet<Fighter>();
        for (int i = 0; i < 60; i++)
            seen.Add(rig.Manager.GetRandomEnemy()!);

        Assert.Equal(3, seen.Count);
        Assert.True(Logged(LogLevel.Debug, "Rand:"));
    }

    [Fact]
    public void Random_picks_log_their_index_and_allocate_nothing_once_warm()
    {
        var rig = new BattleRig();
        rig.Manager.StartGame();
        for (int i = 0; i < 70; i++) // past the first block of cached lines
            Place(rig, new Vector3(i, 0, 0));
        // The warm-up lets one-time costs happen before the measurement, such as compiling the
        // methods and making the line for each of the 70 indexes.
        for (int i = 0; i < 2000; i++)
            rig.Manager.GetRandomEnemy();
        LogLines.Clear();
        // Room for 4096 lines is set aside so that the 1000 lines logged below do not make the
        // list grow and count as an allocation.
        LogLines.Capacity = 4096;

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
            rig.Manager.GetRandomEnemy();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(1000, LogLines.Count);
        Assert.All(LogLines, l => Assert.Matches(@"^Rand:([0-9]|[1-6][0-9])$", l.Text));
        // Index 69 is the last of the 70 enemies, so this shows that the pick reaches the end of
        // the list.
        Assert.Contains(LogLines, l => l.Text == "Rand:69");
    }

    [Fact]
    public void A_destroyed_ship_ends_the_game_once_reporting_its_values_before_they_are_cleared()
    {
        var rig = new BattleRig();
        var m = rig.Manager;
        var events = new List<string>();
        m.StartGame();
        rig.RunUntilEnemies(2);
        // The kill comes before the handlers are attached, so its own score and gold changes stay
        // out of events.
        m._enemies[0].BeHit(1000);
        m.ScoreChangeHander += s => events.Add("score " + s);
        m.GoldChangeHander += g => events.Add("gold " + g);
        m.GameEndHanler += (w, s, g) => events.Add($"end {w} {s} {g} state {m._state}");
        // The values are copied now because the end of the game sets them back to 0.
        int score = m._score, gold = m._droppedGold;
        // The game is paused with time stopped so that the checks below can show the end bringing
        // the scale back to 1.
        m.PauseGame();
        GameTime.TimeScale = 0f;

        rig.Player.BeHit(10_000);

        // Comparing the whole list fixes the order: the end is reported first, with the old values
        // and the state still Pause, and the resets to 0 follow.
        Assert.Equal(new[] { $"end 1 {score} {gold} state Pause", "score 0", "gold 0" }, events);
        Assert.Equal(GameState.Stop, m._state);
        Assert.Equal(1f, GameTime.TimeScale);
        Assert.Empty(m._enemies);
        Assert.Empty(rig.Pool._doingObjects);
        Assert.Equal(0, m._waveNumber);
        Assert.All(rig.Player._attachedWeapons, Assert.Empty);

        // A further hit on the destroyed ship must not raise the end again.
        rig.Player.BeHit(10);
        Assert.Single(events.FindAll(e => e.StartsWith("end")));
    }

    [Fact]
    public void Restart_and_a_forced_end_raise_no_game_end_and_the_time_scale_is_one_after()
    {
        var rig = new BattleRig();
        var m = rig.Manager;
        int ends = 0;
        var scores = new List<int>();
        m.GameEndHanler += (_, _, _) => ends++;
        m.StartGame();
        rig.RunUntilEnemies(1);
        m._enemies[0].BeHit(1000);
        // Attached after the kill, so only the changes made by the restart and the forced end are
        // collected.
        m.ScoreChangeHander += scores.Add;
        m.PauseGame();

        m.RestartGame();
        Assert.Equal(GameState.Play, m._state);
        // The restart goes straight into play: the wave is 1 again and the first slot holds one
        // weapon, not a second one on top of the old.
        Assert.Equal(1, m._waveNumber);
        Assert.Equal(1f, GameTime.TimeScale);
        Assert.Single(rig.Player._attachedWeapons[0]);

        m.PauseGame();
        m.EndGame(true);
        Assert.Equal(0, ends);
        Assert.Equal(1f, GameTime.TimeScale);
        Assert.Equal(GameState.Stop, m._state);
        // This also passes on an empty list; it says only that whatever was raised carried 0.
        Assert.All(scores, s => Assert.Equal(0, s));

        // The restart left exactly one death handler: one destroyed ship, one end.
        m.StartGame();
        rig.Player.BeHit(10_000);
        Assert.Equal(1, ends);
    }

    [Fact]
    public void Pause_and_resume_move_the_time_scale_and_resume_only_works_from_pause()
    {
        var rig = new BattleRig();
        var m = rig.Manager;
        // Resuming a game that was never started must leave it stopped.
        m.ResumeGame();
        Assert.Equal(GameState.Stop, m._state);

        m.StartGame();
        m.PauseGame();
        Assert.Equal((GameState.Pause, 0f), (m._state, GameTime.TimeScale));
        float timer = m._sortieTickTimer;
        // At scale 0 the 120 frames pass without game time, so the sortie timer must not move.
        FrameLoop.Run(120);
        Assert.Equal(timer, m._sortieTickTimer);

        m.ResumeGame();
        Assert.Equal((GameState.Play, 1f), (m._state, GameTime.TimeScale));
    }

    /// <summary>
    /// Each row gives the offset and the place the ship ends at. Against the camera's edges the
    /// zone is 0.6 smaller at the left, right and top and 0.7 at the bottom: -4.5 + 0.6 = -3.9, 8 -
    /// 0.6 = 7.4 and -8 + 0.7 = -7.3.
    /// </summary>
    [Theory]
    [InlineData(-100f, 0f, -3.9f, 0f)]
    [InlineData(100f, 0f, 3.9f, 0f)]
    [InlineData(0f, -100f, 0f, -7.3f)]
    [InlineData(0f, 100f, 0f, 7.4f)]
    [InlineData(100f, 100f, 3.9f, 7.4f)]
    [InlineData(1f, 2f, 1f, 2f)]
    public void The_ship_cannot_leave_the_free_zone(float dx, float dy, float x, float y)
    {
        var rig = new BattleRig();
        rig.Manager.StartGame();
        // Starting from zero makes the offset equal to the place asked for.
        rig.Player._rigidBody!.Position = Vector2.Zero;
        // 9:16 picture, orthographic size 8: the camera shows x -4.5..4.5 and y -8..8.
        rig.Player.MoveByOffset(new Vector2(dx, dy));

        Assert.Equal(x, rig.Player.Transform.Position.X, 4);
        Assert.Equal(y, rig.Player.Transform.Position.Y, 4);
        // Only x and y are held inside the zone; z comes back unchanged.
        Assert.Equal(7f, rig.Manager.CalibratePosition(new Vector3(50, 60, 7)).Z);
    }

    [Fact]
    public void A_reserved_object_is_activated_after_its_time_of_game_time()
    {
        var rig = new BattleRig();
        var target = new GameObject("Later");
        target.SetActive(false);
        rig.Manager.ReserveActivationObject(target, 0.5f);

        // The half second has to run out between the 25th and the 35th frame of the default
        // length.
        FrameLoop.Run(25);
        Assert.False(target.ActiveSelf);
        FrameLoop.Run(10);
        Assert.True(target.ActiveSelf);
    }
}
