namespace Platform.Core;

/// <summary>
/// Scenes are builders registered by name. Loading one (at the end of the frame) destroys every object
/// not kept across scenes, then builds the new scene.
/// </summary>
public static class SceneManager
{
    private static readonly Dictionary<string, Action> _scenes = new(StringComparer.Ordinal);

    public static string ActiveSceneName => World.Current.ActiveSceneName;

    /// <summary>Raised after a scene has been built, with its name.</summary>
    public static event Action<string>? SceneLoaded;

    public static void Register(string name, Action build) => _scenes[name] = build;

    public static bool IsRegistered(string name) => _scenes.ContainsKey(name);

    public static IEnumerable<string> Names => _scenes.Keys;

    /// <summary>Asks for a scene change at the end of this frame; false (and an error line) for an unknown name.</summary>
    public static bool LoadScene(string name)
    {
        if (!_scenes.ContainsKey(name))
        {
            Logging.Log.Error($"Scene '{name}' is not registered.");
            return false;
        }
        World.Current.RequestScene(name);
        return true;
    }

    /// <summary>Changes scene at once (start-up and tests).</summary>
    public static bool LoadSceneNow(string name)
    {
        if (!_scenes.TryGetValue(name, out var build))
        {
            Logging.Log.Error($"Scene '{name}' is not registered.");
            return false;
        }
        var world = World.Current;
        world.ClearScene();
        world.ActiveSceneName = name;
        world.BeginBuild();
        try
        {
            build();
        }
        finally
        {
            world.EndBuild();
        }
        SceneLoaded?.Invoke(name);
        return true;
    }
}
