/*
 * Checks how balance JSON becomes the lookups that GameSpecData offers the battle. Each test
 * passes a text to LoadSpec and then reads the shared GameSpecData.Instance: first a small
 * document with deliberate oddities, then texts that can't be used, then the shipped document. The
 * log is part of the contract, since a skipped row leaves a warning and a rejected text leaves an
 * error.
 */
using Platform.Logging;

public class GameSpecDataTests : StarlineFixture
{
    /// <summary>
    /// The oddities are a lower-case "hp" key, enemy Type 7, repeated part rows, a part of Type 5,
    /// an unknown "Extra" key, a second Balance row and no Daily_Bonus at all.
    /// </summary>
    private const string Doc = """
        {
          "Version": 7,
          "Enemy": [
            { "Index": 1, "ResName": "E1", "Type": 1, "Attack": 3, "HP": 10, "MoveSpeed": 1.5 },
            { "Index": 2, "ResName": "L1", "Type": 2, "Attack": 5, "hp": 99, "MoveSpeed": 1 },
            { "Index": 3, "ResName": "E2", "Type": 1, "Attack": 4, "HP": 12, "MoveSpeed": 2 },
            { "Index": 4, "ResName": "Odd", "Type": 7, "Attack": 4, "HP": 12, "MoveSpeed": 2 },
            { "Index": 5, "ResName": "B1", "Type": 3, "Attack": 9, "HP": 900, "MoveSpeed": 0.5, "Extra": true }
          ],
          "Parts": [
            { "Index": 0, "Type": 1, "HP": 80 },
            { "Index": 3, "Type": 2, "Attack": 8, "AttackSpeed": 0.5, "MoveSpeed": 6 },
            { "Index": 0, "Type": 1, "HP": 120 },
            { "Index": 3, "Type": 2, "Attack": 11, "AttackSpeed": 0.4, "MoveSpeed": 7 },
            { "Index": 4, "Type": 5, "Attack": 1 }
          ],
          "Balance": [ { "TimeValue1": 5, "TimeValue2": 10, "TimeValue3": 20, "ECount1": 0.5 }, { "TimeValue1": 99 } ],
          "Bonus_Spin": [ { "Index": 1, "Type": 1, "Count": 50, "Rate": 100 } ]
        }
        """;

    [Fact]
    public void Rows_land_in_their_lookups_with_later_duplicates_winning_and_wrong_case_keys_unread()
    {
        LoadSpec(Doc);
        var spec = GameSpecData.Instance;

        // The first Balance row is the one in force; the second would give 99.
        Assert.Equal(5, spec._balance!.TimeValue1);
        Assert.Equal(0.5f, spec._balance.ECount1);
        // Rows of one type keep document order, and the Type 7 row joins no list.
        Assert.Equal(new[] { "E1", "E2" }, spec._enemySpec[EnemyType.normal].ConvertAll(r => r.ResName));
        // Its only hit point key is "hp", which doesn't match "HP", so the field stays at zero
        // instead of 99.
        Assert.Equal(0, spec._enemySpec[EnemyType.leader][0].HP);
        Assert.Equal("B1", spec._enemySpec[EnemyType.boss][0].ResName);
        // Both Index 3 rows describe the missile; the later Attack of 11 replaces 8. The ship's
        // 120 hit points replace 80 in the same way.
        Assert.Equal(11, spec._weaponSpec[WeaponType.Missile].Attack);
        Assert.False(spec._weaponSpec.ContainsKey(WeaponType.ShockWave));
        Assert.Single(spec._weaponSpec);
        Assert.Equal(120, spec._playerFighterSpec!.HP);
        Assert.Null(spec._data!.Daily_Bonus);
        Assert.Single(spec._data.Bonus_Spin!);
        Assert.True(Logged(LogLevel.Warning, "unknown Type 7"));
    }

    [Fact]
    public void Parsing_again_replaces_the_rows_instead_of_adding_them()
    {
        LoadSpec(Doc);
        // LoadSpec has already parsed once, so a parse that only appended would leave four normal
        // enemies and two bosses.
        GameSpecData.Instance.ParseData();

        Assert.Equal(2, GameSpecData.Instance._enemySpec[EnemyType.normal].Count);
        Assert.Single(GameSpecData.Instance._enemySpec[EnemyType.boss]);
    }

    /// <summary>
    /// The cases run from text that isn't a JSON object, through a missing or empty Balance list,
    /// to a Balance value of the wrong type.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("{ \"Enemy\": [] }")]
    [InlineData("{ \"Balance\": [] }")]
    [InlineData("{ \"Balance\": [ { \"TimeValue1\": \"five\" } ] }")]
    public void A_text_that_cannot_drive_a_battle_falls_back_to_the_shipped_document(string text)
    {
        LoadSpec(text);
        var spec = GameSpecData.Instance;

        Assert.True(Logged(LogLevel.Error, "built-in balance document is used instead"));
        Assert.True(spec.IsParsed);
        Assert.NotEmpty(spec._enemySpec[EnemyType.normal]);
        Assert.NotEmpty(spec._enemySpec[EnemyType.leader]);
        Assert.NotEmpty(spec._enemySpec[EnemyType.boss]);
        Assert.NotNull(spec._playerFighterSpec);
    }

    [Fact]
    public void The_shipped_document_has_what_the_game_needs()
    {
        LoadSpec(GameSpecData.LoadDefaultDocument());
        var spec = GameSpecData.Instance;

        Assert.Empty(LogLines.FindAll(l => l.Level == LogLevel.Error));
        Assert.True(spec._enemySpec[EnemyType.normal].Count >= 4);
        Assert.True(spec._enemySpec[EnemyType.leader].Count >= 2);
        Assert.NotEmpty(spec._enemySpec[EnemyType.boss]);
        // Max is the exclusive end of the weapon range, so a weapon type added before it needs a
        // row in the shipped document.
        for (var type = WeaponType.Vulcan; type < WeaponType.Max; type++)
            Assert.True(spec._weaponSpec.ContainsKey(type), type.ToString());
        Assert.Equal(8, spec._data!.Bonus_Spin!.Length);
        int total = 0;
        foreach (var cell in spec._data.Bonus_Spin)
            total += cell.Rate;
        // The rates of the eight spin cells are percentages of one draw, so changing one means
        // adjusting another.
        Assert.Equal(100, total);
        Assert.NotEmpty(spec._data.Daily_Bonus!);
    }
}
