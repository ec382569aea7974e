namespace Platform.Services.Ads;

/// <summary>
/// Options for one mediation partner, as text pairs in the order set. The partners of the stand-in:
/// <see cref="TidalPartner"/> takes pop-up options, <see cref="OrbitPartner"/> takes placement lists per ad kind.
/// </summary>
public sealed class MediationExtras
{
    public const string TidalPartner = "Tidal";
    public const string OrbitPartner = "Orbit";

    private readonly List<KeyValuePair<string, string>> _values = new();

    public MediationExtras(string partner)
    {
        ArgumentNullException.ThrowIfNull(partner);
        Partner = partner;
    }

    public string Partner { get; }

    public IReadOnlyList<KeyValuePair<string, string>> Values => _values;

    /// <summary>Tidal's pop-up options: a pop-up before and after a rewarded video, and its own test mode.</summary>
    public static MediationExtras Tidal(bool showPrePopup, bool showPostPopup, bool testMode) =>
        new MediationExtras(TidalPartner)
            .Set("show_pre_popup", showPrePopup ? "true" : "false")
            .Set("show_post_popup", showPostPopup ? "true" : "false")
            .Set("test_mode", testMode ? "true" : "false");

    /// <summary>Orbit's placements for interstitial loads.</summary>
    public static MediationExtras OrbitInterstitial(params string[] placements) => Orbit("interstitial", placements);

    /// <summary>Orbit's placements for rewarded-video loads.</summary>
    public static MediationExtras OrbitRewarded(params string[] placements) => Orbit("rewarded", placements);

    public MediationExtras Set(string key, string value)
    {
        for (int i = 0; i < _values.Count; i++)
        {
            if (_values[i].Key == key)
            {
                _values[i] = new KeyValuePair<string, string>(key, value);
                return this;
            }
        }
        _values.Add(new KeyValuePair<string, string>(key, value));
        return this;
    }

    public string? Get(string key)
    {
        for (int i = 0; i < _values.Count; i++)
        {
            if (_values[i].Key == key)
                return _values[i].Value;
        }
        return null;
    }

    private static MediationExtras Orbit(string kind, string[] placements) =>
        new MediationExtras(OrbitPartner).Set("ad_kind", kind).Set("placements", string.Join(",", placements));
}
