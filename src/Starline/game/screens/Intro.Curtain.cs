using Platform.Core;
using Platform.UI;

/// <summary>
/// The intro's two-panel curtain: its panels and loading indicator are the intro's scene settings, moved by
/// the same <see cref="LoadingCurtain"/> as the "Main" scene's loading screen.
/// </summary>
public partial class Intro : Behaviour
{
    public const float CURTAIN_OFFSET = LoadingCurtain.OFF_SCREEN_X;

    internal RectTransform? _left;
    internal RectTransform? _right;
    internal GameObject? _loadingBarRoot;
    internal Text? _loadingText;
    private LoadingCurtain? _curtain;

    /// <summary>The curtain is closed or closing.</summary>
    public bool IsShown => _curtain != null && _curtain._isShown;

    public void Show(Action? finishCallback) => Curtain().Show(finishCallback);

    public void Hide(Action? finishCallback) => Curtain().Hide(finishCallback);

    private LoadingCurtain Curtain()
    {
        if (_curtain != null)
            return _curtain;
        _curtain = GameObject.AddComponent<LoadingCurtain>();
        _curtain._left = _left;
        _curtain._right = _right;
        _curtain._loadingBarRoot = _loadingBarRoot;
        return _curtain;
    }
}
