/*
 * Checks the order of Awake and OnEnable when one object copies a template from inside its own
 * Awake. The behaviours write to a shared event list, and the same pair of objects is created by a
 * direct build, a template copy and a scene load. All three must give the same sequence.
 */
using Platform.Core;

public class CoreLifecycleTests : WorldFixture
{
    private static readonly List<string> _events = new();

    private sealed class Note : Behaviour
    {
        protected override void Awake() => _events.Add(Name + " awake");
        protected override void OnEnable() => _events.Add(Name + " enable");
    }

    /// <summary>Copies a template from its creation handler, as managers do with their parts.</summary>
    private sealed class Spawner : Behaviour
    {
        public static readonly Prefab Part = new("part", () =>
        {
            // Left unnamed here; the expected "part" in the events comes from the template's name.
            var go = new GameObject();
            go.AddComponent<Note>();
            return go;
        });

        protected override void Awake()
        {
            _events.Add("spawner awake begin");
            Part.Instantiate();
            _events.Add("spawner awake end");
        }

        protected override void OnEnable() => _events.Add("spawner enable");
    }

    private static GameObject BuildSpawnerAndSibling()
    {
        var spawner = new GameObject("spawner");
        spawner.AddComponent<Spawner>();
        // Built in the same batch, so the list would show if the nested copy set off handlers
        // still waiting outside it.
        new GameObject("sibling").AddComponent<Note>();
        return spawner;
    }

    [Theory]
    [InlineData("build")]
    [InlineData("template")]
    [InlineData("scene")]
    public void ATemplateCopiedInAwakeIsCreatedBeforeAwakeReturnsAndNothingElseRunsInside(string how)
    {
        // The list is static and outlives a single case, so it must be emptied first.
        _events.Clear();
        switch (how)
        {
            case "build":
                Prefab.Build(BuildSpawnerAndSibling);
                break;
            case "template":
                new Prefab("spawner", BuildSpawnerAndSibling).Instantiate();
                break;
            case "scene":
                SceneManager.Register("CoreLifecycle", () => BuildSpawnerAndSibling());
                SceneManager.LoadSceneNow("CoreLifecycle");
                break;
        }

        Assert.Equal(new[]
        {
            "spawner awake begin", "part awake", "part enable", "spawner awake end",
            "spawner enable", "sibling awake", "sibling enable",
        }, _events);
    }
}
