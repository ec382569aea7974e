namespace Vessaro;

/// <summary>The family-policy server's answer for one app.</summary>
public class ResultData
{
    public int id;
    public string app_name = "";
    /// <summary>1 when the store listing requires the age gate on Android.</summary>
    public int popup_on_android;
    public int popup_on_ios;
}
