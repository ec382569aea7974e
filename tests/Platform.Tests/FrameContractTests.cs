using System.Reflection;
using Platform.Core;

/// <summary>Components join the frame's passes by what they declare: their hooks and their order key.</summary>
public class FrameContractTests : WorldFixture
{
    private static readonly List<string> _log = new();

    private class Recorder : Behaviour
    {
        public string Label = "";
        public int Key;

        protected internal override int UpdateOrder => Key;

        protected override void Update() => _log.Add("u:" + Label);

        protected override void FixedUpdate() => _log.Add("f:" + Label);

        protected override void LateUpdate() => _log.Add("l:" + Label);
    }

    private sealed class UpdateOnly : Recorder
    {
        protected internal override FrameHooks FrameHooks => FrameHooks.Update;
    }

    private sealed class Quiet : Recorder
    {
        protected internal override FrameHooks FrameHooks => FrameHooks.None;
    }

    /// <summary>Makes a recorder with a given order key; keys are read when the component joins.</summary>
    private sealed class Keyed : Recorder
    {
        public static int NextKey;

        public Keyed() => Key = NextKey;
    }

    /// <summary>Adds a component with a lower key in the middle of the update pass.</summary>
    private sealed class Spawner : Recorder
    {
        protected override void Update()
        {
            base.Update();
            if (_log.Count > 1)
                return;
            Keyed.NextKey = -100;
            new GameObject("late joiner").AddComponent<Keyed>().Label = "joiner";
        }
    }

    public FrameContractTests() => _log.Clear();

    private static T Make<T>(string tag, int key = 0) where T : Recorder, new()
    {
        Keyed.NextKey = key;
        var r = new GameObject(tag).AddComponent<T>();
        r.Label = tag;
        r.Key = key;
        return r;
    }

    // Starts run in the first frame, after its fixed steps; measure from the second.
    private static void StartAll()
    {
        FrameLoop.Step(0f);
        _log.Clear();
    }

    [Fact]
    public void EachComponentRunsOnlyThePassesItDeclares()
    {
        Make<Recorder>("all");
        Make<UpdateOnly>("update");
        Make<Quiet>("none");
        StartAll();
        FrameLoop.Step(0.02f);
        Assert.Equal(new[] { "f:all", "u:all", "u:update", "l:all" }, _log);
    }

    [Fact]
    public void LowerKeysRunFirstAndEqualKeysKeepCreationOrder()
    {
        Make<Keyed>("b", 5);
        Make<Keyed>("a", -1);
        Make<Keyed>("c", 5);
        Make<Keyed>("d", 0);
        StartAll();
        FrameLoop.Step(0.02f);
        string[] order = { "a", "d", "b", "c" };
        Assert.Equal(order.Select(t => "f:" + t).Concat(order.Select(t => "u:" + t)).Concat(order.Select(t => "l:" + t)), _log);
    }

    [Fact]
    public void AComponentMadeInsideAPassWaitsForItsStartAndNothingRunsTwice()
    {
        Make<Spawner>("first", 0);
        Make<Recorder>("second", 0);
        FrameLoop.Step(0f);
        Assert.Equal(new[] { "u:first", "u:second", "l:first", "l:second" }, _log);
        _log.Clear();
        FrameLoop.Step(0f);
        Assert.Equal(new[] { "u:joiner", "u:first", "u:second", "l:joiner", "l:first", "l:second" }, _log);
    }

    [Fact]
    public void EveryEngineComponentDeclaresTheHandlersItOverrides()
    {
        Assert.Empty(UndeclaredHandlers(typeof(Component).Assembly));
        // The check sees a class that leaves out what it overrides (this file's own Quiet does on purpose).
        Assert.Contains("Quiet.Update", UndeclaredHandlers(typeof(FrameContractTests).Assembly));
    }

    /// <summary>Component classes whose overridden per-frame handlers their hooks leave out (so they would never run).</summary>
    public static List<string> UndeclaredHandlers(params Assembly[] assemblies)
    {
        var problems = new List<string>();
        var hooksProperty = typeof(Component).GetProperty("FrameHooks", BindingFlags.Instance | BindingFlags.NonPublic)!;
        foreach (var assembly in assemblies)
        {
            foreach (var type in assembly.GetTypes())
            {
                if (type.IsAbstract || !typeof(Component).IsAssignableFrom(type) || type.GetConstructor(Type.EmptyTypes) == null)
                    continue;
                var hooks = (FrameHooks)hooksProperty.GetValue(Activator.CreateInstance(type))!;
                foreach (var (name, hook) in new[] { ("Update", FrameHooks.Update), ("FixedUpdate", FrameHooks.FixedUpdate), ("LateUpdate", FrameHooks.LateUpdate) })
                {
                    var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
                    bool overridden = method != null && method.DeclaringType != typeof(Component);
                    if (overridden && (hooks & hook) == 0)
                        problems.Add(type.Name + "." + name);
                }
            }
        }
        return problems;
    }
}
