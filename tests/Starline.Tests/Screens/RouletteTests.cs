/*
 * Checks the roulette: how a draw picks a prize row, how far the wheel turns, when gold is paid
 * and when the free spin opens again. OpenRoulette sets up spec, record and clock and then clicks
 * through the lobby to the panel. NextDrawIs fixes the coming draw and Turn adds up the wheel's
 * angle while frames run. Two clocks are at work: frames move the wheel and the countdown ticks,
 * while the hour between free spins is measured on a manual clock that moves only when a test
 * advances it.
 */
using Platform.Core;
using Platform.Time;
using Vessaro;

public class RouletteTests : StarlineFixture
{
    private static readonly DateTime Noon = new(2025, 3, 1, 12, 0, 0, DateTimeKind.Utc);
    private readonly ManualClock _clock = new(Noon);

    /// <summary>
    /// Each pair is the gold paid and its share of the 100 possible draws; Index counts from 1,
    /// unlike the row numbers DrawRow returns.
    /// </summary>
    private static BonusSpin[] Rows(params (int Count, int Rate)[] rows)
    {
        var result = new BonusSpin[rows.Length];
        for (int i = 0; i < rows.Length; i++)
            result[i] = new BonusSpin { Index = i + 1, Type = 1, Count = rows[i].Count, Rate = rows[i].Rate };
        return result;
    }

    /// <summary>The lobby on the roulette, with the prize table given (none for a document without one).</summary>
    private PN_Roulette OpenRoulette(BonusSpin[]? prizes, TimeSpan? sinceLastFreeSpin = null)
    {
        LoadSpec(GameSpecData.LoadDefaultDocument());
        GameSpecData.Instance._data!.Bonus_Spin = prizes;
        GameUserData.Instance.SetDefaultData();
        LobbyDriver.OpenMain();
        // Clock and last spin time have to be set before the click, because the panel decides on
        // its buttons as it is shown.
        GameTime.Clock = _clock;
        // With null the default record stays, and the free spin is open.
        if (sinceLastFreeSpin is { } since)
            GameUserData.Instance.SetLastSpineTime(_clock.Now - since);
        LobbyDriver.Click("RouletteButton");
        return PN_Lobby.Instance!._subUI[(int)LobbyPaneles.Roulette]!.GetComponent<PN_Roulette>()!;
    }

    /// <summary>Runs frames for some seconds and returns the angle the wheel turned through meanwhile.</summary>
    private static float Turn(PN_Roulette panel, float seconds)
    {
        float turned = 0f;
        float last = panel._spinRoot!.LocalEulerAngles.Z;
        for (int i = 0; i < (int)(seconds * 60f); i++)
        {
            FrameLoop.Step();
            float now = panel._spinRoot.LocalEulerAngles.Z;
            // The wheel's angle wraps at 360, so 1845 degrees would read as 45. Adding the signed
            // step of each frame keeps the full turns: from 350 to 10 counts as +20. This holds
            // only while the wheel turns less than 180 degrees a frame.
            turned += Mathx.DeltaAngle(last, now);
            last = now;
        }
        return turned;
    }

    /// <summary>Seeds the game's randomness so that the next draw from 0..99 is <paramref name="b"/>.</summary>
    private static void NextDrawIs(int b)
    {
        // Tries seeds until one gives the wanted draw. There is no upper limit, so b must lie in
        // 0..99 or the loop does not end.
        for (int seed = 0; ; seed++)
        {
            GameRandom.Seed(seed);
            if (GameRandom.Range(0, 100) != b)
                continue;
            // The trial draw used up the first number; seeding again puts it back as the next one.
            GameRandom.Seed(seed);
            return;
        }
    }

    /// <summary>
    /// Rates 50, 30 and 20 add up to the limits 50, 80 and 100, so 0..49 is row 0, 50..79 row 1 and
    /// 80..99 row 2. The cases sit on both sides of each limit.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(49, 0)]
    [InlineData(50, 1)]
    [InlineData(79, 1)]
    [InlineData(80, 2)]
    [InlineData(99, 2)]
    public void The_draw_walks_the_rates_in_order(int b, int row)
    {
        Assert.Equal(row, PN_Roulette.DrawRow(Rows((100, 50), (200, 30), (300, 20)), b));
    }

    [Fact]
    public void A_draw_past_the_last_rate_wins_nothing()
    {
        // The rates add up to 50, so draws 0..49 win and 50 is the first to miss. An empty table
        // misses at once.
        Assert.Equal(-1, PN_Roulette.DrawRow(Rows((100, 30), (200, 20)), 50));
        Assert.Equal(-1, PN_Roulette.DrawRow(Rows(), 0));
    }

    [Fact]
    public void A_free_spin_that_draws_79_turns_the_wheel_1845_degrees_and_then_pays_row_1()
    {
        var panel = OpenRoulette(Rows((100, 50), (200, 30), (300, 20)));
        Assert.Equal(new[] { "100", "200", "300" }, new[] { panel._gold[0]!.Value, panel._gold[1]!.Value, panel._gold[2]!.Value });
        Assert.True(panel._freeSpinBtn!.Interactable);
        Assert.False(panel._nextTime!.GameObject.ActiveSelf);

        // Seeded right before the spin, so that no other draw can take the number first.
        NextDrawIs(79);
        panel.OnClickStartFreeSpin();
        Assert.False(panel._freeSpinBtn.Interactable);
        Assert.False(panel._adSpinBtn!.Interactable);
        // The free spin is used up when the wheel starts, not when it pays.
        Assert.Equal(_clock.Now.ToString(GameUserData.SPIN_DATE_PATTERN), GameUserData.Instance.pd!.spinDate);

        float turned = Turn(panel, 1.5f);
        Assert.Equal(0, GameUserData.Instance.GetGold()); // paid only when the wheel stops
        Assert.False(panel._adSpinBtn.Interactable);
        turned += Turn(panel, 2f);

        // Five full turns and 45 degrees for row 1: 5 * 360 + 45 = 1845, compared to the nearest
        // degree.
        Assert.Equal(1845f, turned, 0);
        Assert.Equal(200, GameUserData.Instance.GetGold());
        Assert.False(panel._freeSpinBtn.Interactable);
        Assert.True(panel._adSpinBtn.Interactable);
        Assert.True(panel._nextTime.GameObject.ActiveSelf);
        Assert.Contains("\"gold\":200", GameUserData.Instance.GetPrimitiveItemData(1));
    }

    [Fact]
    public void Without_a_prize_table_the_labels_read_100_and_the_wheel_turns_1800_degrees_for_the_last_prize()
    {
        var panel = OpenRoulette(null);
        Assert.True(panel._noSpecData);
        Assert.All(panel._gold, label => Assert.Equal("100", label!.Value));
        LobbyDriver.Click("FreeSpinButton");
        // Exactly five turns, 5 * 360, with no extra angle for a drawn row.
        Assert.Equal(1800f, Turn(panel, 3.5f), 0);
        Assert.Equal(0, GameUserData.Instance.GetGold()); // nothing was ever drawn
    }

    /// <summary>
    /// The countdown is an hour less the time passed: 2710 s leave 890 s, shown as "14:50". At
    /// exactly 3600 s it reads "00:00" and the spin is still closed; 3601 s opens it.
    /// </summary>
    [Theory]
    [InlineData(0, false, true, "60:00")]
    [InlineData(45 * 60 + 10, false, true, "14:50")]
    [InlineData(59 * 60, false, true, "01:00")]
    [InlineData(60 * 60, false, true, "00:00")]
    [InlineData(60 * 60 + 1, true, false, null)]
    [InlineData(3 * 60 * 60, true, false, null)]
    public void The_free_spin_opens_only_after_more_than_an_hour(int secondsSince, bool free, bool countdown, string? shown)
    {
        var panel = OpenRoulette(Rows((100, 100)), TimeSpan.FromSeconds(secondsSince));
        Assert.Equal(free, panel._freeSpinBtn!.Interactable);
        Assert.True(panel._adSpinBtn!.Interactable);
        Assert.Equal(countdown, panel._nextTime!.GameObject.ActiveSelf);
        LobbyDriver.Run(1.1f); // one countdown tick, the clock standing still
        Assert.Equal(free, panel._freeSpinBtn.Interactable);
        if (shown != null)
            Assert.Equal(shown, panel._nextTime.Value);
    }

    [Fact]
    public void Exactly_an_hour_after_a_free_spin_the_button_waits_for_the_first_tick_after_the_hour()
    {
        var panel = OpenRoulette(Rows((100, 100)), TimeSpan.FromHours(1));
        LobbyDriver.Run(1.1f);
        Assert.False(panel._freeSpinBtn!.Interactable);
        _clock.Advance(TimeSpan.FromSeconds(1));
        // Moving the clock changes nothing by itself; the button opens on the next countdown tick,
        // which the 1.1 s of frames below bring.
        Assert.False(panel._freeSpinBtn.Interactable);
        LobbyDriver.Run(1.1f);
        Assert.True(panel._freeSpinBtn.Interactable);
        Assert.False(panel._nextTime!.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(RewardedAdResult.Received, true)]
    [InlineData(RewardedAdResult.Reserve, false)]
    [InlineData(RewardedAdResult.Failed, false)]
    public void Only_a_received_ad_spins_and_it_leaves_the_free_spin_time_alone(RewardedAdResult result, bool spins)
    {
        // Ten minutes keep the free spin closed, so only the ad can start the wheel. The single
        // row covers all 100 draws, which makes the prize of 100 certain.
        var panel = OpenRoulette(Rows((100, 100)), TimeSpan.FromMinutes(10));
        string spinDate = GameUserData.Instance.pd!.spinDate!;
        panel.OnCompleteRewardAD(result, "", 0);
        Assert.Equal(spins, panel.IsSpinning);
        Assert.Equal(!spins, panel._adSpinBtn!.Interactable);
        LobbyDriver.Run(3.5f);
        Assert.Equal(spins ? 100 : 0, GameUserData.Instance.GetGold());
        Assert.Equal(spinDate, GameUserData.Instance.pd!.spinDate);
    }
}
