using Platform.Core;
using Platform.Logging;
using static RoadWitness;

/// <summary>One game from the lobby and back, played by taps and drags alone.</summary>
public class RoadOfOneGameTests : StarlineFixture
{
    private const int MaxFrames = 60 * 60 * 15;

    [Fact]
    public void A_game_played_by_touch_goes_from_the_lobby_through_supply_pause_and_death_to_the_result_and_the_top_frame_shows_the_gold_paid()
    {
        LobbyDriver.OpenMain();
        var topFrame = GameObject.FindFirst<LobbyTopFrame>()!;
        var lobby = PN_Lobby.Instance!;
        Assert.Equal("0", topFrame._goldText!.Value);
        var trace = new List<string>();
        var player = RoadPlayer.Join(p =>
        {
            p.GamesToPlay = 1;
            p.SuppliesFor = _ => 1;
            p.Did += trace.Add;
        });
        var witness = new GameObject("RoadWitness") { Hidden = true }.AddComponent<RoadWitness>();

        int frames = 0;
        while (!player.Finished && frames++ < MaxFrames)
            FrameLoop.Step(1f / 60f);
        string story = string.Join("\n", trace);
        Assert.True(player.Finished, "the game did not come back to the lobby:\n" + story);

        // Lobby, the battle, the pause on the way, at least one supply, the result, the lobby again.
        AssertInOrder(witness.Screens, Seen.Lobby, Seen.Battle, Seen.Pause, Seen.Battle, Seen.Supply, Seen.Battle, Seen.Result, Seen.Lobby);
        Assert.Equal(1, player.Pauses);
        Assert.Equal(0f, witness.TimeWhilePaused);
        Assert.True(witness.TimeAfterResume > 0f, "the game clock did not run again after the resume");

        // Every supply: the first tap only marks the offer; the second adds one weapon grade to the ship.
        Assert.True(player.SuppliesTaken >= 1, story);
        Assert.Equal(player.SuppliesTaken, witness.Supplies.Count);
        Assert.All(witness.Supplies, s => Assert.Equal(s.AtMark + 1, s.After));
        Assert.Equal(0f, witness.SlowestWhileOffered);
        // Wave 1, then one more wave per leader: the display counted up from 1 without a gap.
        Assert.Equal(Enumerable.Range(1, witness.Waves.Count), witness.Waves);
        Assert.True(witness.Waves.Count >= 2, story);

        // The result showed what the display had gathered, paid it, and the top frame shows exactly that.
        Assert.Equal(witness.DisplayGoldAtEnd.ToString(), witness.ResultGold);
        Assert.True(player.GoldPaid > 0, story);
        Assert.Equal(player.GoldPaid.ToString(), witness.ResultGold);
        Assert.Equal(player.GoldPaid.ToString(), topFrame._goldText.Value);
        Assert.Equal(player.GoldPaid, GameUserData.Instance.GetGold());
        Assert.Equal(player.Waves[0].ToString(), lobby._bestWave!.Value);
        Assert.Equal(witness.Waves[^1], player.Waves[0]);
        // Offline here: the save that reaches for the game server is the only complaint.
        Assert.All(LogLines.FindAll(l => l.Level == LogLevel.Error), l => Assert.Equal("The token received from the game server is empty.", l.Text));
    }

    private static void AssertInOrder(List<Seen> seen, params Seen[] expected)
    {
        int at = 0;
        foreach (var s in seen)
        {
            if (at < expected.Length && s == expected[at])
                at++;
        }
        Assert.True(at == expected.Length, "screens seen: " + string.Join(", ", seen));
    }
}
