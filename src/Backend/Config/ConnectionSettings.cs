using System.Text.Json.Serialization;

namespace Backend.Config;

/// <summary>
/// How many connections the servers hold and for how long. A game client sends a short burst of small requests
/// (start-up, a commit after a game) and then nothing for minutes, so an idle or trickling connection is dropped
/// early instead of being held against everyone else.
/// </summary>
public sealed class ConnectionSettings
{
    [JsonPropertyName("maxConnections")] public int MaxConnections { get; set; } = 1000;
    /// <summary>How long an idle connection is kept for its next request.</summary>
    [JsonPropertyName("keepAliveSeconds")] public double KeepAliveSeconds { get; set; } = 20;
    /// <summary>How long a client may take to send a request's headers.</summary>
    [JsonPropertyName("requestHeadersTimeoutSeconds")] public double RequestHeadersTimeoutSeconds { get; set; } = 10;
    /// <summary>A body arriving slower than this, after the grace period, ends the request with 408.</summary>
    [JsonPropertyName("minBodyBytesPerSecond")] public double MinBodyBytesPerSecond { get; set; } = 500;
    [JsonPropertyName("minBodyRateGraceSeconds")] public double MinBodyRateGraceSeconds { get; set; } = 5;

    /// <summary>Descriptors kept back for the database, the log and the runtime when connections are bounded by the process's limit.</summary>
    public const int ReservedDescriptors = 128;

    /// <summary>
    /// The connection limit actually used: the configured one, lowered when the process may open too few files for it,
    /// since a server out of descriptors stops answering everyone.
    /// </summary>
    public int EffectiveMaxConnections(long? descriptorLimit) =>
        descriptorLimit is { } limit && limit - ReservedDescriptors < MaxConnections ? (int)Math.Max(1, limit - ReservedDescriptors) : MaxConnections;

    /// <summary>The process's limit on open files where the system tells it (Linux), else null.</summary>
    public static long? DescriptorLimit()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/limits"))
            {
                if (!line.StartsWith("Max open files", StringComparison.Ordinal)) continue;
                var fields = line["Max open files".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
                return fields.Length > 0 && long.TryParse(fields[0], out var soft) ? soft : null;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return null;
    }

    public void Validate()
    {
        if (MaxConnections < 1) throw new InvalidDataException("connections.maxConnections must be at least 1.");
        if (!(KeepAliveSeconds > 0) || !(RequestHeadersTimeoutSeconds > 0))
            throw new InvalidDataException("connections.keepAliveSeconds and connections.requestHeadersTimeoutSeconds must be positive.");
        // The server checks rates once a second, so a grace of a second or less could not be kept.
        if (!(MinBodyBytesPerSecond > 0) || !(MinBodyRateGraceSeconds > 1))
            throw new InvalidDataException("connections.minBodyBytesPerSecond must be positive and connections.minBodyRateGraceSeconds more than 1.");
    }
}
