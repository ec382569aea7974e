namespace Backend.Data;

/// <summary>Writes are refused until the server is restarted; the message says why.</summary>
internal sealed class WritesStoppedException(string why) : Exception("Writes are refused: " + why + ".");
