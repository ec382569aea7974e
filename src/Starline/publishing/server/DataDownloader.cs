using System.Globalization;
using System.Text;
using Platform.Logging;
using Platform.Net;
using Platform.Storage;

namespace Vessaro;

/// <summary>
/// Makes the balance document of the server's current spec version available: from the stored
/// copy when that version was downloaded before, else from the content server, keeping it for
/// the next start. A stored copy the spec record can't use is set aside and fetched again.
/// </summary>
public class DataDownloader : ServiceSingleton<DataDownloader>
{
    public delegate void ResponseMethod(WebResponse answer, DownloadExtraData extraData);

    public const string SPEC_DATA = "SpecData";
    public const string IMAGE = "Image";
    public const string LAST_SPEC_DATA_NAME = "LastSpecDataName";
    /// <summary>The version the developer menu's offline copy is given.</summary>
    public const int LOCAL_SPEC_VERSION = 9999;
    /// <summary>Suffix of the key a damaged stored document is moved to.</summary>
    public const string DAMAGED_SUFFIX = ".damaged";
    /// <summary>Seconds a document download may take before it counts as failed.</summary>
    public const float DOWNLOAD_TIMEOUT = 20f;

    private readonly Dictionary<string, ResponseMethod> _responseMethod = new();
    private readonly StringBuilder _urlBuilder = new();
    private SpecData? _implementedSpecData;
    internal TimeSpan _timeout = TimeSpan.FromSeconds(DOWNLOAD_TIMEOUT);

    protected override void Awake()
    {
        base.Awake();
        if (_instance.Value != this)
            return;
        _responseMethod[SPEC_DATA] = EndDownloadSpecData;
        _responseMethod[IMAGE] = EndDownloadImage;
    }

    /// <summary>The stored name of a spec version's document, "{project}-spec-{version}.json".</summary>
    public static string SpecFileName(int version) =>
        string.Format(CultureInfo.InvariantCulture, "{0}-spec-{1}.json", GameServerInfo.Instance?.GetProjectID() ?? "", version);

    public void BeginDownloadSpecData(SpecData implementation, Action<bool> callback)
    {
        int version = GameClientInfo.Instance?.SpecVersion ?? 0;
        string name = SpecFileName(version);
        if (TryStored(name, implementation, out string stored))
        {
            Log.Debug("Balance document " + name + " is taken from the device.");
            implementation.SetData(version, stored);
            callback?.Invoke(true);
            return;
        }
        _implementedSpecData = implementation;
        Preferences.DeleteKey(SpecFileName(version - 1));
        _urlBuilder.Clear().Append(GameServerInfo.Instance?.GetCDNAddress() ?? "").Append(name);
        Log.Debug("Downloading the balance document " + _urlBuilder);
        RequestDownload(_urlBuilder.ToString(), new DownloadExtraData(SPEC_DATA, name, callback));
    }

    /// <summary>The last downloaded document, with no network: version 9999, "" when nothing usable is stored.</summary>
    public void LoadLocalSpecData(SpecData implementation)
    {
        string name = Preferences.GetString(LAST_SPEC_DATA_NAME, "");
        implementation.SetData(LOCAL_SPEC_VERSION, name.Length > 0 && TryStored(name, implementation, out string text) ? text : "");
    }

    public void RequestDownload(string url, DownloadExtraData extraData)
    {
        var request = WebRequest.Get(url);
        request.Tag = extraData;
        request.Timeout = _timeout;
        request.Send(ResponseDownload);
    }

    public void ResponseDownload(WebResponse answer)
    {
        var extra = answer.Tag as DownloadExtraData;
        if (answer.IsSuccess)
        {
            if (answer.Text.Length == 0)
            {
                Log.Error("Download data is empty.");
                Log.Error(answer.ToString());
            }
            if (extra != null && _responseMethod.TryGetValue(extra._key, out var handler))
                handler(answer, extra);
            answer.Request.Tag = null;
            extra?._callback?.Invoke(true);
            return;
        }
        Log.Error("Download error.");
        Log.Error(answer.ToString());
        extra?._callback?.Invoke(false);
    }

    public void EndDownloadSpecData(WebResponse answer, DownloadExtraData extraData)
    {
        Preferences.SetString(LAST_SPEC_DATA_NAME, extraData._fileName);
        Preferences.SetString(extraData._fileName, answer.Text);
        Preferences.Save();
        _implementedSpecData?.SetData(GameClientInfo.Instance?.SpecVersion ?? 0, answer.Text);
    }

    public void BeginDownloadImage()
    {
    }

    public void EndDownloadImage(WebResponse answer, DownloadExtraData extraData)
    {
    }

    // A stored copy that is cut short, overwritten or of another shape is kept aside for a look and not used again.
    private static bool TryStored(string name, SpecData implementation, out string text)
    {
        text = "";
        if (!Preferences.HasKey(name))
            return false;
        string stored = Preferences.GetString(name, "");
        string problem = implementation.ProblemWith(stored);
        if (problem.Length > 0)
        {
            Log.Warning("The stored balance document " + name + " is damaged (" + problem + "); it is set aside under "
                        + name + DAMAGED_SUFFIX + " in " + Preferences.Store.FilePath + ".");
            Preferences.SetString(name + DAMAGED_SUFFIX, stored);
            Preferences.DeleteKey(name);
            Preferences.Save();
            return false;
        }
        text = stored;
        return true;
    }
}
