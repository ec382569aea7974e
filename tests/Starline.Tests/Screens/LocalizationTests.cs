/*
 * Checks how a key turns into text for the device language. A supported language gives its own
 * column, English steps in when no font can draw the letters, and the key itself is shown for
 * other languages or missing rows. Most tests use the small table in Rows and generated fonts, so
 * the result does not depend on installed ones; the last test goes through the shipped table.
 * Language, fallback fonts, loaded table and resource root are shared by the whole process, so
 * Dispose resets them after each test.
 */
using Platform.Core;
using Platform.Device;
using Platform.Json;
using Platform.Rendering;
using Platform.Resources;
using Platform.UI;
using Vessaro;

public class LocalizationTests : StarlineFixture
{
    /// <summary>
    /// "greet" stands twice on purpose: three rows must give two entries, with "Hello" kept over
    /// "Second".
    /// </summary>
    private const string Rows = """
        { "_localizedRows": [
            { "_key": "greet", "_eng": "Hello", "_kor": "안녕하세요", "_zho": "你好" },
            { "_key": "greet", "_eng": "Second", "_kor": "두번째", "_zho": "第二" },
            { "_key": "ok", "_eng": "OK", "_kor": "확인", "_zho": "确定" }
        ] }
        """;

    /// <summary>
    /// A folder for each test instance, holding its generated fonts and, in one test, the table
    /// file.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("starline-l10n-").FullName;
    private readonly string _cjk;

    public LocalizationTests()
    {
        // A face that has Latin, Hangul and the common Chinese characters, standing in for an installed one.
        _cjk = CmapFont.Write(_folder, "Cjk.ttf", true, (0x20, 0x7E), (0x3000, 0x303F), (0x4E00, 0x9FFF), (0xAC00, 0xD7A3), (0xFF00, 0xFFEF));
        FontLibrary.SetFallbacks(_cjk);
    }

    public override void Dispose()
    {
        // The shared settings are reset first, as some point into the folder that is deleted
        // afterwards.
        DeviceInfo.LanguageOverride = null;
        FontLibrary.SetFallbacks(null);
        BuiltinLocalization.Unload();
        ResourceStore.RootDirectory = "";
        Directory.Delete(_folder, recursive: true);
        base.Dispose();
    }

    private static BuiltinLocalization Table()
    {
        var table = JsonReader.FromJson<BuiltinLocalization>(Rows)!;
        // Reading the JSON only fills the rows; Init builds the lookup from them, so it has to run
        // before GetValue.
        table.Init();
        return table;
    }

    /// <summary>
    /// Two rows are easy to get wrong: ChineseTraditional does not use the _zho column, and
    /// unsupported languages show the key, not the English text.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.Korean, "안녕하세요")]
    [InlineData(SystemLanguage.English, "Hello")]
    [InlineData(SystemLanguage.Chinese, "你好")]
    [InlineData(SystemLanguage.ChineseSimplified, "你好")]
    [InlineData(SystemLanguage.ChineseTraditional, "greet")]
    [InlineData(SystemLanguage.French, "greet")]
    [InlineData(SystemLanguage.Japanese, "greet")]
    public void The_text_follows_the_device_language_and_other_languages_show_the_key(SystemLanguage language, string shown)
    {
        DeviceInfo.LanguageOverride = language;
        Assert.Equal(shown, Table().GetValue("greet"));
    }

    [Theory]
    [InlineData(SystemLanguage.Korean)]
    [InlineData(SystemLanguage.English)]
    [InlineData(SystemLanguage.Chinese)]
    [InlineData(SystemLanguage.French)]
    public void A_missing_key_shows_the_key_in_every_language(SystemLanguage language)
    {
        DeviceInfo.LanguageOverride = language;
        Assert.Equal("no_such_key", Table().GetValue("no_such_key"));
    }

    [Theory]
    [InlineData(SystemLanguage.Korean)]
    [InlineData(SystemLanguage.Chinese)]
    public void Without_a_font_for_the_languages_letters_the_english_text_is_shown(SystemLanguage language)
    {
        // An empty list leaves no face with Hangul or Chinese characters, so both languages fall
        // back to English.
        FontLibrary.SetFallbacks();
        DeviceInfo.LanguageOverride = language;
        Assert.Equal("Hello", Table().GetValue("greet"));

        // A face with Hangul only draws Korean but not Chinese.
        FontLibrary.SetFallbacks(CmapFont.Write(_folder, "Hangul.ttf", false, (0x20, 0x7E), (0xAC00, 0xD7A3)));
        Assert.Equal(language == SystemLanguage.Korean ? "안녕하세요" : "Hello", Table().GetValue("greet"));
    }

    [Fact]
    public void A_repeated_key_keeps_its_first_row_and_no_rows_make_an_empty_table()
    {
        DeviceInfo.LanguageOverride = SystemLanguage.English;
        var table = Table();
        Assert.Equal(2, table._localizedTable.Count);
        Assert.Equal("Hello", table.GetValue("greet"));

        // The rows are never set here; Init must cope with that and leave an empty table.
        var empty = new BuiltinLocalization();
        empty.Init();
        Assert.Empty(empty._localizedTable);
        Assert.Equal("greet", empty.GetValue("greet"));
    }

    [Fact]
    public void A_localizer_sets_its_text_once_before_the_first_frame()
    {
        File.WriteAllText(Path.Combine(_folder, "BuiltinLocalization.json"), Rows);
        ResourceStore.RootDirectory = _folder;
        // Drops a table loaded earlier, so that the next use reads the file just written to the
        // new root.
        BuiltinLocalization.Unload();
        DeviceInfo.LanguageOverride = SystemLanguage.Korean;
        var canvas = UiBuilder.Canvas("Canvas");
        var label = UiBuilder.Label(canvas.Transform, "Label", "before");
        var localizer = Prefab.Build(() =>
        {
            var l = label.GameObject.AddComponent<TextLocalizer>();
            // The key is set inside the build step, before the localizer runs and looks it up.
            l._key = "ok";
            return l;
        });
        Assert.Same(label, localizer._target);

        FrameLoop.Step();
        Assert.Equal("확인", label.Value);

        // The language changes after the text was set; the label keeps its Korean text because the
        // localizer does not run again.
        DeviceInfo.LanguageOverride = SystemLanguage.English;
        FrameLoop.Run(3);
        Assert.Equal("확인", label.Value);
    }

    [Fact]
    public void The_shipped_table_has_every_key_the_screens_use_in_all_three_languages()
    {
        BuiltinLocalization.Unload();
        var table = BuiltinLocalization.Instance!;
        Assert.NotEmpty(table._localizedRows!);
        foreach (var row in table._localizedRows!)
        {
            Assert.False(string.IsNullOrWhiteSpace(row._eng), row._key);
            Assert.False(string.IsNullOrWhiteSpace(row._kor), row._key);
            Assert.False(string.IsNullOrWhiteSpace(row._zho), row._key);
            // Asks for at least one Hangul syllable, which catches a Korean column left in
            // English.
            Assert.Contains(row._kor!, c => c >= 0xAC00 && c <= 0xD7A3);
        }
        // Repeated keys are dropped from the lookup, so equal counts mean that the shipped rows
        // have no duplicates.
        Assert.Equal(table._localizedRows!.Count, table._localizedTable.Count);

        var rig = new DisplayRig();
        var used = new HashSet<string>();
        // Inactive objects are included, since popups that are closed at this moment have texts
        // too.
        foreach (var localizer in rig.Panel.GameObject.GetComponentsInChildren<TextLocalizer>(includeInactive: true))
            used.Add(localizer._key);
        used.UnionWith(new[] { "exit_title", "exit_desc", "common_ok", "common_yes", "common_no" });
        // The five keys added by hand cannot reach this count alone, so the test fails if the
        // search finds hardly any localizers.
        Assert.True(used.Count > 10);
        foreach (var key in used)
            Assert.True(table._localizedTable.ContainsKey(key), key);
        // Every character of the shipped rows is drawn by the stand-in face or the regular one.
        foreach (var row in table._localizedRows)
        {
            Assert.True(FontLibrary.CanDraw(row._kor!), row._key);
            Assert.True(FontLibrary.CanDraw(row._zho!), row._key);
        }
    }
}
