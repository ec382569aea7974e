/*
 * Fixes the exact text the writer produces for strings, numbers, records and hand-built objects,
 * because whoever receives it may depend on escapes and member order. Several cases read the text
 * back to show that nothing was lost. Input that cannot be written must end in a JsonException.
 */
using Platform.Json;

public class JsonWriterTests
{
    [Theory]
    [InlineData("say \"hi\"", "\"say \\\"hi\\\"\"")]
    [InlineData("C:\\dir", "\"C:\\\\dir\"")]
    [InlineData("a\bb", "\"a\\bb\"")]
    [InlineData("a\tb", "\"a\\tb\"")]
    [InlineData("a\nb", "\"a\\nb\"")]
    [InlineData("a\fb", "\"a\\fb\"")]
    [InlineData("a\rb", "\"a\\rb\"")]
    [InlineData("a\u0001b", "\"a\\u0001b\"")]
    [InlineData("a\u007Fb", "\"a\\u007Fb\"")]
    [InlineData("caf\u00e9", "\"caf\\u00E9\"")]
    [InlineData("\U0001F600", "\"\\uD83D\\uDE00\"")]
    [InlineData(" /~<>'&", "\" /~<>'&\"")]
    public void StringsAreEscapedExactlyAsTheProtocolWants(string text, string expected)
    {
        Assert.Equal(expected, JsonWriter.Quote(text));
        Assert.Equal(text, JsonNode.Parse(expected).AsString());
    }

    private enum Tint { Red = 2, Blue = 7 }

    private class Inner
    {
        public int a = 1;
        public string? s = "x";
    }

    /// <summary>
    /// Mixes fields that are written with fields that must be left out: the unmarked private
    /// _hidden, the NonSerialized skipped and the delegate callback are absent from the expected
    /// text.
    /// </summary>
    private class Outer
    {
        public string? name = null;
        public int count = 3;
        public Tint tint = Tint.Blue;
        public bool on = true;
        public long big = long.MaxValue;
        public float f = 0.1f;
        public double d = 1e-300;
        public int[] nums = { 1, 2 };
        public List<Inner> rows = new() { new Inner() };
        public Inner? missing = null;
        private int _hidden = 5;
        [JsonField] private int _authored = 6;
        [NonSerialized] public int skipped = 9;
        public Action? callback = () => { };

        public int Sum() => _hidden + _authored;
    }

    [Fact]
    public void RecordsAreCompactInDeclarationOrder()
    {
        // Null members are written out rather than dropped, and an enum appears as its number, 7
        // for Blue.
        string json = JsonWriter.ToJson(new Outer());
        Assert.Equal(
            "{\"name\":null,\"count\":3,\"tint\":7,\"on\":true,\"big\":9223372036854775807,\"f\":0.1,\"d\":1E-300,"
            + "\"nums\":[1,2],\"rows\":[{\"a\":1,\"s\":\"x\"}],\"missing\":null,\"_authored\":6}",
            json);
    }

    private class Base
    {
        public int first = 1;
    }

    private class Derived : Base
    {
        public int second = 2;
    }

    [Fact]
    public void BaseClassFieldsComeFirst()
    {
        Assert.Equal("{\"first\":1,\"second\":2}", JsonWriter.ToJson(new Derived()));
    }

    /// <summary>
    /// The values sit at awkward spots: a third has no exact decimal form, 16777217 is already
    /// rounded to 16777216 when stored as a float, and 1.17549435E-38 is the smallest normal float.
    /// </summary>
    [Theory]
    [InlineData(0.1f)]
    [InlineData(1f / 3f)]
    [InlineData(16777217f)]
    [InlineData(1.17549435E-38f)]
    [InlineData(-0.0001234f)]
    [InlineData(float.MaxValue)]
    public void FloatsRoundTripExactly(float value)
    {
        string json = JsonWriter.ToJson(new[] { value });
        Assert.Equal(value, JsonReader.FromJson<float[]>(json)![0]);
    }

    [Fact]
    public void FloatsIgnoreTheCurrentCulture()
    {
        var saved = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // German writes 1.5 as 1,5, which inside a JSON array would read as two numbers.
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
            Assert.Equal("[1.5,2.25]", JsonWriter.ToJson(new[] { 1.5f, 2.25f }));
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void NonFiniteFloatsRoundTripAsNamedStrings()
    {
        // JSON has no number syntax for these three values, so they travel as strings that a float
        // field accepts on reading.
        var values = new[] { float.NaN, float.PositiveInfinity, float.NegativeInfinity };
        string json = JsonWriter.ToJson(values);
        Assert.Equal("[\"NaN\",\"Infinity\",\"-Infinity\"]", json);
        Assert.Equal(values, JsonReader.FromJson<float[]>(json));
    }

    [Fact]
    public void BuiltObjectsKeepInsertionOrderAndReplaceInPlace()
    {
        var body = new JsonObject()
            .Set("coin", 10)
            .Set("play_count", 2)
            .Set("item1", "{\"flv\":1}")
            .Set("adid", (string?)null);
        // Setting an existing key changes its value but keeps its first position. The item1 value
        // is a string that happens to hold JSON, so its quotes are escaped and it is not nested as
        // an object.
        body.Set("coin", 11);
        Assert.Equal("{\"coin\":11,\"play_count\":2,\"item1\":\"{\\\"flv\\\":1}\",\"adid\":null}", body.ToJson());
    }

    [Fact]
    public void AnonymousObjectsWriteTheirMembersInOrder()
    {
        // Typed as string because a bare null gives an anonymous member no type. Anonymous types
        // expose properties, not public fields, so the writer has to handle them too.
        string? adid = null;
        string json = JsonWriter.ToJson(new { auth_id = "g-1", auth_type = "guest", version = "12", adid, n = new[] { 1 } });
        Assert.Equal("{\"auth_id\":\"g-1\",\"auth_type\":\"guest\",\"version\":\"12\",\"adid\":null,\"n\":[1]}", json);
    }

    private class Loop
    {
        public Loop? next;
    }

    [Fact]
    public void ARecordThatContainsItselfFailsCleanly()
    {
        var loop = new Loop();
        // Following this link without a limit would overflow the stack and end the process, which
        // no assertion could catch.
        loop.next = loop;
        Assert.Throws<JsonException>(() => JsonWriter.ToJson(loop));
    }

    private class WithDictionary
    {
        public Dictionary<string, int> table = new();
    }

    [Fact]
    public void UnsupportedFieldTypesNameTheField()
    {
        var ex = Assert.Throws<JsonException>(() => JsonWriter.ToJson(new WithDictionary()));
        // The message gives the declaring class and the field, so the offending member can be
        // found in a large record.
        Assert.Contains("WithDictionary.table", ex.Message);
    }
}
