/*
 * Checks that a pooled effect gives itself back to its ObjectPool after about one second of game
 * time. Each test takes the effect from a small pool, steps frames of fixed length and looks at
 * the pool's lists of objects in use and at rest.
 */
using Platform.Core;
using Platform.Time;

public class EffectAutoReleaserTests : StarlineFixture
{
    private const float Dt = 0.02f;

    private static ObjectPool MakePool()
    {
        var pool = new GameObject("Pool").AddComponent<ObjectPool>();
        // The template is registered before the pool's first frame is stepped.
        pool._prefabs.Add(new CachObjectInfo(new Prefab("FxTemplate", static () =>
        {
            var go = new GameObject();
            go.AddComponent<EffectAutoReleaser>();
            return go;
        }), "Dead_Fx"));
        FrameLoop.Step(Dt);
        return pool;
    }

    /// <summary>
    /// Steps until the effect is switched off and returns the game time that took. The limit
    /// becomes a number of frames, about 102 for 2 s, so an effect that never ends cannot hang the
    /// test.
    /// </summary>
    private static float ActiveSeconds(GameObject fx, float limit)
    {
        float start = GameTime.Time;
        FrameLoop.RunUntil(() => !fx.ActiveSelf, (int)(limit / Dt) + 2, Dt);
        return GameTime.Time - start;
    }

    [Fact]
    public void An_effect_goes_back_after_its_time_and_the_same_copy_comes_out_again_and_again()
    {
        var pool = MakePool();
        var fx = pool.GetObject("Dead_Fx")!;

        Assert.InRange(ActiveSeconds(fx, 2f), 0.98f, 1.05f);
        Assert.Empty(pool._doingObjects);

        Assert.Same(fx, pool.GetObject("Dead_Fx"));
        Assert.InRange(ActiveSeconds(fx, 2f), 0.98f, 1.05f);
        Assert.Single(pool._cachedObjects["Dead_Fx"]);
    }

    [Fact]
    public void A_paused_game_holds_the_effect_until_it_resumes()
    {
        var pool = MakePool();
        var fx = pool.GetObject("Dead_Fx")!;
        FrameLoop.Run(10, Dt);
        GameTime.TimeScale = 0f;
        // Ten frames used up 0.2 s, and these 200 would be 4 s if time ran; about 0.8 s must still
        // be left afterwards.
        FrameLoop.Run(200, Dt);
        Assert.True(fx.ActiveSelf);

        GameTime.TimeScale = 1f;
        Assert.InRange(ActiveSeconds(fx, 2f), 0.7f, 0.85f);
    }

    [Fact]
    public void An_effect_taken_back_early_is_not_given_back_a_second_time()
    {
        var pool = MakePool();
        var fx = pool.GetObject("Dead_Fx")!;
        FrameLoop.Run(20, Dt);
        pool.ForceReleaseAll();
        // Two seconds pass, well beyond the moment the effect's own timer would have run out.
        FrameLoop.Run(100, Dt);

        // A second return would put the same copy in the list twice, and two callers could then be
        // handed one object.
        Assert.Single(pool._cachedObjects["Dead_Fx"]);
        var again = pool.GetObject("Dead_Fx")!;
        Assert.Same(fx, again);
        Assert.Empty(pool._cachedObjects["Dead_Fx"]);
    }
}
