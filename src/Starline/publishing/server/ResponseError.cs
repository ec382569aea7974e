namespace Vessaro;

/// <summary>The error record a failed game-server answer carries.</summary>
public class ResponseError : ProtocolModel
{
    public ResponseErrorDetail error = new();
}
