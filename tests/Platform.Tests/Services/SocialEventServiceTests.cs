/*
 * Drives SocialEventService through FrameLoop and reads what it did from ServiceEventLog.Events.
 * Calls made before Init has finished leave nothing in the log, and Init finishes only once
 * InitDelaySeconds has passed in stepped frames, so a test that needs a running service goes
 * through StartService first. The delay is a static setting and is set before Init is called.
 */
using Platform.Core;
using Platform.Services.EventRecording;
using Platform.Services.SocialEvents;

public sealed class SocialEventServiceTests : WorldFixture
{
    public SocialEventServiceTests() => ServiceEventLog.RecordOutside = false;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Initialisation_completes_after_its_delay_on_real_time(bool succeeds)
    {
        SocialEventService.InitDelaySeconds = 0.3f;
        SocialEventService.InitWillSucceed = succeeds;
        Platform.Time.GameTime.TimeScale = 0f;
        int completions = 0;
        SocialEventService.Init(() => completions++);

        // 15 frames make 0.25 s, short of the 0.3 s delay; the next 10 bring it to about 0.42 s.
        // With the time scale at 0, only real time can get there.
        FrameLoop.Run(15, 1f / 60f);
        Assert.Equal(0, completions);
        Assert.False(SocialEventService.IsInitialized);

        FrameLoop.Run(10, 1f / 60f);
        Assert.Equal(1, completions);
        Assert.Equal(succeeds, SocialEventService.IsInitialized);
        Assert.Equal(new[] { "init", "initCompleted" }, ServiceEventLog.Events.Select(e => e.Name));
        Assert.Equal(succeeds, ServiceEventLog.Events[1]["initialized"]);
    }

    [Fact]
    public void Calls_before_initialisation_are_dropped()
    {
        SocialEventService.ActivateApp();
        SocialEventService.LogAppEvent("GAME_STARTED_DEV", 1f, null);
        Assert.Empty(ServiceEventLog.Events);
    }

    [Fact]
    public void An_app_event_records_its_value_to_sum_first_then_its_typed_parameters()
    {
        StartService();
        SocialEventService.LogAppEvent("GAME_ENDED_DEV", 0f, new KeyValuePair<string, object>[] { new("A", 1), new("B", 2.5f), new("C", "c") });

        var e = ServiceEventLog.Events.Last();
        Assert.Equal(new object[] { 0f, 1, 2.5f, "c" }, e.Parameters.Select(p => p.Value));
        Assert.Equal("_valueToSum", e.Parameters[0].Key);
        // A double is refused with an exception, while the int, float and string values above are
        // accepted.
        Assert.Throws<ArgumentException>(() =>
            SocialEventService.LogAppEvent("X", 0f, new KeyValuePair<string, object>[] { new("D", 2.0) }));
    }

    private static void StartService()
    {
        SocialEventService.InitDelaySeconds = 0f;
        SocialEventService.Init(null);
        FrameLoop.Step();
        Assert.True(SocialEventService.IsInitialized);
    }
}
