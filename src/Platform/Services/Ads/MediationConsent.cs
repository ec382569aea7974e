namespace Platform.Services.Ads;

/// <summary>
/// The privacy settings the app hands to the mediation partners before the network starts: Helio must be
/// initialised and told about consent and age-restricted users, Orbit takes a GDPR consent and Tidal a
/// consent acceptance. Kept as set, so that a test or a tool can read what the partners were told.
/// </summary>
public sealed class MediationConsent
{
    private readonly object _gate = new();
    private bool _helioInitialized;
    private bool? _helioHasUserConsent;
    private bool? _helioAgeRestrictedUser;
    private bool? _orbitGdprConsent;
    private bool? _tidalConsentAccepted;

    public bool HelioInitialized { get { lock (_gate) return _helioInitialized; } }

    public bool? HelioHasUserConsent { get { lock (_gate) return _helioHasUserConsent; } }

    public bool? HelioAgeRestrictedUser { get { lock (_gate) return _helioAgeRestrictedUser; } }

    public bool? OrbitGdprConsent { get { lock (_gate) return _orbitGdprConsent; } }

    public bool? TidalConsentAccepted { get { lock (_gate) return _tidalConsentAccepted; } }

    public void InitializeHelio()
    {
        lock (_gate)
            _helioInitialized = true;
    }

    public void SetHelioHasUserConsent(bool consent)
    {
        lock (_gate)
            _helioHasUserConsent = consent;
    }

    public void SetHelioIsAgeRestrictedUser(bool restricted)
    {
        lock (_gate)
            _helioAgeRestrictedUser = restricted;
    }

    public void SetOrbitGdprConsent(bool consent)
    {
        lock (_gate)
            _orbitGdprConsent = consent;
    }

    public void SetTidalConsentAccepted(bool accepted)
    {
        lock (_gate)
            _tidalConsentAccepted = accepted;
    }
}
