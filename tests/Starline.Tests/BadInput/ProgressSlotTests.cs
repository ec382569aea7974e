using Platform.Json;
using Platform.Logging;
using Platform.Storage;
using Vessaro;

/// <summary>
/// The progress record the login answer carries in item slot 1, cut short at every tenth byte and with each
/// field of the wrong kind: the login goes on, the damaged text is kept in the data folder with a line that
/// says where, every field that can still be read survives, and the next save writes a whole record.
/// </summary>
[Collection(BadJson.COLLECTION)]
public class ProgressSlotTests : ServerFixture
{
    public const string GOOD_PROGRESS =
        "{\"flv\":3,\"plv\":[2,1,1,4,1,1,1,1,5],\"gold\":900,\"spinDate\":\"20240229235959\",\"drns\":[0,1,0,0],\"drnlvs\":[0,2,0,0],\"bs\":1234,\"bw\":12}";

    public static TheoryData<string, string, string> DamagedProgress()
    {
        var rows = new TheoryData<string, string, string>();
        foreach (var (label, text, why) in BadJson.All(GOOD_PROGRESS))
        {
            // A cut at 0 is the empty slot of a new player, not damage.
            if (label != "cut at 0 bytes")
                rows.Add(label, text, why);
        }
        return rows;
    }

    [Theory]
    [MemberData(nameof(DamagedProgress))]
    public void A_damaged_progress_record_is_kept_aside_and_what_can_be_read_survives(string label, string damaged, string why)
    {
        LogIn(WithProgress(damaged));
        var user = GameUserData.Instance;

        string aside = Assert.Single(Directory.GetFiles(DataDir, GameUserData.DAMAGED_PROGRESS_PREFIX + "*"));
        Assert.Equal(damaged, File.ReadAllText(aside));
        string reason = why.StartsWith('$') ? (why == "$" ? "at $ but found" : "at " + why + " but found") : why;
        Assert.True(LogLines.Any(l => l.Level == LogLevel.Error && l.Text.Contains("item slot 1", StringComparison.Ordinal)
                                      && l.Text.Contains(reason, StringComparison.Ordinal) && l.Text.Contains(aside, StringComparison.Ordinal)),
            label + ": no error line names item slot 1, \"" + reason + "\" and " + aside);
        Assert.Equal(70, user.GetCoin());

        user.SaveItemData();
        Assert.Equal(Expected(why), user.GetPrimitiveItemData(1));
        Assert.True(Pump(() => Server.Requests.Count == 1));
        Assert.Contains(JsonWriter.ToJson(JsonValue.String(Expected(why))), Server.Requests.Single().Body);
    }

    [Fact]
    public void A_damaged_record_at_a_later_login_keeps_the_record_held_in_memory()
    {
        LogIn(WithProgress(GOOD_PROGRESS));
        GameUserData.Instance.AddGold(100);

        LogIn(WithProgress(GOOD_PROGRESS[..40]));

        Assert.Equal((1000, 3, 1234), (GameUserData.Instance.GetGold(), GameUserData.Instance.GetFighterLevel(), GameUserData.Instance.GetBestScore()));
        Assert.Single(Directory.GetFiles(DataDir, GameUserData.DAMAGED_PROGRESS_PREFIX + "*"));
        Assert.True(Logged(LogLevel.Error, "the record held in memory is kept"));
    }

    [Fact]
    public void The_same_damaged_text_read_again_is_kept_aside_once()
    {
        LogIn(WithProgress("{\"flv\":\"3\"}"));

        GameUserData.Instance.BuildData();

        Assert.Single(Directory.GetFiles(DataDir, GameUserData.DAMAGED_PROGRESS_PREFIX + "*"));
    }

    // The whole record a save writes: a cut-off text gives a new player's record; a field of the wrong kind
    // reads as if its key were missing, and the others keep their values.
    private static string Expected(string why)
    {
        if (!why.StartsWith("$.", StringComparison.Ordinal))
        {
            var fresh = CustomUserData.NewPlayer();
            fresh.FillMissing();
            return JsonWriter.ToJson(fresh);
        }
        string key = why[2..].Split('[', '.')[0];
        var good = JsonNode.Parse(GOOD_PROGRESS).AsObject();
        good.Remove(key);
        var kept = JsonReader.FromNode<CustomUserData>(good)!;
        kept.FillMissing();
        return JsonWriter.ToJson(kept);
    }

    private static string WithProgress(string progress)
    {
        var answer = JsonNode.Parse(AUTH_ANSWER).AsObject();
        answer["user"]!.AsObject().Set("item1", progress);
        return answer.ToJson();
    }
}
