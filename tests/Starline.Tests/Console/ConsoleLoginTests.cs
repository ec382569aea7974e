/*
 * Drives the sign-in panel by pressing its buttons and stepping frames, then checks what came of
 * it in the text on screen, the app's log and the singletons behind the panel. The fixture's
 * StepUntil tells whether its condition came true, so each wait is asserted, mostly with the shown
 * text as the failure message. The second class repeats the login with the backend left out and
 * follows the chain to the step where it stops.
 */
using Vessaro;

/// <summary>The sign-in panel's login road against the real servers, and what the log shows of it.</summary>
public sealed class ConsoleLoginTests : ConsoleFixture
{
    [Fact]
    public void LoginRunsTheChainInOrderAndNamesTheServerTokenOnlyByItsLength()
    {
        LogIn(age: 30);
        Assert.True(StepUntil(() => Shown.Contains("Ads started.", StringComparison.Ordinal)), Shown);

        string token = GameServerConnector.Instance.GetToken();
        // A very short token could turn up in the text by chance, so the length is checked before
        // the searches for it below mean anything.
        Assert.True(token.Length >= 16, "the server gave no real token");
        var lines = Shown.Split('\n');
        string tokenLine = "A server token was received: " + token.Length + " characters (not shown).";
        string[] road =
        {
            "FP Result:True Age:30",
            "Sign in.",
            "Failed IDP login.", // no games service on this platform: the guest takes over
            "Success IDP login.",
            "IDP Token=#=#=#",
            "Need Update State : : 1",
            "SepecData Version : 1",
            "Download success specdata.",
            "Succeed authentication from Game Server.",
            "GameServer Token=#=#=#",
            tokenLine,
            "Ads started.",
        };
        // Starting at -1 makes the first search begin at index 0.
        int at = -1;
        foreach (string step in road)
        {
            // The search begins after the previous match, so the steps must come in this order
            // while other lines may lie between them. A missing step gives -1, which is not
            // greater than at even on the first round.
            int found = Array.IndexOf(lines, step, at + 1);
            Assert.True(found > at, "\"" + step + "\" is missing or out of order in:\n" + Shown);
            at = found;
        }

        // The token is named by its length and nowhere written: not on screen, not in the app's log.
        Assert.DoesNotContain(token, Shown, StringComparison.Ordinal);
        Assert.DoesNotContain(LogLines, line => line.Text.Contains(token, StringComparison.Ordinal));
        Assert.Contains(LogLines, line => line.Text == tokenLine);

        // The age the gate accepted is kept; the user panel shows the record the server sent.
        Assert.Equal(30, FamilyPolicyInfo.Instance!.GetUserAge());
        var user = Panel<GSUserView>();
        Assert.Equal(("unknown", "0"), (user._nickname.Text, user._coin.Text));
        Assert.Contains("\"Balance\"", Panel<GSLogInOut>().SpecData.GetSpecData(), StringComparison.Ordinal);
        Assert.True(AdManager.Instance.IsInitialized);
    }

    [Fact]
    public void ASecondLoginAsksTheAgeAgainAndStartsAdsOnlyOnce()
    {
        LogIn(age: 30);
        LogIn(age: 41);

        Assert.Contains("FP Result:True Age:41", Shown.Split('\n'));
        Assert.Equal(41, FamilyPolicyInfo.Instance!.GetUserAge());
        Assert.Equal(2, Count("Succeed authentication from Game Server."));
        Assert.True(StepUntil(() => Count("Ads started.") == 1));
        // Ten more frames give a second start of the ads time to show itself; the wait above ends
        // as soon as the first one appears.
        Step(10);
        Assert.Equal(1, Count("Ads started."));
    }

    [Fact]
    public void TheGuestButtonSignsInOnlyWhenAnotherProviderIsInPlace()
    {
        // With no provider in place the first press has one to put in; signing out leaves it
        // there, so the press after Logout only reports it.
        IDPConnector.Instance.UseProvider(null);
        Press("Guest");
        Assert.True(StepUntil(() => Shown.Contains("Succeed authentication from Game Server.", StringComparison.Ordinal)), Shown);
        Assert.Equal(IDPType.guest, IDPConnector.Instance.IDP!.GetIDPType());

        Press("Logout");
        Assert.False(IDPConnector.Instance.IsSignIn());
        Press("Guest");
        // Matching the end of the text shows that the second press added its message and no
        // sign-in line.
        Assert.EndsWith("Sign out.\nThe guest provider is already in place.\n", Shown, StringComparison.Ordinal);
    }

    /// <summary>
    /// Counts whole lines equal to the text; a longer line that merely contains it is not counted.
    /// </summary>
    private static int Count(string line) => Shown.Split('\n').Count(l => l == line);
}

/// <summary>The same login with nothing answering at the servers' address.</summary>
public sealed class ConsoleLoginWithoutServerTests : ConsoleFixture
{
    public ConsoleLoginWithoutServerTests() : base(withBackend: false)
    {
    }

    [Fact]
    public void WithTheServersDownTheChainGoesOnPastTheAgeGateAndStopsAtTheVersionCheckWithTheRequestError()
    {
        Press("Login");
        Assert.True(StepUntil(() => Shown.Contains("Version check failed.", StringComparison.Ordinal), seconds: 30), Shown);

        var lines = Shown.Split('\n');
        // Login is pressed here without giving an age, so the gate reports False and 0, and the
        // chain still goes on.
        Assert.Equal("FP Result:False Age:0", lines[0]);
        Assert.Equal("Sign in.", lines[1]);
        int error = Array.IndexOf(lines, "===Request error===");
        Assert.True(error > 1, Shown);
        // Only the start of the line is compared, which leaves the wording of the connection error
        // open.
        Assert.StartsWith("code:0, name:, msg:", lines[error + 1], StringComparison.Ordinal);
        Assert.Equal("===================", lines[error + 2]);
        Assert.True(Array.IndexOf(lines, "Version check failed.") > error);
        Assert.DoesNotContain("Download success specdata.", lines);
        Assert.False(AdManager.Instance.IsInitialized);
    }
}
