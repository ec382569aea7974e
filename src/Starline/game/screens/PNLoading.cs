/// <summary>
/// PLACEHOLDER until the start-up screens land: a loading curtain that is never drawn. The real
/// curtain replaces this file.
/// </summary>
public class PNLoading : SceneSingleton<PNLoading>
{
    public void Hide(Action? callback) => callback?.Invoke();
}
