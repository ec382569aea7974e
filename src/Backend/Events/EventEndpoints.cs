/*
 * Takes in analytics events over HTTP and lists them again, with both handlers on one route. A
 * POST passes its rate limits, is parsed strictly into a StoredEvent and is answered with the id
 * that EventStore.Add returns. A GET from the local machine turns its query into the bounds of
 * EventStore.List and writes the rows out. Parameters are stored as JSON text and later copied
 * unparsed into the list, so the checks made while parsing a POST are what keep that answer well
 * formed.
 */
using System.Globalization;
using System.Net;
using System.Runtime.InteropServices;
using System.Text.Json;
using Backend.Game;
using Backend.Http;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Backend.Events;

/// <summary>
/// Where the analytics stand-ins record app and attribution events, so that a game maker can see them.
/// Body: {"name", "params" (a flat object), "time" (text or number), "source"}.
/// </summary>
internal sealed class EventEndpoints(BackendServices s)
{
    private const int MaxParams = 64;
    /// <summary>The longest number text kept, as long as the text form of "time"; a double needs 24 at most.</summary>
    private const int MaxNumberLength = 64;
    private const int MaxListed = 1000;

    public void Map(IEndpointRouteBuilder app)
    {
        app.MapPost(BackendRoutes.Events, AddAsync);
        app.MapGet(BackendRoutes.Events, ListAsync);
    }

    /// <summary>
    /// Anyone may post, within the rate of their address; a post with a player's bearer token (which must then be
    /// live) is also held to that player's rate, wherever it comes from.
    /// </summary>
    private async Task AddAsync(HttpContext ctx)
    {
        // Both rates are charged before the body is read, so a post with a malformed body counts
        // against them too.
        s.EventsPerAddress.Acquire(BackendServices.AddressOf(ctx), "event");
        if (ctx.Request.Headers.Authorization.Count > 0)
            s.EventsPerPlayer.Acquire(s.PlayerOf(ctx).ToString(CultureInfo.InvariantCulture), "event");
        RequestBody.RequireJson(ctx);
        var body = await RequestBody.ReadUtf8Async(ctx, s.Config.MaxBodyBytes);
        var e = Parse(body);
        // The arrival time comes from the server's clock and stays apart from the sender's "time";
        // no key in the body can set it.
        e.ReceivedMs = s.NowMs();
        var cap = s.Config.EventsMaxBytes;
        // A queued write may run again after its batch is undone, so the arrival time and the cap
        // are fixed before it rather than read inside it.
        var id = await s.Storage.WriteAsync(w => EventStore.Add(w, e, cap));
        await JsonAnswer.WriteAsync(ctx, 200, w =>
        {
            w.WriteStartObject();
            w.WriteNumber("id", id);
            w.WriteEndObject();
        });
    }

    /// <summary>
    /// Keys may come in any order, but an unknown one is refused. A key left out keeps the default
    /// of a new StoredEvent, except "name", which must be there.
    /// </summary>
    private static StoredEvent Parse(byte[] body)
    {
        using var doc = JsonBody.Parse(body);
        var root = JsonBody.RootObject(doc);
        var e = new StoredEvent();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        // Set only by a name with text in it, so {"name": ""} is refused just like a body without
        // the key.
        var hasName = false;
        foreach (var p in root.EnumerateObject())
        {
            JsonBody.Once(seen, p.Name);
            switch (p.Name)
            {
                case "name":
                    e.Name = JsonBody.Text(p, 128)!;
                    hasName = e.Name.Length > 0;
                    break;
                case "params":
                    e.ParamsJson = Params(p);
                    break;
                case "time":
                    // A number is kept as the text it was sent as: 1700000000.50 keeps its last
                    // zero.
                    e.Time = p.Value.ValueKind == JsonValueKind.Number ? Number(p) : JsonBody.Text(p, MaxNumberLength)!;
                    break;
                case "source":
                    e.Source = JsonBody.Text(p, 32)!;
                    break;
                default:
                    throw JsonBody.UnknownKey(p.Name);
            }
        }
        if (!hasName) throw ApiException.BadRequest("MissingField", "\"name\" is required.");
        return e;
    }

    /// <summary>The parameters written back compactly: names to strings, numbers, true/false or null.</summary>
    private static string Params(JsonProperty p)
    {
        // An explicit null counts as no parameters.
        if (p.Value.ValueKind == JsonValueKind.Null) return "{}";
        if (p.Value.ValueKind != JsonValueKind.Object)
            throw ApiException.BadRequest("InvalidType", "\"params\" must be an object.");
        var seen = new HashSet<string>(StringComparer.Ordinal);
        using var buffer = new MemoryStream();
        // This inner block ends the writer, which flushes it into the buffer, before the buffer is
        // read below.
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            foreach (var param in p.Value.EnumerateObject())
            {
                JsonBody.Once(seen, param.Name);
                // The current name is already in the set here, so the 64th entry passes and the
                // 65th is refused.
                if (seen.Count > MaxParams) throw ApiException.BadRequest("TooLong", $"\"params\" holds more than {MaxParams} entries.");
                if (param.Name.Length > 128) throw ApiException.BadRequest("TooLong", "A parameter name is longer than 128 characters.");
                switch (param.Value.ValueKind)
                {
                    case JsonValueKind.String:
                        w.WriteString(param.Name, JsonBody.Text(param, 1024));
                        break;
                    case JsonValueKind.Number:
                        w.WritePropertyName(param.Name);
                        // The digits are copied as sent, so a number too long for a double loses
                        // nothing. They come from a parsed document and need no second validation.
                        w.WriteRawValue(Number(param), skipInputValidation: true);
                        break;
                    case JsonValueKind.True or JsonValueKind.False or JsonValueKind.Null:
                        w.WritePropertyName(param.Name);
                        param.Value.WriteTo(w);
                        break;
                    // Refusing arrays and nested objects keeps the parameters flat.
                    default:
                        throw ApiException.BadRequest("InvalidType", "Event parameters must be strings, numbers, booleans or null.");
                }
            }
            w.WriteEndObject();
        }
        // GetBuffer returns the whole backing array, which may be longer than what was written, so
        // Length marks the end.
        return System.Text.Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    private static string Number(JsonProperty p)
    {
        // Measured on the raw bytes before a string is made of them; JSON numbers are ASCII, so
        // bytes equal characters.
        if (JsonMarshal.GetRawUtf8Value(p.Value).Length > MaxNumberLength)
            throw ApiException.BadRequest("TooLong", $"\"{p.Name}\" is a number longer than {MaxNumberLength} characters.");
        return p.Value.GetRawText();
    }

    private Task ListAsync(HttpContext ctx)
    {
        // The events carry device and player ids: listed only to callers on this machine.
        var remote = ctx.Connection.RemoteIpAddress;
        // A connection without a known address is refused as well.
        if (remote == null || !IPAddress.IsLoopback(remote))
            throw new ApiException(403, "Forbidden", "Events are listed only to callers on this machine.");
        long? after = null;
        var limit = 100;
        var query = ctx.Request.Query;
        if (query.TryGetValue("after", out var afterText))
        {
            // NumberStyles.None takes digits alone, so "-1", "+5" and " 5" are refused.
            if (!long.TryParse(afterText, NumberStyles.None, CultureInfo.InvariantCulture, out var a))
                throw ApiException.BadRequest("InvalidValue", "\"after\" must be an event id.");
            after = a;
        }
        // The default of 100 holds only when "limit" is absent. A value out of range is refused,
        // not clamped: 1000 passes, 0 and 1001 do not.
        if (query.TryGetValue("limit", out var limitText) &&
            (!int.TryParse(limitText, NumberStyles.None, CultureInfo.InvariantCulture, out limit) || limit < 1 || limit > MaxListed))
            throw ApiException.BadRequest("InvalidValue", $"\"limit\" must be 1 to {MaxListed}.");
        var name = query.TryGetValue("name", out var nameText) ? nameText.ToString() : "";
        if (name.Length > 128) throw ApiException.BadRequest("TooLong", "\"name\" is longer than 128 characters.");

        var events = s.Storage.Read(r => EventStore.List(r, after, limit, name));
        return JsonAnswer.WriteAsync(ctx, 200, w =>
        {
            w.WriteStartObject();
            w.WriteStartArray("events");
            foreach (var e in events)
            {
                w.WriteStartObject();
                w.WriteNumber("id", e.Id);
                w.WriteString("name", e.Name);
                w.WritePropertyName("params");
                // Written raw so that the stored text appears as a nested object, not as a quoted
                // string.
                w.WriteRawValue(e.ParamsJson, skipInputValidation: true);
                w.WriteString("time", e.Time);
                w.WriteString("source", e.Source);
                w.WriteString("received", UserStore.FormatTime(e.ReceivedMs));
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        });
    }
}
