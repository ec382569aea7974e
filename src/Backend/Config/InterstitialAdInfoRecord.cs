using System.Text.Json.Serialization;

namespace Backend.Config;

/// <summary>One automatic-interstitial rule: a timing rule with its value and an impression condition with its value.</summary>
public sealed class InterstitialAdInfoRecord : AdInfoRecord
{
    /// <summary>The timing rule that holds every n-th launch, n being the timing value.</summary>
    public const int RepeatAtLaunch = 3;

    [JsonPropertyName("timing_apply")] public int TimingApply { get; set; }
    [JsonPropertyName("timing_value")] public int TimingValue { get; set; }
    [JsonPropertyName("condition")] public int Condition { get; set; }
    [JsonPropertyName("condition_value")] public int ConditionValue { get; set; }
}
