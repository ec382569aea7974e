namespace Backend;

/// <summary>The three ad-condition lists of the login answer, already written as JSON arrays.</summary>
internal sealed record AdJson(byte[] Banner, byte[] Continuous, byte[] Interstitial);
