using Platform.Services.GamesService;
using Vessaro;

/// <summary>
/// With a games service that can sign for the servers, the sign-in panel logs in as that provider and the
/// server checks the token; a token signed with another key is refused and makes no player.
/// </summary>
public sealed class ConsoleProviderLoginTests : ConsoleFixture
{
    public ConsoleProviderLoginTests() : base(withGamesService: true)
    {
    }

    [Fact]
    public void TheProviderSignInLogsInThroughTheServersTokenCheck()
    {
        LogIn(age: 30);
        Assert.True(StepUntil(() => Shown.Contains("Ads started.", StringComparison.Ordinal)), Shown);

        Assert.Equal(IDPType.google, IDPConnector.Instance.IDP!.GetIDPType());
        Assert.DoesNotContain("Failed IDP login.", Shown, StringComparison.Ordinal);
        Assert.True(GameServerConnector.Instance.GetUID() > 0);
        string providerToken = IDPConnector.Instance.IDP.GetToken();
        Assert.StartsWith("gs1.", providerToken, StringComparison.Ordinal);
        Assert.DoesNotContain(LogLines, line => line.Text.Contains(providerToken, StringComparison.Ordinal));
    }

    [Fact]
    public void AGamesServiceThatSignsWithAnotherKeyIsRefused()
    {
        GamesService.Connect(GamesServiceTokenSigner.NewKey(), "google");

        LogIn(age: 30);
        Assert.True(StepUntil(() => Shown.Contains("Failed authentication from Game Server.", StringComparison.Ordinal)), Shown);

        Assert.Equal(IDPType.google, IDPConnector.Instance.IDP!.GetIDPType());
        Assert.False(GameServerConnector.Instance.GetUID() > 0);
    }
}
