namespace Vessaro;

/// <summary>One registered promotion: where its video is and where a click on it leads.</summary>
public struct UrlInfo
{
    public string _videoUrl;
    /// <summary>Handed to the attribution service as the promoted app's id.</summary>
    public string _destinationUrl;

    public UrlInfo(string videoUrl, string destinationUrl)
    {
        _videoUrl = videoUrl;
        _destinationUrl = destinationUrl;
    }
}
