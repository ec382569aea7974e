namespace Platform.Services.Ads;

/// <summary>
/// The options sent with one ad load: test devices, the child-directed tag, text extras and per-partner
/// extras. Made with <see cref="Builder"/>; read back as it was built (the stand-in records every request).
/// </summary>
public sealed class AdRequest
{
    private AdRequest(Builder builder)
    {
        TestDevices = builder._testDevices.ToArray();
        TagForChildDirectedTreatment = builder._childDirected;
        Extras = builder._extras.ToArray();
        MediationExtras = builder._mediationExtras.ToArray();
    }

    public IReadOnlyList<string> TestDevices { get; }

    /// <summary>True or false when the app said so; null when it said nothing.</summary>
    public bool? TagForChildDirectedTreatment { get; }

    /// <summary>Text extras in the order they were added.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Extras { get; }

    public IReadOnlyList<MediationExtras> MediationExtras { get; }

    /// <summary>The value of an extra, or null when it was not added.</summary>
    public string? GetExtra(string key)
    {
        for (int i = 0; i < Extras.Count; i++)
        {
            if (Extras[i].Key == key)
                return Extras[i].Value;
        }
        return null;
    }

    /// <summary>The extras for a partner, or null when none were added.</summary>
    public MediationExtras? GetMediationExtras(string partner)
    {
        for (int i = 0; i < MediationExtras.Count; i++)
        {
            if (MediationExtras[i].Partner == partner)
                return MediationExtras[i];
        }
        return null;
    }

    public sealed class Builder
    {
        internal readonly List<string> _testDevices = new();
        internal readonly List<KeyValuePair<string, string>> _extras = new();
        internal readonly List<MediationExtras> _mediationExtras = new();
        internal bool? _childDirected;

        public Builder AddTestDevice(string deviceId)
        {
            ArgumentNullException.ThrowIfNull(deviceId);
            _testDevices.Add(deviceId);
            return this;
        }

        public Builder TagForChildDirectedTreatment(bool tag)
        {
            _childDirected = tag;
            return this;
        }

        /// <summary>Adds a text extra; a second value for the same key replaces the first.</summary>
        public Builder AddExtra(string key, string value)
        {
            ArgumentNullException.ThrowIfNull(key);
            for (int i = 0; i < _extras.Count; i++)
            {
                if (_extras[i].Key == key)
                {
                    _extras[i] = new KeyValuePair<string, string>(key, value);
                    return this;
                }
            }
            _extras.Add(new KeyValuePair<string, string>(key, value));
            return this;
        }

        public Builder AddMediationExtras(MediationExtras extras)
        {
            ArgumentNullException.ThrowIfNull(extras);
            _mediationExtras.Add(extras);
            return this;
        }

        public AdRequest Build() => new(this);
    }
}
