namespace Vessaro;

/// <summary>What rides on a download: its kind, the caller's callback and the file name it is kept under.</summary>
public sealed class DownloadExtraData
{
    public string _key;
    public Action<bool>? _callback;
    public string _fileName;

    public DownloadExtraData(string key, string fileName, Action<bool>? callback)
    {
        _key = key;
        _fileName = fileName;
        _callback = callback;
    }
}
