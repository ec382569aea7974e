/*
 * Pins down how JSON text becomes typed objects or a tree of nodes, and how failures are reported.
 * Reading fills an object that already has its defaults, so what the text leaves out stays as the
 * constructor set it. Values that do not fit are reported with the path of their field, and
 * malformed text with its position. The small private classes serve as targets, and their defaults
 * are chosen so that an untouched field can be told from one that was read.
 */
using Platform.Json;

public class JsonReaderTests
{
    private class Progress
    {
        public int flv = 1;
        public int[] plv = { 1, 1, 1 };
        public int gold;
        public string spinDate = "20100101010000";
        public int bs;
    }

    [Fact]
    public void MissingKeysKeepTheConstructorDefaults()
    {
        // The key extra has no field, so its whole nested value must be skipped without disturbing
        // the keys around it.
        var p = JsonReader.FromJson<Progress>("{\"gold\":250,\"extra\":{\"deep\":[1,{\"x\":2}]}}")!;
        Assert.Equal(250, p.gold);
        Assert.Equal(1, p.flv);
        Assert.Equal(new[] { 1, 1, 1 }, p.plv);
        Assert.Equal("20100101010000", p.spinDate);
        Assert.Equal(0, p.bs);
    }

    private class Row
    {
        public int HP = 0;
        public float MoveSpeed = 0;
        public string ResName = "";
    }

    [Fact]
    public void NamesMatchInExactCaseOnly()
    {
        // A name in another case counts as an unknown key: the field keeps its default and no
        // error is raised.
        var row = JsonReader.FromJson<Row>("{\"hp\":5,\"movespeed\":2.5,\"RESNAME\":\"x\"}")!;
        Assert.Equal(0, row.HP);
        Assert.Equal(0f, row.MoveSpeed);
        Assert.Equal("", row.ResName);

        row = JsonReader.FromJson<Row>("{\"HP\":5,\"MoveSpeed\":2.5,\"ResName\":\"Enemy_01\"}")!;
        Assert.Equal(5, row.HP);
        Assert.Equal(2.5f, row.MoveSpeed);
        Assert.Equal("Enemy_01", row.ResName);
    }

    [Fact]
    public void ASalvagingReadKeepsWhatCanBeReadAndNamesEveryPlaceSkipped()
    {
        var skipped = new List<string>();
        // The word two and 4.5 do not fit an int list, so 1 and 3 remain. The 7 is no object and
        // is dropped, while the third line loses only its _lineType and keeps its way point. That
        // makes four places skipped.
        var wave = JsonReader.FromJsonSalvaging<Wave>(
            "{\"_enemyIndices\":[1,\"two\",3,4.5],\"_enterLines\":[{\"_lineType\":2},7,{\"_lineType\":\"x\",\"_wayPoints\":[{\"x\":1}]}]}",
            skipped)!;

        Assert.Equal(new[] { 1, 3 }, wave._enemyIndices);
        Assert.Equal(2, wave._enterLines.Length);
        Assert.Equal(Kind.Leader, wave._enterLines[0]._lineType);
        Assert.Equal((Kind.None, 1f), (wave._enterLines[1]._lineType, wave._enterLines[1]._wayPoints[0].x));
        Assert.Equal(4, skipped.Count);
        Assert.Contains(skipped, e => e.Contains("$._enemyIndices[1]", StringComparison.Ordinal));
        Assert.Contains(skipped, e => e.Contains("$._enterLines[1]", StringComparison.Ordinal));
        // Paths count positions in the source text: this element is number 2 there, though it ends
        // up at index 1 of the result.
        Assert.Contains(skipped, e => e.Contains("$._enterLines[2]._lineType", StringComparison.Ordinal));

        // Salvaging covers values that do not fit, not broken text, which still throws. The plain
        // read throws for both.
        Assert.Throws<JsonException>(() => JsonReader.FromJsonSalvaging<Wave>("{\"_enemyIndices\":[1,", skipped));
        Assert.Throws<JsonException>(() => JsonReader.FromJson<Wave>("{\"_enemyIndices\":[1,\"two\"]}"));
    }

    /// <summary>
    /// Enums are read from their number, so 2 becomes Leader.
    /// </summary>
    private enum Kind { None = 0, Leader = 2 }

    private struct Point
    {
        public float x;
        public float y;
        public float z;
    }

    private class Line
    {
        public Kind _lineType;
        public List<Point> _wayPoints = new();
    }

    private class Wave
    {
        public List<int> _enemyIndices = new();
        public Line[] _enterLines = Array.Empty<Line>();
    }

    /// <summary>
    /// Private fields take part when marked with JsonField; the properties and Set give the tests
    /// access to them.
    /// </summary>
    private class Stage
    {
        [JsonField] private int _stageIndex;
        [JsonField] private List<Wave> _waveData = new();
        public Point scale = new() { x = 1, y = 1, z = 1 };
        public long stamp;
        public double ratio;
        public bool flag;
        public string? note = "n";

        public int Index => _stageIndex;
        public List<Wave> Waves => _waveData;
        public void Set(int index, List<Wave> waves) { _stageIndex = index; _waveData = waves; }
    }

    [Fact]
    public void NestedRecordsRoundTrip()
    {
        // The values are picked to be easily damaged: a number beyond int range, a fraction with
        // no exact binary form, accented letters, a character outside the 16-bit range, quotes and
        // a line break.
        var stage = new Stage { stamp = 1_700_000_000_123L, ratio = 0.1, flag = true, note = "d\u00e9j\u00e0 \U0001F680 \"q\"\n" };
        stage.scale = new Point { x = 0.5f, y = -2, z = 3.25f };
        stage.Set(7, new List<Wave>
        {
            new() { _enemyIndices = { 3, 1, 4 }, _enterLines = new[]
            {
                new Line { _lineType = Kind.Leader, _wayPoints = { new Point { x = 1.5f, y = 2, z = 0 }, new Point { x = -0.1f } } },
            } },
            new(),
        });

        string json = JsonWriter.ToJson(stage);
        var back = JsonReader.FromJson<Stage>(json)!;

        Assert.Equal(7, back.Index);
        Assert.Equal(stage.stamp, back.stamp);
        Assert.Equal(0.1, back.ratio);
        Assert.True(back.flag);
        Assert.Equal(stage.note, back.note);
        Assert.Equal(stage.scale, back.scale);
        Assert.Equal(2, back.Waves.Count);
        Assert.Equal(new[] { 3, 1, 4 }, back.Waves[0]._enemyIndices);
        var line = Assert.Single(back.Waves[0]._enterLines);
        Assert.Equal(Kind.Leader, line._lineType);
        Assert.Equal(stage.Waves[0]._enterLines[0]._wayPoints, line._wayPoints);
        Assert.Empty(back.Waves[1]._enemyIndices);
        // Writing the result again must give identical text, which also covers serialized members
        // that no assertion above compares.
        Assert.Equal(json, JsonWriter.ToJson(back));
    }

    [Fact]
    public void PartialStructKeepsItsOtherMembers()
    {
        var stage = JsonReader.FromJson<Stage>("{\"scale\":{\"x\":4}}")!;
        // The struct is read on top of its present value: x becomes 4, while y and z keep the 1
        // from the initializer and do not fall to 0.
        Assert.Equal(new Point { x = 4, y = 1, z = 1 }, stage.scale);
    }

    [Fact]
    public void OverwriteChangesOnlyTheKeysPresent()
    {
        var p = new Progress { gold = 5, bs = 99 };
        // An array that is present is replaced as a whole, not merged by index: three elements
        // become the single 3.
        JsonReader.FromJsonOverwrite("{\"gold\":7,\"plv\":[3]}", p);
        Assert.Equal(7, p.gold);
        Assert.Equal(99, p.bs);
        Assert.Equal(new[] { 3 }, p.plv);
    }

    [Fact]
    public void NullClearsReferencesAndLeavesNumbersAlone()
    {
        // Null can be stored in a string or an array but not in an int, so flv keeps its default
        // of 1.
        var p = JsonReader.FromJson<Progress>("{\"spinDate\":null,\"plv\":null,\"flv\":null}")!;
        Assert.Null(p.spinDate);
        Assert.Null(p.plv);
        Assert.Equal(1, p.flv);
    }

    /// <summary>
    /// Numbers are not converted from strings or booleans, nor cut to fit: 3000000000 exceeds the
    /// int maximum of 2147483647, and 1e39 the float maximum of about 3.4e38. The path is $ alone
    /// when the document itself has the wrong shape.
    /// </summary>
    [Theory]
    [InlineData("{\"HP\":\"5\"}", "$.HP")]
    [InlineData("{\"HP\":1.5}", "$.HP")]
    [InlineData("{\"HP\":3000000000}", "$.HP")]
    [InlineData("{\"HP\":true}", "$.HP")]
    [InlineData("{\"ResName\":5}", "$.ResName")]
    [InlineData("{\"MoveSpeed\":1e39}", "$.MoveSpeed")]
    [InlineData("[1,2]", "$")]
    public void ValuesThatDoNotFitTheirFieldAreReportedWithTheirPath(string json, string path)
    {
        var ex = Assert.Throws<JsonException>(() => JsonReader.FromJson<Row>(json));
        Assert.Contains(path, ex.Message);
        Assert.True(ex.Position >= 0);
    }

    private class Wide
    {
        public int I = 0;
        public long L = 0;
        public ulong U = 0;
    }

    /// <summary>Numbers that are not whole, however far past the point their fraction lies, fit no integer field.</summary>
    [Theory]
    [InlineData("1.5")]
    [InlineData("1E-400")]
    [InlineData("4.9e-324")]
    [InlineData("0.99999999999999999999999999999")]
    [InlineData("1.00000000000000000000000000001")]
    [InlineData("123456789012345678901234567890.5")]
    [InlineData("-7.0000000000000000000000000000000001e1")]
    public void FractionsAreRefusedByEveryIntegerField(string number)
    {
        // Converted to double, 0.99999999999999999999999999999 would round to 1 and look whole,
        // and 1E-400 would become 0. The decision therefore has to rest on the written digits and
        // the exponent.
        foreach (var field in new[] { "I", "L", "U" })
        {
            var ex = Assert.Throws<JsonException>(() => JsonReader.FromJson<Wide>("{\"" + field + "\":" + number + "}"));
            Assert.Contains("$." + field, ex.Message);
        }
    }

    /// <summary>
    /// The exponent moves the decimal point, so 12345.6789e4 is 123456789, a whole number. The last
    /// case is exactly long.MaxValue, which a double cannot hold, so going through double would
    /// spoil it. Zero stays zero whatever its exponent.
    /// </summary>
    [Theory]
    [InlineData("0e5000", 0L, 0UL)]
    [InlineData("-0.0", 0L, 0UL)]
    [InlineData("1.000000000000000000000000000000000e3", 1000L, 1000UL)]
    [InlineData("12345.6789e4", 123456789L, 123456789UL)]
    [InlineData("9.223372036854775807e18", long.MaxValue, 9223372036854775807UL)]
    public void WholeNumbersWrittenLongFitLongAndUnsignedFields(string number, long asLong, ulong asUnsigned)
    {
        var w = JsonReader.FromJson<Wide>("{\"L\":" + number + ",\"U\":" + number + "}")!;
        Assert.Equal(asLong, w.L);
        Assert.Equal(asUnsigned, w.U);
    }

    /// <summary>
    /// 9.223372036854775808e18 is one above long.MaxValue, and 1.8446744073709551616e19 one above
    /// ulong.MaxValue. In the last case the exponent itself is too large for a long, so it must not
    /// wrap round into something acceptable.
    /// </summary>
    [Theory]
    [InlineData("L", "9.223372036854775808e18")]
    [InlineData("L", "1e19")]
    [InlineData("L", "1e400")]
    [InlineData("U", "-1e0")]
    [InlineData("U", "1.8446744073709551616e19")]
    [InlineData("U", "1e99999999999999999999")]
    public void WholeNumbersOutOfRangeAreRefused(string field, string number)
    {
        Assert.Throws<JsonException>(() => JsonReader.FromJson<Wide>("{\"" + field + "\":" + number + "}"));
    }

    [Theory]
    [InlineData("{\"HP\":100.0}", 100)]
    [InlineData("{\"HP\":1e2}", 100)]
    [InlineData("{\"HP\":-2147483648}", int.MinValue)]
    public void WholeNumbersInAnyNotationFitIntegers(string json, int expected)
    {
        Assert.Equal(expected, JsonReader.FromJson<Row>(json)!.HP);
    }

    /// <summary>
    /// Position counts from 0, line and column from 1. In the case with tru, the word starts at
    /// offset 9; the second line starts at offset 2, so the column is 9 - 2 + 1 = 8. Text that ends
    /// too early is reported at its length, as with the unclosed string at 4.
    /// </summary>
    [Theory]
    [InlineData("", 0, 1, 1)]
    [InlineData("{\"a\":1,}", 7, 1, 8)]
    [InlineData("[1 2]", 3, 1, 4)]
    [InlineData("{\"a\" 1}", 5, 1, 6)]
    [InlineData("{\n  \"a\": tru\n}", 9, 2, 8)]
    [InlineData("\"abc", 4, 1, 5)]
    [InlineData("\"a\nb\"", 2, 1, 3)]
    [InlineData("\"\\x\"", 1, 1, 2)]
    [InlineData("\"\\u12G4\"", 5, 1, 6)]
    [InlineData("01", 1, 1, 2)]
    [InlineData("1.", 2, 1, 3)]
    [InlineData("-", 1, 1, 2)]
    [InlineData("{} {}", 3, 1, 4)]
    [InlineData("{'a':1}", 1, 1, 2)]
    public void MalformedDocumentsReportWhereTheyBreak(string json, int position, int line, int column)
    {
        var ex = Assert.Throws<JsonException>(() => JsonNode.Parse(json));
        Assert.Equal(position, ex.Position);
        Assert.Equal(line, ex.Line);
        Assert.Equal(column, ex.Column);
        Assert.Contains("line " + line, ex.Message);
    }

    [Fact]
    public void HostileNestingIsRefusedWithoutExhaustingTheStack()
    {
        // A stack overflow cannot be caught in .NET and would end the whole test process, so the
        // parser has to refuse by depth before the stack runs out.
        string deep = new string('[', 100_000) + new string(']', 100_000);
        var ex = Assert.Throws<JsonException>(() => JsonNode.Parse(deep));
        Assert.Contains("deeper", ex.Message);
    }

    private class Element
    {
        public Row[]? Enemy = null;
        public List<Row>? Parts = null;
    }

    [Fact]
    public void DocumentsCanBeWalkedRowByRow()
    {
        // Version is 2^53 + 1, the first whole number a double cannot represent, so AsLong must
        // read it without passing through double.
        const string doc = "{\"Enemy\":[{\"HP\":10,\"ResName\":\"E1\"},{\"HP\":20}],\"Parts\":[],\"Version\":9007199254740993,\"ok\":true}";
        var root = JsonNode.Parse(doc);
        var enemies = root["Enemy"]!.AsArray();
        Assert.Equal(2, enemies.Count);
        Assert.Equal(20, JsonReader.FromNode<Row>(enemies[1])!.HP);
        Assert.Equal("E1", enemies[0]["ResName"]!.AsString());
        Assert.Null(root["Balance"]);
        Assert.Equal(9007199254740993L, root["Version"]!.AsLong());
        Assert.True(root["ok"]!.AsBool());
        // Nodes know where they came from in the text, so a wrong conversion made after parsing
        // still reports the offset of the value.
        var mismatch = Assert.Throws<JsonException>(() => root["ok"]!.AsInt());
        Assert.Equal(doc.IndexOf("true", StringComparison.Ordinal), mismatch.Position);

        var whole = JsonReader.FromJson<Element>(doc)!;
        Assert.Equal(new[] { 10, 20 }, whole.Enemy!.Select(r => r.HP));
        Assert.Empty(whole.Parts!);
    }

    [Fact]
    public void TryFromJsonAnswersFalseWithTheReason()
    {
        // Bad input is an expected outcome here: no exception, a null row and the reason in error.
        Assert.False(JsonReader.TryFromJson<Row>("<html>", out var row, out string error));
        Assert.Null(row);
        Assert.Contains("offset 0", error);
        Assert.True(JsonReader.TryFromJson("{\"HP\":1}", out row, out error));
        Assert.Equal(1, row!.HP);
    }
}
