/*
 * Shows one share at a time on a card that is built once and then reused. ShareSheetService calls
 * Build when it has no living card, keeps the result, and calls Show for each share; the Done
 * button calls Close. Build leaves the card inactive, Show fills it before activating it, and
 * Close deactivates it and lets the picture go. SetPicture is the one place where the texture
 * changes, so loading, releasing and the choice between preview and "Text only" stay in step.
 */
using System.Numerics;
using Platform.Core;
using Platform.Logging;
using Platform.Rendering;
using Platform.UI;

namespace Platform.Services.Share;

/// <summary>
/// The share sheet as the window shows it: a card rising from the bottom over everything else, with the shared
/// picture (when a file is shared), the file's name, the subject and the text, and a button that closes it.
/// </summary>
public sealed class ShareCard : Behaviour
{
    public const int SortOrder = 30000;
    private const float PreviewWidth = 560f;
    private const float PreviewHeight = 400f;

    /// <summary>
    /// Build fills these fields right after adding the component, so Show and Close rely on the
    /// card having come from Build.
    /// </summary>
    private Image _preview = null!;
    private GameObject _noPicture = null!;
    private Text _fileName = null!;
    private Text _subject = null!;
    private Text _text = null!;
    /// <summary>
    /// Owned by this card, which releases it on the next Show, on Close and on destruction. Code
    /// that reads Picture must not hold on to it beyond that.
    /// </summary>
    private Texture2D? _picture;

    /// <summary>
    /// The last content shown; it stays set after Close.
    /// </summary>
    public ShareContent? Content { get; private set; }

    /// <summary>The shared picture as shown, or null for a share without a (readable) picture.</summary>
    public Texture2D? Picture => _picture;

    public void Show(ShareContent content)
    {
        Content = content;
        SetPicture(content.FilePath);
        _fileName.Value = content.FilePath == null ? "" : Path.GetFileName(content.FilePath);
        _subject.Value = content.Subject;
        _text.Value = content.Text;
        GameObject.SetActive(true);
    }

    public void Close()
    {
        // Closing a card that is already closed does nothing.
        if (!GameObject.ActiveSelf)
            return;
        GameObject.SetActive(false);
        SetPicture(null);
    }

    protected override void OnDestroy() => SetPicture(null);

    /// <summary>
    /// Releases the old picture before loading the next; null just clears it. A file that cannot be
    /// read or decoded is logged and leaves _picture null, so the share still opens with its name,
    /// subject and text.
    /// </summary>
    private void SetPicture(string? path)
    {
        _picture?.Release();
        _picture = null;
        if (path != null)
        {
            try
            {
                _picture = PngDecoder.Decode(File.ReadAllBytes(path), "SharedPicture");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                Log.Warning("Share card: the picture " + path + " cannot be shown: " + ex.Message);
            }
        }
        _preview.Texture = _picture;
        _preview.GameObject.SetActive(_picture != null);
        _noPicture.SetActive(_picture == null);
        if (_picture != null)
        {
            // The smaller ratio makes the picture fit both ways with its proportions kept.
            // 1120x400 gives min(0.5, 1) = 0.5 and so 560x200; a small 100x50 picture is enlarged
            // by 5.6 to 560x280.
            float scale = MathF.Min(PreviewWidth / _picture.Width, PreviewHeight / _picture.Height);
            _preview.Rect.SizeDelta = new Vector2(_picture.Width * scale, _picture.Height * scale);
        }
    }

    internal static ShareCard Build()
    {
        var canvas = UiBuilder.Canvas("ShareSheet", SortOrder);
        canvas.GameObject.Hidden = true;
        // ShareSheetService holds on to this card between shares, so it has to outlive a scene
        // change.
        canvas.GameObject.KeepAcrossScenes();
        var dim = UiBuilder.Image(canvas.Transform, "Backdrop", UiTheme.Backdrop);
        dim.Rect.Stretch();
        var panel = UiBuilder.Panel(dim.Transform, "Card");
        panel.Rect.Place(UiAnchor.Bottom, new Vector2(0f, 24f), new Vector2(660f, 1000f));

        var title = UiBuilder.Label(panel.Transform, "Title", "Share", UiTheme.TitleSize, TextAnchor.MiddleCenter, bold: true);
        title.Rect.Place(UiAnchor.StretchTop, new Vector2(0f, -24f), new Vector2(-48f, 60f));

        var frame = UiBuilder.Image(panel.Transform, "PreviewFrame", UiTheme.Field, null, UiTheme.FieldRadius);
        // The extra 20 leaves a 10-unit border round the centred preview. The offsets below are
        // fixed and follow from the heights: this frame starts at 100 and is 420 tall, ending at
        // 520, and the file name follows at 536. Changing a height means moving what comes after
        // it.
        frame.Rect.Place(UiAnchor.Top, new Vector2(0f, -100f), new Vector2(PreviewWidth + 20f, PreviewHeight + 20f));
        var preview = UiBuilder.Image(frame.Transform, "Preview", Color.White);
        preview.Rect.Place(UiAnchor.Center, Vector2.Zero, new Vector2(PreviewWidth, PreviewHeight));
        var noPicture = UiBuilder.Label(frame.Transform, "NoPicture", "Text only", UiTheme.BodySize, TextAnchor.MiddleCenter, UiTheme.TextMuted);

        var fileName = UiBuilder.Label(panel.Transform, "FileName", "", UiTheme.SmallSize, TextAnchor.MiddleCenter, UiTheme.TextMuted);
        fileName.Rect.Place(UiAnchor.StretchTop, new Vector2(0f, -536f), new Vector2(-48f, 36f));
        var subject = UiBuilder.Label(panel.Transform, "Subject", "", UiTheme.BodySize + 4f, TextAnchor.MiddleLeft, bold: true);
        subject.ShrinkToFit = true;
        subject.Rect.Place(UiAnchor.StretchTop, new Vector2(0f, -590f), new Vector2(-64f, 56f));
        var text = UiBuilder.Label(panel.Transform, "Text", "", UiTheme.BodySize, TextAnchor.UpperLeft);
        text.Wrap = true;
        text.Rect.Place(UiAnchor.StretchTop, new Vector2(0f, -656f), new Vector2(-64f, 180f));

        // Added before the button is made, because the button needs this instance's Close as its
        // callback.
        var card = canvas.GameObject.AddComponent<ShareCard>();
        var done = UiBuilder.Button(panel.Transform, "Done", "Done", card.Close);
        done.Rect.Place(UiAnchor.Bottom, new Vector2(0f, 36f), new Vector2(300f, 88f));

        card._preview = preview;
        card._noPicture = noPicture.GameObject;
        card._fileName = fileName;
        card._subject = subject;
        card._text = text;
        // Until Show activates it, ShareSheetService.Card reports no card on show.
        canvas.GameObject.SetActive(false);
        return card;
    }
}
