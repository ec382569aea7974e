/*
 * Checks the damage numbers and the cache that recycles them. Manager builds a text manager with a
 * plain text prefab; ShowDmgText moves a text into the queue of those in use, and running frames
 * brings it back to the cache, inactive. The tests follow that round trip through its growth, its
 * motion and fade, a stopped game clock and its allocations.
 */
using System.Numerics;
using Platform.Core;
using Platform.Rendering;
using Platform.Time;

public class FloatingTextTests : StarlineFixture
{
    /// <summary>
    /// The cache size and the prefab are set inside the build delegate, so they belong to the
    /// object as it is built.
    /// </summary>
    private static InGameTextManager Manager(int cache = 10) => Prefab.Build(() =>
    {
        var manager = new GameObject("InGameTextManager").AddComponent<InGameTextManager>();
        manager._cachSize = cache;
        manager._dmgTextPrefab = new Prefab("DmgText", static () => new GameObject("DmgText").AddComponent<TextMesh>().GameObject);
        return manager;
    });

    [Theory]
    [InlineData(5, 10)]
    [InlineData(10, 10)]
    [InlineData(11, 11)]
    [InlineData(25, 25)]
    public void The_cache_grows_only_while_more_numbers_are_up_than_it_holds(int shown, int made)
    {
        var manager = Manager();
        for (int i = 0; i < shown; i++)
        {
            manager.ShowDmgText(i, new Vector3(i, 0f, 0f));
            // Short steps keep all numbers up together: 25 × 0.02 s is half a second, less than
            // the second a number lives.
            FrameLoop.Step(0.02f);
        }
        Assert.Equal(made, manager.MadeCount);

        FrameLoop.Run(70);

        // Everything made, including the extra texts, is kept in the cache; it does not shrink
        // back to 10.
        Assert.Equal(made, manager._cachDmgText.Count);
        Assert.Empty(manager._usingDmgText);
        Assert.All(manager._cachDmgText, t => Assert.False(t.GameObject.ActiveSelf));
        // The next numbers reuse what was made.
        manager.ShowDmgText(1, Vector3.Zero);
        Assert.Equal(made, manager.MadeCount);
    }

    [Fact]
    public void A_number_rises_half_a_unit_in_front_of_the_battle_and_fades_out_in_a_second()
    {
        var manager = Manager();
        manager.ShowDmgText(1234, new Vector3(2f, 3f, 5f));
        var text = manager._usingDmgText.Peek();
        Assert.Equal("1234", text.Text);
        // The height and side position are taken over, but the depth of 5 is replaced by -2.
        Assert.Equal(new Vector3(2f, 3f, -2f), text.Transform.Position);
        Assert.Equal(Color.White, text.Color);

        FrameLoop.Run(30);
        Assert.InRange(text.Transform.Position.Y, 3.25f, 3.5f);
        Assert.InRange(text.Color.A, 0.6f, 0.9f);
        // 30 and 31 make 61 frames, just enough for the number to be gone.
        FrameLoop.Run(31);

        Assert.False(text.GameObject.ActiveSelf);
        Assert.Contains(text, manager._cachDmgText);
    }

    [Fact]
    public void A_number_shown_during_a_pause_stays_until_the_game_resumes()
    {
        var manager = Manager();
        // Numbers age by game time, so at scale 0 even 300 frames leave this one fully opaque.
        GameTime.TimeScale = 0f;
        manager.ShowDmgText(7, Vector3.Zero);
        var text = manager._usingDmgText.Peek();

        FrameLoop.Run(300);
        Assert.True(text.GameObject.ActiveSelf);
        Assert.Equal(1f, text.Color.A);

        GameTime.TimeScale = 1f;
        FrameLoop.Run(62);
        Assert.False(text.GameObject.ActiveSelf);
    }

    [Fact]
    public void Showing_numbers_allocates_nothing_once_the_cache_has_grown()
    {
        var manager = Manager();
        // The first round lets the cache grow and warms up the code; the second alone is measured.
        for (int round = 0; round < 2; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int frame = 0; frame < 120; frame++)
            {
                manager.ShowDmgText(frame % 7 * 10, new Vector3(frame * 0.01f, 0f, 0f));
                manager.ShowDmgText(15, Vector3.Zero);
                FrameLoop.Step();
            }
            if (round == 1)
                Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        }
    }
}
