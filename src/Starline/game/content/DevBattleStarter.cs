using System.Numerics;
using Platform.Core;
using Platform.Input;
using Platform.Rendering;
using Platform.Time;
using Platform.UI;

/// <summary>
/// The demo run of the "Main" scene, in place of the lobby when <see cref="AutoPlay"/> is set (the app's
/// --autoplay, or STARLINE_AUTOPLAY=1): it launches a run at once, from a later wave, flies the ship itself
/// and starts again after the ship is lost. The LAUNCH button, Space or Enter launch by hand; the arrow keys
/// steer as a drag would.
/// </summary>
public class DevBattleStarter : Behaviour
{
    public const float KEY_STEER_SPEED = 7f;

    /// <summary>A demo run opens at this wave so that the picture shows a battle in full swing.</summary>
    public const int DEMO_START_WAVE = 8;

    /// <summary>Asks every starter made from now on for a self-flying demo run.</summary>
    public static bool AutoPlay { get; set; }

    internal bool _autoPlay;
    internal TextMesh? _hint;
    internal Button? _launchButton;
    private float _pilotTime;
    private float _restartAt = -1f;

    protected override void Awake()
    {
        _autoPlay = AutoPlayRequested();
        var hintObject = new GameObject("DevHint");
        hintObject.Transform.Position = new Vector3(0f, 0.5f, -2f);
        _hint = hintObject.AddComponent<TextMesh>();
        _hint.Text = "SPACE  launch\narrows  steer";
        _hint.Color = new Color(0.75f, 0.9f, 1f, 0.9f);
        _hint.CharacterSize = 0.5f;
        _hint.Anchor = Platform.Rendering.TextAnchor.MiddleCenter;

        var canvas = UiBuilder.Canvas("DevStarterCanvas", sortOrder: 10);
        _launchButton = UiBuilder.Button(canvas.Transform, "LaunchButton", "LAUNCH", Launch);
        _launchButton.GetComponent<RectTransform>()!.Place(UiAnchor.Bottom, new Vector2(0f, 140f), new Vector2(320f, 96f));
    }

    protected override void Start()
    {
        GameManager.Instance?.ShowInGameRendering(true);
        SoundPool.Instance?.PlayBGM(SoundPool.LOBBY_BGM);
        if (_autoPlay)
            Launch();
    }

    protected override void Update()
    {
        var manager = GameManager.Instance;
        var player = Player.Instance;
        if (manager == null || player == null)
            return;

        if (manager.State == GameState.Stop)
        {
            if (_hint != null && !_hint.GameObject.ActiveSelf)
            {
                _hint.GameObject.SetActive(true);
                _launchButton?.GameObject.SetActive(true);
                SoundPool.Instance?.PlayBGM(SoundPool.LOBBY_BGM);
            }
            if (_autoPlay && _restartAt < 0f)
                _restartAt = GameTime.RealtimeSinceStartup + 2f;
            if (InputState.GetKeyDown(Key.Space) || InputState.GetKeyDown(Key.Enter) ||
                (_restartAt >= 0f && GameTime.RealtimeSinceStartup >= _restartAt))
                Launch();
            return;
        }

        var steer = new Vector2(Axis(Key.Right) - Axis(Key.Left), Axis(Key.Up) - Axis(Key.Down));
        if (steer != Vector2.Zero)
            player.MoveByOffset(steer * (KEY_STEER_SPEED * GameTime.UnscaledDeltaTime));
        else if (_autoPlay)
            Pilot(manager, player);
    }

    private void Launch()
    {
        _restartAt = -1f;
        _pilotTime = 0f;
        var player = Player.Instance;
        var manager = GameManager.Instance;
        if (player == null || manager == null)
            return;
        _hint?.GameObject.SetActive(false);
        _launchButton?.GameObject.SetActive(false);
        player.Transform.LocalRotation = Quaternion.Identity;
        player._body?.SetActive(true);
        manager._dummyEnemy?.GameObject.SetActive(false);
        manager.ShowInGameRendering(true);
        SoundPool.Instance?.PlayBGM(SoundPool.IN_GAME_BGM);
        manager.StartGame();
        if (_autoPlay)
        {
            // The supplies a player would have taken in the waves the demo skips.
            while (manager.WaveNumber < DEMO_START_WAVE)
                manager.NextWave();
            var weapons = WeaponManager.Instance;
            if (weapons != null)
            {
                weapons.SupplyWeapon(WeaponType.Vulcan, WeaponSlotType.Front);
                weapons.SupplyWeapon(WeaponType.Vulcan, WeaponSlotType.Front);
                weapons.SupplyWeapon(WeaponType.HomingMissile, WeaponSlotType.Left);
                weapons.SupplyWeapon(WeaponType.HomingMissile, WeaponSlotType.Right);
                weapons.SupplyWeapon(WeaponType.Laser, WeaponSlotType.Bottom);
            }
        }
    }

    /// <summary>
    /// A simple pilot: lines a gun up with the nearest enemy, slides away from enemies that come too
    /// close and keeps inside the free zone so the drones stay in formation.
    /// </summary>
    private void Pilot(GameManager manager, Player player)
    {
        float dt = GameTime.DeltaTime;
        if (dt <= 0f)
            return;
        _pilotTime += dt;
        var position = player.Transform.Position;
        var goal = new Vector3(MathF.Sin(_pilotTime * 0.6f) * 2.2f, -3.5f + MathF.Sin(_pilotTime * 0.35f) * 1.5f, 0f);
        var target = manager.GetNearEnemy(position);
        if (target != null)
        {
            // Line up with it on the nearer axis, so one of the four guns points at it.
            var t = target.Transform.Position;
            if (MathF.Abs(t.X - position.X) < MathF.Abs(t.Y - position.Y))
                goal.X = t.X;
            else
                goal.Y = t.Y;
        }
        // Enemies within 2.6 units push the ship away, the nearer the harder; a close one overrides the aim.
        var enemies = manager.Enemies;
        var push = Vector3.Zero;
        for (int i = 0; i < enemies.Count; i++)
        {
            var away = position - enemies[i].Transform.Position;
            away.Z = 0f;
            float d2 = away.LengthSquared();
            if (d2 < 6.76f && d2 > 1e-4f)
                push += away / (d2 * MathF.Sqrt(d2));
        }
        if (push.LengthSquared() > 0.04f)
            goal = position + Vector3.Normalize(push) * 3f;
        // Away from the walls of the free zone, where the ship would be cornered.
        goal.X += (MathF.Abs(position.X) > 2.6f ? -MathF.Sign(position.X) : 0f) * 1.5f;
        goal.Y += position.Y < -6f ? 1.5f : position.Y > -1.5f ? -1.5f : 0f;
        goal.X = Math.Clamp(goal.X, -3.1f, 3.1f);
        goal.Y = Math.Clamp(goal.Y, -6.6f, -1f);
        var step = goal - position;
        float max = 6f * dt;
        if (step.LengthSquared() > max * max)
            step = Vector3.Normalize(step) * max;
        player.MoveByOffset(new Vector2(step.X, step.Y));
    }

    private static float Axis(Key key) => InputState.GetKey(key) ? 1f : 0f;

    /// <summary>A demo run is asked for, by the app's option or the environment.</summary>
    public static bool AutoPlayRequested() =>
        AutoPlay || Environment.GetEnvironmentVariable("STARLINE_AUTOPLAY") == "1";
}
