using System.Collections;
using System.Diagnostics;
using System.Globalization;
using Platform.Core;
using Platform.Device;
using Platform.Logging;
using Platform.Routines;

namespace App;

/// <summary>
/// Quits the app once a named scene has drawn its first frame and says how long that took from the
/// launch of the process: the start-up time a player waits through.
/// </summary>
public sealed class SceneExit : Behaviour
{
    public const string REPORT_PREFIX = "First frame of ";

    private static string? _sceneName;

    public static void QuitAfterFirstFrameOf(string sceneName)
    {
        _sceneName = sceneName;
        SceneManager.SceneLoaded -= OnSceneLoaded;
        SceneManager.SceneLoaded += OnSceneLoaded;
    }

    private static void OnSceneLoaded(string name)
    {
        if (name == _sceneName)
            new GameObject("SceneExit") { Hidden = true }.AddComponent<SceneExit>();
    }

    protected override void Start() => StartRoutine(QuitAtEndOfFrame());

    private IEnumerator QuitAtEndOfFrame()
    {
        yield return WaitForEndOfFrame.Instance;
        double ms = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        Log.Debug(REPORT_PREFIX + _sceneName + " after " + ms.ToString("0", CultureInfo.InvariantCulture) + " ms");
        DeviceInfo.Quit();
    }
}
