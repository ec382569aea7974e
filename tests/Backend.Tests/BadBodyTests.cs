/*
 * Sends malformed, mistyped, oversized or wrongly labelled bodies to the user write endpoint and
 * checks that each is refused with the expected status and error name. Both tests take the same
 * path: start a server, log in, snapshot the stored state, PUT the body, then compare a second
 * snapshot with the first. The table-driven test covers bodies whose length is known up front; the
 * other streams a body of undeclared length, so the size limit is exercised there too.
 */
using System.Net.Http.Headers;
using System.Text;

namespace Backend.Tests;

public class BadBodyTests
{
    private static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>
    /// The columns are label, body, content type, expected status and expected error name. Bodies
    /// are bytes because encoding a C# string cannot produce invalid UTF-8 such as 0xC3 0x28, a
    /// two-byte lead followed by a plain "(". A 65-character name and a 16385-character slot text
    /// expect TooLong, while 65536 x's plus 12 bytes of wrapping, 65548 in all, expect 413. An
    /// object as an item is InvalidType, but five nested levels are already InvalidBody.
    /// </summary>
    public static TheoryData<string, byte[], string, int, string> Cases() => new()
    {
        { "not json", Utf8("coin=5"), "application/json", 400, "InvalidBody" },
        { "truncated", Utf8("{\"coin\":5"), "application/json", 400, "InvalidBody" },
        { "array", Utf8("[{\"coin\":5}]"), "application/json", 400, "InvalidBody" },
        { "coin as text", Utf8("{\"coin\":\"5\"}"), "application/json", 400, "InvalidType" },
        { "coin fraction", Utf8("{\"coin\":1.5}"), "application/json", 400, "InvalidType" },
        { "coin past int32", Utf8("{\"coin\":2147483648}"), "application/json", 400, "InvalidType" },
        { "item as number", Utf8("{\"coin\":1,\"item1\":5}"), "application/json", 400, "InvalidType" },
        { "coin null", Utf8("{\"coin\":null}"), "application/json", 400, "InvalidType" },
        { "item as object", Utf8("{\"item1\":{}}"), "application/json", 400, "InvalidType" },
        { "unknown key", Utf8("{\"coin\":1,\"gold\":5}"), "application/json", 400, "UnknownKey" },
        { "slot out of range", Utf8("{\"item6\":\"x\"}"), "application/json", 400, "UnknownKey" },
        { "duplicate key", Utf8("{\"coin\":1,\"coin\":2}"), "application/json", 400, "DuplicateKey" },
        { "long name", Utf8("{\"name\":\"" + new string('n', 65) + "\"}"), "application/json", 400, "TooLong" },
        { "long slot text", Utf8("{\"item1\":\"" + new string('x', 16 * 1024 + 1) + "\"}"), "application/json", 400, "TooLong" },
        { "too deep", Utf8("{\"item1\":{\"a\":{\"b\":{\"c\":{\"d\":1}}}}}"), "application/json", 400, "InvalidBody" },
        { "invalid utf-8", [.. Utf8("{\"item1\":\""), 0xC3, 0x28, .. Utf8("\"}")], "application/json", 400, "InvalidBody" },
        { "invalid utf-8 key", [.. Utf8("{\""), 0xFF, .. Utf8("\":1}")], "application/json", 400, "InvalidBody" },
        { "lone surrogate", Utf8("{\"item1\":\"\\ud800\"}"), "application/json", 400, "InvalidBody" },
        { "history not json", Utf8("{\"ad_banner\":\"clicks\"}"), "application/json", 400, "InvalidValue" },
        { "history unknown counter", Utf8("{\"ad_banner\":\"{\\\"start_count\\\":1}\"}"), "application/json", 400, "InvalidValue" },
        { "history negative", Utf8("{\"ad_reward\":\"{\\\"start_count\\\":-1}\"}"), "application/json", 400, "InvalidValue" },
        { "history nested", Utf8("{\"ad_banner\":\"{\\\"click_count\\\":{}}\"}"), "application/json", 400, "InvalidValue" },
        { "oversized body", Utf8("{\"item1\":\"" + new string('x', 64 * 1024) + "\"}"), "application/json", 413, "PayloadTooLarge" },
        { "text content type", Utf8("{\"coin\":1}"), "text/plain", 415, "UnsupportedMediaType" },
        { "form content type", Utf8("coin=1"), "application/x-www-form-urlencoded", 415, "UnsupportedMediaType" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task ABadUserWriteIsRefusedAndStoresNothing(string label, byte[] body, string contentType, int status, string name)
    {
        _ = label; // names the case in the test list
        await using var server = await TestServer.StartAsync();
        var login = await server.LoginAsync();
        // Taken after the login, so that whatever the login stores is part of the baseline and the
        // comparison sees the write alone.
        var before = server.Snapshot();

        var content = new ByteArrayContent(body);
        content.Headers.ContentType = new MediaTypeHeaderValue(contentType);
        using var response = await server.PutAsync($"users/{login.Uid}", login.Token, content);

        await Wire.AssertErrorAsync(response, status, name);
        Assert.Equal(before, server.Snapshot());
    }

    [Fact]
    public async Task AnOversizedBodyWithoutALengthIsRefusedToo()
    {
        await using var server = await TestServer.StartAsync();
        var login = await server.LoginAsync();
        var before = server.Snapshot();

        // No Content-Length: the limit has to hold while the body streams in.
        var content = new StreamContent(new NoLengthStream(Utf8("{\"item1\":\"" + new string('x', 100 * 1024) + "\"}")));
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        using var response = await server.PutAsync($"users/{login.Uid}", login.Token, content);

        // Checks the premise of the test: had the client worked out a length, the server could
        // refuse on the header alone and the streaming case would go untested.
        Assert.Null(response.RequestMessage!.Content!.Headers.ContentLength);
        await Wire.AssertErrorAsync(response, 413, "PayloadTooLarge");
        Assert.Equal(before, server.Snapshot());
    }

    /// <summary>
    /// StreamContent takes its length from a seekable stream. With CanSeek false it has none to
    /// declare, while reading still works as in MemoryStream.
    /// </summary>
    private sealed class NoLengthStream(byte[] data) : MemoryStream(data)
    {
        public override bool CanSeek => false;
    }
}
