/*
 * Tests the shared helpers: rounding by decimal digits, colour tags, index checks, the stored
 * launch count and the service singletons. The launch count is held both in a static field of Util
 * and in Preferences.Store, so that test swaps the store for a temporary one and puts both back at
 * the end.
 */
using Platform.Core;
using Platform.Storage;
using Vessaro;

public class FoundationTests : StarlineFixture
{
    /// <summary>
    /// NaN gives 0 and values beyond the int range stop at its ends. 123456.5 has exactly seven
    /// digits, so its half survives and is rounded up to 123457.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 3)]
    [InlineData(-2.5f, -3)]
    [InlineData(1.4999999f, 2)] // 7 significant digits make it 1.500000
    [InlineData(0.5f, 1)]
    [InlineData(float.NaN, 0)]
    [InlineData(float.PositiveInfinity, int.MaxValue)]
    [InlineData(float.NegativeInfinity, int.MinValue)]
    [InlineData(3e9f, int.MaxValue)]
    [InlineData(2147483520f, int.MaxValue)] // its 7-digit value 2147484000 is past the int range
    [InlineData(-2147483648f, int.MinValue)]
    [InlineData(-1e30f, int.MinValue)]
    [InlineData(123456.5f, 123457)]
    public void RoundToInt_takes_halves_away_from_zero(float value, int expected) =>
        Assert.Equal(expected, Util.RoundToInt(value));

    /// <summary>
    /// As a float 1.005 is stored slightly below that value and would round down to 1; taken to
    /// seven digits it is 1.005000 and gives 1.01. Infinity, NaN and 3e30, which is too large for
    /// decimal, come back unchanged.
    /// </summary>
    [Theory]
    [InlineData(1.005f, 2, 1.01f)]
    [InlineData(2.675f, 2, 2.68f)]
    [InlineData(-0.125f, 2, -0.13f)]
    [InlineData(float.PositiveInfinity, 2, float.PositiveInfinity)]
    [InlineData(3e30f, 2, 3e30f)]
    [InlineData(float.NaN, 2, float.NaN)]
    public void Round_works_on_the_seven_digit_decimal_value(float value, int digits, float expected) =>
        Assert.Equal(expected, Util.Round(value, digits));

    [Fact]
    public void Colour_tags_carry_rgba_hex()
    {
        Assert.Equal("<color=#FF0000FF>abc</color>", Util.WithColorTag("abc", new Color(1, 0, 0, 1)));
        // 0.5 * 255 is 127.5, which is rounded up to 128, hex 80.
        Assert.Equal("<color=#00800080>x</color>", Util.WithColorTag("x", new Color(0, 0.5f, 0, 0.5f)));
    }

    [Fact]
    public void Safe_range_checks_every_container_kind()
    {
        var list = new List<int> { 1, 2 };
        var array = new[] { 1, 2 };
        // The variable's type is Array so that the call picks that overload and not the one for
        // int[].
        Array untyped = array;
        Assert.Equal((true, true, true), (Util.IsSafeRange(list, 1), Util.IsSafeRange(array, 1), Util.IsSafeRange(untyped, 1)));
        Assert.Equal((false, false, false), (Util.IsSafeRange(list, -1), Util.IsSafeRange(array, -1), Util.IsSafeRange(untyped, -1)));
        Assert.Equal((false, false, false), (Util.IsSafeRange(list, 2), Util.IsSafeRange(array, 2), Util.IsSafeRange(untyped, 2)));
        // The casts choose the overload, as a bare null would fit several; in each of them null
        // means not in range.
        Assert.False(Util.IsSafeRange((List<int>?)null, 0));
        Assert.False(Util.IsSafeRange((int[]?)null, 0));
        Assert.False(Util.IsSafeRange((Array?)null, 0));
    }

    [Fact]
    public void The_launch_count_is_kept_in_the_stored_preferences_and_can_be_cleared()
    {
        // The name is unique for each run, so runs side by side do not share a file.
        string dir = Path.Combine(Path.GetTempPath(), "starline-launch-" + Guid.NewGuid().ToString("N"));
        var previous = Preferences.Store;
        try
        {
            string file = Path.Combine(dir, "preferences.json");
            Preferences.Store = new PreferenceStore(file);
            // The count may still hold a value from elsewhere in the process, so it is cleared
            // before counting starts.
            Util.CleastAppLaunchCount();
            Assert.Equal(0, Util.GetAppLaunchCount());

            Util.IncreaseAppLaunchCount();
            Assert.Equal(1, Util.GetAppLaunchCount());
            Util.IncreaseAppLaunchCount();

            // A new store on the same file reads what was written to disk, not what the first
            // store holds in memory.
            Assert.Equal(2, new PreferenceStore(file).GetInt(Util.PREFABS_KEY_LAUNCH_COUNT));
            Util.CleastAppLaunchCount();
            Assert.Equal(0, new PreferenceStore(file).GetInt(Util.PREFABS_KEY_LAUNCH_COUNT));
        }
        finally
        {
            // Both are static and outlive the test, so they are put back even when an assertion
            // fails.
            Preferences.Store = previous;
            Util._appLaunchCount = 0;
            if (Directory.Exists(dir))
                Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_service_singleton_is_made_once_hidden_and_kept_across_scenes()
    {
        var made = BuildConfig.Instance;
        Assert.Same(made, BuildConfig.Instance);
        Assert.True(made.GameObject.Hidden);
        Assert.True(made.GameObject.SurvivesSceneChange);
        Assert.Equal(GameMode.Development, made.GameMode);
    }

    [Fact]
    public void A_service_already_in_the_scene_is_used_and_a_second_one_removes_itself()
    {
        var placed = new GameObject("Placed").AddComponent<CrashReporter>();
        // The count is taken after the service is placed, so an unchanged number shows that asking
        // for Instance created no object.
        int before = World.Current.Objects.Count;

        Assert.Same(placed, CrashReporter.Instance);
        Assert.Equal(before, World.Current.Objects.Count);

        var second = new GameObject("Second").AddComponent<CrashReporter>();
        // The second copy is checked only after a frame has run, and its whole game object must be
        // gone, not just the component.
        FrameLoop.Step();
        Assert.True(second.GameObject.IsDestroyed);
        Assert.Same(placed, CrashReporter.Instance);
    }
}
