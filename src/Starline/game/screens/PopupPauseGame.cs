using Platform.Core;

/// <summary>The pause popup: the game stands still while it is up; resume, restart or leave for the lobby.</summary>
public class PopupPauseGame : Behaviour
{
    public void Show()
    {
        GameObject.SetActive(true);
        GameManager.Instance?.PauseGame();
    }

    public void OnClickClose() => OnClickResume();

    public void OnClickResume()
    {
        Hide();
        GameManager.Instance?.ResumeGame();
    }

    public void OnClickRestart()
    {
        Hide();
        GameManager.Instance?.RestartGame();
    }

    public void OnClickExit()
    {
        Hide();
        GameManager.Instance?.EndGame(true);
        PN_InGame.Instance?.ExitGame();
    }

    private void Hide() => GameObject.SetActive(false);
}
