using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

/// <summary>What a game server holds for a device's guest, read back the way the game reads it: by logging in.</summary>
public static class StoredPlayer
{
    /// <summary>The login answer for the guest of <paramref name="deviceId"/> at <paramref name="serverUrl"/>.</summary>
    public static async Task<JsonElement> LoginAsync(string serverUrl, string deviceId)
    {
        using var http = new HttpClient();
        var login = "{\"auth_id\":\"" + deviceId + "\",\"auth_type\":\"guest\",\"device\":\"android\",\"device_id\":\"" + deviceId +
                    "\",\"version\":\"1\",\"email\":\"\",\"name\":\"unknown\",\"adid\":null}";
        var content = new StringContent(login, Encoding.UTF8);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        using var answer = await http.PostAsync(serverUrl + "/auth/login", content);
        using var doc = JsonDocument.Parse(await answer.Content.ReadAsStringAsync());
        return doc.RootElement.Clone();
    }

    /// <summary>A JSON text kept in a field of the user record (the progress record, an ad history), parsed.</summary>
    public static JsonElement Slot(JsonElement answer, string key)
    {
        using var doc = JsonDocument.Parse(answer.GetProperty("user").GetProperty(key).GetString()!);
        return doc.RootElement.Clone();
    }
}
