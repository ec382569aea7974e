namespace Platform.Services.Share;

/// <summary>
/// One share being put together for the device's share sheet: a file by path, a subject and a text, then
/// <see cref="Share"/> opens the sheet (here: the share card drawn over the window).
/// </summary>
public sealed class ShareSheet
{
    private string? _filePath;
    private string _subject = "";
    private string _text = "";

    public ShareSheet AddFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        _filePath = Path.GetFullPath(path);
        return this;
    }

    public ShareSheet SetSubject(string subject)
    {
        _subject = subject ?? "";
        return this;
    }

    public ShareSheet SetText(string text)
    {
        _text = text ?? "";
        return this;
    }

    public ShareContent Share()
    {
        var content = new ShareContent(_filePath, _subject, _text);
        ShareSheetService.Open(content);
        return content;
    }
}
