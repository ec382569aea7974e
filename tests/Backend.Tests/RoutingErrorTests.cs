/*
 * Checks that unknown paths get 404 and known paths with the wrong method 405, both with the
 * server's error object as body. For example, users/1 exists but not for GET, while users/abc is
 * unknown even for PUT.
 */
namespace Backend.Tests;

public class RoutingErrorTests
{
    [Theory]
    [InlineData("GET", "nothing/here", 404)]
    [InlineData("GET", "users/1", 405)]
    [InlineData("PUT", "users/abc", 404)]
    [InlineData("PUT", "users", 404)]
    [InlineData("GET", "auth/login", 405)]
    [InlineData("DELETE", "version", 405)]
    [InlineData("POST", "cdn/starline/starline-spec-1.json", 405)]
    [InlineData("GET", "family-policy", 405)]
    public async Task AddressesAndMethodsTheServerDoesNotTakeGetTheErrorObject(string method, string path, int status)
    {
        await using var server = await TestServer.StartAsync();
        using var response = await server.Http.SendAsync(new HttpRequestMessage(new HttpMethod(method), path));
        await Wire.AssertErrorAsync(response, status);
    }
}
