/*
 * Checks the player record kept as JSON in primitive item slot 1, and the getters, setters and
 * change events built on it. BuildData turns the slot's text into the object in pd, SaveItemData
 * writes that object back, and SetDefaultData gives tests a new player without a stored text.
 * Tests share GameUserData.Instance as their way in and compare the saved text character by
 * character, so key order and array lengths are part of the format.
 */
using Platform.Logging;

public class GameUserDataTests : StarlineFixture
{
    /// <summary>
    /// The exact text of a new player's record: levels start at one, balances at zero, and the nine
    /// plv entries are indexed by WeaponType.
    /// </summary>
    private const string NewPlayerJson =
        "{\"flv\":1,\"plv\":[1,1,1,1,1,1,1,1,1],\"gold\":0,\"spinDate\":\"20100101010000\"," +
        "\"drns\":[0,0,0,0],\"drnlvs\":[0,0,0,0],\"bs\":0,\"bw\":0}";

    /// <summary>
    /// Null here means that the slot is never written, while "0" is a stored value that also counts
    /// as no record.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("0")]
    public void A_player_without_a_stored_record_gets_the_new_player_record_written_to_slot_one(string? slot1)
    {
        var user = GameUserData.Instance;
        // A nonzero balance beforehand shows that BuildData clears the coins; a player who started
        // at zero would prove nothing.
        user.SetCoin(40);
        if (slot1 != null)
            user.SetPrimitiveItemData(1, slot1);
        int coinEvents = 0;
        // Subscribed after SetCoin, so the one event counted below comes from BuildData.
        user.CoinChangeHandler += () => coinEvents++;

        user.BuildData();

        Assert.Equal(NewPlayerJson, user.GetPrimitiveItemData(1));
        Assert.Equal(0, user.GetCoin());
        Assert.Equal(1, coinEvents);
        Assert.Equal(1, user.GetFighterLevel());
        Assert.Equal(0, user.GetGold());
        Assert.Equal(0, user.GetBestScore());
        Assert.Equal(0, user.GetBestWave());
        for (var type = WeaponType.Vulcan; type < WeaponType.Max; type++)
            Assert.Equal(1, user.GetPartsLevel(type));
    }

    [Fact]
    public void A_stored_record_is_read_into_a_fresh_object_and_written_back_with_its_eight_keys_in_order()
    {
        var user = GameUserData.Instance;
        // The keys are shuffled, "extra" is unknown and both drone arrays are absent. Saving must
        // restore the fixed order, drop the unknown key and write the arrays as four zeros.
        user.SetPrimitiveItemData(1,
            "{\"bw\":9,\"gold\":777,\"flv\":3,\"plv\":[2,1,1,4,1,1,1,1,5],\"spinDate\":\"20240229235959\",\"bs\":1234,\"extra\":1}");
        user.BuildData();
        var first = user.pd;
        user.BuildData();

        // Each BuildData makes a new object, so a reference to pd held from before a rebuild no
        // longer shows the player's current data.
        Assert.NotSame(first, user.pd);
        Assert.Equal(777, user.GetGold());
        Assert.Equal(3, user.GetFighterLevel());
        Assert.Equal(4, user.GetPartsLevel(WeaponType.Missile));
        Assert.Equal(5, user.GetPartsLevel(WeaponType.LockonLeaser));
        Assert.Equal(new DateTime(2024, 2, 29, 23, 59, 59), user.GetLastSpinTime());

        // Changes bw from 9 to 12, to show that the save takes the object in memory and not the
        // text that was read.
        user.SetBestWave(12);
        user.SaveItemData();
        Assert.Equal(
            "{\"flv\":3,\"plv\":[2,1,1,4,1,1,1,1,5],\"gold\":777,\"spinDate\":\"20240229235959\",\"drns\":[0,0,0,0],\"drnlvs\":[0,0,0,0],\"bs\":1234,\"bw\":12}",
            user.GetPrimitiveItemData(1));
    }

    /// <summary>
    /// Short arrays are padded, plv with ones up to nine entries and the drone arrays with zeros up
    /// to four: [3,2] becomes [3,2,1,1,1,1,1,1,1]. Longer arrays keep their extra entries, and a
    /// null or empty date becomes the new player's date. A missing flv stays 0 and isn't raised to
    /// 1.
    /// </summary>
    [Theory]
    [InlineData("{\"gold\":5}",
        "{\"flv\":0,\"plv\":[1,1,1,1,1,1,1,1,1],\"gold\":5,\"spinDate\":\"20100101010000\",\"drns\":[0,0,0,0],\"drnlvs\":[0,0,0,0],\"bs\":0,\"bw\":0}")]
    [InlineData("{\"flv\":2,\"plv\":[3,2],\"spinDate\":null,\"drns\":[7],\"drnlvs\":null}",
        "{\"flv\":2,\"plv\":[3,2,1,1,1,1,1,1,1],\"gold\":0,\"spinDate\":\"20100101010000\",\"drns\":[7,0,0,0],\"drnlvs\":[0,0,0,0],\"bs\":0,\"bw\":0}")]
    [InlineData("{\"plv\":[1,1,1,1,1,1,1,1,1,6],\"spinDate\":\"\",\"drns\":[1,2,3,4,5]}",
        "{\"flv\":0,\"plv\":[1,1,1,1,1,1,1,1,1,6],\"gold\":0,\"spinDate\":\"20100101010000\",\"drns\":[1,2,3,4,5],\"drnlvs\":[0,0,0,0],\"bs\":0,\"bw\":0}")]
    public void A_partial_stored_record_is_saved_back_with_arrays_and_a_date(string stored, string saved)
    {
        var user = GameUserData.Instance;
        user.SetPrimitiveItemData(1, stored);
        user.BuildData();
        user.SaveItemData();

        Assert.Equal(saved, user.GetPrimitiveItemData(1));
    }

    [Fact]
    public void Keys_missing_from_a_stored_record_read_as_zero_and_an_absent_level_array_as_level_one()
    {
        var user = GameUserData.Instance;
        user.SetPrimitiveItemData(1, "{\"gold\":5}");
        user.BuildData();

        Assert.Equal(0, user.GetFighterLevel());
        Assert.Equal(1, user.GetPartsLevel(WeaponType.Laser));
        // Setting one level must leave a full array with the other eight entries at one.
        user.SetPartsLevel(WeaponType.Laser, 3);
        Assert.Equal(new[] { 1, 3, 1, 1, 1, 1, 1, 1, 1 }, user.pd!.plv);
    }

    /// <summary>
    /// Null and empty fall back silently. The last three cases have text that doesn't fit the
    /// fourteen-digit pattern (separators, month 13, no seconds), so they fall back with a warning.
    /// </summary>
    [Theory]
    [InlineData("", 2010, 1, 1, 1, 0, 0, false)]
    [InlineData(null, 2010, 1, 1, 1, 0, 0, false)]
    [InlineData("20231105174501", 2023, 11, 5, 17, 45, 1, false)]
    [InlineData("2023-11-05 17:45", 2010, 1, 1, 1, 0, 0, true)]
    [InlineData("20231305174501", 2010, 1, 1, 1, 0, 0, true)]
    [InlineData("202311051745", 2010, 1, 1, 1, 0, 0, true)]
    public void The_last_spin_time_reads_its_pattern_and_falls_back_to_the_new_player_date(
        string? stored, int y, int mo, int d, int h, int mi, int s, bool warned)
    {
        var user = GameUserData.Instance;
        user.SetDefaultData();
        user.pd!.spinDate = stored;

        Assert.Equal(new DateTime(y, mo, d, h, mi, s), user.GetLastSpinTime());
        Assert.Equal(warned, Logged(LogLevel.Warning, "does not match"));
    }

    /// <summary>
    /// Hour 21 must be written as 21 and not 09, and one-digit parts need a leading zero for the
    /// reader to accept the text.
    /// </summary>
    [Fact]
    public void Setting_the_spin_time_writes_fourteen_digits_with_a_24_hour_clock()
    {
        var user = GameUserData.Instance;
        user.SetDefaultData();
        user.SetLastSpineTime(new DateTime(2025, 7, 4, 21, 3, 9));
        Assert.Equal("20250704210309", user.pd!.spinDate);
    }

    [Fact]
    public void Balances_never_fall_below_zero_and_every_change_is_announced()
    {
        var user = GameUserData.Instance;
        user.SetDefaultData();
        int gold = 0, coin = 0, fighter = 0;
        var weapons = new List<WeaponType>();
        user.GoldChangeHandler += () => gold++;
        user.CoinChangeHandler += () => coin++;
        user.FighterChangeHandler += () => fighter++;
        user.WeaponChangeHandler += weapons.Add;

        // Using 500 of 300 gold, or 10 of 3 coins, ends at zero instead of a negative balance. The
        // overdrawn call still raises its event, hence two events for each currency.
        user.AddGold(300);
        user.UseGold(500);
        user.AddCoin(3);
        user.UseCoin(10);
        user.SetFighterLevel(2);
        user.SetPartsLevel(WeaponType.Blackhole, 2);

        Assert.Equal(0, user.GetGold());
        Assert.Equal(0, user.GetCoin());
        Assert.Equal((2, 2, 1), (gold, coin, fighter));
        Assert.Equal(new[] { WeaponType.Blackhole }, weapons);
    }

    /// <summary>
    /// With pd still null the level getters must answer one instead of throwing.
    /// </summary>
    [Fact]
    public void Before_any_record_exists_the_levels_read_one()
    {
        Assert.Null(GameUserData.Instance.pd);
        Assert.Equal(1, GameUserData.Instance.GetFighterLevel());
        Assert.Equal(1, GameUserData.Instance.GetPartsLevel(WeaponType.Drill));
    }
}
