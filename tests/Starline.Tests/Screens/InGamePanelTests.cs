/*
 * Checks the in-game panel against a running battle: its numbers and hit point bar, its pause
 * button and its event subscriptions. Each test gets a fresh DisplayRig from the constructor,
 * drives the game through the manager, the player or taps, and reads what the panel shows.
 * Listeners looks behind the events by reflection to see who is subscribed.
 */
using System.Reflection;
using Platform.Core;
using Platform.Time;

public class InGamePanelTests : StarlineFixture
{
    private readonly DisplayRig _rig;

    public InGamePanelTests() => _rig = new DisplayRig();

    [Fact]
    public void The_panel_follows_wave_score_gold_and_hit_points()
    {
        var m = _rig.Manager;
        m.StartGame();
        _rig.Battle.RunUntilEnemies(2);
        m._enemies[0].BeHit(1_000_000);
        // Moves on to a two-digit wave without playing through the ones between.
        while (m._waveNumber < 12)
            m.NextWave();
        _rig.Player.BeHit(25);

        Assert.Equal("12", _rig.Panel._waveNumber!.Shown);
        Assert.Equal(m._score.ToString(), _rig.Panel._ScoreNumber!.Shown);
        Assert.Equal(m._droppedGold.ToString(), _rig.Panel._takingGold!.Shown);
        // A hit of 25 costs a quarter of the bar here, 1 - 0.25 = 0.75, compared to four decimals.
        Assert.Equal(0.75f, _rig.Panel._playerHP!.Value, 4);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    [InlineData(12)]
    [InlineData(1234567890)]
    [InlineData(-45)]
    [InlineData(int.MinValue)]
    [InlineData(int.MaxValue)]
    public void A_number_shows_its_plain_decimal_digits(int value)
    {
        var number = _rig.Panel._ScoreNumber!;
        number.SetValue(value);
        Assert.Equal(value.ToString(System.Globalization.CultureInfo.InvariantCulture), number.Shown);
    }

    [Fact]
    public void Changing_numbers_allocates_nothing()
    {
        var number = _rig.Panel._ScoreNumber!;
        // Warm-up: whatever the first calls allocate falls before the measurement.
        for (int i = 0; i < 100; i++)
            number.SetValue(i * 37);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10_000; i++)
            number.SetValue(i * 37);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void The_pause_button_pauses_and_the_popup_resumes_or_restarts()
    {
        var m = _rig.Manager;
        m.StartGame();
        _rig.Battle.RunUntilEnemies(1);
        // A kill comes first, so the restart has a played game to clear when the zeros are
        // checked.
        m._enemies[0].BeHit(1_000_000);

        DisplayRig.Tap(_rig.Panel._pauseButton!);
        Assert.True(_rig.Pause.GameObject.ActiveSelf);
        Assert.Equal((GameState.Pause, 0f), (m.State, GameTime.TimeScale));
        // Resuming must bring back both the state and the time scale, since pausing changed both.
        _rig.Pause.OnClickResume();
        Assert.Equal((GameState.Play, 1f), (m.State, GameTime.TimeScale));
        Assert.False(_rig.Pause.GameObject.ActiveSelf);

        DisplayRig.Tap(_rig.Panel._pauseButton!);
        _rig.Pause.OnClickRestart();
        Assert.Equal((GameState.Play, 1f), (m.State, GameTime.TimeScale));
        Assert.Equal(("1", "0", "0"), (_rig.Panel._waveNumber!.Shown, _rig.Panel._ScoreNumber!.Shown, _rig.Panel._takingGold!.Shown));
    }

    [Fact]
    public void The_pause_button_takes_no_tap_while_the_supply_is_up_or_after_the_game_ended()
    {
        var m = _rig.Manager;
        m.StartGame();
        // The leader's death opens the supply, during which the pause button must ignore the tap.
        _rig.KillUntilLeaderDies();
        FrameLoop.Step();
        DisplayRig.Tap(_rig.Panel._pauseButton!);
        Assert.False(_rig.Pause.GameObject.ActiveSelf);
        // Waits 24 frames of 0.05 s in real time, as the game clock may be slowed while offers are
        // up.
        DisplayRig.RunReal(1.2f);
        _rig.Supply.OnClickCell(0);
        // The first click only marks the offer; the second on the same cell takes it.
        _rig.Supply.OnClickCell(0);
        DisplayRig.RunReal(1.2f);
        Assert.True(_rig.Panel._pauseButton!.Interactable);

        DisplayRig.RunReal(1.2f); // past the blinking protection that follows the supply
        _rig.Player.BeHit(1_000_000);
        Assert.Equal(GameState.Stop, m.State);
        FrameLoop.Step();
        DisplayRig.Tap(_rig.Panel._pauseButton!);
        Assert.False(_rig.Pause.GameObject.ActiveSelf);
        Assert.Equal(GameState.Stop, m.State);
    }

    [Fact]
    public void A_destroyed_panel_lets_go_of_the_directors_and_the_ships_notifications()
    {
        // Makes sure the panel was listening at all; otherwise its absence below would prove
        // nothing.
        Assert.Contains(Listeners(_rig.Manager, "ScoreChangeHander"), t => ReferenceEquals(t, _rig.Panel));

        GameObject.Destroy(_rig.Panel.GameObject);
        // The destruction is given a frame to take effect before the listeners are read.
        FrameLoop.Step();

        foreach (var name in new[] { "NextWaveMsgHandler", "ScoreChangeHander", "GoldChangeHander", "GameEndHanler" })
            Assert.DoesNotContain(Listeners(_rig.Manager, name), t => ReferenceEquals(t, _rig.Panel));
        Assert.DoesNotContain(Listeners(_rig.Player, "PlayerHpHandler"), t => ReferenceEquals(t, _rig.Panel));
        // Raises notifications with the panel gone; a handler left behind would run on a destroyed
        // object.
        _rig.Manager.StartGame();
        _rig.Player.BeHit(10);
    }

    [Fact]
    public void Shown_again_the_panel_subscribes_only_once_and_registers_its_supply_popup()
    {
        Assert.Same(_rig.Supply, PopupSupply.Instance);
        // Hiding and showing must leave a single subscription, or each change would be handled
        // twice.
        _rig.Panel.GameObject.SetActive(false);
        _rig.Panel.GameObject.SetActive(true);

        Assert.Single(Listeners(_rig.Manager, "ScoreChangeHander"), t => ReferenceEquals(t, _rig.Panel));
        Assert.Single(Listeners(_rig.Player, "PlayerHpHandler"), t => ReferenceEquals(t, _rig.Panel));
    }

    // The targets of an event's listeners, read from its backing field.
    private static object?[] Listeners(object owner, string eventName)
    {
        // An event declared without accessors keeps its delegate in a private field of the same
        // name, so the strings passed in must match the events' spelling exactly. The lookup would
        // miss a private field declared in a base class.
        var field = owner.GetType().GetField(eventName, BindingFlags.Instance | BindingFlags.NonPublic)!;
        var handler = (Delegate?)field.GetValue(owner);
        // An event without listeners holds null, which becomes an empty array so that the
        // assertions can search it.
        return handler == null ? Array.Empty<object?>() : Array.ConvertAll(handler.GetInvocationList(), d => d.Target);
    }
}
