namespace Platform.Services.Ads;

/// <summary>How the stand-in ad network behaves: how often and how fast it fills, and what its ads pay.</summary>
public sealed class AdNetworkSettings
{
    /// <summary>Share of loads that fill, 0 (never) to 1 (always).</summary>
    public float FillRate { get; set; } = 1f;

    /// <summary>Seconds of real time from a load to its answer.</summary>
    public float FillDelay { get; set; } = 0.4f;

    /// <summary>Seconds of real time from a load to a "no fill" answer (null: the same as <see cref="FillDelay"/>).</summary>
    public float? NoFillDelay { get; set; }

    /// <summary>How long a rewarded ad plays before its reward is earned, in seconds of real time.</summary>
    public float RewardSeconds { get; set; } = 5f;

    public string RewardType { get; set; } = "coin";

    public double RewardAmount { get; set; } = 1;

    /// <summary>The mediation adapters that can fill a load; each fill names one of them.</summary>
    public IReadOnlyList<string> AdapterNames { get; set; } = new[] { "StandInAdMobAdapter", "TidalMediationAdapter", "OrbitMediationAdapter" };

    /// <summary>Ad units that never fill, whatever the fill rate (an ad unit without inventory).</summary>
    public IReadOnlyCollection<string> UnfilledAdUnits { get; set; } = Array.Empty<string>();

    /// <summary>Seed of the fill and adapter choices (null: a new seed every run).</summary>
    public int? Seed { get; set; }
}
