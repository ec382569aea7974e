/*
 * Runs the real main scene frame by frame and checks what it sets up: tables, player record, pool
 * templates, collision layers, starfield and ship. OpenMain registers and loads the scene, and one
 * frame later the singletons such as GameManager.Instance and Player.Instance can be read. Tests
 * that need a running battle then launch it through LobbyDriver. A second class feeds pointer
 * positions into the input state to check that dragging moves the ship.
 */
using System.Numerics;
using Platform.Core;
using Platform.Input;
using Platform.Logging;
using Platform.Physics2D;
using Platform.Time;

public class MainSceneTests : StarlineFixture
{
    /// <summary>
    /// The scenes must be registered before one is loaded by name, and the step gives the new
    /// objects their first frame before a test looks at them.
    /// </summary>
    private static void OpenMain()
    {
        StarlineScenes.RegisterAll();
        SceneManager.LoadSceneNow(MainScene.NAME);
        FrameLoop.Step();
    }

    [Fact]
    public void Opened_directly_the_scene_takes_the_shipped_tables_and_a_new_player_and_launches_from_the_lobby()
    {
        OpenMain();
        // Nothing was loaded by the test itself, so the scene must have supplied both the tables
        // and the player.
        Assert.True(GameSpecData.Instance.IsParsed);
        Assert.NotNull(GameUserData.Instance.pd);
        var manager = GameManager.Instance!;
        Assert.Equal(GameState.Stop, manager.State);

        LobbyDriver.StartBattle();
        // Long enough for enemies to appear, yet the first wave must still be running at the end.
        FrameLoop.Run(600);

        Assert.Equal(GameState.Play, manager.State);
        Assert.Equal(1, manager.WaveNumber);
        Assert.NotEmpty(manager.Enemies);
        Assert.Empty(LogLines.FindAll(l => l.Level == LogLevel.Error));
    }

    [Fact]
    public void Every_enemy_of_the_shipped_tables_has_a_pool_template_and_every_kind_two_looks()
    {
        OpenMain();
        var pool = ObjectPool.Instance!;
        foreach (var rows in GameSpecData.Instance._enemySpec.Values)
        {
            Assert.NotEmpty(rows);
            foreach (var row in rows)
            {
                // Templates are looked up by the row's ResName, so a new enemy row in the shipped
                // document needs a pool registration with exactly that name.
                var enemy = pool.GetObject<Enemy>(row.ResName);
                Assert.NotNull(enemy);
                Assert.NotNull(enemy!._renderere);
                Assert.Equal(CollisionLayers.Enemy, enemy.GameObject.Layer);
            }
        }
        Assert.True(pool._enemyMaterials.Count >= 2);
        Assert.True(pool._enemyLeaderMaterials.Count >= 2);
        Assert.True(pool._enemyBossMaterials.Count >= 2);
        // The effect needs its releaser component to be accepted here, not just a template under
        // that name.
        Assert.NotNull(pool.GetObject(Fighter.DEAD_FX_NAME)?.GetComponent<EffectAutoReleaser>());
    }

    /// <summary>
    /// The layers are ints, so each pair is spelled out. The first five must pass through each
    /// other and the last four must touch.
    /// </summary>
    [Theory]
    [InlineData(CollisionLayers.Enemy, CollisionLayers.Enemy, false)]
    [InlineData(CollisionLayers.PlayerBullet, CollisionLayers.Player, false)]
    [InlineData(CollisionLayers.PlayerBullet, CollisionLayers.Drone, false)]
    [InlineData(CollisionLayers.Enemy, CollisionLayers.Drone, false)]
    [InlineData(CollisionLayers.PlayerBullet, CollisionLayers.PlayerBullet, false)]
    [InlineData(CollisionLayers.Enemy, CollisionLayers.Player, true)]
    [InlineData(CollisionLayers.Enemy, CollisionLayers.PlayerBullet, true)]
    [InlineData(CollisionLayers.Beam, CollisionLayers.Enemy, true)]
    [InlineData(CollisionLayers.Warhead, CollisionLayers.Enemy, true)]
    public void Only_the_enemy_layer_meets_the_ship_and_its_projectiles(int a, int b, bool touch)
    {
        OpenMain();
        Assert.Equal(touch, Physics2D.GetLayerCollision(a, b));
        // The matrix must give the same answer whichever layer is named first.
        Assert.Equal(touch, Physics2D.GetLayerCollision(b, a));
    }

    [Fact]
    public void The_starfield_scrolls_with_game_time_and_stands_still_while_paused()
    {
        OpenMain();
        LobbyDriver.StartBattle(); // the lobby hides the starfield
        var scroller = GameManager.Instance!._background!;
        var material = ((Platform.Rendering.MeshRenderer)scroller._renderer!).SharedMaterial!;
        // Fifty frames of 0.02 make one second of game time.
        FrameLoop.Run(50, 0.02f);
        var moving = material.GetTextureOffset("_MainTex");
        // The offset follows from total game time, wrapped into 0 to 1: a product of 1.3 would
        // show as 0.3. Compared to three decimals because of float rounding.
        Assert.Equal(Mathx.Repeat(GameTime.Time * scroller._speed.Y, 1f), moving.Y, 3);

        // Frames go on running with the scale at zero, so an offset driven by frame count or real
        // time would still move and fail the exact comparison below.
        GameTime.TimeScale = 0f;
        FrameLoop.Run(50, 0.02f);
        Assert.Equal(moving, material.GetTextureOffset("_MainTex"));
    }

    [Fact]
    public void The_ship_sits_inside_the_battle_view_with_four_mounts_and_two_drones()
    {
        OpenMain();
        var player = Player.Instance!;
        var rect = CameraArea.Instance!.CameraRect;
        var p = player.Transform.Position;
        Assert.InRange(p.X, rect.XMin, rect.XMax);
        Assert.InRange(p.Y, rect.YMin, rect.YMax);
        Assert.All(player._weaponSlots, Assert.NotNull);
        Assert.Equal(2, player._drons.Length);
        Assert.All(player._drons, d => Assert.NotNull(d!._rigidBody));
        Assert.NotNull(player._meshRenderer);
    }
}

public class DragInputTests : StarlineFixture
{
    [Fact]
    public void A_drag_on_the_battle_view_moves_the_ship_by_the_same_world_distance()
    {
        LobbyDriver.OpenMain();
        LobbyDriver.StartBattle();
        var ship = Player.Instance!;
        // Lets the battle settle before the start position is read; otherwise movement from the
        // launch could be mixed into the drag.
        FrameLoop.Run(20);
        Assert.Equal(GameState.Play, GameManager.Instance!.State);
        var start = ship.Transform.Position;
        // The view is CAMERA_SIZE * 2 world units high and spans Screen.Height pixels, so this
        // converts a drag in pixels into world distance on both axes.
        float unitsPerPixel = MainScene.CAMERA_SIZE * 2f / Screen.Height;

        // Press in the middle of the picture, then drag 120 px right and 60 px up in small steps.
        var press = new Vector2(Screen.Width / 2f, Screen.Height / 2f);
        Pointer(press, true);
        // Twelve steps of 10 by 5 pixels add up to 120 by 60.
        for (int i = 1; i <= 12; i++)
            Pointer(press + new Vector2(10f * i, 5f * i), true);
        // Released where the last step ended, so letting go adds no distance of its own.
        Pointer(press + new Vector2(120f, 60f), false);

        var moved = ship.Transform.Position - start;
        Assert.Equal(120f * unitsPerPixel, moved.X, 3);
        Assert.Equal(60f * unitsPerPixel, moved.Y, 3);
        Assert.Equal(Vector2.Zero, ship._currentTilt); // the end of the drag levels both axes
    }

    /// <summary>
    /// Plays one frame of input. BeginFrame must come before the new pointer state, and the step
    /// after it, so that the game sees exactly one change per frame.
    /// </summary>
    private static void Pointer(Vector2 position, bool held)
    {
        InputState.BeginFrame();
        InputState.SetPointer(position, held);
        FrameLoop.Step();
    }
}
