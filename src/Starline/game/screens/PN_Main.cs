using Platform.Core;

/// <summary>The lobby's main sub-panel: while it is shown the ship flies its idle cruise before the main camera.</summary>
public class PN_Main : Behaviour
{
    protected override void Start()
    {
        PN_Lobby.Instance?.SetLobbyVCam(0);
        Player.Instance?.PlayCruiseAnimation();
    }

    protected override void OnEnable()
    {
        PN_Lobby.Instance?.SetLobbyVCam(0);
        if (GameManager.Instance != null)
            Player.Instance?.PlayCruiseAnimation();
    }
}
