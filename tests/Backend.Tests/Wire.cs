/*
 * Shared assertions on HTTP answers: both helpers read the body as text before checking the
 * status, so that a failed check can show what the server said, and only then parse it as JSON.
 */
using System.Text.Json;

namespace Backend.Tests;

public static class Wire
{
    /// <summary>The answer is the error object with this status as its code and this name.</summary>
    public static async Task AssertErrorAsync(HttpResponseMessage response, int status, string? name = null)
    {
        var text = await response.Content.ReadAsStringAsync();
        Assert.True(status == (int)response.StatusCode, $"expected {status}, got {(int)response.StatusCode}: {text}");
        // MediaType leaves out parameters, so a charset after the type does not matter.
        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        var error = JsonDocument.Parse(text).RootElement.GetProperty("error");
        Assert.Equal(status, error.GetProperty("code").GetInt32());
        Assert.False(string.IsNullOrEmpty(error.GetProperty("message").GetString()));
        var actualName = error.GetProperty("name").GetString();
        // Without an expected name the error must still carry a non-empty one.
        if (name != null) Assert.Equal(name, actualName);
        else Assert.False(string.IsNullOrEmpty(actualName));
    }

    public static async Task<JsonElement> ReadOkAsync(HttpResponseMessage response)
    {
        var text = await response.Content.ReadAsStringAsync();
        Assert.True(response.IsSuccessStatusCode, $"answered {(int)response.StatusCode}: {text}");
        // The clone does not depend on the parsed document, so callers may keep it as long as they
        // like.
        return JsonDocument.Parse(text).RootElement.Clone();
    }
}
