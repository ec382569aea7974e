/*
 * Checks how an analytics event collects typed attributes and how bad input fails. Attributes are
 * appended in a chain and read back by index, and reading a value depends on the kind stored
 * beside it. The last test sends a broken event through the manager to see that it fails before
 * anything goes out.
 */
using Platform.Logging;
using Platform.Services.EventRecording;
using Vessaro;

public class AppEventDataTests : AnalyticsFixture
{
    [Fact]
    public void The_first_value_under_a_name_wins_whatever_its_kind()
    {
        var data = new AppEventData(AppEventName.LAUNCH_FUNNEL, 0.3f)
            .Append("WHERE", "lobby")
            .Append("WHERE", "battle")
            .Append("WHERE", 7)
            .Append("COUNT", 3)
            .Append("COUNT", 4.5f)
            .Append("RATIO", 0.25f)
            .Append("RATIO", "half");

        // Seven appends leave three attributes in the order of first use; COUNT stays the int 3,
        // since a later float under the same name is ignored.
        Assert.Equal(3, data.Count);
        Assert.Equal(("WHERE", (object)"lobby"), (data[0].Name, data[0].GetValue()));
        Assert.Equal(("COUNT", (object)3), (data[1].Name, data[1].GetValue()));
        Assert.Equal(("RATIO", (object)0.25f), (data[2].Name, data[2].GetValue()));
        Assert.Equal((AppEventName.LAUNCH_FUNNEL, 0.3f), (data.EventName, data.ValueToSume));
    }

    /// <summary>
    /// With two attributes the valid indexes are 0 and 1, so 2 is the first one past the end.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(2)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void An_index_outside_the_attributes_is_an_index_error(int index)
    {
        var data = new AppEventData("X", 0).Append("A", 1).Append("B", "b");
        Assert.Throws<IndexOutOfRangeException>(() => data[index]);
    }

    [Fact]
    public void An_empty_event_has_no_name_no_value_and_no_attributes()
    {
        var data = new AppEventData();
        Assert.Equal(("", 0f, 0), (data.EventName, data.ValueToSume, data.Count));
        Assert.Throws<IndexOutOfRangeException>(() => data[0]);
    }

    [Theory]
    [InlineData(AppEventElement.PrimitiveType._none)]
    [InlineData((AppEventElement.PrimitiveType)9)]
    public void A_value_of_an_invalid_kind_is_logged_and_raises_an_invalid_cast(AppEventElement.PrimitiveType kind)
    {
        // The kind is overwritten by hand so that it no longer matches the int inside.
        var element = new AppEventElement("PLAYER_AGE", 12) { _dataType = kind };

        Assert.Throws<InvalidCastException>(() => element.GetValue());
        Assert.True(Logged(LogLevel.Error, "PLAYER_AGE is invalid primitive types. type : " + kind));
    }

    [Fact]
    public void An_event_with_an_invalid_attribute_fails_before_anything_is_sent()
    {
        var manager = InitializedManager();
        // Drops the start-up's events, so that the empty log below speaks only for the failed
        // send.
        ServiceEventLog.ClearMemory();
        var data = new AppEventData(AppEventName.GAME_STARTED, 1).Append("BROKEN", 1);
        data[0]._dataType = AppEventElement.PrimitiveType._none;

        Assert.Throws<InvalidCastException>(() => manager.SendAppEvent(data));
        Assert.Empty(ServiceEventLog.Events);
        Assert.Equal(0, manager.GetSendInterval(AppEventName.GAME_STARTED));
    }
}
