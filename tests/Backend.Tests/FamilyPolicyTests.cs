/*
 * Posts studio and app ids to the family policy check in several body formats and compares the
 * answers with a small configured list of apps. Each case is one line of text that the test turns
 * into a request, so a new case usually needs only a new row.
 */
using System.Text;
using Backend.Config;

namespace Backend.Tests;

public class FamilyPolicyTests
{
    /// <summary>
    /// A request reads "kind: studio app extra", with the last two optional. The last column is the
    /// exact body for status 200 and the error name otherwise.
    /// </summary>
    public static TheoryData<string, int, string> Cases() => new()
    {
        { "form: studio-a app-1", 200, """{"id":11,"app_name":"Space Kids","popup_on_android":1,"popup_on_ios":0}""" },
        { "form: studio-a app-2", 200, """{"id":12,"app_name":"Grown Ups","popup_on_android":0,"popup_on_ios":0}""" },
        { "multipart: studio-a app-1", 200, """{"id":11,"app_name":"Space Kids","popup_on_android":1,"popup_on_ios":0}""" },
        { "form: studio-a app-3", 404, "UnknownApp" },
        { "form: studio-b app-1", 404, "UnknownApp" },
        { "form: studio-a", 400, "MissingField" },
        { "form: studio-a app-1 extra", 400, "UnknownKey" },
        { "json: studio-a app-1", 415, "UnsupportedMediaType" },
        { "none: studio-a app-1", 415, "UnsupportedMediaType" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task TheCheckAnswersKnownAppsAndRefusesTheRest(string request, int status, string expected)
    {
        var config = TestServer.Config();
        // The popup values left unset here are expected as 0 in the answers.
        config.FamilyPolicy =
        [
            new FamilyPolicyApp { StudioId = "studio-a", AppId = "app-1", Id = 11, AppName = "Space Kids", PopupOnAndroid = 1 },
            new FamilyPolicyApp { StudioId = "studio-a", AppId = "app-2", Id = 12, AppName = "Grown Ups" },
        ];
        await using var server = await TestServer.StartAsync(config);

        var kind = request[..request.IndexOf(':')];
        // Skips the colon and the space: "form: studio-a app-1" gives kind "form" and the words
        // "studio-a" and "app-1".
        var words = request[(kind.Length + 2)..].Split(' ');
        var fields = new List<KeyValuePair<string, string>> { new("studio_id", words[0]) };
        if (words.Length > 1) fields.Add(new("app_id", words[1]));
        // Only the presence of a third word counts; it adds a field the check does not know.
        if (words.Length > 2) fields.Add(new("extra", "1"));
        // The last two kinds send a fixed body and ignore the words. A ByteArrayContent has no
        // Content-Type header, so even a well-formed form body must get 415.
        HttpContent content = kind switch
        {
            "form" => new FormUrlEncodedContent(fields),
            "multipart" => Multipart(fields),
            "json" => TestServer.Json("{\"studio_id\":\"studio-a\",\"app_id\":\"app-1\"}"),
            _ => new ByteArrayContent(Encoding.ASCII.GetBytes("studio_id=studio-a&app_id=app-1")),
        };
        using var response = await server.Http.PostAsync("family-policy", content);

        // Raw text is compared, so key order and spacing count too.
        if (status == 200) Assert.Equal(expected, (await Wire.ReadOkAsync(response)).GetRawText());
        else await Wire.AssertErrorAsync(response, status, expected);
    }

    private static MultipartFormDataContent Multipart(IEnumerable<KeyValuePair<string, string>> fields)
    {
        var content = new MultipartFormDataContent();
        foreach (var (key, value) in fields) content.Add(new StringContent(value), key);
        return content;
    }
}
