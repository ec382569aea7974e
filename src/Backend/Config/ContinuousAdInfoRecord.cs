using System.Text.Json.Serialization;

namespace Backend.Config;

/// <summary>A continuous-ad condition; <see cref="Condition"/> is the reward mode (1 all reward, 2 last reward).</summary>
public sealed class ContinuousAdInfoRecord : AdInfoRecord
{
    [JsonPropertyName("condition")] public int Condition { get; set; }
}
