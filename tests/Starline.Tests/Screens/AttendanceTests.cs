/*
 * Exercises the daily bonus screen through the lobby's own buttons, with a manual clock deciding
 * which date it is. OpenDaily prepares the user data, opens the lobby and enters the screen;
 * Reopen leaves and enters again, so that a moved clock shows in the panel. Taken and Today reduce
 * the day cells to values the tests can compare. The results are checked on the panel, in the gold
 * and in the stored record.
 */
using Platform.Core;
using Platform.Json;
using Platform.Time;

public class AttendanceTests : StarlineFixture
{
    /// <summary>
    /// Starts at 20:00 on 1 March 2025, four hours before midnight, so an advance of five hours
    /// changes the date. The records in the tests below are dated against this day.
    /// </summary>
    private readonly ManualClock _clock = new(new DateTime(2025, 3, 1, 20, 0, 0, DateTimeKind.Utc));

    private PN_Attendance OpenDaily(string? record = null)
    {
        GameUserData.Instance.SetDefaultData();
        // The record has to be in its slot before the panel is opened further down; null leaves
        // the slot as the default data has it.
        if (record != null)
            GameUserData.Instance.SetPrimitiveItemData(PN_Attendance.RECORD_SLOT, record);
        LobbyDriver.OpenMain();
        GameTime.Clock = _clock;
        LobbyDriver.Click("AttendanceButton");
        return PN_Lobby.Instance!._subUI[(int)LobbyPaneles.Attendance]!.GetComponent<PN_Attendance>()!;
    }

    private static void Reopen()
    {
        LobbyDriver.Click("BackButton");
        LobbyDriver.Click("AttendanceButton");
    }

    private static bool[] Taken(PN_Attendance panel) => Array.ConvertAll(panel._days, d => d!.IsTaken);

    /// <summary>
    /// Gives -1 when no day is marked as today, which is how the tests recognise that nothing is
    /// left to take.
    /// </summary>
    private static int Today(PN_Attendance panel) => Array.FindIndex(panel._days, d => d!.IsToday);

    [Fact]
    public void The_panel_shows_one_day_per_row_of_the_daily_bonus()
    {
        var panel = OpenDaily();
        var rows = GameSpecData.Instance._data!.Daily_Bonus!;
        Assert.Equal(rows.Length, panel._days.Length);
        for (int i = 0; i < rows.Length; i++)
            Assert.Equal(rows[i].Count.ToString(), panel._days[i]!._reward!.Value);
        Assert.Equal(0, Today(panel));
        Assert.DoesNotContain(true, Taken(panel));
    }

    [Fact]
    public void Todays_gold_is_taken_once_and_the_next_day_brings_the_next_row()
    {
        var panel = OpenDaily();
        var rows = GameSpecData.Instance._data!.Daily_Bonus!;
        LobbyDriver.Click("ClaimButton");
        LobbyDriver.Click("ClaimButton");
        // Calls the handler directly, past the button, so the handler itself is also held to one
        // payment a day.
        panel.OnClickClaim();
        Assert.Equal(rows[0].Count, GameUserData.Instance.GetGold());
        Assert.False(panel._claimBtn!.Interactable);
        Assert.Equal(PN_Attendance.CLAIMED_LABEL, panel._claimLabel!.Value);
        Assert.True(panel._days[0]!.IsTaken);
        Assert.Equal(-1, Today(panel));

        _clock.Advance(TimeSpan.FromHours(5)); // past midnight
        Reopen();
        Assert.True(panel._claimBtn.Interactable);
        Assert.Equal(1, Today(panel));
        LobbyDriver.Click("ClaimButton");
        Assert.Equal(rows[0].Count + rows[1].Count, GameUserData.Instance.GetGold());
    }

    [Fact]
    public void The_bonus_is_kept_in_its_own_item_slot_and_the_progress_keeps_its_shape()
    {
        OpenDaily();
        LobbyDriver.Click("ClaimButton");
        var bonus = JsonReader.FromJson<AttendanceRecord>(GameUserData.Instance.GetPrimitiveItemData(PN_Attendance.RECORD_SLOT))!;
        Assert.Equal(1, bonus.count);
        Assert.Equal("20250301", bonus.last);
        // Slot 1 holds the progress; it must still parse, carry the new gold and have its nine plv
        // entries after the bonus was saved.
        var progress = JsonReader.FromJson<CustomUserData>(GameUserData.Instance.GetPrimitiveItemData(1))!;
        Assert.Equal(GameUserData.Instance.GetGold(), progress.gold);
        Assert.Equal(9, progress.plv!.Length);
    }

    [Fact]
    public void After_the_last_row_the_days_start_over()
    {
        // Five claims fill the five rows and the last was the day before, so the next claim is row
        // 0 again. The stored count runs on to 6 and does not return to 1.
        var panel = OpenDaily("{\"count\":5,\"last\":\"20250228\"}");
        var rows = GameSpecData.Instance._data!.Daily_Bonus!;
        Assert.Equal(5, rows.Length);
        Assert.Equal(0, Today(panel));
        Assert.DoesNotContain(true, Taken(panel));
        LobbyDriver.Click("ClaimButton");
        Assert.Equal(rows[0].Count, GameUserData.Instance.GetGold());
        Assert.Equal(6, JsonReader.FromJson<AttendanceRecord>(GameUserData.Instance.GetPrimitiveItemData(PN_Attendance.RECORD_SLOT))!.count);
    }

    [Fact]
    public void Once_the_last_day_is_taken_today_every_day_shows_taken()
    {
        // The same five claims, but the last one bears the clock's own date: the full round stays
        // on show and does not start over yet.
        var panel = OpenDaily("{\"count\":5,\"last\":\"20250301\"}");
        Assert.False(panel.CanClaim);
        Assert.False(panel._claimBtn!.Interactable);
        Assert.DoesNotContain(false, Taken(panel));
        Assert.Equal(-1, Today(panel));
    }
}
