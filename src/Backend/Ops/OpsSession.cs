namespace Backend.Ops;

/// <summary>One signed-in operator: who they said they are, their form token and what they are about to publish.</summary>
internal sealed class OpsSession(string operatorName, string csrf, long expiresMs)
{
    public string Operator { get; } = operatorName;
    public string Csrf { get; } = csrf;
    public long ExpiresMs { get; set; } = expiresMs;
    /// <summary>A checked balance document waiting for the operator to confirm it, with the version it was compared to.</summary>
    public PendingSpec? Pending { get; set; }
}
