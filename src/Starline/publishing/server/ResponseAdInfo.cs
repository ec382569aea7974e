namespace Vessaro;

/// <summary>One ad-condition row of the login answer; the ad manager reads its values.</summary>
public class ResponseAdInfo : ProtocolModel
{
    public int seq;
    public int apply;
    public int target;
    public string ab_test = "";
    public string rdate = "";
}
