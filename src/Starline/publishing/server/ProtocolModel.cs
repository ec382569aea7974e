namespace Vessaro;

/// <summary>Base of every record read from a game-server answer.</summary>
public class ProtocolModel
{
}
