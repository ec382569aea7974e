/// <summary>
/// PLACEHOLDER until the in-game popups land: a supply popup with nothing to offer, which closes at
/// once so that the next wave begins. The real popup (three offers, slow-down, choice) replaces this file.
/// </summary>
public class PopupSupply : SceneSingleton<PopupSupply>
{
    public void Show(Action closeCallback) => closeCallback();
}
