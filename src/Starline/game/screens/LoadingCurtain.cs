using Platform.Core;
using Platform.Tweening;
using Platform.UI;

/// <summary>
/// The two-panel curtain drawn over the screen while something loads. Closing slides both panels in from
/// the sides and lights the loading indicator once they meet; opening slides them out again. The intro and
/// the "Main" scene's loading screen each carry one.
/// </summary>
public class LoadingCurtain : Behaviour
{
    public const float SLIDE_SECONDS = 0.2f;

    /// <summary>Horizontal anchored position of a panel off screen: the left one at minus, the right one at plus.</summary>
    public const float OFF_SCREEN_X = 1280f;

    internal RectTransform? _left;
    internal RectTransform? _right;
    internal GameObject? _loadingBarRoot;
    internal bool _isShown;
    internal Action? _showFinishCallback;
    internal Action? _hideFinishCallback;

    private readonly Action _onClosed;
    private readonly Action _onOpened;

    public LoadingCurtain()
    {
        _onClosed = OnClosed;
        _onOpened = OnOpened;
    }

    /// <summary>The curtain is closed or closing (the panels are on their way in or on screen).</summary>
    public bool IsShown => _isShown;

    /// <summary>Closes the curtain; <paramref name="finishCallback"/> runs once when both panels are in.</summary>
    public void Show(Action? finishCallback)
    {
        _showFinishCallback = finishCallback;
        StopSlides();
        SetX(_left, -OFF_SCREEN_X);
        SetX(_right, OFF_SCREEN_X);
        _loadingBarRoot?.SetActive(false);
        _left?.GameObject.SetActive(true);
        _right?.GameObject.SetActive(true);
        Slide(_left, 0f, null);
        Slide(_right, 0f, _onClosed);
        _isShown = true;
    }

    /// <summary>
    /// Opens the curtain: a closed one slides out and answers when it is gone (its panels stay active, off
    /// screen); an open one only switches its panels off and answers at once.
    /// </summary>
    public void Hide(Action? finishCallback)
    {
        _hideFinishCallback = finishCallback;
        _loadingBarRoot?.SetActive(false);
        if (_isShown)
        {
            StopSlides();
            Slide(_left, -OFF_SCREEN_X, null);
            Slide(_right, OFF_SCREEN_X, _onOpened);
            _isShown = false;
            return;
        }
        _left?.GameObject.SetActive(false);
        _right?.GameObject.SetActive(false);
        OnOpened();
    }

    private void OnClosed()
    {
        _loadingBarRoot?.SetActive(true);
        var callback = _showFinishCallback;
        _showFinishCallback = null;
        callback?.Invoke();
    }

    private void OnOpened()
    {
        var callback = _hideFinishCallback;
        _hideFinishCallback = null;
        callback?.Invoke();
    }

    // A new slide replaces one still running, so an earlier slide's end never answers the new call.
    private void StopSlides()
    {
        if (_left != null)
            Tweens.KillTarget(_left);
        if (_right != null)
            Tweens.KillTarget(_right);
    }

    private static void SetX(RectTransform? panel, float x)
    {
        if (panel != null)
            panel.AnchoredPosition = new System.Numerics.Vector2(x, panel.AnchoredPosition.Y);
    }

    // Real time: the curtain also has to move while the game clock stands still.
    private static void Slide(RectTransform? panel, float x, Action? onComplete)
    {
        if (panel == null)
        {
            onComplete?.Invoke();
            return;
        }
        var tween = panel.TweenAnchorPosX(x, SLIDE_SECONDS).SetEase(Ease.OutCubic).SetUpdate(true);
        if (onComplete != null)
            tween.OnComplete(onComplete);
    }
}
