using System.Collections;
using System.Globalization;
using System.Numerics;
using Platform.Core;
using Platform.Input;
using Platform.Rendering;
using Platform.Routines;
using Platform.Services.Ads;
using Platform.Time;
using Platform.UI;

/// <summary>
/// A scripted player for the "Main" scene who acts only as a finger on the screen: taps on the buttons shown and
/// drags on the battle view. It looks at the screen (which panel or popup is up, what a label says, where the
/// ship and the enemies are) and never calls into the game. Each game it leaves the lobby with START, pauses and
/// resumes once, takes every supply with two taps on one offer, keeps clear of the enemies until it has taken the
/// supplies meant for that game, then flies into them until the ship is lost; on the result it takes the gold, or
/// on the chosen games watches the rewarded ad for twice the gold; on others it leaves from the pause popup. Back in
/// the lobby it can look round the sub-panels (buying an upgrade, spinning the roulette, claiming the daily bonus)
/// before the next game.
/// Headless only: it feeds the pointer itself every frame.
/// </summary>
public sealed class RoadPlayer : Behaviour
{
    /// <summary>Real seconds taken to read a popup before touching it.</summary>
    public const float READ_SECONDS = 0.6f;

    /// <summary>Real seconds between the two taps that take a supply.</summary>
    public const float CONFIRM_SECONDS = 0.3f;

    /// <summary>Game seconds into a game when the pause button is tapped.</summary>
    public const float PAUSE_AFTER = 4f;

    /// <summary>Real seconds to wait for an ad after asking for one before taking the plain gold.</summary>
    public const float AD_PATIENCE = 12f;

    /// <summary>World units a second the finger moves the ship at: dodging, and flying at the enemies.</summary>
    public const float DODGE_SPEED = 6f;
    public const float RAM_SPEED = 9f;

    private readonly Queue<(Vector2 At, bool Held)> _touches = new();
    private Vector2 _finger;
    private bool _fingerDown;

    private GameObject? _lobby;
    private Button? _start;
    private GameObject? _inGame;
    private Button? _pause;
    private GameObject? _pausePopup;
    private Button? _resume;
    private GameObject? _supplyContent;
    private readonly Button?[] _offers = new Button?[3];
    private GameObject? _result;
    private Button? _takeGold;
    private Button? _doubleGold;
    private Text? _resultGold;
    private Text? _resultWave;
    private Camera? _camera;

    /// <summary>Games to play before it stays in the lobby; 0 plays on without end.</summary>
    public int GamesToPlay { get; set; } = 1;

    /// <summary>By game number (from 1): the supplies to take before flying into the enemies.</summary>
    public Func<int, int> SuppliesFor { get; set; } = static _ => 1;

    /// <summary>By game number (from 1): whether to ask for the rewarded ad on the result.</summary>
    public Func<int, bool> DoubleRewardOn { get; set; } = static _ => false;

    /// <summary>By game number (from 1): whether to leave that game from the pause popup (and confirm) instead of resuming.</summary>
    public Func<int, bool> LeaveOn { get; set; } = static _ => false;

    /// <summary>Look round the lobby's sub-panels between games.</summary>
    public bool VisitLobbyPanels { get; set; }

    /// <summary>Game seconds of dodging after which it flies into the enemies even without its supplies.</summary>
    public float LongestDodge { get; set; } = 240f;

    public int GamesStarted { get; private set; }

    public int GamesEnded { get; private set; }

    public int SuppliesTaken { get; private set; }

    public int Pauses { get; private set; }

    /// <summary>Games left from the pause popup (counted among the games ended, with no result).</summary>
    public int GamesLeft { get; private set; }

    public int AdsWatched { get; private set; }

    /// <summary>The gold the result popups paid out, as their labels showed it (twice that after a watched ad).</summary>
    public long GoldPaid { get; private set; }

    /// <summary>The waves the results showed, one per game ended.</summary>
    public List<int> Waves { get; } = new();

    /// <summary>Whether every game asked for has been played and the lobby is back.</summary>
    public bool Finished { get; private set; }

    /// <summary>One line per thing it did, for a trace.</summary>
    public event Action<string>? Did;

    /// <summary>Raised each time the lobby is in front of it: before the first game and after each one.</summary>
    public event Action? LobbyShown;

    /// <summary>Adds the player to the scene that is open now (the "Main" scene, built).</summary>
    public static RoadPlayer Join(Action<RoadPlayer>? setUp = null)
    {
        var go = new GameObject("RoadPlayer") { Hidden = true };
        var player = go.AddComponent<RoadPlayer>();
        setUp?.Invoke(player);
        return player;
    }

    protected override void Start()
    {
        _lobby = Named("PN_Lobby");
        _start = Named("StartButton")?.GetComponent<Button>();
        _inGame = Named("PN_InGame");
        _pause = Named("PauseButton")?.GetComponent<Button>();
        _pausePopup = Named("PopupPauseGame");
        _resume = Below(_pausePopup, "Resume")?.GetComponent<Button>();
        _supplyContent = Below(Named("PopupSupply"), "Content");
        for (int i = 0; i < _offers.Length; i++)
            _offers[i] = Below(_supplyContent, "Cell" + i)?.GetComponent<Button>();
        _result = Named("PopupResult");
        _takeGold = Below(_result, "GetAndExit")?.GetComponent<Button>();
        _doubleGold = Below(_result, "DoubleReward")?.GetComponent<Button>();
        _resultGold = Below(_result, "Gold")?.GetComponent<Text>();
        _resultWave = Below(_result, "Wave")?.GetComponent<Text>();
        _camera = CameraArea.Instance?._camera;
        if (_lobby == null || _start == null || _inGame == null || _pause == null || _resume == null || _supplyContent == null
            || _offers[2] == null || _takeGold == null || _doubleGold == null || _resultGold == null || _camera == null)
            throw new InvalidOperationException("The road player found no lobby, display or popups: join it to a built \"Main\" scene.");
        StartRoutine(Play());
    }

    // Every frame starts a new input frame: the touches of the last one have been handled.
    protected override void Update()
    {
        InputState.BeginFrame();
        if (_touches.Count > 0)
        {
            var (at, held) = _touches.Dequeue();
            _finger = at;
            _fingerDown = held;
            InputState.SetPointer(at, held);
        }
    }

    private IEnumerator Play()
    {
        while (GamesToPlay == 0 || GamesEnded < GamesToPlay)
        {
            yield return Until(InLobby);
            yield return RealSeconds(READ_SECONDS);
            LobbyShown?.Invoke();
            if (VisitLobbyPanels && GamesEnded > 0)
                yield return LookRound();
            yield return Until(InLobby);
            yield return Tap(_start!);
            GamesStarted++;
            Tell("game " + GamesStarted + ": START");
            yield return Game();
        }
        yield return RealSeconds(READ_SECONDS);
        LobbyShown?.Invoke();
        Finished = true;
        Tell("back in the lobby after " + GamesEnded + " games");
    }

    /// <summary>One game, from the curtain closing over the lobby to the lobby back after the result.</summary>
    private IEnumerator Game()
    {
        int game = GamesStarted;
        int wanted = SuppliesFor(game);
        int taken = 0;
        bool paused = false;
        yield return Until(InBattle);
        float began = GameTime.Time;
        while (true)
        {
            if (_result!.ActiveInHierarchy)
            {
                yield return Lift();
                yield return Result(game);
                break;
            }
            if (_supplyContent!.ActiveInHierarchy)
            {
                yield return Lift();
                yield return Supply();
                taken++;
                continue;
            }
            if (_pausePopup!.ActiveInHierarchy)
            {
                // Not ours (a restart or an exit was never asked for): carry on.
                yield return Lift();
                yield return RealSeconds(READ_SECONDS);
                yield return Tap(_resume!);
                continue;
            }
            if (!InBattle())
            {
                yield return Lift();
                yield return null;
                continue;
            }
            float played = GameTime.Time - began;
            if (!paused && played >= PAUSE_AFTER)
            {
                paused = true;
                if (LeaveOn(game))
                {
                    yield return PauseAndLeave();
                    break;
                }
                yield return PauseAndResume();
                continue;
            }
            bool ram = taken >= wanted || played >= LongestDodge;
            Steer(ram);
            yield return null;
        }
        yield return Until(InLobby);
    }

    private IEnumerator PauseAndResume()
    {
        yield return Lift();
        yield return Tap(_pause!);
        yield return Until(() => _pausePopup!.ActiveInHierarchy);
        yield return RealSeconds(READ_SECONDS);
        yield return Tap(_resume!);
        Pauses++;
        Tell("paused and resumed");
    }

    /// <summary>Pause, EXIT, and YES on the question whether to leave without the gold.</summary>
    private IEnumerator PauseAndLeave()
    {
        yield return Lift();
        yield return Tap(_pause!);
        yield return Until(() => _pausePopup!.ActiveInHierarchy);
        yield return RealSeconds(READ_SECONDS);
        yield return Tap(Below(_pausePopup, "Exit")!.GetComponent<Button>()!);
        Button? yes = null;
        yield return Until(() => (yes = Shown("Yes")) != null);
        yield return RealSeconds(READ_SECONDS);
        yield return Tap(yes!);
        Pauses++;
        GamesLeft++;
        GamesEnded++;
        Tell("left the game from the pause popup");
    }

    /// <summary>The first tap picks an offer, a second tap on it takes it; the popup then zooms away.</summary>
    private IEnumerator Supply()
    {
        yield return RealSeconds(READ_SECONDS);
        int pick = SuppliesTaken % _offers.Length;
        var offer = _offers[pick]!;
        string name = Below(offer.GameObject, "Name")?.GetComponent<Text>()?.Value ?? "?";
        string slot = Below(offer.GameObject, "Slot")?.GetComponent<Text>()?.Value ?? "?";
        yield return Tap(offer);
        yield return RealSeconds(CONFIRM_SECONDS);
        yield return Tap(offer);
        SuppliesTaken++;
        Tell("supply " + SuppliesTaken + ": " + name + " on " + slot + " taken with two taps on offer " + pick);
        yield return Until(() => !_supplyContent!.ActiveInHierarchy);
    }

    private IEnumerator Result(int game)
    {
        yield return RealSeconds(READ_SECONDS);
        int shown = int.Parse(_resultGold!.Value, NumberStyles.Integer, CultureInfo.InvariantCulture);
        string wave = _resultWave?.Value ?? "";
        Waves.Add(int.TryParse(wave.AsSpan(wave.LastIndexOf(' ') + 1), NumberStyles.Integer, CultureInfo.InvariantCulture, out int w) ? w : 0);
        int paid = shown;
        if (DoubleRewardOn(game) && _doubleGold!.IsInteractable())
        {
            yield return Tap(_doubleGold);
            Tell("result: " + wave + ", gold " + shown + "; asked for the ad");
            yield return WatchAd();
            yield return RealSeconds(0.3f);
            if (_result!.ActiveInHierarchy)
                Tell("no reward came: the plain gold is taken");
            else
                paid = 2 * shown;
        }
        if (_result!.ActiveInHierarchy)
        {
            yield return Tap(_takeGold!);
            Tell("result: " + wave + ", took the gold " + shown);
        }
        else
        {
            Tell("result: twice the gold, " + paid);
        }
        GoldPaid += paid;
        GamesEnded++;
    }

    /// <summary>The lobby's sub-panels, as a curious player opens them: an upgrade bought when affordable, a spin, the daily bonus.</summary>
    private IEnumerator LookRound()
    {
        if (Shown("UpgradeButton") is { } hangar)
        {
            yield return Tap(hangar);
            yield return RealSeconds(READ_SECONDS);
            // The hangar's own buy button, now that the lobby's menu is hidden.
            if (Shown("UpgradeButton") is { } buy && buy.IsInteractable())
            {
                yield return Tap(buy);
                Tell("bought an upgrade");
            }
            yield return Back();
        }
        if (Shown("RouletteButton") is { } spin)
        {
            yield return Tap(spin);
            yield return RealSeconds(READ_SECONDS);
            var free = Shown("FreeSpinButton");
            var byAd = Shown("AdSpinButton");
            if (free != null && free.IsInteractable())
            {
                yield return Tap(free);
                Tell("free spin");
                yield return RealSeconds(PN_Roulette.SPIN_SECONDS + 1f);
            }
            else if (byAd != null && byAd.IsInteractable() && GamesStarted % 3 == 1)
            {
                yield return Tap(byAd);
                yield return WatchAd();
                yield return RealSeconds(PN_Roulette.SPIN_SECONDS + 1f);
            }
            yield return Back();
        }
        if (Shown("ShopButton") is { } shop)
        {
            yield return Tap(shop);
            yield return RealSeconds(READ_SECONDS);
            yield return Back();
        }
        if (Shown("AttendanceButton") is { } daily)
        {
            yield return Tap(daily);
            yield return RealSeconds(READ_SECONDS);
            if (Shown("ClaimButton") is { } claim && claim.IsInteractable())
            {
                yield return Tap(claim);
                Tell("claimed the daily bonus");
            }
            yield return Back();
        }
    }

    /// <summary>Waits for the full-screen ad asked for, lets it play until its reward is earned and closes it.</summary>
    private IEnumerator WatchAd()
    {
        float asked = GameTime.RealtimeSinceStartup;
        AdOverlay? ad = null;
        yield return Until(() => (ad = ShownAd()) != null || GameTime.RealtimeSinceStartup - asked > AD_PATIENCE);
        if (ad == null)
            yield break;
        yield return Until(() => ad.RewardEarned || !ad.IsVisible);
        yield return RealSeconds(0.3f);
        if (ad.IsVisible && ad.CloseButton != null)
            yield return Tap(ad.CloseButton);
        yield return Until(() => !ad.IsVisible);
        AdsWatched++;
        Tell("watched an ad");
    }

    private IEnumerator Back()
    {
        if (Shown("BackButton") is { } back)
            yield return Tap(back);
        yield return RealSeconds(0.2f);
    }

    /// <summary>Keeps the finger on the battle view and moves it as the ship should go.</summary>
    private void Steer(bool ram)
    {
        var ship = Player.Instance;
        var enemies = GameManager.Instance?.Enemies;
        if (ship == null || enemies == null)
            return;
        var at = ship.Transform.Position;
        var here = new Vector2(at.X, at.Y);
        // While the ship blinks after a hit a touch does nothing: it backs off, to come in again once it can be hit.
        Vector2 heading = ram && !ship._isImmortal ? TowardsNearest(here, enemies) : AwayFromThreats(here, enemies);
        float speed = ram ? RAM_SPEED : DODGE_SPEED;
        float pixelsPerUnit = Screen.Height / (2f * _camera!.OrthographicSize);
        var move = heading * (speed * GameTime.UnscaledDeltaTime * pixelsPerUnit);

        // The finger stays in the middle of the glass, clear of the display at the top; at the edge it lifts and comes down again.
        var centre = new Vector2(Screen.Width * 0.5f, Screen.Height * 0.45f);
        if (!_fingerDown)
        {
            _touches.Enqueue((centre, true));
            return;
        }
        var next = _finger + move;
        if (next.X < Screen.Width * 0.15f || next.X > Screen.Width * 0.85f || next.Y < Screen.Height * 0.15f || next.Y > Screen.Height * 0.7f)
        {
            _touches.Enqueue((_finger, false));
            return;
        }
        _touches.Enqueue((next, true));
    }

    private static Vector2 TowardsNearest(Vector2 here, IReadOnlyList<Enemy> enemies)
    {
        float best = float.MaxValue;
        Vector2 to = Vector2.Zero;
        for (int i = 0; i < enemies.Count; i++)
        {
            var p = enemies[i].Transform.Position;
            // Onto it from above, behind the guns that fire ahead.
            var d = new Vector2(p.X, p.Y + 0.8f) - here;
            if (d.LengthSquared() < best)
            {
                best = d.LengthSquared();
                to = d;
            }
        }
        return to.LengthSquared() > 1e-4f ? Vector2.Normalize(to) : Vector2.Zero;
    }

    // Pushed away from every enemy within reach, harder the nearer; otherwise back to a spot low in the middle.
    private static Vector2 AwayFromThreats(Vector2 here, IReadOnlyList<Enemy> enemies)
    {
        var push = Vector2.Zero;
        for (int i = 0; i < enemies.Count; i++)
        {
            var p = enemies[i].Transform.Position;
            var d = here - new Vector2(p.X, p.Y);
            float l2 = d.LengthSquared();
            if (l2 < 16f && l2 > 1e-4f)
                push += d / l2;
        }
        if (push.LengthSquared() > 1e-4f)
            return Vector2.Normalize(push);
        var home = new Vector2(MainScene.ShipStart.X, MainScene.ShipStart.Y + 1.5f) - here;
        return home.LengthSquared() > 0.04f ? Vector2.Normalize(home) * MathF.Min(1f, home.Length()) : Vector2.Zero;
    }

    private IEnumerator Lift()
    {
        if (_fingerDown || _touches.Count > 0)
        {
            _touches.Clear();
            _touches.Enqueue((_finger, false));
            yield return null;
            yield return null;
        }
    }

    /// <summary>Down and up again on the middle of a widget, a frame apart.</summary>
    private IEnumerator Tap(Component widget)
    {
        yield return Lift();
        var r = widget.GetComponent<RectTransform>()!.ScreenRect;
        var at = new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
        _touches.Enqueue((at, true));
        _touches.Enqueue((at, false));
        yield return null;
        yield return null;
        yield return null;
    }

    private bool InLobby() =>
        _lobby!.ActiveInHierarchy && _start!.GameObject.ActiveInHierarchy && _start.IsInteractable() && PNLoading.Instance?.IsShown != true;

    private bool InBattle() => _inGame!.ActiveInHierarchy && _pause!.GameObject.ActiveInHierarchy && _pause.IsInteractable();

    private static AdOverlay? ShownAd()
    {
        var objects = World.Current.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var overlay = objects[i].GetComponent<AdOverlay>();
            if (overlay != null && overlay.IsVisible && overlay.Format != AdFormat.Banner)
                return overlay;
        }
        return null;
    }

    private void Tell(string line) => Did?.Invoke(line);

    private static WaitUntil Until(Func<bool> condition) => new(condition);

    private static WaitForSecondsRealtime RealSeconds(float seconds) => new(seconds);

    /// <summary>The button shown now with this name (hidden ones are skipped, as a finger cannot touch them).</summary>
    private static Button? Shown(string name) => GameObject.Find(name)?.GetComponent<Button>();

    /// <summary>The object of the scene with this name, shown or not.</summary>
    private static GameObject? Named(string name)
    {
        var objects = World.Current.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            if (objects[i].Name == name && !objects[i].IsDestroyed)
                return objects[i];
        }
        return null;
    }

    /// <summary>The first object with this name in the tree below <paramref name="root"/>, depth first.</summary>
    private static GameObject? Below(GameObject? root, string name)
    {
        if (root == null)
            return null;
        var t = root.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).GameObject;
            if (child.Name == name)
                return child;
            if (Below(child, name) is { } deeper)
                return deeper;
        }
        return null;
    }
}
