/*
 * Moves the two curtain panels and reports when a slide ends. Show and Hide each store their
 * callback, stop running slides and start new ones; the right panel's completion then runs OnShown
 * or OnHidden, which hands the callback on. _isShown tells Hide whether there is anything to slide
 * out.
 */
using Platform.Core;
using Platform.Tweening;
using Platform.UI;

/// <summary>
/// The intro's two-panel curtain. Closing slides both panels in from off screen; the loading
/// indicator shows once they meet. Opening slides them out again.
/// </summary>
public partial class Intro : Behaviour
{
    public const float CURTAIN_OFFSET = 1280f;
    public const float CURTAIN_TIME = 0.2f;

    internal RectTransform? _left;
    internal RectTransform? _right;
    internal GameObject? _loadingBarRoot;
    internal Text? _loadingText;
    internal bool _isShown;
    private Action? _showFinishCallback;
    private Action? _hideFinishCallback;

    public void Show(Action? finishCallback)
    {
        _showFinishCallback = finishCallback;
        if (_left == null || _right == null)
            return;
        // Each closing starts from fully off screen, even when an earlier slide was cut short.
        _left.AnchoredPosition = new(-CURTAIN_OFFSET, _left.AnchoredPosition.Y);
        _right.AnchoredPosition = new(CURTAIN_OFFSET, _right.AnchoredPosition.Y);
        _loadingBarRoot?.SetActive(false);
        _left.GameObject.SetActive(true);
        _right.GameObject.SetActive(true);
        Tweens.KillTarget(_left);
        Tweens.KillTarget(_right);
        _left.TweenAnchorPosX(0f, CURTAIN_TIME);
        // Both slides take the same time, so one completion on the right panel stands for the pair
        // and the callback runs once.
        _right.TweenAnchorPosX(0f, CURTAIN_TIME).OnComplete(OnShown);
        // Set as the slide starts, so a Hide during closing still slides the panels out from where
        // they are.
        _isShown = true;
    }

    public void Hide(Action? finishCallback)
    {
        _hideFinishCallback = finishCallback;
        _loadingBarRoot?.SetActive(false);
        if (_left == null || _right == null)
            return;
        Tweens.KillTarget(_left);
        Tweens.KillTarget(_right);
        if (_isShown)
        {
            _left.TweenAnchorPosX(-CURTAIN_OFFSET, CURTAIN_TIME);
            _right.TweenAnchorPosX(CURTAIN_OFFSET, CURTAIN_TIME).OnComplete(OnHidden);
            _isShown = false;
            return;
        }
        // Already open or opening: the panels go off at once, and the callback runs before Hide
        // returns.
        _left.GameObject.SetActive(false);
        _right.GameObject.SetActive(false);
        OnHidden();
    }

    private void OnShown()
    {
        _loadingBarRoot?.SetActive(true);
        var callback = _showFinishCallback;
        // Cleared before the call, so a callback that calls Show again keeps its newly stored one.
        _showFinishCallback = null;
        callback?.Invoke();
    }

    private void OnHidden()
    {
        var callback = _hideFinishCallback;
        _hideFinishCallback = null;
        callback?.Invoke();
    }
}
