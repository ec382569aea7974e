/*
 * Passes the current subject and text to GameSharer in three ways; only the picture variant can
 * refuse, when the image has no texture.
 */
using Platform.UI;

namespace Vessaro;

/// <summary>The share panel: hands the panel's subject and text, with or without its picture or a screenshot, to the share sheet.</summary>
public class GSShareView : GSSlidePanel
{
    public const float PARKING_X = 3303f;

    internal Text _subject = null!;
    internal Text _text = null!;
    internal Image _img = null!;

    public override float ParkingX => PARKING_X;

    public void OnClickSendText()
    {
        GameSharer.Instance.ShareText(_subject.Value, _text.Value);
        GSLogView.Write("Shared the text.");
    }

    public void OnClickSendTextWithImage()
    {
        if (_img.Texture == null)
        {
            GSLogView.Write("The panel has no picture to share.");
            return;
        }
        GameSharer.Instance.ShareImageWithText(_subject.Value, _text.Value, _img.Texture);
        GSLogView.Write("Shared the text with the picture (" + GameSharer.SharedFilePath + ").");
    }

    public void OnClickScreenshot()
    {
        var sharer = GameSharer.Instance;
        // The capture is a routine, so calling it does nothing until StartRoutine runs it. It runs
        // on the sharer, not on this panel, and the log line below is written without waiting for
        // it to finish.
        sharer.StartRoutine(sharer.ScreenCaptureAndShare(_subject.Value, _text.Value));
        GSLogView.Write("Screenshot taken at the end of this frame, then shared.");
    }
}
