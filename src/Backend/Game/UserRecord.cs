namespace Backend.Game;

/// <summary>A player's stored record as the login answer carries it.</summary>
internal sealed class UserRecord
{
    public string Name = "";
    public long Coin;
    public readonly string[] Items = new string[5];
    public readonly string[] Records = new string[3];
    public readonly string[] Idles = new string[3];
    public long PlayCount;
    public long NruImpression;
    public string AdBanner = "";
    public string AdInterstitial = "";
    public string AdContinuous = "";
    public string AdReward = "";
    public string Updated = "";
    public string Created = "";
    public long RegTimestamp;

    // What the last login said about the device; not part of the answer.
    public string Email = "";
    public string Device = "";
    public string ClientVersion = "";
    public string? Adid;

    /// <summary>About what the record takes in memory: its texts, two bytes a character, and its objects.</summary>
    public long MemoryBytes
    {
        get
        {
            long chars = Name.Length + AdBanner.Length + AdInterstitial.Length + AdContinuous.Length + AdReward.Length + Updated.Length +
                         Created.Length + Email.Length + Device.Length + ClientVersion.Length + (Adid?.Length ?? 0) +
                         Length(Items) + Length(Records) + Length(Idles);
            // The record, its three arrays and its 22 strings' headers.
            return 2 * chars + 1024;
        }
    }

    private static long Length(string[] texts)
    {
        long n = 0;
        foreach (var text in texts) n += text.Length;
        return n;
    }

    /// <summary>A copy with the keys of a stored write and its "updated" time, as the row now holds them.</summary>
    public UserRecord With(UserUpdate update, string updated)
    {
        var u = Copy();
        foreach (var field in UserField.All)
        {
            if ((update.Mask & (1 << field.Index)) == 0) continue;
            var value = update.Values[field.Index];
            switch (field.Key)
            {
                case "coin": u.Coin = (long)value; break;
                case "play_count": u.PlayCount = (long)value; break;
                case "name": u.Name = (string)value; break;
                case "ad_banner": u.AdBanner = (string)value; break;
                case "ad_interstitial": u.AdInterstitial = (string)value; break;
                case "ad_reward": u.AdReward = (string)value; break;
                case "ad_continuous": u.AdContinuous = (string)value; break;
                default:
                    // "item1" to "item5", "record1" to "record3", "idle1" to "idle3"
                    var slots = field.Key.AsSpan(0, field.Key.Length - 1) switch
                    {
                        "item" => u.Items,
                        "record" => u.Records,
                        "idle" => u.Idles,
                        _ => throw new InvalidOperationException($"A record has no member for the key \"{field.Key}\"."),
                    };
                    slots[field.Key[^1] - '1'] = (string)value;
                    break;
            }
        }
        u.Updated = updated;
        return u;
    }

    /// <summary>A copy with the device facts of a login as the row now holds them: a known advertising id stays when none is sent.</summary>
    public UserRecord WithDeviceOf(LoginRequest request)
    {
        var u = Copy();
        u.Email = request.Email;
        u.Device = request.Device;
        u.ClientVersion = request.Version;
        u.Adid = request.Adid ?? Adid;
        return u;
    }

    private UserRecord Copy()
    {
        var u = new UserRecord
        {
            Name = Name, Coin = Coin, PlayCount = PlayCount, NruImpression = NruImpression,
            AdBanner = AdBanner, AdInterstitial = AdInterstitial, AdContinuous = AdContinuous, AdReward = AdReward,
            Updated = Updated, Created = Created, RegTimestamp = RegTimestamp,
            Email = Email, Device = Device, ClientVersion = ClientVersion, Adid = Adid,
        };
        Items.CopyTo(u.Items, 0);
        Records.CopyTo(u.Records, 0);
        Idles.CopyTo(u.Idles, 0);
        return u;
    }

    /// <summary>Whether a login from this request would change the stored device facts.</summary>
    public bool DiffersFrom(LoginRequest request) =>
        Email != request.Email || Device != request.Device || ClientVersion != request.Version ||
        (request.Adid != null && Adid != request.Adid);
}
