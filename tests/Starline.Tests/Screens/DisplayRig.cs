using System.Numerics;
using Platform.Core;
using Platform.Input;
using Platform.UI;

/// <summary>
/// The small battle of <see cref="BattleRig"/> with the game's real display built over it (panel, popups,
/// damage numbers, the ship's explosion), the curtain and a lobby panel to come back to; and a finger
/// that taps widgets on the 540 × 960 picture.
/// </summary>
public sealed class DisplayRig
{
    public readonly BattleRig Battle;
    public readonly PN_InGame Panel;
    public readonly GameObject Lobby;

    public DisplayRig(string spec = BattleRig.FastWaves)
    {
        Battle = new BattleRig(spec);
        // Every weapon type can be offered and taken; the rig's own manager only knows the Vulcan.
        var weapons = WeaponManager.Instance!;
        for (int t = 1; t < (int)WeaponType.Max; t++)
        {
            var type = (WeaponType)t;
            weapons._weaponPrefabs.Add((type, new Prefab(type.ToString(), () =>
            {
                var go = new GameObject();
                go.AddComponent<Weapon>()._weaponType = type;
                return go;
            })));
        }
        Panel = Prefab.Build(() => InGameDisplay.Build(Battle.Player));
        Prefab.Build(() => new GameObject("PNLoading").AddComponent<PNLoading>());
        Lobby = Prefab.Build(() => new GameObject("PN_Lobby").AddComponent<PN_Lobby>()).GameObject;
        Lobby.SetActive(false);
        FrameLoop.Step();
    }

    public GameManager Manager => Battle.Manager;

    public Player Player => Battle.Player;

    public PopupSupply Supply => Panel._supplyPopup!;

    public PopupPauseGame Pause => Panel._pausePopup!;

    public PopupResult Result => Panel._resultPopup!;

    /// <summary>A press and a release on the widget's centre in two frames, as a finger taps.</summary>
    public static void Tap(Component widget, float delta = FrameLoop.DefaultDelta)
    {
        var at = widget.GetComponent<RectTransform>()!.ScreenRect.Center;
        Touch(at, true, delta);
        Touch(at, false, delta);
    }

    /// <summary>Runs frames of the given real length until the seconds have passed.</summary>
    public static void RunReal(float seconds, float delta = 0.05f)
    {
        int frames = (int)MathF.Round(seconds / delta);
        for (int i = 0; i < frames; i++)
            FrameLoop.Step(delta);
    }

    /// <summary>Kills every enemy on the field until the leader of the current wave is dead (it opens the supply).</summary>
    public void KillUntilLeaderDies(int maxFrames = 3000)
    {
        for (int frame = 0; frame < maxFrames; frame++)
        {
            var enemies = Manager._enemies;
            for (int i = enemies.Count - 1; i >= 0; i--)
            {
                var enemy = enemies[i];
                bool leader = enemy._enemyType == EnemyType.leader;
                enemy.BeHit(1_000_000);
                if (leader)
                    return;
            }
            FrameLoop.Step();
        }
        throw new InvalidOperationException("No leader came.");
    }

    private static void Touch(Vector2 at, bool held, float delta)
    {
        InputState.BeginFrame();
        InputState.SetPointer(at, held);
        FrameLoop.Step(delta);
    }
}
