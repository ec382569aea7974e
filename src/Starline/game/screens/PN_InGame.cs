using System.Collections;
using Platform.Routines;
using Platform.Tweening;
using Platform.UI;

/// <summary>
/// The battle's display: wave, score, the gold of this game and the ship's hit points, with the pause
/// button, and the pause, supply and result popups. It follows the battle director's notifications and
/// leads back to the lobby behind the loading curtain.
/// </summary>
public class PN_InGame : SceneSingleton<PN_InGame>
{
    /// <summary>Real seconds the ship's explosion plays before the result popup opens over it.</summary>
    public const float RESULT_DELAY = 1.6f;

    /// <summary>Seconds of real time between the closed curtain and the lobby.</summary>
    public const float EXIT_DELAY = 1f;

    internal PopupPauseGame? _pausePopup;
    internal PopupSupply? _supplyPopup;
    internal PopupResult? _resultPopup;
    internal NumberText? _waveNumber;
    internal NumberText? _ScoreNumber;
    internal NumberText? _takingGold;
    internal Slider? _playerHP;
    internal bool _registChangeWaveHandler;

    /// <summary>Scene setting: the pause button, which takes taps only while a game runs and no popup is up.</summary>
    internal Button? _pauseButton;

    private GameManager? _manager;
    private Player? _player;
    private Routine? _resultRoutine;

    protected override void OnEnable()
    {
        if (!_registChangeWaveHandler)
        {
            var manager = GameManager.Instance;
            if (manager != null)
            {
                _registChangeWaveHandler = true;
                _manager = manager;
                manager.NextWaveMsgHandler += OnChangeWave;
                manager.ScoreChangeHander += OnChangeScore;
                manager.GoldChangeHander += OnChangeGold;
                manager.GameEndHanler += OnGameEnd;
                var player = Player.Instance;
                if (player != null)
                {
                    _player = player;
                    player.PlayerHpHandler += OnChangePlayerHP;
                }
            }
        }
        if (PopupSupply.Instance == null)
            _supplyPopup?.UpdateInstance();
        var ship = Player.Instance;
        if (ship != null)
            SetHp(ship._hp, ship._hpMax);
    }

    protected override void OnDestroy()
    {
        if (_manager != null)
        {
            _manager.NextWaveMsgHandler -= OnChangeWave;
            _manager.ScoreChangeHander -= OnChangeScore;
            _manager.GoldChangeHander -= OnChangeGold;
            _manager.GameEndHanler -= OnGameEnd;
            _manager = null;
        }
        if (_player != null)
        {
            _player.PlayerHpHandler -= OnChangePlayerHP;
            _player = null;
        }
        base.OnDestroy();
    }

    protected override void Update()
    {
        if (_pauseButton == null)
            return;
        bool open = GameManager.Instance?.State == GameState.Play
            && (_supplyPopup == null || !_supplyPopup.GameObject.ActiveSelf)
            && (_resultPopup == null || !_resultPopup.GameObject.ActiveSelf);
        if (_pauseButton.Interactable != open)
            _pauseButton.Interactable = open;
    }

    public void OnClickPause() => _pausePopup?.Show();

    public void ExitGame()
    {
        GameObject.SetActive(false);
        var curtain = PNLoading.Instance;
        if (curtain != null)
            curtain.Show(OnCurtainClosed);
        else
            OnCurtainClosed();
    }

    public void ShowSupplyPopup()
    {
    }

    public void OnChangeWave(int waveNumber) => _waveNumber?.SetValue(waveNumber);

    public void OnChangeScore(int score) => _ScoreNumber?.SetValue(score);

    public void OnChangeGold(int amount) => _takingGold?.SetValue(amount);

    public void OnChangePlayerHP(int hp, float ratio)
    {
        var player = Player.Instance;
        if (player != null)
            SetHp(hp, player._hpMax);
    }

    public void OnGameEnd(int wave, int score, int gold)
    {
        // The ship's explosion plays first; the popup opens over its last sparks.
        _resultRoutine?.Stop();
        _resultRoutine = StartRoutine(ShowResultLater(wave, score, gold));
    }

    private IEnumerator ShowResultLater(int wave, int score, int gold)
    {
        yield return Wait.RealSeconds(RESULT_DELAY);
        _resultRoutine = null;
        _resultPopup?.Show(wave, score, gold);
    }

    private void SetHp(int hp, int hpMax)
    {
        if (_playerHP != null)
            _playerHP.Value = hpMax > 0 ? Math.Clamp((float)hp / hpMax, 0f, 1f) : 1f;
    }

    // The panel is hidden by now, so the wait runs on a tween rather than on one of its routines.
    private static void OnCurtainClosed() => Tweens.DelayedCall(EXIT_DELAY, ShowLobby, unscaledTime: true);

    private static void ShowLobby() => PN_Lobby.Instance?.GameObject.SetActive(true);
}
