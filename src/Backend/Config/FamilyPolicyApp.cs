using System.Text.Json.Serialization;

namespace Backend.Config;

/// <summary>One app known to the family-policy server and the answer it gets.</summary>
public sealed class FamilyPolicyApp
{
    [JsonPropertyName("studio_id")] public string StudioId { get; set; } = "";
    [JsonPropertyName("app_id")] public string AppId { get; set; } = "";
    [JsonPropertyName("id")] public int Id { get; set; }
    [JsonPropertyName("app_name")] public string AppName { get; set; } = "";
    [JsonPropertyName("popup_on_android")] public int PopupOnAndroid { get; set; }
    [JsonPropertyName("popup_on_ios")] public int PopupOnIos { get; set; }
}
