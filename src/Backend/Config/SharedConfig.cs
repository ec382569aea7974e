using System.Text.Json;
using System.Text.Json.Serialization;

namespace Backend.Config;

/// <summary>
/// The settings that decide answers, which every server must give alike: the client version policy, the ad
/// conditions of the login answer and the family-policy answers. They live in the database (see
/// <see cref="SharedSettings"/>); the configuration file only seeds them.
/// </summary>
internal sealed class SharedConfig
{
    [JsonPropertyName("clientVersion")] public ClientVersionPolicy ClientVersion { get; set; } = new();
    [JsonPropertyName("adStatisticsLog")] public string AdStatisticsLog { get; set; } = "";
    [JsonPropertyName("banner")] public List<AdInfoRecord> Banner { get; set; } = [];
    [JsonPropertyName("continuous")] public List<ContinuousAdInfoRecord> Continuous { get; set; } = [];
    [JsonPropertyName("interstitial")] public List<InterstitialAdInfoRecord> Interstitial { get; set; } = [];
    [JsonPropertyName("familyPolicy")] public List<FamilyPolicyApp> FamilyPolicy { get; set; } = [];

    public static SharedConfig Of(BackendConfig c) => new()
    {
        ClientVersion = c.ClientVersion, AdStatisticsLog = c.AdStatisticsLog, Banner = c.Banner, Continuous = c.Continuous,
        Interstitial = c.Interstitial, FamilyPolicy = c.FamilyPolicy,
    };

    public void ApplyTo(BackendConfig c)
    {
        c.ClientVersion = ClientVersion;
        c.AdStatisticsLog = AdStatisticsLog;
        c.Banner = Banner;
        c.Continuous = Continuous;
        c.Interstitial = Interstitial;
        c.FamilyPolicy = FamilyPolicy;
    }

    public string ToJson() => JsonSerializer.Serialize(this, BackendConfig.FileJson);

    /// <summary>
    /// The settings stored as <paramref name="json"/>, checked by the rules of the configuration file against the rest
    /// of <paramref name="config"/>; a bad value is refused with the rule it breaks.
    /// </summary>
    public static SharedConfig FromJson(string json, BackendConfig config)
    {
        SharedConfig? shared;
        try
        {
            shared = JsonSerializer.Deserialize<SharedConfig>(json, BackendConfig.FileJson);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("The stored settings are not valid: " + e.Message, e);
        }
        if (shared == null) throw new InvalidDataException("The stored settings are empty.");
        var check = JsonSerializer.Deserialize<BackendConfig>(JsonSerializer.SerializeToUtf8Bytes(config, BackendConfig.FileJson), BackendConfig.FileJson)!;
        shared.ApplyTo(check);
        check.Validate();
        return SharedConfig.Of(check);
    }
}
