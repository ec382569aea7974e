/*
 * Types into the user panel's fields, presses SaveUser and follows the values into UserData and on
 * to the record the server stores. The save works in two stages: the local record is changed
 * during the press, and the server's answer arrives some frames later as a line on screen. The
 * other tests cover a coin text that cannot be parsed and a save without a login.
 */
using Vessaro;

/// <summary>The user panel's view of the record and its save to the real server.</summary>
public sealed class ConsoleUserPanelTests : ConsoleFixture
{
    private static GSUserView View => Panel<GSUserView>();

    private void Fill(string nickname, string coin, string item1, string record1, string idle1)
    {
        View._nickname.Text = nickname;
        View._coin.Text = coin;
        View._item1.Text = item1;
        View._record1.Text = record1;
        View._idle1.Text = idle1;
    }

    [Fact]
    public void SaveWritesTheFiveFieldsIntoTheRecordAndTheServerKeepsThem()
    {
        LogIn();
        Fill("Nova", "321", "{\"flv\":4,\"gold\":75}", "best 12", "idle \"x\"");

        Press("SaveUser");

        // These checks come before any frame is stepped, so they prove that the press itself fills
        // the local record.
        var user = UserData.Instance;
        Assert.Equal(("Nova", 321), (user.NickName, user.GetCoin()));
        Assert.Equal(("{\"flv\":4,\"gold\":75}", "best 12", "idle \"x\""),
            (user.GetPrimitiveItemData(1), user.GetPrimitiveRecordData(1), user.GetPrimitiveIdleData(1)));
        Assert.True(StepUntil(() => Shown.Contains("User data saved on the game server.", StringComparison.Ordinal)), Shown);
        var stored = StoredUser();
        Assert.Equal("Nova", stored.GetProperty("name").GetString());
        Assert.Equal(321, stored.GetProperty("coin").GetInt32());
        // The item text is JSON inside a JSON string, and the idle text holds quotes, so both
        // would come back changed if escaping failed on the way.
        Assert.Equal("{\"flv\":4,\"gold\":75}", stored.GetProperty("item1").GetString());
        Assert.Equal("best 12", stored.GetProperty("record1").GetString());
        Assert.Equal("idle \"x\"", stored.GetProperty("idle1").GetString());

        // The next login shows what was saved.
        Fill("", "", "", "", "");
        LogIn();
        Assert.Equal(("Nova", "321", "best 12"), (View._nickname.Text, View._coin.Text, View._record1.Text));
    }

    // The field takes digits and a leading sign only; these still reach the save.
    [Theory]
    [InlineData("")]
    [InlineData("-")]
    [InlineData("99999999999")]
    public void CoinsThatAreNoWholeNumberStopTheSaveBeforeAnythingChanges(string coin)
    {
        LogIn();
        // Each request writes this heading to the log, so an unchanged count after the press shows
        // that nothing was sent.
        int requests = LogLines.Count(l => l.Text == "===== HTTP Request string ========");
        Fill("Nova", coin, "i", "r", "d");
        // Makes sure the field kept the text as given; otherwise the save would be tested with
        // another value. 99999999999 is all digits but is past int.MaxValue, 2147483647.
        Assert.Equal(coin, View._coin.Text);

        Press("SaveUser");
        Step(3);

        Assert.EndsWith("Coins must be a whole number, not \"" + coin + "\"; nothing was saved.\n", Shown, StringComparison.Ordinal);
        // These are the values the login brought, so neither the coins nor the valid fields beside
        // them were taken over.
        Assert.Equal(("unknown", 0, ""), (UserData.Instance.NickName, UserData.Instance.GetCoin(), UserData.Instance.GetPrimitiveItemData(1)));
        Assert.Equal(requests, LogLines.Count(l => l.Text == "===== HTTP Request string ========"));
    }

    [Fact]
    public void ASaveBeforeAnyLoginIsReportedAsNotSaved()
    {
        Fill("Nova", "5", "", "", "");
        Press("SaveUser");
        Assert.True(StepUntil(() => Shown.Contains("User data could not be saved.", StringComparison.Ordinal)), Shown);
        Assert.DoesNotContain("User data saved", Shown, StringComparison.Ordinal);
    }
}
