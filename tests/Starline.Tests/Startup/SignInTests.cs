/*
 * Exercises the sign-in connector with the forced guest and with a scripted provider, noting in a
 * nullable bool whether the callback has answered and what it said. Null means no answer yet,
 * which the waiting tests tell apart from false. Waits are driven by stepping the world, so the
 * time limit is measured in game time. The last two tests check the login body sent to the server
 * and the arrival of the advertising id.
 */
using Platform.Device;
using Platform.Logging;
using Platform.Time;
using Vessaro;

/// <summary>The sign-in connector: the forced guest, providers that fail or never name the player, the advertising id.</summary>
public class SignInTests : ServerFixture
{
    /// <summary>
    /// Calls back at once from SignIn, but success with an empty UserId stands for a provider that
    /// hasn't named the player yet. Setting UserId later supplies the name.
    /// </summary>
    private sealed class SlowProvider : IIdProvider
    {
        public bool Succeeds = true;
        public string UserId = "";

        public void Init() { }

        public void SignIn(SignInCallback callback) => callback(Succeeds);

        public void SignOut() { }

        public void Resign() { }

        public string GetToken() => "provider-token";

        public string GetUserID() => UserId;

        public string GetUserEmail() => "pilot@example.com";

        public IDPType GetIDPType() => IDPType.google;
    }

    [Fact]
    public void TheForcedGuestIsSignedInBeforeTheCallReturns()
    {
        var connector = IDPConnector.Instance;
        // By the time Instance returns, the connector has logged that no provider suits the
        // platform and left IDP null.
        Assert.True(Logged(LogLevel.Error, "Not supported platforms."));
        Assert.Null(connector.IDP);
        bool? heard = null;

        connector.FroceSignInGuest(ok => heard = ok);

        Assert.True(heard);
        Assert.True(connector.IsSignIn());
        Assert.Equal((DEVICE_ID, IDPType.guest), (connector.IDP!.GetUserID(), connector.IDP.GetIDPType()));
        Assert.Equal(GameClientInfo.Instance!.GuestEmail, connector.IDP.GetUserEmail());
        Assert.Equal(DEVICE_ID, UserData.Instance.PaltformID);
    }

    [Fact]
    public void ASecondForcedGuestIsAFreshProviderWithTheSameId()
    {
        var connector = IDPConnector.Instance;
        connector.FroceSignInGuest(_ => { });
        var first = connector.IDP;

        connector.FroceSignInGuest(_ => { });

        // The provider object is replaced, but its id is the fixed device id, so the player stays
        // the same.
        Assert.NotSame(first, connector.IDP);
        Assert.Equal(first!.GetUserID(), connector.IDP!.GetUserID());
    }

    [Fact]
    public void SigningInWithNoProviderAnswersFalseAtOnce()
    {
        bool? heard = null;
        IDPConnector.Instance.SignIn(ok => heard = ok);
        Assert.False(heard);
    }

    [Fact]
    public void AProviderThatFailsIsLoggedAndAnswersFalse()
    {
        var connector = IDPConnector.Instance;
        connector.UseProvider(new SlowProvider { Succeeds = false });
        bool? heard = null;

        connector.SignIn(ok => heard = ok);

        Assert.False(heard);
        Assert.False(connector.IsSignIn());
        Assert.True(Logged(LogLevel.Error, "IDP login fail."));
    }

    /// <summary>
    /// With 0.05 s frames the first two cases take about 98 and 102 steps, just under and just over
    /// the five seconds. In the third, time stands still, so some 600 steps bring no answer.
    /// </summary>
    [Theory]
    [InlineData(1f, 4.9f, null)]
    [InlineData(1f, 5.1f, false)]
    [InlineData(0f, 30f, null)]
    public void AProviderThatNeverNamesThePlayerIsGivenFiveSecondsOfGameTime(float timeScale, float seconds, bool? expected)
    {
        var connector = IDPConnector.Instance;
        connector.UseProvider(new SlowProvider());
        bool? heard = null;
        connector.SignIn(ok => heard = ok);
        // Set once the sign-in is already waiting, so the scale acts on a wait in progress.
        GameTime.TimeScale = timeScale;

        for (int frame = 0; frame < (int)(seconds / 0.05f); frame++)
            Platform.Core.World.Current.Step(0.05f);

        Assert.Equal(expected, heard);
    }

    [Fact]
    public void AProviderThatNamesThePlayerLateSignsIn()
    {
        var connector = IDPConnector.Instance;
        var provider = new SlowProvider();
        connector.UseProvider(provider);
        bool? heard = null;
        connector.SignIn(ok => heard = ok);
        Platform.Core.World.Current.Step(0.5f);
        // The name arrives after half a second, well inside the limit, and a single further frame
        // is enough for the connector to notice it.
        provider.UserId = "g-77";

        Platform.Core.World.Current.Step(0.05f);

        Assert.True(heard);
        Assert.True(connector.IsSignIn());
    }

    [Fact]
    public void AProviderLoginCarriesItsTokenForTheServerToCheck()
    {
        var connector = IDPConnector.Instance;
        connector.UseProvider(new SlowProvider { UserId = "g-77" });
        Server.Respond = _ => RecordingServer.Json(200, AUTH_ANSWER);

        // SignIn isn't called here: the login request takes the id, type and token from the
        // provider in use.
        Assert.True(Answer(cb => Connector.ReqAuth(GameUserData.Instance, cb)));

        var body = Assert.Single(Server.Requests).Body;
        Assert.StartsWith("{\"auth_id\":\"g-77\",\"auth_type\":\"google\",", body);
        // The adid is null because the fixture delays the advertising id by an hour. Both checks
        // also fix the order of the fields in the body.
        Assert.EndsWith(",\"adid\":null,\"auth_token\":\"provider-token\"}", body);
    }

    [Fact]
    public void TheAdvertisingIdIsKeptWhenItArrives()
    {
        DeviceInfo.AdvertisingIdDelay = TimeSpan.Zero;
        _ = IDPConnector.Instance;
        // Even with no delay the id isn't there when Instance returns; it is stored while later
        // frames are pumped.
        Assert.Null(GameClientInfo.Instance!.ADID);

        Assert.True(Pump(() => GameClientInfo.Instance.ADID != null));
        Assert.True(Guid.TryParse(GameClientInfo.Instance.ADID, out _));
    }
}
