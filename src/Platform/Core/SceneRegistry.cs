namespace Platform.Core;

/// <summary>One world's scenes: builders registered by name, and the news that one has been built.</summary>
public sealed class SceneRegistry : WorldSystem
{
    private readonly Dictionary<string, Action> _scenes = new(StringComparer.Ordinal);

    /// <summary>Raised after a scene has been built, with its name.</summary>
    public event Action<string>? SceneLoaded;

    public IEnumerable<string> Names => _scenes.Keys;

    public void Register(string name, Action build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        _scenes[name] = build;
    }

    public bool IsRegistered(string name) => _scenes.ContainsKey(name);

    /// <summary>Asks for a scene change at the end of this frame; false (and an error line) for an unknown name.</summary>
    public bool Load(string name)
    {
        if (!_scenes.ContainsKey(name))
        {
            Logging.Log.Error($"Scene '{name}' is not registered.");
            return false;
        }
        World.RequestScene(name);
        return true;
    }

    /// <summary>Changes scene at once (start-up, tests, and the end of a frame that asked for a change).</summary>
    public bool LoadNow(string name)
    {
        if (!_scenes.TryGetValue(name, out var build))
        {
            Logging.Log.Error($"Scene '{name}' is not registered.");
            return false;
        }
        var world = World;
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
