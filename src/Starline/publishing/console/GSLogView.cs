using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;
using Platform.Logging;
using Platform.Routines;
using Platform.UI;

namespace Vessaro;

/// <summary>
/// The console's on-screen log: every panel writes what happened here, line by line, and the game server's
/// request errors are written here as they come. The newest line stays in view unless the reader has
/// scrolled back.
/// </summary>
public class GSLogView : SceneSingleton<GSLogView>
{
    /// <summary>Space below the last line, canvas units.</summary>
    public const float BOTTOM_MARGIN = 20f;

    internal RectTransform _cotentRect = null!;
    internal Text _txtLog = null!;
    internal ScrollView? _scrollView;
    private readonly StringBuilder _stringBuilder = new();
    private GameServerConnector? _connector;

    /// <summary>Everything logged since the last <see cref="Clear"/>.</summary>
    public string LogText => _stringBuilder.ToString();

    /// <summary>A line in the console's log (when one is open), and in the app's log for a run without a window.</summary>
    public static void Write(string line)
    {
        Log.Debug(line);
        Instance?.AddLog(line);
    }

    protected override void Start()
    {
        _connector = GameServerConnector.Instance;
        _connector.OnResponseErrorDelegate += OnRequestError;
        StartRoutine(ResizeContentView());
    }

    protected override void OnDestroy()
    {
        if (_connector != null)
            _connector.OnResponseErrorDelegate -= OnRequestError;
        base.OnDestroy();
    }

    public void AddLog(string text)
    {
        // Only follow the newest line when the reader is already at the end.
        bool follow = IsAtEnd();
        _stringBuilder.Append(text).Append('\n');
        _txtLog.Value = _stringBuilder.ToString();
        FitContent();
        if (follow)
            _scrollView?.ScrollToBottom();
    }

    /// <summary>Empties the buffer; the shown text is refreshed by the next line.</summary>
    public void Clear() => _stringBuilder.Clear();

    /// <summary>Clears the buffer and the shown text at once (the log's own clear button).</summary>
    public void OnClickClear()
    {
        Clear();
        _txtLog.Value = "";
        FitContent();
        _scrollView?.ScrollToTop();
    }

    public IEnumerator ResizeContentView()
    {
        // The text's width is known once the layout has run.
        for (int i = 0; i < 3; i++)
            yield return Wait.EndOfFrame;
        _cotentRect.AnchoredPosition = new Vector2(_cotentRect.AnchoredPosition.X, 0f);
        FitContent();
    }

    private void OnRequestError(ResponseError? errorData)
    {
        var detail = errorData?.error;
        AddLog("===Request error===");
        AddLog(string.Format(CultureInfo.InvariantCulture, "code:{0}, name:{1}, msg:{2}",
            detail?.code ?? 0, detail?.name ?? "", detail?.message ?? "no error record (no answer, or not one from the game server)"));
        AddLog("===================");
    }

    private bool IsAtEnd()
    {
        if (_scrollView == null)
            return true;
        var view = _scrollView.Viewport ?? _scrollView.Rect;
        return _cotentRect.Size.Y <= view.Size.Y || _scrollView.VerticalNormalizedPosition <= 0.001f;
    }

    private void FitContent()
    {
        _txtLog.Rect.ComputeNow();
        _cotentRect.SizeDelta = new Vector2(_cotentRect.SizeDelta.X, _txtLog.PreferredHeight + BOTTOM_MARGIN);
    }
}
