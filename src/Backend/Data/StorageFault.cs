namespace Backend.Data;

/// <summary>How a request is answered when the storage failed it: a status, the error object's name and message, and when to try again.</summary>
internal sealed record StorageFault(int Status, string Name, string Message, int RetryAfterSeconds)
{
    public static readonly StorageFault DiskFull = new(507, "InsufficientStorage", "The server's disk is full; try again later.", 60);
    public static readonly StorageFault CannotStore = new(503, "ServiceUnavailable", "The server cannot store anything now; try again later.", 60);
    public static readonly StorageFault Unreachable = new(503, "ServiceUnavailable", "The database cannot be reached now; try again shortly.", 5);
}
