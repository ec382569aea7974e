namespace Vessaro;

public class ResponseErrorDetail : ProtocolModel
{
    /// <summary>0 means no error.</summary>
    public int code;
    public string name = "";
    public string message = "";
}
