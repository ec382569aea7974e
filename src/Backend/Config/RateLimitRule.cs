using System.Text.Json.Serialization;

namespace Backend.Config;

/// <summary>At most <see cref="Permits"/> requests per <see cref="WindowSeconds"/> for one key; 0 permits switches the rule off.</summary>
public sealed class RateLimitRule
{
    [JsonPropertyName("permits")] public int Permits { get; set; }
    [JsonPropertyName("windowSeconds")] public double WindowSeconds { get; set; } = 60;

    public RateLimitRule() { }

    public RateLimitRule(int permits, double windowSeconds)
    {
        Permits = permits;
        WindowSeconds = windowSeconds;
    }
}
