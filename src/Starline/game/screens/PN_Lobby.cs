using System.Collections;
using System.Globalization;
using Platform.Core;
using Platform.Routines;
using Platform.UI;

/// <summary>
/// The lobby: shows the player's server id and bests, switches between its sub-panels and starts a battle
/// behind the loading curtain. Each time it is shown it hides the battle view and plays the lobby music.
/// </summary>
public class PN_Lobby : SceneSingleton<PN_Lobby>
{
    /// <summary>Seconds of game time between the closed curtain and the start of the battle.</summary>
    public const float ENTER_GAME_DELAY = 2f;

    public const string UID_PREFIX = "UID:";

    internal Text? _bestWave;
    internal Text? _bestScore;
    internal GameObject?[] _lobbyVirCam = Array.Empty<GameObject?>();
    internal GameObject? _lobbyCameraRoot;
    internal GameObject?[] _subUI = new GameObject?[5];
    internal Text? _uid;
    internal LobbyPaneles _lastActivePanel = LobbyPaneles.Main;

    /// <summary>The in-game panel's scene object, switched off in the lobby and on for a battle.</summary>
    internal GameObject? _inGamePanel;

    // Set from the press of the start button until the battle has begun, so a second press starts nothing.
    private bool _enteringGame;
    private readonly Action _onCurtainClosed;

    public PN_Lobby() => _onCurtainClosed = OnCurtainClosed;

    protected override void Start()
    {
        SetLobbyVCam(0);
        GameManager.Instance?.ShowInGameRendering(false);
        _inGamePanel?.SetActive(false);
        SoundPool.Instance?.PlayBGM(SoundPool.LOBBY_BGM);
    }

    protected override void OnEnable()
    {
        SetLobbyVCam(0);
        GameManager.Instance?.ShowInGameRendering(false);
        _inGamePanel?.SetActive(false);
        _lobbyCameraRoot?.SetActive(true);
        if (_uid != null)
            _uid.Value = UID_PREFIX + GameUserData.Instance.UID.ToString(CultureInfo.InvariantCulture);
        SoundPool.Instance?.PlayBGM(SoundPool.LOBBY_BGM);
        WeaponManager.Instance?.UnarmedPlayerAllWeapons();
        var record = GameUserData.Instance;
        if (_bestWave != null)
            _bestWave.Value = record.GetBestWave().ToString(CultureInfo.InvariantCulture);
        if (_bestScore != null)
            _bestScore.Value = record.GetBestScore().ToString(CultureInfo.InvariantCulture);
    }

    public void SetLobbyVCam(int index)
    {
        for (int i = 0; i < _lobbyVirCam.Length; i++)
        {
            if (i != index)
                _lobbyVirCam[i]?.SetActive(false);
        }
        if (index >= 0 && index < _lobbyVirCam.Length)
            _lobbyVirCam[index]?.SetActive(true);
    }

    /// <summary>Hides the shown sub-panel and shows <paramref name="panel"/> (the same one is shown afresh).</summary>
    public void FadeSubUI(LobbyPaneles panel)
    {
        Panel(_lastActivePanel)?.SetActive(false);
        Panel(panel)?.SetActive(true);
        _lastActivePanel = panel;
    }

    public void OnClickShop() => FadeSubUI(LobbyPaneles.Shop);

    public void OnClickRoulette() => FadeSubUI(LobbyPaneles.Roulette);

    public void OnClickUpgrade() => FadeSubUI(LobbyPaneles.Upgrade);

    public void OnClickAttendance() => FadeSubUI(LobbyPaneles.Attendance);

    public void OnClickBack() => FadeSubUI(LobbyPaneles.Main);

    public void OnClickOption()
    {
    }

    /// <summary>Closes the curtain, then starts the battle <see cref="ENTER_GAME_DELAY"/> seconds later.</summary>
    public void OnClickEnterGame()
    {
        if (_enteringGame)
            return;
        _enteringGame = true;
        var loading = PNLoading.Instance;
        if (loading != null)
            loading.Show(_onCurtainClosed);
        else
            OnCurtainClosed();
    }

    private void OnCurtainClosed() => StartRoutine(EnterGame());

    private IEnumerator EnterGame()
    {
        yield return Wait.Seconds(ENTER_GAME_DELAY);
        _enteringGame = false;
        Player.Instance?.StopCruiseAnimation();
        var manager = GameManager.Instance;
        manager?.ShowInGameRendering(true);
        _lobbyCameraRoot?.SetActive(false);
        GameObject.SetActive(false);
        _inGamePanel?.SetActive(true);
        manager?.StartGame();
        SoundPool.Instance?.PlayBGM(SoundPool.IN_GAME_BGM);
    }

    private GameObject? Panel(LobbyPaneles panel)
    {
        int index = (int)panel;
        return index >= 0 && index < _subUI.Length ? _subUI[index] : null;
    }
}
