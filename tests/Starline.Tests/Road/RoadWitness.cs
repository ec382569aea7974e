using Platform.Core;
using Platform.Time;

/// <summary>
/// Watches a game played by touch, frame by frame after the taps of the frame have been handled, and writes down
/// what a player would see: which screen is up, the wave on the display, the offers' selection marker, whether the
/// game clock stands still behind the pause popup, the gold on the display and on the result.
/// </summary>
public sealed class RoadWitness : Behaviour
{
    public enum Seen
    {
        Other,
        Lobby,
        Battle,
        Pause,
        Supply,
        Result,
    }

    private PN_InGame? _display;
    private GameObject? _supplyContent;
    private GameObject? _select;
    private GameObject? _pause;
    private GameObject? _result;
    private bool _marked;
    private int _gradesAtMark = -1;
    private float _pausedAt = float.NaN;

    /// <summary>Each screen once per stretch it was up, in order.</summary>
    public List<Seen> Screens { get; } = new();

    /// <summary>The wave on the display, each new value once.</summary>
    public List<int> Waves { get; } = new();

    /// <summary>Per supply taken: the ship's weapon grades added up when the first tap marked an offer, and once the popup had gone.</summary>
    public List<(int AtMark, int After)> Supplies { get; } = new();

    /// <summary>The lowest time scale seen while offers were up.</summary>
    public float SlowestWhileOffered { get; private set; } = 1f;

    /// <summary>Game seconds that went by while the pause popup was up, and while the battle ran after it.</summary>
    public float TimeWhilePaused { get; private set; }

    public float TimeAfterResume { get; private set; }

    /// <summary>The display's gold as the game ended (before it is cleared for the next), and the result's own figure.</summary>
    public int DisplayGoldAtEnd { get; private set; } = -1;

    public string ResultGold { get; private set; } = "";

    protected override void Start()
    {
        _display = PN_InGame.Instance;
        _supplyContent = _display!._supplyPopup!.GetComponent<PopupSupply>()!._content;
        _select = _display._supplyPopup._select;
        _pause = _display._pausePopup!.GameObject;
        _result = _display._resultPopup!.GameObject;
        GameManager.Instance!.GameEndHanler += OnGameEnd;
    }

    protected override void OnDestroy() => GameManager.Instance?.GameEndHanler -= OnGameEnd;

    private void OnGameEnd(int wave, int score, int gold) => DisplayGoldAtEnd = _display!._takingGold!.Value;

    protected override void LateUpdate()
    {
        var seen = Look();
        if (Screens.Count == 0 || Screens[^1] != seen)
            Screens.Add(seen);
        int wave = _display!._waveNumber!.Value;
        if (seen == Seen.Battle && (Waves.Count == 0 || Waves[^1] != wave))
            Waves.Add(wave);

        if (seen == Seen.Supply)
        {
            SlowestWhileOffered = MathF.Min(SlowestWhileOffered, GameTime.TimeScale);
            if (!_marked && _select!.ActiveInHierarchy)
            {
                _marked = true;
                _gradesAtMark = Grades();
            }
        }
        else if (_marked)
        {
            _marked = false;
            Supplies.Add((_gradesAtMark, Grades()));
        }

        if (seen == Seen.Pause)
        {
            if (float.IsNaN(_pausedAt))
                _pausedAt = GameTime.Time;
            TimeWhilePaused = GameTime.Time - _pausedAt;
        }
        else if (!float.IsNaN(_pausedAt) && seen == Seen.Battle)
        {
            TimeAfterResume = GameTime.Time - _pausedAt - TimeWhilePaused;
        }

        if (seen == Seen.Result && ResultGold.Length == 0)
            ResultGold = _display._resultPopup!._gold!.Value;
    }

    private Seen Look()
    {
        if (_result!.ActiveInHierarchy)
            return Seen.Result;
        if (_supplyContent!.ActiveInHierarchy)
            return Seen.Supply;
        if (_pause!.ActiveInHierarchy)
            return Seen.Pause;
        if (_display!.GameObject.ActiveInHierarchy && GameManager.Instance!.State == GameState.Play)
            return Seen.Battle;
        if (PN_Lobby.Instance!.GameObject.ActiveInHierarchy && PNLoading.Instance?.IsShown != true)
            return Seen.Lobby;
        return Seen.Other;
    }

    private static int Grades()
    {
        var ship = Player.Instance!;
        int sum = 0;
        for (int s = 0; s < (int)WeaponSlotType.Max; s++)
        {
            foreach (var weapon in ship.GetWeapons((WeaponSlotType)s))
                sum += weapon.GetGrade();
        }
        return sum;
    }
}
