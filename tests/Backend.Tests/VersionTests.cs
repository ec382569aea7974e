/*
 * Runs the version endpoint of a test server against a policy of versions 3 to 5, checking the
 * status given to each queried version and the refusal of a missing, malformed, negative or
 * repeated parameter.
 */
namespace Backend.Tests;

public class VersionTests
{
    [Theory]
    [InlineData("device=android&version=2", 200, 3)]
    [InlineData("device=android&version=3", 200, 2)]
    [InlineData("device=android&version=4", 200, 2)]
    [InlineData("device=android&version=5", 200, 1)]
    [InlineData("device=android&version=9", 200, 1)]
    [InlineData("device=android", 400, 0)]
    [InlineData("device=android&version=x", 400, 0)]
    [InlineData("device=android&version=-1", 400, 0)]
    [InlineData("device=android&version=1&version=2", 400, 0)]
    [InlineData("version=5", 400, 0)]
    public async Task TheVersionAnswerFollowsThePolicy(string query, int status, int versionState)
    {
        var config = TestServer.Config();
        // Version 2 is under the minimum and expects state 3; 3 and 4 lie within the range but
        // below the maximum and expect 2; 5 and 9 have reached or passed the maximum and expect 1.
        config.ClientVersion.MinVersion = 3;
        config.ClientVersion.MaxVersion = 5;
        await using var server = await TestServer.StartAsync(config);
        using var response = await server.Http.GetAsync("version?" + query);
        // Refused rows carry a versionState of 0 only to fill the parameter; it is not compared.
        if (status != 200)
        {
            await Wire.AssertErrorAsync(response, status, "InvalidValue");
            return;
        }
        var answer = await Wire.ReadOkAsync(response);
        Assert.Equal(versionState, answer.GetProperty("status").GetInt32());
        Assert.Equal(5, answer.GetProperty("max_version").GetInt32());
        Assert.Equal(1, answer.GetProperty("spec_version").GetInt32());
    }
}
