namespace Vessaro;

/// <summary>The login answer: the player's id and token, the stored record and the ad conditions.</summary>
public class ResponseAuth : ProtocolModel
{
    public int uid;
    /// <summary>1 when this login created the player.</summary>
    public int isNew;
    public string token = "";
    public long serverTime;
    /// <summary>"Y" switches the ad manager's statistics log on.</summary>
    public string adStatisticsLog = "";
    public ResponseUser user = new();
    public List<ResponseAdInfo> banner = new();
    public List<ResponseContinuousAdInfo> continuous = new();
    public List<ResponseInterstitialAdInfo> interstitial = new();
}
