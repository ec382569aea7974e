/// <summary>
/// PLACEHOLDER until the start-up screens land: a loading curtain that is never drawn; both operations
/// answer at once. The real curtain replaces this file.
/// </summary>
public class PNLoading : SceneSingleton<PNLoading>
{
    public void Show(Action? finishCallback) => finishCallback?.Invoke();

    public void Hide(Action? callback) => callback?.Invoke();
}
