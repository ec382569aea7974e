/*
 * Checks what AttributionService does on start, on sending events and on promotions, mostly by
 * reading the calls it leaves in ServiceEventLog. The service, the log and the store opener are
 * all static, so a test sets them up directly and then inspects the log, the world's objects or a
 * captured address. Answers to a start arrive on a receiver object in the world and need frames to
 * run first.
 */
using Platform.Core;
using Platform.Logging;
using Platform.Services.Attribution;
using Platform.Services.EventRecording;

public sealed class AttributionServiceTests : WorldFixture
{
    /// <summary>
    /// Runs for each test, after the base fixture's constructor, and keeps recorded calls in memory
    /// so that no events file is written.
    /// </summary>
    public AttributionServiceTests() => ServiceEventLog.RecordOutside = false;

    [Fact]
    public void The_developer_key_is_never_recorded()
    {
        AttributionService.SetDevKey("secret-key-123");
        AttributionService.InitSdk("secret-key-123", "Receiver");

        Assert.Equal(new[] { "setDevKey", "initSdk" }, ServiceEventLog.Events.Select(e => e.Name));
        // Scans the values of both calls. The log may say that a key was given, as the flag below
        // does, but must not hold any part of it.
        Assert.DoesNotContain(ServiceEventLog.Events.SelectMany(e => e.Parameters), p => p.Value.ToString()!.Contains("secret"));
        Assert.Equal(true, ServiceEventLog.Events[0]["dev_key_given"]);
    }

    [Fact]
    public void A_start_without_a_key_is_refused()
    {
        var lines = new List<string>();
        void OnLog(LogLevel level, string text) => lines.Add(text);
        Log.MessageReceived += OnLog;
        try
        {
            AttributionService.InitSdk("", "Receiver");
        }
        finally
        {
            // The log event is static, so the handler is removed even when the call throws;
            // otherwise it would go on receiving lines from later tests.
            Log.MessageReceived -= OnLog;
        }
        Assert.False(AttributionService.IsStarted);
        Assert.Contains("Attribution: the developer key is empty; the service is not started.", lines);
        // The refusal must come before the receiver object is made, or an unused one would be left
        // in the world.
        Assert.Null(GameObject.Find("Receiver"));
    }

    [Fact]
    public void The_service_answers_a_start_on_its_own_object_that_survives_scenes()
    {
        AttributionService.InitSdk("key", "AttributionCallbacks");
        // A repeated start must reuse the receiver; a second object of that name would make
        // Assert.Single fail.
        AttributionService.InitSdk("key", "AttributionCallbacks");
        var receivers = World.Current.Objects.Where(o => o.Name == "AttributionCallbacks").ToList();
        var receiver = Assert.Single(receivers).GetComponent<AttributionCallbackReceiver>()!;
        Assert.True(receiver.GameObject.SurvivesSceneChange);
        // The answer does not come within the call itself: the data is still empty here and is
        // filled during the 40 frames below, about 0.67 s.
        Assert.Empty(receiver.ConversionData);

        FrameLoop.Run(40, 1f / 60f);

        Assert.Equal("Organic", receiver.ConversionData["af_status"]);
    }

    [Fact]
    public void Events_carry_their_values_and_the_customer_user_id_once_one_is_set()
    {
        // No customer id is set yet, so the event carries its own value and nothing more.
        AttributionService.SendEvent("early_DEV", new Dictionary<string, string> { ["a"] = "1" });
        Assert.Equal(new[] { "a=1" }, ServiceEventLog.Events[0].Parameters.Select(p => p.Key + "=" + p.Value));
        ServiceEventLog.ClearMemory();
        AttributionService.SetCustomerUserId("abc123");
        AttributionService.SendEvent("vr_ad_rv_prompt_DEV", new Dictionary<string, string> { ["vr_scene"] = "Roulette", ["vr_reward"] = "200" });
        AttributionService.SendEvent("af_login_DEV", null);

        // Setting the customer id is itself recorded as a call, so the first entry is skipped to
        // reach the two events.
        var events = ServiceEventLog.Events.Skip(1).ToList();
        // The id comes after the event's own values. With null values it is the only parameter.
        Assert.Equal(new[] { "vr_scene=Roulette", "vr_reward=200", "_customer_user_id=abc123" },
            events[0].Parameters.Select(p => p.Key + "=" + p.Value));
        Assert.Equal(new[] { "_customer_user_id=abc123" }, events[1].Parameters.Select(p => p.Key + "=" + p.Value));
    }

    /// <summary>
    /// A plain app id is escaped into the store address (space to %20, &amp; to %26, = to %3D), so
    /// odd characters cannot add query parts. A full web address is opened unchanged, and its
    /// scheme is recognised in upper case too.
    /// </summary>
    [Theory]
    [InlineData("com.vessaro.nebula", "https://play.google.com/store/apps/details?id=com.vessaro.nebula")]
    [InlineData("id with&odd=chars", "https://play.google.com/store/apps/details?id=id%20with%26odd%3Dchars")]
    [InlineData("https://vessaro.example/nebula", "https://vessaro.example/nebula")]
    [InlineData("HTTP://vessaro.example/x", "HTTP://vessaro.example/x")]
    public void A_promotion_opens_the_store_page_of_its_app_or_its_own_address(string promoted, string opened)
    {
        var pages = new List<string>();
        // Takes the place of the real opener, so no page opens and the address can be compared.
        AttributionService.StoreOpener = url =>
        {
            pages.Add(url);
            return true;
        };

        Assert.True(AttributionService.AttributeAndOpenStore(promoted, "CrossPromotion", new Dictionary<string, string> { ["slot"] = "1" }));

        Assert.Equal(new[] { opened }, pages);
        var e = Assert.Single(ServiceEventLog.Events);
        // The log keeps the promoted value as it was passed in, not the address built from it,
        // with the caller's own parameters beside it.
        Assert.Equal(("attributeAndOpenStore", promoted, "CrossPromotion", "1"), (e.Name, e["promoted_app_id"], e["campaign"], e["slot"]));
    }

    [Fact]
    public void A_promotion_without_an_app_opens_nothing()
    {
        // This opener throws if it is reached. The attempt is still recorded once, even though the
        // method returns false.
        AttributionService.StoreOpener = _ => throw new InvalidOperationException("must not open");
        Assert.False(AttributionService.AttributeAndOpenStore("", "CrossPromotion", null));
        Assert.Single(ServiceEventLog.Events);
    }
}
