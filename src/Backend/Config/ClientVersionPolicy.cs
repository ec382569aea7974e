using System.Text.Json.Serialization;

namespace Backend.Config;

/// <summary>
/// Which client version codes are current. The version answer's status is 1 for a current client,
/// 2 when a newer version exists (below <see cref="MaxVersion"/>), 3 when the client is below <see cref="MinVersion"/>.
/// </summary>
public sealed class ClientVersionPolicy
{
    [JsonPropertyName("minVersion")] public int MinVersion { get; set; } = 1;
    [JsonPropertyName("maxVersion")] public int MaxVersion { get; set; } = 1;

    public const int StatusCurrent = 1;
    public const int StatusUpdateAvailable = 2;
    public const int StatusUpdateRequired = 3;

    public int StatusOf(int clientVersion)
    {
        if (clientVersion < MinVersion) return StatusUpdateRequired;
        if (clientVersion < MaxVersion) return StatusUpdateAvailable;
        return StatusCurrent;
    }
}
