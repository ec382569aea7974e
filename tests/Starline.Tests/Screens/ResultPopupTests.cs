/*
 * Covers the end of a battle: the result popup with its payout and bests, and the two ways out,
 * losing the ship or leaving from the pause popup. Each test gets a fresh DisplayRig. Most open
 * the popup directly with Show, which takes wave, score and gold in that order; the last two play
 * a real battle. Gold and bests are then read back from the GameUserData singleton, so tests set
 * the starting values they depend on.
 */
using System.Numerics;
using Platform.Core;
using Platform.Rendering;
using Platform.Time;
using Vessaro;

public class ResultPopupTests : StarlineFixture
{
    private readonly DisplayRig _rig;

    public ResultPopupTests() => _rig = new DisplayRig();

    private static GameUserData Record => GameUserData.Instance;

    /// <summary>
    /// One number serves as both wave and score. A tie such as 500 against 500 keeps the old best
    /// and shows no "new best" mark.
    /// </summary>
    [Theory]
    [InlineData(500, 500, 500)]
    [InlineData(500, 501, 501)]
    [InlineData(500, 499, 500)]
    [InlineData(0, 0, 0)]
    public void Bests_are_replaced_only_when_beaten(int stored, int reached, int kept)
    {
        Record.SetBestScore(stored);
        Record.SetBestWave(stored);

        _rig.Result.Show(reached, reached, 10);

        Assert.Equal(kept, Record.GetBestScore());
        Assert.Equal(kept, Record.GetBestWave());
        Assert.Equal(reached > stored, _rig.Result._newBestScore!.ActiveSelf);
        Assert.Equal(reached > stored, _rig.Result._newBestWave!.ActiveSelf);
    }

    [Fact]
    public void The_popup_shows_the_games_values()
    {
        _rig.Result.Show(12, 3456, 789);

        Assert.Equal("Wave : 12", _rig.Result._wave!.Value);
        Assert.Equal("Score : 3456", _rig.Result._score!.Value);
        Assert.Equal("789", _rig.Result._gold!.Value);
        // Twice the gold: 2 * 789 = 1578.
        Assert.Equal("1578", _rig.Result._doubleGold!.Value);
        Assert.True(_rig.Result.GameObject.ActiveSelf);
    }

    [Fact]
    public void Taking_the_gold_adds_it_once_saves_and_leaves_for_the_lobby()
    {
        Record.SetGold(100);
        _rig.Result.Show(3, 40, 25);

        var take = Button("GetAndExit");
        DisplayRig.Tap(take);
        DisplayRig.Tap(take);
        // The direct calls go past the button, so the popup itself has to refuse a second payout.
        // Of the four attempts only the first counts: 100 + 25 = 125.
        _rig.Result.OnClickGetAndExit();
        _rig.Result.OnCompleteRewardAD(RewardedAdResult.Received, "", 0);

        Assert.Equal(125, Record.GetGold());
        Assert.Contains("\"gold\":125", Record.GetPrimitiveItemData(1));
        Assert.False(_rig.Result.GameObject.ActiveSelf);
        Assert.False(_rig.Panel.GameObject.ActiveSelf);
        // Both panels are gone at once, but the lobby gets about a second to come back.
        DisplayRig.RunReal(1.1f);
        Assert.True(_rig.Lobby.ActiveSelf);
    }

    [Theory]
    [InlineData(RewardedAdResult.Received, 160, false)]
    [InlineData(RewardedAdResult.Reserve, 100, true)]
    [InlineData(RewardedAdResult.Failed, 100, true)]
    public void Only_a_received_ad_pays_twice_the_gold_and_closes(RewardedAdResult result, int gold, bool stillOpen)
    {
        Record.SetGold(100);
        _rig.Result.Show(3, 40, 30);

        _rig.Result.OnCompleteRewardAD(result, "", 0);
        // Sent twice to show that a result pays once: 100 + 2 * 30 = 160, not 220. A reserved or
        // failed ad leaves gold and popup as they were.
        _rig.Result.OnCompleteRewardAD(result, "", 0);

        Assert.Equal(gold, Record.GetGold());
        Assert.Equal(stillOpen, _rig.Result.GameObject.ActiveSelf);
        Assert.Equal(stillOpen, _rig.Panel.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_double_button_without_an_ad_to_show_leaves_the_choice_open()
    {
        Record.SetGold(100);
        _rig.Result.Show(3, 40, 30);

        DisplayRig.Tap(Button("DoubleReward"));

        Assert.Equal(100, Record.GetGold());
        Assert.True(_rig.Result.GameObject.ActiveSelf);
        // The popup must still work after the ad button had no ad to show; the plain payout then
        // gives 100 + 30 = 130.
        DisplayRig.Tap(Button("GetAndExit"));
        Assert.Equal(130, Record.GetGold());
    }

    [Fact]
    public void The_ships_explosion_plays_before_the_result_opens_with_the_games_values()
    {
        Record.SetGold(0);
        var m = _rig.Manager;
        m.StartGame();
        _rig.KillUntilLeaderDies();
        DisplayRig.RunReal(1.2f);
        _rig.Supply.OnClickCell(0);
        _rig.Supply.OnClickCell(0);
        DisplayRig.RunReal(2.5f);
        // Taken before the fatal hit, because that hit clears the battle; they are compared with
        // the popup's texts later.
        int wave = m._waveNumber, score = m._score, gold = m._droppedGold;
        Assert.True(gold > 0);
        // A place off the centre, so that matching coordinates show the explosion was put where
        // the ship was.
        var at = new Vector3(1.5f, -3f, 0f);
        _rig.Player.Transform.Position = at;

        _rig.Player.BeHit(1_000_000);

        // The battle has been cleared, but the ship's own explosion is not the pool's to take back.
        var fx = _rig.Player._deathFx!;
        Assert.Empty(_rig.Battle.Pool._doingObjects);
        Assert.True(fx.ActiveInHierarchy);
        Assert.Equal(at.X, fx.Transform.Position.X, 4);
        Assert.Equal(at.Y, fx.Transform.Position.Y, 4);
        // The effect needs a frame to emit before its particles can be counted.
        FrameLoop.Step();
        Assert.Contains(fx.GetComponentsInChildren<ParticleSystem>(), p => p.ParticleCount > 0);
        Assert.False(_rig.Result.GameObject.ActiveSelf);

        DisplayRig.RunReal(PN_InGame.RESULT_DELAY);

        Assert.True(_rig.Result.GameObject.ActiveSelf);
        Assert.Equal("Wave : " + wave, _rig.Result._wave!.Value);
        Assert.Equal("Score : " + score, _rig.Result._score!.Value);
        Assert.Equal(gold.ToString(), _rig.Result._gold!.Value);
        // The popup only offers the gold; the record stays at 0 until the player picks a button.
        Assert.Equal(0, Record.GetGold());
    }

    [Fact]
    public void Leaving_from_the_pause_popup_shows_no_result_and_pays_nothing()
    {
        Record.SetGold(50);
        var m = _rig.Manager;
        m.StartGame();
        _rig.Battle.RunUntilEnemies(1);
        // One kill makes sure some gold has dropped, so an unchanged record later means it was
        // withheld, not that there was none.
        m._enemies[0].BeHit(1_000_000);
        Assert.True(m._droppedGold > 0);

        DisplayRig.Tap(_rig.Panel._pauseButton!);
        // The game clock stands still from here on, so leaving has to work on real time.
        Assert.Equal((GameState.Pause, 0f), (m.State, GameTime.TimeScale));
        _rig.Pause.OnClickExit();
        // Waits out both delays and a little more, so a result popup would have had time to
        // appear.
        DisplayRig.RunReal(PN_InGame.RESULT_DELAY + PN_InGame.EXIT_DELAY + 0.5f);

        Assert.Equal(GameState.Stop, m.State);
        Assert.False(_rig.Result.GameObject.ActiveSelf);
        Assert.Equal(50, Record.GetGold());
        Assert.True(_rig.Lobby.ActiveSelf);
        Assert.False(_rig.Panel.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Finds buttons in a closed popup too, and throws when no button has the name.
    /// </summary>
    private Platform.UI.Button Button(string name) =>
        _rig.Result.GameObject.GetComponentsInChildren<Platform.UI.Button>(includeInactive: true).First(b => b.GameObject.Name == name);
}
