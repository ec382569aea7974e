using System.Collections;
using Platform.Core;
using Platform.Device;
using Platform.Logging;
using Platform.Rendering;
using Platform.Routines;
using Platform.Services.Share;
using Platform.Storage;

namespace Vessaro;

/// <summary>
/// Hands a text, a picture or a screenshot to the device's share sheet with a subject and a text. Pictures go
/// through one file in the cache folder, which every share overwrites.
/// </summary>
public class GameSharer : ServiceSingleton<GameSharer>
{
    public const string SHARED_FILE_NAME = "SharedImage.png";

    public static string SharedFilePath => DeviceInfo.CacheDirectory + "/" + SHARED_FILE_NAME;

    public void ShareText(string subject, string text) => new ShareSheet().SetSubject(subject).SetText(text).Share();

    /// <summary>Writes the picture as PNG to the shared file, then shares the file with the subject and text.</summary>
    public void ShareImageWithText(string subject, string text, Texture2D image)
    {
        ArgumentNullException.ThrowIfNull(image);
        if (WriteSharedFile(image.EncodeToPNG()) is { } path)
            Open(path, subject, text);
    }

    public void ShareScreenShot(string subject, string text) => StartRoutine(ScreenCaptureAndShare(subject, text));

    public IEnumerator ScreenCaptureAndShare(string subject, string text)
    {
        yield return Wait.EndOfFrame;
        int width = Screen.Width, height = Screen.Height;
        var picture = new Texture2D(width, height, "ScreenShot");
        if (!picture.ReadPixels(0, 0, width, height, 0, 0))
        {
            picture.Release();
            Log.Error("The screen could not be read, so there is no screenshot to share.");
            yield break;
        }
        picture.Apply();
        string? path = WriteSharedFile(picture.EncodeToPNG(withAlpha: false));
        picture.Release();
        if (path != null)
            Open(path, subject, text);
    }

    private static string? WriteSharedFile(byte[] png)
    {
        string path = SharedFilePath;
        try
        {
            // Written aside and moved over the old one, so the share sheet never reads half a picture.
            AtomicFile.WriteAllBytes(path, png);
            return path;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("The picture to share could not be written to " + path + ": " + ex.Message);
            return null;
        }
    }

    private static void Open(string path, string subject, string text) =>
        new ShareSheet().AddFile(path).SetSubject(subject).SetText(text).Share();
}
