using System.Text.Json.Serialization;

namespace Backend.Config;

public sealed class RateLimitSettings
{
    [JsonPropertyName("loginPerAddress")] public RateLimitRule LoginPerAddress { get; set; } = new(120, 60);
    [JsonPropertyName("loginPerDevice")] public RateLimitRule LoginPerDevice { get; set; } = new(20, 60);
    [JsonPropertyName("familyPolicyPerAddress")] public RateLimitRule FamilyPolicyPerAddress { get; set; } = new(60, 60);
    /// <summary>Event posts from one address, with or without a player's token.</summary>
    [JsonPropertyName("eventsPerAddress")] public RateLimitRule EventsPerAddress { get; set; } = new(600, 60);
    /// <summary>Event posts carrying one player's token.</summary>
    [JsonPropertyName("eventsPerPlayer")] public RateLimitRule EventsPerPlayer { get; set; } = new(300, 60);
    /// <summary>Record, history and ad-tracking writes of one player; the client writes a few times a game.</summary>
    [JsonPropertyName("writesPerPlayer")] public RateLimitRule WritesPerPlayer { get; set; } = new(120, 60);

    public IEnumerable<RateLimitRule> All() =>
        [LoginPerAddress, LoginPerDevice, FamilyPolicyPerAddress, EventsPerAddress, EventsPerPlayer, WritesPerPlayer];
}
