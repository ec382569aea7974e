/*
 * Checks how the balance document gets onto the device through the two entry points of
 * DataDownloader. BeginDownloadSpecData asks for the version set in GameClientInfo, answers from
 * the preferences when a readable copy is there, and otherwise fetches from the recording server.
 * LoadLocalSpecData asks for no version and follows the name kept under LAST_SPEC_DATA_NAME. The
 * download tests set the version first, start the call with a callback that fills a nullable flag,
 * and pump until the flag is set; null means not answered yet, which is different from an answer
 * of false.
 */
using Platform.Logging;
using Platform.Storage;
using Vessaro;

/// <summary>The balance document: taken from the device when that version is stored, else downloaded and kept.</summary>
public class SpecDownloadTests : ServerFixture
{
    private const string DOC = "{\"Balance\":[{\"GoldValue1\":10}]}";

    /// <summary>
    /// The preference key and the last part of the download path are the same text, so version 5 is
    /// "starline-spec-5.json" in both places.
    /// </summary>
    private static string Name(int version) => "starline-spec-" + version + ".json";

    /// <summary>
    /// Must run before BeginDownloadSpecData, which is given no version of its own. The client info
    /// instance has to exist by then.
    /// </summary>
    private static void UseVersion(int version) => GameClientInfo.Instance!.SpecVersion = version;

    [Fact]
    public void AStoredVersionIsUsedInsideTheCallWithoutARequest()
    {
        Preferences.SetString(Name(3), DOC);
        UseVersion(3);
        var spec = new SpecData();
        bool? heard = null;

        DataDownloader.Instance.BeginDownloadSpecData(spec, ok => heard = ok);

        // Nothing has been pumped yet, so a true here proves the callback ran before the call
        // returned.
        Assert.True(heard);
        Assert.Equal((3, DOC), (spec._version, spec.GetSpecData()));
        // The condition is never met, so this just lets 0.2 seconds pass; a request sent late
        // would have time to arrive before the list is checked.
        Pump(() => false, 0.2);
        Assert.Empty(Server.Requests);
    }

    [Fact]
    public void ANewVersionIsDownloadedStoredAndReplacesTheOneBelowIt()
    {
        // Two older versions are stored to show how far the clean-up reaches: asking for 5 removes
        // 4 and leaves 3 in place.
        Preferences.SetString(Name(3), "{\"v\":3}");
        Preferences.SetString(Name(4), "{\"v\":4}");
        UseVersion(5);
        Server.Respond = _ => RecordingServer.Json(200, DOC);
        var spec = new SpecData();
        bool? heard = null;

        DataDownloader.Instance.BeginDownloadSpecData(spec, ok => heard = ok);
        // Version 4 is already gone when the call returns, before the answer to the download has
        // been handled.
        Assert.False(Preferences.HasKey(Name(4)));
        Assert.True(Pump(() => heard != null));

        Assert.True(heard);
        var request = Assert.Single(Server.Requests);
        Assert.Equal(("GET", "/cdn/starline/starline-spec-5.json"), (request.Method, request.Path));
        Assert.Equal((5, DOC), (spec._version, spec.GetSpecData()));
        Assert.Equal(DOC, Preferences.GetString(Name(5)));
        // This pointer is what LoadLocalSpecData later follows to find the document, so it must be
        // written together with the document itself.
        Assert.Equal(Name(5), Preferences.GetString(DataDownloader.LAST_SPEC_DATA_NAME));
        Assert.Equal("{\"v\":3}", Preferences.GetString(Name(3)));
        // Kept on disk, not only in memory.
        Assert.Equal(DOC, new PreferenceStore(Path.Combine(DataDir, Preferences.FileName)).GetString(Name(5)));
    }

    [Theory]
    [InlineData(404, "{\"error\":{\"code\":404}}")]
    [InlineData(500, "")]
    public void AFailedDownloadStoresNothingAndAnswersFalse(int status, string body)
    {
        UseVersion(2);
        Server.Respond = _ => RecordingServer.Json(status, body);
        var spec = new SpecData();
        bool? heard = null;

        DataDownloader.Instance.BeginDownloadSpecData(spec, ok => heard = ok);
        Assert.True(Pump(() => heard != null));

        Assert.False(heard);
        Assert.True(Logged(LogLevel.Error, "Download error."));
        Assert.False(Preferences.HasKey(Name(2)));
        // The pointer must stay unset as well, or the next local load would look for a document
        // that was not stored.
        Assert.False(Preferences.HasKey(DataDownloader.LAST_SPEC_DATA_NAME));
        Assert.Equal("", spec.GetSpecData());
    }

    [Fact]
    public void AnEmptyDocumentIsLoggedAndHandedOn()
    {
        UseVersion(2);
        Server.Respond = _ => RecordingServer.Json(200, "");
        bool? heard = null;

        DataDownloader.Instance.BeginDownloadSpecData(new SpecData(), ok => heard = ok);
        Assert.True(Pump(() => heard != null));

        // A 200 answer with an empty body counts as success for the caller; the log entry is what
        // tells it apart from a real document.
        Assert.True(heard);
        Assert.True(Logged(LogLevel.Error, "Download data is empty."));
    }

    [Fact]
    public void OnAFreshInstallTheLocalCopyIsVersion9999AndEmpty()
    {
        var spec = new SpecData();
        // Version and text are filled beforehand so that the check below shows both being
        // overwritten, not merely left at their defaults.
        spec.SetData(1, "old");

        DataDownloader.Instance.LoadLocalSpecData(spec);

        Assert.Equal((9999, ""), (spec._version, spec.GetSpecData()));
    }

    [Fact]
    public void TheLocalCopyIsTheLastDownloadedDocument()
    {
        Preferences.SetString(DataDownloader.LAST_SPEC_DATA_NAME, Name(6));
        Preferences.SetString(Name(6), DOC);
        var spec = new SpecData();

        DataDownloader.Instance.LoadLocalSpecData(spec);

        // The version is 9999 although the document is named for version 6: the local copy does
        // not take its version from the stored name.
        Assert.Equal((9999, DOC), (spec._version, spec.GetSpecData()));
        Assert.Empty(Server.Requests);
    }

    /// <summary>
    /// Three ways to be damaged: JSON cut off in the middle, no text at all, and valid JSON whose
    /// root is an array instead of an object.
    /// </summary>
    [Theory]
    [InlineData("{\"Enemy\":[{\"Index\":1,")]
    [InlineData("")]
    [InlineData("[]")]
    public void ADamagedStoredDocumentIsSetAsideAndTheShippedOneUsed(string damaged)
    {
        Preferences.SetString(DataDownloader.LAST_SPEC_DATA_NAME, Name(6));
        Preferences.SetString(Name(6), damaged);

        // ParseData takes no document, so the shared SpecData instance is loaded here rather than
        // a new one as in the other tests.
        DataDownloader.Instance.LoadLocalSpecData(SpecData.Instance);
        GameSpecData.Instance.ParseData();

        Assert.True(Logged(LogLevel.Warning, "The stored balance document " + Name(6) + " is damaged"));
        Assert.False(Preferences.HasKey(Name(6)));
        // The damaged text is moved unchanged to a suffixed key, which frees the normal key and
        // keeps the text for inspection.
        Assert.Equal(damaged, Preferences.GetString(Name(6) + DataDownloader.DAMAGED_SUFFIX));
        Assert.Equal("", SpecData.Instance.GetSpecData());
        Assert.True(GameSpecData.Instance.IsParsed);
        Assert.True(Logged(LogLevel.Error, "the built-in balance document is used instead"));
    }

    [Fact]
    public void ADamagedStoredVersionIsFetchedAgainAtStart()
    {
        // The key exists but its JSON is cut off, so a stored version has to be readable, not just
        // present, to save the request.
        Preferences.SetString(Name(4), "{\"Bal");
        UseVersion(4);
        Server.Respond = _ => RecordingServer.Json(200, DOC);
        var spec = new SpecData();
        bool? heard = null;

        DataDownloader.Instance.BeginDownloadSpecData(spec, ok => heard = ok);
        Assert.True(Pump(() => heard != null));

        Assert.True(heard);
        Assert.Single(Server.Requests);
        // The good document replaces the damaged one under the same key, so the next start can use
        // it without a download.
        Assert.Equal(DOC, Preferences.GetString(Name(4)));
    }
}
