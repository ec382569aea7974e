using System.Text.Json.Serialization;

namespace Backend.Config;

/// <summary>A server-driven banner condition, sent in the login answer's "banner" list.</summary>
public class AdInfoRecord
{
    [JsonPropertyName("seq")] public int Seq { get; set; }
    [JsonPropertyName("apply")] public int Apply { get; set; }
    [JsonPropertyName("target")] public int Target { get; set; }
    [JsonPropertyName("ab_test")] public string AbTest { get; set; } = "";
    [JsonPropertyName("rdate")] public string RDate { get; set; } = "";
}
