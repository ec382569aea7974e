namespace Platform.Core;

/// <summary>
/// The current world's scenes (see <see cref="SceneRegistry"/>). Loading one (at the end of the frame)
/// destroys every object not kept across scenes, then builds the new scene.
/// </summary>
public static class SceneManager
{
    private static SceneRegistry Registry => World.Current.GetSystem<SceneRegistry>();

    public static string ActiveSceneName => World.Current.ActiveSceneName;

    /// <summary>Raised after a scene of the current world has been built, with its name.</summary>
    public static event Action<string>? SceneLoaded
    {
        add => Registry.SceneLoaded += value;
        remove => Registry.SceneLoaded -= value;
    }

    public static void Register(string name, Action build) => Registry.Register(name, build);

    public static bool IsRegistered(string name) => Registry.IsRegistered(name);

    public static IEnumerable<string> Names => Registry.Names;

    /// <summary>Asks for a scene change at the end of this frame; false (and an error line) for an unknown name.</summary>
    public static bool LoadScene(string name) => Registry.Load(name);

    /// <summary>Changes scene at once (start-up and tests).</summary>
    public static bool LoadSceneNow(string name) => Registry.LoadNow(name);
}
