using System.Text.Json.Serialization;

namespace Backend.Config;

public sealed class RateLimitSettings
{
    [JsonPropertyName("loginPerAddress")] public RateLimitRule LoginPerAddress { get; set; } = new(120, 60);
    [JsonPropertyName("loginPerDevice")] public RateLimitRule LoginPerDevice { get; set; } = new(20, 60);
    [JsonPropertyName("familyPolicyPerAddress")] public RateLimitRule FamilyPolicyPerAddress { get; set; } = new(60, 60);
}
