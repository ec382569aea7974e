/*
 * Holds the server's ad decisions and answers questions about them. The Set methods take over
 * server replies, and a null reply is logged and leaves the earlier state in place.
 * SetInterstitial rebuilds two collections, the ordered timing rules and the conditions by type,
 * which the interstitial getters read. Continuous ads work differently: AddMultipleAd registers a
 * key with its sequence length, CompleteWatchingMultipleAd raises a counter in Preferences, and
 * the remaining methods derive the position in the sequence from that counter modulo the length.
 */
using Platform.Logging;
using Platform.Storage;

namespace Vessaro;

/// <summary>
/// What the game server decides about ads: whether banners, automatic interstitials and continuous ads
/// are on, the timing rules and impression conditions of automatic interstitials, and the registry of
/// continuous-ad items, whose completed steps are counted on the device.
/// </summary>
public class ADCondition
{
    /// <summary>
    /// Part of the stored preference names: the key "gem" is saved as "AdKey_gem". With another
    /// prefix, counts already on the device would no longer be found.
    /// </summary>
    public const string AD_KEY_PREFIX = "AdKey_";
    private const string NOT_REGISTERED = "This multiple item is not registrated.";

    private bool _enableBanner;
    private bool _enableMultipleAd;
    private bool _enableInterstitial;
    private MultipleAdType _multipleAdType;
    // Rules are walked in the order the server listed them, so they keep their insertion order.
    private readonly List<KeyValuePair<InterstitialApplyType, float>> _interstitialApplies = new();
    /// <summary>
    /// A null value is allowed and still counts as an entry, so having a condition and having a
    /// parameter are separate questions.
    /// </summary>
    private readonly Dictionary<InterstitialType, ADConditionValue?> _interstitialData = new();
    /// <summary>
    /// Sequence length by item key, at least 1. Only the lengths live here; the completed steps are
    /// in Preferences.
    /// </summary>
    private readonly Dictionary<string, int> _multipleAdrewardItems = new(StringComparer.Ordinal);
    private ResponseAdInfo? _bannerInfo;
    private ResponseContinuousAdInfo? _multipleAdInfo;
    private List<ResponseInterstitialAdInfo>? _interstitalInfo;

    public MultipleAdType MultipleAdType => _multipleAdType;

    public ResponseAdInfo? BannerInfo => _bannerInfo;

    public ResponseContinuousAdInfo? MultipleAdInfo => _multipleAdInfo;

    public IReadOnlyList<ResponseInterstitialAdInfo>? InterstitialInfo => _interstitalInfo;

    public void SetBannerInfo(ResponseAdInfo? info)
    {
        if (info == null)
        {
            Log.Error("ResponseAdInfo is null.");
            return;
        }
        _bannerInfo = info;
        // Only 1 switches banners on; any other number switches them off.
        _enableBanner = info.apply == 1;
    }

    public void SetMultipleAdInfo(ResponseContinuousAdInfo? info)
    {
        if (info == null)
        {
            Log.Error("ResponseContinuousAdInfo is null.");
            return;
        }
        _multipleAdInfo = info;
        _enableMultipleAd = info.apply == 1;
        _multipleAdType = (MultipleAdType)info.condition;
    }

    /// <summary>
    /// Overrides the type from the server until the next SetMultipleAdInfo.
    /// </summary>
    public void SetMultipleAdTye(MultipleAdType type) => _multipleAdType = type;

    public void SetInterstitial(List<ResponseInterstitialAdInfo>? infos)
    {
        if (infos == null)
        {
            Log.Error("ResponseInterstitialAdInfo is null.");
            return;
        }
        if (infos.Count == 0)
        {
            // Nothing to read a switch from: automatic interstitials stay as they were.
            Log.Error("ResponseInterstitialAdInfo is empty.");
            return;
        }
        _interstitalInfo = infos;
        // The first entry's switch decides for the whole list; the apply values of later entries
        // are not read.
        _enableInterstitial = infos[0].apply == 1;
        // Rules from the previous list must go first, or types absent from the new one would stay
        // in force.
        ClearAllInterstitials();
        for (int i = 0; i < infos.Count; i++)
        {
            var info = infos[i];
            // An entry carries a timing rule and a condition, stored independently. If two entries
            // name the same type, the later value wins.
            AddInterstitialApplyType((InterstitialApplyType)info.timing_apply, info.timing_value);
            AddInterstitial((InterstitialType)info.condition, new ADConditionValue { value1 = info.condition_value });
        }
    }

    public void ClearAllInterstitials()
    {
        _interstitialApplies.Clear();
        _interstitialData.Clear();
    }

    public void AddInterstitialApplyType(InterstitialApplyType type, float value)
    {
        int index = IndexOfApply(type);
        if (index >= 0)
        {
            Log.Debug("Auto interstitialApplyes value is already exist. type :" + type);
            // Replaces the value in place, so the rule keeps its rank: adding A 30, B 10, then A
            // 60 leaves A 60 ahead of B 10.
            _interstitialApplies[index] = new KeyValuePair<InterstitialApplyType, float>(type, value);
            return;
        }
        _interstitialApplies.Add(new KeyValuePair<InterstitialApplyType, float>(type, value));
    }

    public void AddInterstitial(InterstitialType type, ADConditionValue? value)
    {
        if (_interstitialData.ContainsKey(type))
            Log.Debug("Auto interstitial value is already exist. type :" + type);
        _interstitialData[type] = value;
    }

    /// <summary>
    /// Returns a new list in server order, so a caller may change it without touching the rules.
    /// </summary>
    public List<InterstitialApplyType> GetInterstitialApplies()
    {
        var types = new List<InterstitialApplyType>(_interstitialApplies.Count);
        for (int i = 0; i < _interstitialApplies.Count; i++)
            types.Add(_interstitialApplies[i].Key);
        return types;
    }

    /// <summary>
    /// Gives 0 for an unlisted type, which a caller cannot tell from a stored 0.
    /// </summary>
    public float GetInterstitialApplyValue(InterstitialApplyType type)
    {
        int index = IndexOfApply(type);
        if (index >= 0)
            return _interstitialApplies[index].Value;
        Log.Debug("Can't found auto interstitial value. type :" + type);
        return 0f;
    }

    /// <summary>
    /// True means the type is listed; the value handed out may still be null.
    /// </summary>
    public bool TryGetInterstitialValue(InterstitialType type, out ADConditionValue? value)
    {
        if (_interstitialData.TryGetValue(type, out value))
            return true;
        Log.Debug("Can't found auto interstitial value. type :" + type);
        value = null;
        return false;
    }

    public bool HasInterstitialValue(InterstitialType type) => _interstitialData.ContainsKey(type);

    public bool IsEnableBanner() => _enableBanner;

    public bool IsEnableMultipleAd() => _enableMultipleAd;

    public bool IsEnableInterstitial() => _enableInterstitial;

    public void AddMultipleAd(string key, int maxCount)
    {
        // A sequence needs at least one step; a count of 0 would make every later count divide by zero.
        if (maxCount < 1)
        {
            Log.Error("A multiple ad reward needs a max count of at least 1. key:" + key + " count:" + maxCount);
            return;
        }
        // The first registration wins: a later call with another length is ignored until the key
        // is removed.
        if (!_multipleAdrewardItems.TryAdd(key, maxCount))
            Log.Debug("This multiple ad reward already exist. key:" + key);
    }

    /// <summary>
    /// Drops only the registration. The stored steps remain, so a key added again carries on from
    /// its old count.
    /// </summary>
    public void RemoveMultipleAd(string key) => _multipleAdrewardItems.Remove(key);

    public static string MakeAdKey(string key) => AD_KEY_PREFIX + key;

    public void CompleteWatchingMultipleAd(string key)
    {
        if (!_multipleAdrewardItems.ContainsKey(key))
        {
            Log.Error(NOT_REGISTERED);
            return;
        }
        string prefKey = MakeAdKey(key);
        // The counter runs on across sequences and is not reset at the end of one; the readers
        // reduce it modulo the length. It is saved at once, so a step already watched is not lost
        // if the app stops.
        Preferences.SetInt(prefKey, Preferences.GetInt(prefKey, 0) + 1);
        Preferences.Save();
    }

    /// <summary>
    /// Steps done in the current sequence. For a length of 3, stored counts of 0, 1, 2, 3 and 4
    /// give 0, 1, 2, 3 and 1.
    /// </summary>
    public int GetMulipleAdShowCount(string key)
    {
        if (!_multipleAdrewardItems.TryGetValue(key, out int max))
        {
            Log.Error(NOT_REGISTERED);
            return 0;
        }
        return ShowCount(StoredSteps(key), max);
    }

    /// <summary>
    /// Steps still to go. For a length of 3, stored counts of 0 to 4 give 3, 2, 1, 0 and 2; an
    /// unregistered key also gives 0, with an error logged.
    /// </summary>
    public int GetMultipleAdRemainCountFoReward(string key)
    {
        if (!_multipleAdrewardItems.TryGetValue(key, out int max))
        {
            Log.Error(NOT_REGISTERED);
            return 0;
        }
        return max - ShowCount(StoredSteps(key), max);
    }

    /// <summary>
    /// Chooses the kind of ad to show next, judged by the steps already stored, so it must be asked
    /// before the coming step is counted.
    /// </summary>
    public ADType GetTypeOfMultipleAd(string key)
    {
        if (!_multipleAdrewardItems.TryGetValue(key, out int max))
        {
            Log.Error("Can't getting ad type that this multiple item is not registrated. key : " + key);
            return ADType.Unknown;
        }
        int n = StoredSteps(key);
        // One step short of a full sequence, the next ad is the one that pays: with a length of 3,
        // at stored counts of 2, 5 and 8.
        if (n != 0 && n % max == max - 1)
            return ADType.RewardedAd;
        // Steps that do not pay use the rewarded format without payment under AllReward, and
        // interstitials under any other type.
        return _multipleAdType == MultipleAdType.AllReward ? ADType.RewardedAdButNotPay : ADType.Interstitial;
    }

    private static int StoredSteps(string key) => Preferences.GetInt(MakeAdKey(key), 0);

    // A sequence that has just been completed shows its full count rather than 0.
    private static int ShowCount(int n, int max) => n != 0 && n % max == 0 ? max : n % max;

    /// <summary>
    /// Searches by type and returns -1 if it is not listed. Additions go through here first, so a
    /// type appears at most once.
    /// </summary>
    private int IndexOfApply(InterstitialApplyType type)
    {
        for (int i = 0; i < _interstitialApplies.Count; i++)
        {
            if (_interstitialApplies[i].Key == type)
                return i;
        }
        return -1;
    }
}
