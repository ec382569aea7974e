/*
 * Holds what ResAuth copies into the player's UserData and UserHistoryData after a login.
 */
namespace Vessaro;

/// <summary>The player's stored record as the login answer carries it.</summary>
public class ResponseUser : ProtocolModel
{
    public string name = "";
    public int coin;
    /// <summary>
    /// The digit in each item, record and idle name is the slot number ResAuth stores the text
    /// under.
    /// </summary>
    public string item1 = "";
    public string item2 = "";
    public string item3 = "";
    public string item4 = "";
    public string item5 = "";
    public string record1 = "";
    public string record2 = "";
    public string record3 = "";
    public string idle1 = "";
    public string idle2 = "";
    public string idle3 = "";
    public int play_count;
    public int nru_impression;
    /// <summary>
    /// These four history texts go to UserHistoryData unparsed, one setter each.
    /// </summary>
    public string ad_banner = "";
    public string ad_interstitial = "";
    public string ad_continuous = "";
    public string ad_reward = "";
    public string updated = "";
    public string created = "";
    /// <summary>Registration time in Unix seconds.</summary>
    public int reg_timestamp;
}
