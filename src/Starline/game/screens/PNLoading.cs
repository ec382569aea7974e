/// <summary>
/// The loading curtain of the "Main" scene: the lobby closes it before a battle, the in-game screen when the
/// player leaves one, and the battle director opens it whenever the battle view is switched. It needs a
/// <see cref="LoadingCurtain"/> on its own object, and starts open with its panels switched off.
/// </summary>
public class PNLoading : SceneSingleton<PNLoading>
{
    internal LoadingCurtain? _curtain;

    public bool IsShown => _curtain != null && _curtain._isShown;

    protected override void Awake()
    {
        base.Awake();
        _curtain ??= GetComponent<LoadingCurtain>();
        Hide(null);
    }

    public void Show(Action? finishCallback)
    {
        if (_curtain == null)
        {
            finishCallback?.Invoke();
            return;
        }
        _curtain.Show(finishCallback);
    }

    public void Hide(Action? finishCallback)
    {
        if (_curtain == null)
        {
            finishCallback?.Invoke();
            return;
        }
        _curtain.Hide(finishCallback);
    }
}
