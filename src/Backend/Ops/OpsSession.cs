namespace Backend.Ops;

/// <summary>One signed-in operator: the session's key in the database, who they said they are and their form token.</summary>
internal sealed record OpsSession(byte[] Id, string Operator, string Csrf);
