using Platform.Core;
using Platform.Logging;
using Platform.Resources;
using Platform.UI;
using Vessaro;

/// <summary>
/// Each settings asset missing, cut short at every tenth byte of its shipped file, or with each field of
/// the wrong kind: it loads as none with one error line that names the asset and the reason (and is not read
/// again on every later look), the file stays as it was, and the part of the game that needs it answers
/// with its fallback instead of stopping.
/// </summary>
[Collection(BadJson.COLLECTION)]
public class SettingsAssetTests : ServerFixture
{
    private static readonly string[] Assets = { "GameServerInfo", "GameClientInfo", "ADInfo", "FamilyPolicyInfo", "BuiltinLocalization" };

    private readonly string _resources = Directory.CreateTempSubdirectory("starline-settings-").FullName;

    public SettingsAssetTests()
    {
        foreach (string file in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, ResourceStore.FolderName), "*.json"))
            File.Copy(file, Path.Combine(_resources, Path.GetFileName(file)));
        ResourceStore.RootDirectory = _resources;
        UnloadAll();
    }

    public override void Dispose()
    {
        base.Dispose();
        UnloadAll();
        ResourceStore.RootDirectory = null!;
        Directory.Delete(_resources, recursive: true);
    }

    private static string Shipped(string asset) =>
        File.ReadAllText(Path.Combine(AppContext.BaseDirectory, ResourceStore.FolderName, asset + ".json"));

    // text null: the asset's file is missing.
    public static TheoryData<string, string, string?, string> DamagedAssets()
    {
        var rows = new TheoryData<string, string, string?, string>();
        foreach (string asset in Assets)
        {
            rows.Add(asset, "missing", null, "was not found");
            foreach (var (label, text, why) in BadJson.All(Shipped(asset)))
                rows.Add(asset, label, text, why.StartsWith('$') ? "at " + why + " but found" : why.Length == 0 ? "The document is empty" : why);
        }
        return rows;
    }

    [Theory]
    [MemberData(nameof(DamagedAssets))]
    public void A_damaged_settings_asset_loads_as_none_once_and_its_users_fall_back(string asset, string label, string? damaged, string why)
    {
        string file = Path.Combine(_resources, asset + ".json");
        if (damaged == null)
            File.Delete(file);
        else
            File.WriteAllText(file, damaged);

        Assert.Null(Load(asset));
        int lines = LogLines.Count;
        Assert.Null(Load(asset));

        var line = Assert.Single(LogLines, l => l.Level == LogLevel.Error && l.Text.Contains("\"" + asset + "\"", StringComparison.Ordinal));
        Assert.True(line.Text.Contains(why, StringComparison.Ordinal), asset + " " + label + ": the line \"" + line.Text + "\" does not say \"" + why + "\"");
        Assert.Equal(lines, LogLines.Count);
        if (damaged != null)
            Assert.Equal(damaged, File.ReadAllText(file));
        FallsBack(asset);
    }

    [Fact]
    public void Every_shipped_asset_loads()
    {
        foreach (string asset in Assets)
            Assert.NotNull(Load(asset));
        Assert.DoesNotContain(LogLines, l => l.Level == LogLevel.Error);
    }

    private static object? Load(string asset) => asset switch
    {
        "GameServerInfo" => GameServerInfo.Instance,
        "GameClientInfo" => GameClientInfo.Instance,
        "ADInfo" => ADInfo.Instance,
        "FamilyPolicyInfo" => FamilyPolicyInfo.Instance,
        _ => BuiltinLocalization.Instance,
    };

    private void FallsBack(string asset)
    {
        switch (asset)
        {
            case "GameServerInfo":
            case "GameClientInfo":
                // The chain's first server step: no address or no version code, so no request; a plain false.
                Assert.False(Answer(Connector.ReqCheckVersion));
                Assert.Empty(Server.Requests);
                break;
            case "ADInfo":
                AdManager.Instance.Init();
                Assert.True(AdManager.Instance.IsInitialized);
                Assert.True(Logged(LogLevel.Error, "@@@ The ad settings could not be loaded"));
                break;
            case "FamilyPolicyInfo":
                (bool, int)? heard = null;
                new GameObject("Checker").AddComponent<FamilyPolicyChecker>().StartCheckUserAge((ok, age) => heard = (ok, age), true);
                Assert.Equal((false, 0), heard);
                break;
            default:
                // A localised text keeps the text it was built with.
                var go = new GameObject("Label");
                var text = go.AddComponent<Text>();
                text.Value = "(wave)";
                go.AddComponent<TextLocalizer>()._key = "hud_wave";
                FrameLoop.Step();
                Assert.Equal("(wave)", text.Value);
                break;
        }
    }

    private static void UnloadAll()
    {
        GameServerInfo.Unload();
        GameClientInfo.Unload();
        ADInfo.Unload();
        FamilyPolicyInfo.Unload();
        BuiltinLocalization.Unload();
    }
}
