/*
 * Checks how the preference store copes with a damaged file by going through disk both ways.
 * GoodFile lets a real store write the sample values, the two row builders damage that text, and
 * each test writes one damaged copy to its own folder. OpenAndLaunch then puts a store on that
 * file and counts one launch, which both reads and writes it. Results are read back through a
 * second store on the same path, so a value that lives only in memory does not pass. Warnings are
 * looked for in the log lines the fixture collects.
 */
using Platform.Json;
using Platform.Logging;
using Platform.Storage;
using Vessaro;

/// <summary>
/// The stored preferences file cut short at every tenth byte and with each value of another kind: the
/// damaged file is set aside (never deleted) with a warning that says where and why, every value that can
/// still be read is kept, and the game goes on counting its launches.
/// </summary>
[Collection(BadJson.COLLECTION)]
public class PreferencesFileTests : StarlineFixture
{
    /// <summary>
    /// Each key must occur once, because the value test looks its key up with Single, and each
    /// value must be an int or a string, because GoodFile casts whatever is not an int to string.
    /// The launch count has to stay first: the expected count is worked out from entry 0.
    /// </summary>
    private static readonly (string Key, object Value)[] GoodValues =
    {
        (Util.PREFABS_KEY_LAUNCH_COUNT, 3),
        (GameClientInfo.PREFS_KEY_FIRST_LOGIN, 1),
        (FamilyPolicyInfo.PREFS_KEY_USER_AGE, 20),
        (DataDownloader.LAST_SPEC_DATA_NAME, "starline-spec-1.json"),
        ("starline-spec-1.json", "{\"Balance\":[{\"GoldValue1\":10}]}"),
        ("retention_42_20260301_d0", 1),
    };

    /// <summary>
    /// xUnit builds a new instance for every row, so each row starts with an empty folder and can
    /// demand exactly one set-aside file in it.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("starline-prefs-").FullName;

    private string FilePath => Path.Combine(_dir, Preferences.FileName);

    public override void Dispose()
    {
        base.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>The file as the store itself writes it.</summary>
    public static string GoodFile()
    {
        // Uses a folder of its own because the method is static and runs while rows are being
        // built, when no test instance and no _dir exist. The text is read before the finally
        // block removes the folder.
        string dir = Directory.CreateTempSubdirectory("starline-prefs-good-").FullName;
        try
        {
            var store = new PreferenceStore(Path.Combine(dir, Preferences.FileName));
            foreach (var (key, value) in GoodValues)
            {
                if (value is int n)
                    store.SetInt(key, n);
                else
                    store.SetString(key, (string)value);
            }
            store.Save();
            return File.ReadAllText(store.FilePath);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Builds rows of label, damaged text and the reason the warning must give. An empty text gets
    /// a fixed reason instead of the parser's. Of the wrong types only the swaps of the whole
    /// document are taken, which gives four rows: string, number, bool and array.
    /// </summary>
    public static TheoryData<string, string, string> CutFiles()
    {
        var rows = new TheoryData<string, string, string>();
        foreach (var (length, text) in BadJson.Truncations(GoodFile()))
            rows.Add("cut at " + length + " bytes", text, length == 0 ? "The document is empty" : BadJson.ParseProblem(text));
        foreach (var (path, kind, text) in BadJson.WrongTypes(GoodFile()))
        {
            if (path == "$")
                rows.Add("the whole file as " + kind, text, "not a JSON object");
        }
        return rows;
    }

    /// <summary>
    /// Nothing can be recovered here, so every key except the launch count must be gone. That key
    /// is skipped in the loop because the launch itself has just written it again. The stored 3 is
    /// lost with the file, so the count on disk is 1 and not 4.
    /// </summary>
    [Theory]
    [MemberData(nameof(CutFiles))]
    public void A_file_that_is_not_an_object_is_set_aside_and_the_game_starts_clean(string label, string damaged, string why)
    {
        File.WriteAllText(FilePath, damaged);

        OpenAndLaunch();

        string aside = SetAsideFile(label, damaged);
        AssertWarned(label, why, Path.GetFileName(aside));
        foreach (var (key, _) in GoodValues)
        {
            if (key != Util.PREFABS_KEY_LAUNCH_COUNT)
                Assert.False(Preferences.HasKey(key), label + ": " + key + " survived a file that could not be read");
        }
        Assert.Equal(1, Reopened().GetInt(Util.PREFABS_KEY_LAUNCH_COUNT));
    }

    /// <summary>
    /// Covers single values only; swaps of the whole document are left to CutFiles. Six keys with
    /// four other kinds each give 24 rows, and the launch count adds four more.
    /// </summary>
    public static TheoryData<string, string, string, string> BadValues()
    {
        var rows = new TheoryData<string, string, string, string>();
        foreach (var (path, kind, text) in BadJson.WrongTypes(GoodFile()))
        {
            // Cutting off the leading "$." leaves the bare key even when the key has dots of its
            // own: "$.starline-spec-1.json" becomes "starline-spec-1.json". Splitting at dots
            // would break that key.
            if (path != "$")
                rows.Add(path + " as " + kind, text, path[2..], kind);
        }
        // Numbers the store cannot hold, and null.
        string good = GoodFile();
        // WrongTypes only puts in a 7 for a number and has no null, so these are added by hand.
        // 3000000000 is above the int limit of 2147483647. The kind "dropped" is neither "string"
        // nor "number", so the test expects the value to be lost.
        foreach (var (what, value) in new[] { ("a fraction", "1.5"), ("a huge number", "1e30"), ("above int", "3000000000"), ("null", "null") })
        {
            var doc = JsonNode.Parse(good).AsObject();
            doc.Set(Util.PREFABS_KEY_LAUNCH_COUNT, JsonNode.Parse(value));
            rows.Add(Util.PREFABS_KEY_LAUNCH_COUNT + " as " + what, doc.ToJson(), Util.PREFABS_KEY_LAUNCH_COUNT, "dropped");
        }
        return rows;
    }

    /// <summary>
    /// Two outcomes are possible. A string or number stays in the store although it is the wrong
    /// one for its key, and no file is set aside; any other kind is dropped and the damaged file is
    /// set aside. In both cases the other keys must keep their values.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadValues))]
    public void A_value_of_the_wrong_kind_costs_only_that_value(string label, string damaged, string badKey, string kind)
    {
        File.WriteAllText(FilePath, damaged);
        object good = GoodValues.Single(v => v.Key == badKey).Value;
        // The store holds texts and whole numbers under any key: those come through, and read as the
        // caller's default (with a warning) where the other kind is asked for.
        bool held = kind is "string" or "number";

        OpenAndLaunch();

        if (held)
        {
            Assert.Empty(Directory.GetFiles(_dir, Preferences.FileName + PreferenceStore.DamagedSuffix + "*"));
            Assert.True(Preferences.HasKey(badKey), label);
        }
        else
        {
            string aside = SetAsideFile(label, damaged);
            AssertWarned(label, "key \"" + badKey + "\"", Path.GetFileName(aside));
        }
        // The launch count is left out of this loop because the launch changed it; it is checked
        // on its own below.
        var reopened = Reopened();
        foreach (var (key, value) in GoodValues)
        {
            if (key == Util.PREFABS_KEY_LAUNCH_COUNT)
                continue;
            if (key != badKey)
                Assert.Equal(value, value is int ? reopened.GetInt(key) : reopened.GetString(key));
            else if (!held)
                Assert.False(reopened.HasKey(key), label + ": the bad value was written back");
        }
        // With a good stored count the launch makes 3 into 4. With a bad one, whether held or
        // dropped, counting starts from nothing and gives 1.
        int launches = badKey == Util.PREFABS_KEY_LAUNCH_COUNT ? 1 : (int)GoodValues[0].Value + 1;
        Assert.Equal(launches, reopened.GetInt(Util.PREFABS_KEY_LAUNCH_COUNT));
        // Asks for the kind the key should have, to provoke the warning. For the launch count the
        // launch has already replaced the bad value, so there the warning comes from the read made
        // while counting.
        if (held)
        {
            if (good is int)
                Preferences.GetInt(badKey);
            else
                Preferences.GetString(badKey);
            Assert.True(LogLines.Any(l => l.Level == LogLevel.Warning && l.Text.Contains("\"" + badKey + "\"", StringComparison.Ordinal)
                                          && l.Text.Contains(FilePath, StringComparison.Ordinal)),
                label + ": reading the value of the other kind gave no warning naming the key and the file");
        }
    }

    // The store of the game, opened on the damaged file, and one launch counted on it.
    private void OpenAndLaunch()
    {
        Preferences.Store = new PreferenceStore(FilePath);
        Util.IncreaseAppLaunchCount();
    }

    private PreferenceStore Reopened() => new(FilePath);

    /// <summary>
    /// Demands exactly one set-aside file with the damaged text unchanged, and returns its full
    /// path. Callers pass only the file name on to AssertWarned.
    /// </summary>
    private string SetAsideFile(string label, string damaged)
    {
        string[] aside = Directory.GetFiles(_dir, Preferences.FileName + PreferenceStore.DamagedSuffix + "*");
        Assert.True(aside.Length == 1, label + ": " + aside.Length + " files set aside");
        Assert.Equal(damaged, File.ReadAllText(aside[0]));
        return aside[0];
    }

    /// <summary>
    /// One single warning must hold the file's full path, the reason and the set-aside name; the
    /// three spread over several lines do not count. On failure all warnings are printed.
    /// </summary>
    private void AssertWarned(string label, string why, string asideName)
    {
        var warnings = LogLines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text).ToList();
        Assert.True(warnings.Any(l => l.Contains(FilePath, StringComparison.Ordinal) && l.Contains(why, StringComparison.Ordinal)
                                      && l.Contains(asideName, StringComparison.Ordinal)),
            label + ": no warning names the file, \"" + why + "\" and " + asideName + " in\n" + string.Join("\n", warnings));
    }
}
