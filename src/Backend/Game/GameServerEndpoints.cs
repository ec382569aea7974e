/*
 * Serves the game client over four routes: a version check, a login that issues a bearer token,
 * and two player writes that must present one. Bodies are read under a size limit and checked key
 * by key before storage is asked to write. Login hashes the identity, hands the token's hash to
 * storage and returns the token itself to the client. Both player writes go through
 * WriteAsPlayerAsync, which checks the token and the write rate inside the transaction that does
 * the write. Refusals are thrown as ApiException, and a success answer is started only after the
 * storage work is done.
 */
using System.Globalization;
using System.Text.Json;
using Backend.Config;
using Backend.Data;
using Backend.Http;
using Backend.Spec;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;
using Platform.Services.GamesService;

namespace Backend.Game;

/// <summary>The game server: version check, login, and the player's record and ad-tracking writes.</summary>
internal sealed class GameServerEndpoints(BackendServices s)
{
    /// <summary>
    /// ParseLogin matches these exactly and with case, so "Guest" is refused. Being listed is not
    /// enough for a provider: CheckProvider also needs a verifier for it.
    /// </summary>
    private static readonly string[] AuthTypes = ["guest", .. BackendConfig.ProviderTypes];
    /// <summary>
    /// The empty text is a member because a body without "type" leaves it empty, and such a body is
    /// accepted.
    /// </summary>
    private static readonly HashSet<string> TrackingTypes = new(StringComparer.Ordinal) { "banner", "interstitial", "reward", "continuous", "" };

    public void Map(IEndpointRouteBuilder app)
    {
        app.MapGet("/version", VersionAsync);
        app.MapPost("/auth/login", LoginAsync);
        // The int constraint lets only 32-bit whole numbers match, which is why PathPlayer can
        // parse the id without handling a failure.
        app.MapPut("/users/{id:int}", PutUserAsync);
        app.MapPut("/users/set_ad_tracking/{id:int}", PutAdTrackingAsync);
    }

    private Task VersionAsync(HttpContext ctx)
    {
        var device = ctx.Request.Query["device"];
        var version = ctx.Request.Query["version"];
        if (device.Count != 1 || string.IsNullOrEmpty(device[0]) || device[0]!.Length > 32)
            throw ApiException.BadRequest("InvalidValue", "\"device\" must be given once, 1 to 32 characters.");
        // NumberStyles.None takes digits alone: "12" passes, while "+12", "-1", " 12" and "1.2"
        // are refused, as is a number above 2147483647.
        if (version.Count != 1 || !int.TryParse(version[0], NumberStyles.None, CultureInfo.InvariantCulture, out var clientVersion))
            throw ApiException.BadRequest("InvalidValue", "\"version\" must be given once, as a whole number.");
        var project = s.Config.ProjectId;
        var specVersion = s.Storage.Read(r => SpecStore.LatestVersion(r, project));
        var policy = s.Settings.Current.Config.ClientVersion;
        return JsonAnswer.WriteAsync(ctx, 200, w =>
        {
            w.WriteStartObject();
            w.WriteNumber("spec_version", specVersion);
            w.WriteNumber("status", policy.StatusOf(clientVersion));
            w.WriteNumber("max_version", policy.MaxVersion);
            w.WriteEndObject();
        });
    }

    private async Task LoginAsync(HttpContext ctx)
    {
        s.LoginPerAddress.Acquire(BackendServices.AddressOf(ctx), "login");
        RequestBody.RequireJson(ctx);
        var body = await RequestBody.ReadUtf8Async(ctx, s.Config.MaxBodyBytes);
        var request = ParseLogin(body);
        // The device id is known only after parsing, so this second limit comes late; the limit
        // per address has by then already bounded how often a body is read.
        s.LoginPerDevice.Acquire(request.DeviceId, "login");
        // Must come before the identity is hashed and stored: a login that merely names an auth_id
        // would otherwise receive a token for that player.
        if (!request.IsGuest) CheckProvider(request);
        // Has to be set before KnownPlayers.Find, whose key is built from AuthType and Identity.
        // The subject is the device id for a guest and auth_id for a provider login.
        request.Identity = s.Identities.Hash(request.AuthType, request.Subject);

        var secret = BearerTokens.NewSecret();
        // Only the hash is handed to storage. The secret goes into the token of this answer, so a
        // client that loses it has to log in again.
        var hash = BearerTokens.Hash(secret);
        var now = s.NowMs();
        // The long factor keeps the product out of 32-bit arithmetic: a lifetime of 30 days is
        // 2,592,000,000 ms, more than an int can hold.
        var expires = now + s.Config.TokenLifetimeSeconds * 1000L;
        // One write: a returning player known to this server is read by id (or kept by the writer), any other is looked up (or made) there.
        var known = s.KnownPlayers.Find(request);
        var result = await s.Storage.WriteAsync(w => UserStore.Login(w, request, known, hash, now, expires, s.WriterMemory));
        // Find gives 0 for an identity not kept here, so the first login adds it and later ones
        // skip the add. Standing after the awaited write, it notes nothing when the write fails.
        if (known != result.Uid) s.KnownPlayers.Add(request, result.Uid);
        // The slot is settled by the write, so the token can be put together only now. Later
        // requests present player and slot along with the secret, which lets the stored hash be
        // found directly.
        var token = BearerTokens.Encode(result.Uid, result.TokenSlot, secret);
        if (s.Log.IsEnabled(LogLevel.Information))
            s.Log.LogInformation("Login of player {Uid} ({AuthType}, new: {IsNew})", result.Uid, request.AuthType, result.IsNew);

        // Read once, so that the ads and adStatisticsLog of one answer come from the same settings
        // even if Current is replaced meanwhile.
        var settings = s.Settings.Current;
        var ads = settings.Ads;
        await JsonAnswer.WriteAsync(ctx, 200, w =>
        {
            w.WriteStartObject();
            w.WriteNumber("uid", result.Uid);
            w.WriteNumber("isNew", result.IsNew ? 1 : 0);
            w.WriteString("token", token);
            w.WriteNumber("serverTime", now);
            w.WriteString("adStatisticsLog", settings.Config.AdStatisticsLog);
            w.WritePropertyName("user");
            WriteUser(w, result.User);
            w.WritePropertyName("banner");
            // Copied into the answer unchecked, so each of the three ads texts must already be one
            // complete JSON value; anything else would spoil the whole answer.
            w.WriteRawValue(ads.Banner, skipInputValidation: true);
            w.WritePropertyName("continuous");
            w.WriteRawValue(ads.Continuous, skipInputValidation: true);
            w.WritePropertyName("interstitial");
            w.WriteRawValue(ads.Interstitial, skipInputValidation: true);
            w.WriteEndObject();
        });
    }

    /// <summary>A provider login counts only with a token that its provider's verifier accepts; nothing is stored before.</summary>
    private void CheckProvider(LoginRequest request)
    {
        if (!s.ProviderVerifiers.TryGetValue(request.AuthType, out var verifier))
            throw new ApiException(401, "UnsupportedProvider", $"This server takes no {request.AuthType} logins.");
        if (request.AuthToken.Length == 0)
            throw new ApiException(401, "MissingProviderToken", "A provider login needs the provider's token in \"auth_token\".");
        // Passing auth_id ties the token to the claimed user: a genuine token of one user sent
        // with another's id comes back as OtherUser and is refused.
        var check = verifier.Check(request.AuthToken, request.AuthType, request.AuthId, s.Clock.GetUtcNow());
        if (check != GamesServiceTokenCheck.Valid)
        {
            // Only wording is chosen here. Any result other than Valid is refused, and one without
            // its own text falls to the last arm.
            var why = check switch
            {
                GamesServiceTokenCheck.Expired => "it has expired",
                GamesServiceTokenCheck.NotYetValid => "it is not valid yet",
                GamesServiceTokenCheck.OtherUser => "it was issued for another user",
                _ => "it was not issued by the provider",
            };
            throw new ApiException(401, "InvalidProviderToken", $"The provider token is refused: {why}.");
        }
    }

    private static void WriteUser(Utf8JsonWriter w, UserRecord u)
    {
        w.WriteStartObject();
        w.WriteString("name", u.Name);
        w.WriteNumber("coin", u.Coin);
        // Keys count from 1 and arrays from 0: Items[0] goes out as "item1" and Items[4] as
        // "item5". The record must hold at least 5 items, 3 records and 3 idles, or the answer
        // breaks off midway.
        for (var i = 0; i < 5; i++) w.WriteString("item" + (i + 1), u.Items[i]);
        for (var i = 0; i < 3; i++) w.WriteString("record" + (i + 1), u.Records[i]);
        for (var i = 0; i < 3; i++) w.WriteString("idle" + (i + 1), u.Idles[i]);
        w.WriteNumber("play_count", u.PlayCount);
        w.WriteNumber("nru_impression", u.NruImpression);
        w.WriteString("ad_banner", u.AdBanner);
        w.WriteString("ad_interstitial", u.AdInterstitial);
        w.WriteString("ad_continuous", u.AdContinuous);
        w.WriteString("ad_reward", u.AdReward);
        w.WriteString("updated", u.Updated);
        w.WriteString("created", u.Created);
        w.WriteNumber("reg_timestamp", u.RegTimestamp);
        w.WriteEndObject();
    }

    /// <summary>
    /// Fills a LoginRequest from whichever keys are sent, in any order. Keys left out keep their
    /// defaults, so the required ones are tested only after the loop, when every key has been seen.
    /// </summary>
    private static LoginRequest ParseLogin(byte[] body)
    {
        using var doc = JsonBody.Parse(body);
        var root = JsonBody.RootObject(doc);
        var request = new LoginRequest();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in root.EnumerateObject())
        {
            JsonBody.Once(seen, p.Name);
            switch (p.Name)
            {
                case "auth_id": request.AuthId = JsonBody.Text(p, 256, allowNull: true) ?? ""; break;
                case "auth_type": request.AuthType = JsonBody.Text(p, 16)!; break;
                case "device": request.Device = JsonBody.Text(p, 32, allowNull: true) ?? ""; break;
                case "device_id": request.DeviceId = JsonBody.Text(p, 128)!; break;
                case "version": request.Version = JsonBody.Text(p, 32, allowNull: true) ?? ""; break;
                case "email": request.Email = JsonBody.Text(p, 254, allowNull: true) ?? ""; break;
                case "name": request.Name = JsonBody.Text(p, UserField.NameMaxLength, allowNull: true) ?? ""; break;
                // Adid alone keeps null, so an absent or null value stays distinct from an empty
                // text; the other optional keys turn null into "".
                case "adid": request.Adid = JsonBody.Text(p, 64, allowNull: true); break;
                case "auth_token": request.AuthToken = JsonBody.Text(p, GamesServiceTokenSigner.MaxTokenLength, allowNull: true) ?? ""; break;
                default: throw JsonBody.UnknownKey(p.Name);
            }
        }
        // A body without "auth_type" still holds "" here, which is not in the list, so the same
        // test covers the missing key.
        if (Array.IndexOf(AuthTypes, request.AuthType) < 0)
            throw ApiException.BadRequest("InvalidValue", $"\"auth_type\" must be one of {string.Join(", ", AuthTypes)}.");
        if (request.DeviceId.Length == 0)
            throw ApiException.BadRequest("MissingField", "\"device_id\" is required.");
        // A guest may leave auth_id out, since its identity is taken from the device id.
        if (!request.IsGuest && request.AuthId.Length == 0)
            throw ApiException.BadRequest("MissingField", "\"auth_id\" is required for a provider login.");
        return request;
    }

    /// <summary>
    /// Runs a write of the player named in the path once the writer, in its own transaction, has found the bearer
    /// token among that player's live tokens and the player within its write rate; nothing is written otherwise.
    /// Checking there rather than on a reader keeps the busiest request off the readers, whose locks each commit
    /// would otherwise have to fight for. A malformed token is refused before the body is read.
    /// </summary>
    private async Task<T> WriteAsPlayerAsync<T>(long uid, BearerTokens.Presented token, Func<DbSession, T> write)
    {
        var now = s.NowMs();
        var key = uid.ToString(CultureInfo.InvariantCulture);
        int? wait = null; // decided once, also when the batch runs again after an undo
        // Refusals are returned as values and thrown only after the storage call, so a refused
        // request does not raise an exception inside the writer's batch. The delegate may run more
        // than once, so what it does outside the transaction must bear repeating.
        var (refusal, result) = await s.Storage.WriteAsync(w =>
        {
            var expires = UserStore.FindToken(w, token, s.WriterMemory?.Tokens);
            // The order matters: a token that is not found learns nothing more, and only the
            // holder of a stored one is told that it has expired or belongs to another player.
            if (expires == null) return (BearerTokens.Invalid(), default(T));
            // The expiry moment itself counts as expired: with expires equal to now, the token is
            // refused.
            if (expires <= now) return (new ApiException(401, "ExpiredToken", "The bearer token has expired; log in again."), default);
            if (token.Uid != uid) return (new ApiException(403, "Forbidden", "The bearer token belongs to another player."), default);
            // Asked only after the token has passed, so requests with a bad token use up none of
            // the player's write rate. A positive wait refuses the write; otherwise it goes ahead.
            wait ??= s.WritesPerPlayer.TryAcquire(key);
            if (wait > 0) return (KeyedRateLimiter.TooMany("write", wait.Value), default);
            return ((ApiException?)null, write(w));
        });
        if (refusal != null) throw refusal;
        // The default value is only ever paired with a refusal, which has been thrown by now, so
        // this is what write returned.
        return result!;
    }

    private static long PathPlayer(HttpContext ctx) => long.Parse((string)ctx.Request.RouteValues["id"]!, CultureInfo.InvariantCulture);

    private async Task PutUserAsync(HttpContext ctx)
    {
        var uid = PathPlayer(ctx);
        var token = BearerTokens.FromRequest(ctx, UserStore.TokensKeptPerPlayer);
        RequestBody.RequireJson(ctx);
        var body = await RequestBody.ReadUtf8Async(ctx, s.Config.MaxBodyBytes);
        var update = ParseUserUpdate(body);
        var now = s.NowMs();
        // An empty write still proves its token.
        var changed = await WriteAsPlayerAsync(uid, token, w => update.Mask != 0 && UserStore.Update(w, uid, update, now, s.WriterMemory?.Records));
        await JsonAnswer.WriteAsync(ctx, 200, w =>
        {
            w.WriteStartObject();
            w.WriteNumber("uid", uid);
            // With Mask at 0 the update is not run and the answer is 0, although the token and the
            // write rate were still checked.
            w.WriteNumber("changed", changed ? 1 : 0);
            w.WriteEndObject();
        });
    }

    /// <summary>
    /// Driven by the UserField table: it decides which keys exist and how each is checked, so
    /// another key of an existing kind is added there and needs no new case here.
    /// </summary>
    private UserUpdate ParseUserUpdate(byte[] body)
    {
        using var doc = JsonBody.Parse(body);
        var root = JsonBody.RootObject(doc);
        var update = new UserUpdate();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in root.EnumerateObject())
        {
            JsonBody.Once(seen, p.Name);
            if (!UserField.ByKey.TryGetValue(p.Name, out var field)) throw JsonBody.UnknownKey(p.Name);
            switch (field.ValueKind)
            {
                case UserField.Kind.Integer:
                    update.Set(field, (long)JsonBody.Int32(p));
                    break;
                // The client writes a missing string as null: that is the empty text.
                case UserField.Kind.Text:
                    // The name has a fixed limit of 64; the item, record and idle texts share the
                    // configured one.
                    var limit = field.Key == "name" ? UserField.NameMaxLength : s.Config.MaxSlotTextLength;
                    update.Set(field, JsonBody.Text(p, limit, allowNull: true) ?? "");
                    break;
                case UserField.Kind.History:
                    var text = JsonBody.Text(p, UserField.HistoryMaxLength, allowNull: true) ?? "";
                    CheckHistory(field, text);
                    update.Set(field, text);
                    break;
            }
        }
        return update;
    }

    /// <summary>A history value is the JSON text of its record: an object of known, non-negative counters.</summary>
    private static void CheckHistory(UserField field, string text)
    {
        // Null has already become the empty text in ParseUserUpdate. It is not JSON, so it must be
        // let through before the parse.
        if (text.Length == 0) return;
        var bad = ApiException.BadRequest("InvalidValue", $"\"{field.Key}\" must be the JSON text of its history record.");
        // Depth 1 allows the outer object and nothing nested, so {"click_count":{}} fails here
        // already.
        using (var doc = JsonBody.TryParseText(text, maxDepth: 1) ?? throw bad)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw bad;
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                // For ad_banner, {"click_count":3} passes, while a second "click_count" or a
                // "start_count" is refused. Counters may be left out: {} passes too.
                if (!seen.Add(p.Name) || Array.IndexOf(field.HistoryCounters, p.Name) < 0) throw bad;
                // The kind is tested first because TryGetInt32 throws on a value that is not a
                // number. It returns false for 1.5 or 2147483648, and -1 falls to the last test.
                if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out var count) || count < 0) throw bad;
            }
        }
    }

    private async Task PutAdTrackingAsync(HttpContext ctx)
    {
        var uid = PathPlayer(ctx);
        var token = BearerTokens.FromRequest(ctx, UserStore.TokensKeptPerPlayer);
        RequestBody.RequireJson(ctx);
        var body = await RequestBody.ReadUtf8Async(ctx, s.Config.MaxBodyBytes);
        // Keys left out stay empty, with a different outcome for each: an empty type is accepted,
        // an empty event_name is refused, and event_value must still pass as JSON, which empty
        // text does not.
        string type = "", eventName = "", eventValue = "";
        using (var doc = JsonBody.Parse(body))
        {
            var root = JsonBody.RootObject(doc);
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var p in root.EnumerateObject())
            {
                JsonBody.Once(seen, p.Name);
                switch (p.Name)
                {
                    case "type": type = JsonBody.Text(p, 16)!; break;
                    case "event_name": eventName = JsonBody.Text(p, 128)!; break;
                    case "event_value": eventValue = JsonBody.Text(p, 4096)!; break;
                    default: throw JsonBody.UnknownKey(p.Name);
                }
            }
        }
        if (!TrackingTypes.Contains(type))
            throw ApiException.BadRequest("InvalidValue", "\"type\" must be banner, interstitial, reward, continuous or empty.");
        if (eventName.Length == 0) throw ApiException.BadRequest("MissingField", "\"event_name\" is required.");
        CheckTrackingValue(eventValue);
        var now = s.NowMs();
        var cap = s.Config.AdTrackingMaxBytes;
        var id = await WriteAsPlayerAsync(uid, token, w => UserStore.AddAdTracking(w, uid, type, eventName, eventValue, now, cap));
        await JsonAnswer.WriteAsync(ctx, 200, w =>
        {
            w.WriteStartObject();
            w.WriteNumber("uid", uid);
            w.WriteNumber("id", id);
            w.WriteEndObject();
        });
    }

    /// <summary>"event_value" is the JSON text of a flat object of strings (or null for a missing one) and numbers.</summary>
    private static void CheckTrackingValue(string text)
    {
        var bad = ApiException.BadRequest("InvalidValue", "\"event_value\" must be the JSON text of a flat object.");
        using var doc = JsonBody.TryParseText(text, maxDepth: 1) ?? throw bad;
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw bad;
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            // True, false and nested values are refused. Unlike in CheckHistory, key names are
            // free, a repeated key passes, and numbers may be negative or fractional.
            if (p.Value.ValueKind is not (JsonValueKind.String or JsonValueKind.Number or JsonValueKind.Null)) throw bad;
        }
    }
}
