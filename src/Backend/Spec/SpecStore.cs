using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Unicode;
using Backend.Data;

namespace Backend.Spec;

/// <summary>Published balance documents, one row per project and version; a version once published never changes.</summary>
internal static class SpecStore
{
    public const int MaxDocumentBytes = 16 * 1024 * 1024;
    /// <summary>The tables the game cannot start without; "Balance" also needs its first row.</summary>
    public static readonly string[] RequiredArrays = ["Enemy", "Parts", "Balance"];
    /// <summary>Tables the game does without (the roulette has its own prizes), but reads as arrays when present.</summary>
    public static readonly string[] OptionalArrays = ["Bonus_Spin", "Daily_Bonus"];

    /// <summary>
    /// The document as it will be served: valid UTF-8 without a byte-order mark, one JSON object holding the
    /// game's tables. Anything else would be published only to fail on every device.
    /// </summary>
    public static byte[] CheckDocument(byte[] raw)
    {
        var body = raw.AsSpan();
        if (body.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) body = body[3..];
        if (body.Length > MaxDocumentBytes) throw new InvalidDataException($"The balance document is larger than {MaxDocumentBytes} bytes.");
        if (!Utf8.IsValid(body)) throw new InvalidDataException("The balance document is not valid UTF-8.");
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(body.ToArray(), new JsonDocumentOptions { MaxDepth = 64 });
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("The balance document is not valid JSON: " + e.Message, e);
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new InvalidDataException("The balance document must be a JSON object.");
            foreach (var name in RequiredArrays)
            {
                if (!doc.RootElement.TryGetProperty(name, out var table) || table.ValueKind != JsonValueKind.Array)
                    throw new InvalidDataException($"The balance document has no array \"{name}\".");
            }
            foreach (var name in OptionalArrays)
            {
                if (doc.RootElement.TryGetProperty(name, out var table) && table.ValueKind != JsonValueKind.Array)
                    throw new InvalidDataException($"The balance document's \"{name}\" is not an array.");
            }
            if (doc.RootElement.GetProperty("Balance").GetArrayLength() == 0)
                throw new InvalidDataException("The balance document's \"Balance\" has no row.");
            SpecSchema.Check(doc.RootElement);
        }
        return body.ToArray();
    }

    /// <summary>Stores the document as the next version of the project; runs inside the caller's transaction.</summary>
    public static int Publish(DbSession s, string project, byte[] body, long nowMs)
    {
        var version = (int)(long)s.Command("SELECT COALESCE(MAX(version), 0) + 1 FROM spec_documents WHERE project = @p;").Bind("@p", project).ExecuteScalar()!;
        s.Command("INSERT INTO spec_documents (project, version, body, etag, published) VALUES (@p, @v, @b, @e, @ms);")
            .Bind("@p", project).Bind("@v", version).Bind("@b", body)
            .Bind("@e", "\"" + Convert.ToHexStringLower(SHA256.HashData(body))[..32] + "\"").Bind("@ms", nowMs)
            .ExecuteNonQuery();
        return version;
    }

    /// <summary>The newest published version of the project, 0 when there is none.</summary>
    public static int LatestVersion(DbSession s, string project)
    {
        return (int)(long)s.Command("SELECT COALESCE(MAX(version), 0) FROM spec_documents WHERE project = @p;").Bind("@p", project).ExecuteScalar()!;
    }

    public static SpecDocument? Find(DbSession s, string project, int version)
    {
        using var r = s.Command("SELECT body, etag FROM spec_documents WHERE project = @p AND version = @v;").Bind("@p", project).Bind("@v", version).ExecuteReader();
        if (!r.Read()) return null;
        return new SpecDocument((byte[])r.GetValue(0), r.GetString(1));
    }
}
