/*
 * Plays the "Main" scene through pointer and key presses and checks what the lobby shows, plays
 * and starts. Tests call LobbyDriver.OpenMain first, which loads the scene and steps one frame;
 * the Lobby property has nothing to return before that. Stored records and spec data that the
 * lobby should pick up are changed before it is shown. Most waits are runs of frames long enough
 * for the curtain, a camera change or the start delay to finish.
 */
using Platform.Audio;
using Platform.Core;
using Platform.Input;
using Platform.Rendering;
using Platform.Time;

public class LobbyTests : StarlineFixture
{
    /// <summary>
    /// Read from the singleton at each use, so it follows the lobby of the scene that is loaded
    /// now.
    /// </summary>
    private static PN_Lobby Lobby => PN_Lobby.Instance!;

    /// <summary>
    /// The index picks a camera set-up: 0 is live on the main lobby, 1 after the D2 key.
    /// </summary>
    private static bool IsLive(int setUp) => Lobby._lobbyVirCam[setUp]!.GetComponent<CameraRig>()!.IsLive;

    [Fact]
    public void The_shown_lobby_hides_the_battle_plays_its_music_and_shows_the_id_and_bests()
    {
        GameUserData.Instance.SetDefaultData();
        GameUserData.Instance.SetBestScore(4321);
        GameUserData.Instance.SetBestWave(12);
        LobbyDriver.OpenMain();
        LobbyDriver.Run(0.1f);

        Assert.True(Lobby.GameObject.ActiveSelf);
        Assert.True(IsLive(0));
        // Written so that a missing camera area fails as well: the instance must exist and be
        // switched off.
        Assert.False(CameraArea.Instance == null || CameraArea.Instance.GameObject.ActiveSelf);
        Assert.False(GameManager.Instance!._background!.GameObject.ActiveSelf);
        Assert.True(Lobby._lobbyCameraRoot!.ActiveSelf);
        // The number is int.MinValue, the id a record has here after SetDefaultData.
        Assert.Equal("UID:-2147483648", Lobby._uid!.Value);
        Assert.Equal("12", Lobby._bestWave!.Value);
        Assert.Equal("4321", Lobby._bestScore!.Value);
        Assert.Equal(SoundPool.LOBBY_BGM, SoundManager.CurrentMusic?.Name);
        Assert.False(PNLoading.Instance!.IsShown);
        for (int s = 0; s < (int)WeaponSlotType.Max; s++)
            Assert.Empty(Player.Instance!.GetWeapons((WeaponSlotType)s));
    }

    [Fact]
    public void Start_closes_the_curtain_over_the_lobby_and_the_battle_begins_two_seconds_after_it_has_closed()
    {
        LobbyDriver.OpenMain();
        var manager = GameManager.Instance!;
        var loading = PNLoading.Instance!;
        var indicator = loading.GetComponent<LoadingCurtain>()!._loadingBarRoot!;
        LobbyDriver.Click("StartButton");
        // -1 means not seen yet. If the battle never starts, the loop ends at 3 s with startedAt
        // still -1, and the range check on the difference fails.
        float t = 0f, closedAt = -1f, startedAt = -1f;
        const float dt = 0.01f;
        while (t < 3f && startedAt < 0f)
        {
            FrameLoop.Step(dt);
            t += dt;
            // The indicator comes on when the curtain has closed, so the first frame that shows it
            // gives the closing time.
            if (closedAt < 0f && indicator.ActiveSelf)
                closedAt = t;
            if (manager.State == GameState.Play)
                startedAt = t;
            else
                Assert.True(Lobby.GameObject.ActiveSelf); // the lobby stays behind the closing curtain
        }
        Assert.InRange(closedAt, 0.19f, 0.24f);
        // Closing at 0.21 s and playing at 2.22 s gives 2.01, for example; the spare 0.03 s allows
        // for whole frames.
        Assert.InRange(startedAt - closedAt, 2f, 2.03f);

        Assert.False(Lobby.GameObject.ActiveSelf);
        Assert.False(Lobby._lobbyCameraRoot!.ActiveSelf);
        Assert.True(CameraArea.Instance!.GameObject.ActiveSelf);
        Assert.Equal(1, manager.WaveNumber);
        Assert.Equal(SoundPool.IN_GAME_BGM, SoundManager.CurrentMusic?.Name);
        LobbyDriver.Run(0.3f);
        Assert.False(loading.IsShown); // the battle view opened the curtain again
    }

    [Fact]
    public void A_second_press_of_start_starts_no_second_battle()
    {
        LobbyDriver.OpenMain();
        int ends = 0;
        GameManager.Instance!.GameEndHanler += (_, _, _) => ends++;
        LobbyDriver.Click("StartButton");
        // This press falls into the wait between the first one and the start of the battle, when a
        // second start could still be queued.
        LobbyDriver.Click("StartButton");
        LobbyDriver.Run(2.5f);
        Assert.Equal(GameState.Play, GameManager.Instance.State);

        var ship = Player.Instance!;
        // A hit of the ship's whole hp ends the battle at once. With two battles started, the end
        // event could be raised twice.
        ship.BeHit(ship._hp);
        LobbyDriver.Run(0.5f);
        Assert.Equal(1, ends);
    }

    [Fact]
    public void Coming_back_from_a_battle_shows_the_lobby_afresh_behind_an_opening_curtain()
    {
        LobbyDriver.OpenMain();
        LobbyDriver.StartBattle();
        var ship = Player.Instance!;
        ship.BeHit(ship._hp);
        LobbyDriver.Run(1f);
        Assert.Equal(GameState.Stop, GameManager.Instance!.State);
        // Changed while the lobby is off, so the new value on its label proves that showing the
        // lobby reads the record again.
        GameUserData.Instance.SetBestWave(3);

        // What leaving the battle does: the curtain closes, then the lobby panel comes back.
        PNLoading.Instance!.Show(() => Lobby.GameObject.SetActive(true));
        // Long enough for the curtain to close, the callback to show the lobby and the curtain to
        // open again.
        LobbyDriver.Run(1.5f);

        Assert.True(Lobby.GameObject.ActiveSelf);
        Assert.True(Lobby._lobbyCameraRoot!.ActiveSelf);
        Assert.False(CameraArea.Instance!.GameObject.ActiveSelf);
        Assert.False(PNLoading.Instance.IsShown);
        Assert.Equal("3", Lobby._bestWave!.Value);
        Assert.Equal(SoundPool.LOBBY_BGM, SoundManager.CurrentMusic?.Name);
        Assert.True(ship._body!.ActiveSelf); // the lost ship is back on its cruise
        Assert.True(IsLive(0));
        for (int s = 0; s < (int)WeaponSlotType.Max; s++)
            Assert.Empty(ship.GetWeapons((WeaponSlotType)s));
    }

    [Theory]
    [InlineData("ShopButton", LobbyPaneles.Shop)]
    [InlineData("RouletteButton", LobbyPaneles.Roulette)]
    [InlineData("UpgradeButton", LobbyPaneles.Upgrade)]
    [InlineData("AttendanceButton", LobbyPaneles.Attendance)]
    public void A_menu_button_shows_its_sub_panel_alone_and_back_returns_to_main(string button, LobbyPaneles panel)
    {
        LobbyDriver.OpenMain();
        LobbyDriver.Click(button);
        Assert.Equal(panel, Lobby._lastActivePanel);
        AssertOnlyShown(panel);

        LobbyDriver.Click("BackButton");
        Assert.Equal(LobbyPaneles.Main, Lobby._lastActivePanel);
        AssertOnlyShown(LobbyPaneles.Main);
        // The cameras get a second to change back before set-up 0 is expected to be live.
        LobbyDriver.Run(1f);
        Assert.True(IsLive(0));
    }

    [Fact]
    public void Showing_the_shown_sub_panel_again_runs_its_showing_steps_again()
    {
        LobbyDriver.OpenMain();
        LobbyDriver.Click("UpgradeButton");
        var upgrade = Lobby._subUI[(int)LobbyPaneles.Upgrade]!.GetComponent<PN_Upgrade>()!;
        // Moves the panel away from its first menu, so that a later return to FIGHTER_MENU can
        // only come from the showing steps.
        LobbyDriver.Click("Cell_LASER");
        Assert.Equal((int)WeaponType.Laser, upgrade.menuType);

        Lobby.FadeSubUI(LobbyPaneles.Upgrade);
        Assert.Equal(PN_Upgrade.FIGHTER_MENU, upgrade.menuType);
        AssertOnlyShown(LobbyPaneles.Upgrade);
    }

    [Fact]
    public void Without_daily_bonus_rows_the_lobby_has_no_daily_bonus()
    {
        LoadSpec(GameSpecData.LoadDefaultDocument());
        // The rows have to go before the scene opens. The lobby then has neither the button nor
        // the sub panel, and its _subUI slot stays null.
        GameSpecData.Instance._data!.Daily_Bonus = null;
        LobbyDriver.OpenMain();
        Assert.Null(GameObject.Find("AttendanceButton"));
        Assert.Null(Lobby._subUI[(int)LobbyPaneles.Attendance]);
        Assert.NotNull(GameObject.Find("ShopButton"));
    }

    [Fact]
    public void The_top_frame_follows_gold_and_coins_and_lets_go_when_it_is_destroyed()
    {
        LobbyDriver.OpenMain();
        var frame = GameObject.FindFirst<LobbyTopFrame>()!;
        var record = GameUserData.Instance;
        Assert.Equal("0", frame._goldText!.Value);
        record.AddGold(250);
        Assert.Equal("250", frame._goldText.Value);
        record.AddCoin(40);
        Assert.Equal("40", frame._jewelText!.Value);
        // Spending 100 with only 40 coins leaves 0, not -60.
        record.UseCoin(100);
        Assert.Equal("0", frame._jewelText.Value);

        // The step lets the destruction take effect before the record changes again. A frame still
        // listening would then show 1250 and 7 instead of its last texts.
        GameObject.Destroy(frame.GameObject);
        FrameLoop.Step();
        record.AddGold(1000);
        record.AddCoin(7);
        Assert.Equal("250", frame._goldText.Value);
        Assert.Equal("0", frame._jewelText.Value);
    }

    [Fact]
    public void A_click_plays_the_click_sound_even_when_it_hides_the_button_and_a_switched_off_button_stays_silent()
    {
        using var audio = new ClipRecorder();
        LobbyDriver.OpenMain();
        // The clip name is read before the click, because the click hides this button together
        // with the main panel.
        string click = LobbyDriver.Button("ShopButton").GetComponent<AudioSource>()!.Clip!.Name;
        audio.Played.Clear();
        LobbyDriver.Click("ShopButton");
        Assert.Equal(new[] { click }, audio.Played);

        LobbyDriver.Click("BackButton");
        LobbyDriver.Click("UpgradeButton");
        // The same name now finds another button: the menu's own one is hidden with the main
        // panel, so the shown match is the buy button of the upgrade panel.
        var buy = LobbyDriver.Button("UpgradeButton");
        Assert.False(buy.Interactable); // a new player has no gold
        audio.Played.Clear();
        LobbyDriver.Click(buy);
        Assert.Empty(audio.Played);
    }

    [Fact]
    public void The_sky_turns_with_game_time_and_the_number_keys_switch_cameras_and_the_curtain()
    {
        LobbyDriver.OpenMain();
        LobbyDriver.Run(2f);
        var sky = RenderSettings.Current.Skybox!;
        // Expected angle is game time times the turning speed, compared to three decimals; after
        // about 2 s at 5 degrees a second it would be about 10, for example.
        Assert.Equal(GameTime.Time * UIPlayerAnimation.SKY_DEGREES_PER_SECOND, sky.GetFloat(UIPlayerAnimation.SKY_ROTATION), 3);

        Press(Key.D2);
        LobbyDriver.Run(1f);
        Assert.True(IsLive(1));
        Press(Key.D1);
        LobbyDriver.Run(1f);
        Assert.True(IsLive(0));

        Press(Key.D3);
        Assert.True(PNLoading.Instance!.IsShown);
        // IsShown changes as soon as the key is handled, so neither key needs a wait for the
        // slide.
        Press(Key.D4);
        Assert.False(PNLoading.Instance.IsShown);
    }

    private static void Press(Key key)
    {
        // Down and up get a frame each, with BeginFrame before both, so the game sees one press
        // and one release and no key stays held for the next call.
        InputState.BeginFrame();
        InputState.KeyDown(key);
        FrameLoop.Step();
        InputState.BeginFrame();
        InputState.KeyUp(key);
        FrameLoop.Step();
    }

    private static void AssertOnlyShown(LobbyPaneles panel)
    {
        for (int i = 0; i < Lobby._subUI.Length; i++)
        {
            var go = Lobby._subUI[i];
            // A slot may be null, as the daily bonus is without its rows; such slots are skipped,
            // and in the others only the given panel may be active.
            if (go != null)
                Assert.Equal(i == (int)panel, go.ActiveSelf);
        }
    }
}
