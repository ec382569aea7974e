using Platform.Logging;
using Platform.Routines;
using Platform.Time;

namespace Platform.Core;

/// <summary>
/// Everything that lives in one run of the game: objects, their components, clocks, routines and the
/// engine systems and services (input, screen, device facts, preferences, sound, drawing, randomness,
/// scenes). One world is current per flow of execution: the main thread's, and each test's own, so tests
/// can run side by side; work started from a world (a worker thread, a timer) sees the same world.
/// <see cref="Reset"/> ends the current world and starts an empty one.
/// </summary>
public sealed class World
{
    private static readonly AsyncLocal<World?> _current = new();
    private static readonly AsyncLocal<bool> _strict = new();
    private static int _slotCount;
    private static int _localCount;

    private readonly List<GameObject> _objects = new();
    private readonly List<Component> _updateList = new();
    private readonly List<Component> _fixedList = new();
    private readonly List<Component> _lateList = new();
    private readonly List<Component> _joining = new();
    private readonly List<Component> _startQueue = new();
    private readonly List<Component> _startRunning = new();
    private readonly List<GameObject> _destroyObjects = new();
    private readonly List<Component> _destroyComponents = new();
    private readonly List<GameObject> _deferred = new();
    private readonly List<int> _buildStarts = new();
    private readonly List<WorldSystem> _systems = new();
    private readonly MainThreadWork _mainThread = new();
    private WorldSystem?[] _slots = new WorldSystem?[32];
    private object?[] _locals = new object?[16];
    private int _buildDepth;
    private int _creationCounter;
    private string? _requestedScene;
    private bool _compactNeeded;

    private World()
    {
        Time = new TimeState();
        Routines = new RoutineScheduler(Time);
    }

    /// <summary>The world that new objects join and static facades read (made on first use).</summary>
    public static World Current => _current.Value ??= new World();

    /// <summary>Rethrow exceptions from handlers instead of logging them (tests). Holds for the current flow of execution.</summary>
    public static bool StrictMode
    {
        get => _strict.Value;
        set => _strict.Value = value;
    }

    /// <summary>Ends the current world (its systems shut down, its queued work dropped) and starts an empty one.</summary>
    public static World Reset()
    {
        _current.Value?.Shutdown();
        var world = new World();
        _current.Value = world;
        return world;
    }

    /// <summary>The current world if one was made in this flow of execution, without making one.</summary>
    internal static World? CurrentOrNull => _current.Value;

    /// <summary>False once the world has been replaced by <see cref="Reset"/>.</summary>
    public bool IsAlive { get; private set; } = true;

    public TimeState Time { get; }

    internal RoutineScheduler Routines { get; }

    public string ActiveSceneName { get; internal set; } = "";

    public bool ApplicationPaused { get; private set; }

    /// <summary>Live objects, in creation order (destroyed ones leave at the end of the frame).</summary>
    public IReadOnlyList<GameObject> Objects => _objects;

    /// <summary>Raised after the drawing step, when the frame's picture is complete.</summary>
    public event Action? FrameDrawn;

    /// <summary>Lines of the log written while this world is current (its own listeners only).</summary>
    public event Action<LogLevel, string>? LogReceived;

    /// <summary>Work waiting for the next frame's drain.</summary>
    public int PendingWork => _mainThread.Count;

    /// <summary>The world's system or service of this type, made on first use.</summary>
    public T GetSystem<T>() where T : WorldSystem, new()
    {
        int slot = SystemSlot<T>.Index;
        var slots = _slots;
        if ((uint)slot < (uint)slots.Length && slots[slot] is T existing)
            return existing;
        return AddSystem<T>(slot);
    }

    public T? FindSystem<T>() where T : WorldSystem
    {
        int slot = SystemSlot<T>.Index;
        var slots = _slots;
        return (uint)slot < (uint)slots.Length ? slots[slot] as T : null;
    }

    /// <summary>
    /// Hands work to this world's main thread: it runs at the start of the next frame, in arrival order.
    /// Safe from any thread; work for a world that has ended is dropped with a debug line.
    /// </summary>
    public void Post(Action work) => _mainThread.Post(work);

    internal static int NewLocalSlot() => Interlocked.Increment(ref _localCount) - 1;

    internal object? GetLocal(int slot) => (uint)slot < (uint)_locals.Length ? _locals[slot] : null;

    internal void SetLocal(int slot, object? value)
    {
        if (slot >= _locals.Length)
            Array.Resize(ref _locals, Math.Max(slot + 1, _locals.Length * 2));
        _locals[slot] = value;
    }

    internal void DrainMainThread() => _mainThread.Drain();

    internal void ClearMainThread() => _mainThread.Clear();

    internal void RaiseLog(LogLevel level, string message) => LogReceived?.Invoke(level, message);

    /// <summary>Starts a routine owned by nobody (it runs until it ends or the world goes).</summary>
    public Routine StartRoutine(System.Collections.IEnumerator body) => Routines.Start(body, null);

    /// <summary>
    /// Runs one frame: input has been fed before this call. While the application is in the background
    /// (<see cref="SetApplicationPaused"/>) the world stands still, as a phone's system holds a backgrounded app:
    /// no clock moves, no handler, routine, tween or queued work runs, and the frame is only drawn again.
    /// </summary>
    public void Step(float unscaledDelta)
    {
        if (ApplicationPaused)
        {
            DrawFrame();
            return;
        }
        var time = Time;
        _mainThread.Drain();

        float dt = Math.Clamp(unscaledDelta, 0f, TimeState.MaxFrameDelta);
        time.FrameCount++;
        time.UnscaledDeltaTime = dt;
        time.RealtimeSinceStartup += dt;
        time.DeltaTime = dt * time.TimeScale;
        time.Time += time.DeltaTime;

        RunFixedSteps(time);

        RunStarts();
        RunList(_updateList, LifecyclePhase.Update);
        Routines.RunFrame();
        for (int i = 0; i < _systems.Count; i++)
            Guard(_systems[i], static s => s.FrameUpdate());
        RunList(_lateList, LifecyclePhase.Late);

        DrawFrame();
        Routines.RunEndOfFrame();

        FlushDestroyed();
        if (_requestedScene != null)
        {
            var scene = _requestedScene;
            _requestedScene = null;
            GetSystem<SceneRegistry>().LoadNow(scene);
        }
    }

    /// <summary>
    /// The application went to (true) or came back from the background: the world stands still until it comes
    /// back (see <see cref="Step"/>), the systems hear of it (sound pauses), and every live component gets its
    /// pause handler, enabled or not.
    /// </summary>
    public void SetApplicationPaused(bool paused)
    {
        if (ApplicationPaused == paused)
            return;
        ApplicationPaused = paused;
        for (int i = 0; i < _systems.Count; i++)
            Guard(_systems[i], paused ? static s => s.ApplicationPaused(true) : static s => s.ApplicationPaused(false));
        for (int i = 0; i < _objects.Count; i++)
        {
            var go = _objects[i];
            if (go.IsDestroyed)
                continue;
            for (int c = 0; c < go.ComponentCount; c++)
            {
                var component = go.ComponentAt(c);
                if (component.Awoken && !component.IsDestroyed)
                    Invoke(component, LifecyclePhase.Pause, paused);
            }
        }
    }

    private void DrawFrame()
    {
        for (int i = 0; i < _systems.Count; i++)
            Guard(_systems[i], static s => s.Draw());
        FrameDrawn?.Invoke();
    }

    internal void BeginBuild()
    {
        if (_buildDepth++ == 0)
            _buildStarts.Add(_deferred.Count);
    }

    internal void EndBuild()
    {
        if (--_buildDepth > 0)
            return;
        int start = _buildStarts[^1];
        _buildStarts.RemoveAt(_buildStarts.Count - 1);
        // A handler run here may build again (an Awake copying a template). That build syncs and drops
        // its own deferrals before it returns, so this loop only sees this build's objects, and no
        // handler of them runs inside another one's Awake.
        int i = start;
        try
        {
            for (; i < _deferred.Count; i++)
            {
                var go = _deferred[i];
                go.DeferredSync = false;
                if (!go.IsDestroyed)
                    SyncObject(go);
            }
        }
        finally
        {
            for (int j = i; j < _deferred.Count; j++)
                _deferred[j].DeferredSync = false;
            _deferred.RemoveRange(start, _deferred.Count - start);
        }
    }

    internal void Register(GameObject go) => _objects.Add(go);

    internal void OnComponentAdded(Component component)
    {
        component.CreationOrder = ++_creationCounter;
        component.Hooks = component.FrameHooks;
        component.Order = component.UpdateOrder;
        if (component.Hooks != FrameHooks.None)
            _joining.Add(component); // joins the passes at the start of the next one, never in the middle
        if (_buildDepth > 0)
            Defer(component.GameObject);
        else
            Sync(component);
    }

    internal void OnComponentStateChanged(Component component, bool wasLive)
    {
        if (_buildDepth > 0)
            Defer(component.GameObject);
        else
            Sync(component);
    }

    internal void OnActivationChanged(GameObject go, bool active)
    {
        if (_buildDepth > 0)
            Defer(go);
        else
            SyncTree(go);
    }

    internal void QueueDestroy(GameObject go) => _destroyObjects.Add(go);

    internal void QueueDestroy(Component component) => _destroyComponents.Add(component);

    internal void RequestScene(string name) => _requestedScene = name;

    internal GameObject? FindObject(string name)
    {
        for (int i = 0; i < _objects.Count; i++)
        {
            var go = _objects[i];
            if (!go.IsDestroyed && !go.Hidden && go.ActiveInHierarchy && go.Name == name)
                return go;
        }
        return null;
    }

    internal T? FindComponent<T>(bool includeInactive) where T : class
    {
        for (int i = 0; i < _objects.Count; i++)
        {
            var go = _objects[i];
            if (go.IsDestroyed || go.Hidden || (!includeInactive && !go.ActiveInHierarchy))
                continue;
            var found = go.GetComponent<T>();
            if (found != null)
                return found;
        }
        return null;
    }

    /// <summary>Rounds of destroy handlers that make new objects a scene change waits out before it stops them.</summary>
    public const int MaxClearRounds = 100;

    /// <summary>
    /// Destroys every object not kept across scenes, at once. Destroy handlers may make objects; they belong to
    /// the scene being left, so the sweep runs again until nothing is left. Handlers that make an object every
    /// time would never let it end: after <see cref="MaxClearRounds"/> rounds the rest is dropped without its
    /// handlers, with an error line.
    /// </summary>
    internal void ClearScene()
    {
        for (int round = 0; round < MaxClearRounds; round++)
        {
            if (!DestroySceneRoots())
                return;
            FlushDestroyed();
        }
        if (!HasSceneObjects())
            return;
        Log.Error($"Leaving scene '{ActiveSceneName}': destroy handlers still make objects after {MaxClearRounds} rounds; the rest is dropped without its handlers.");
        for (int i = 0; i < _objects.Count; i++)
        {
            var go = _objects[i];
            if (!go.IsDestroyed && !go.Transform.Root.GameObject.SurvivesSceneChange)
                DiscardTreeNow(go);
        }
        _destroyObjects.Clear();
        _destroyComponents.Clear();
        _compactNeeded = true;
        FlushDestroyed();
    }

    private bool DestroySceneRoots()
    {
        bool any = false;
        for (int i = 0; i < _objects.Count; i++)
        {
            var go = _objects[i];
            if (!go.IsDestroyed && go.Transform.Parent == null && !go.SurvivesSceneChange)
            {
                GameObject.Destroy(go);
                any = true;
            }
        }
        return any;
    }

    private bool HasSceneObjects()
    {
        for (int i = 0; i < _objects.Count; i++)
        {
            var go = _objects[i];
            if (!go.IsDestroyed && go.Transform.Parent == null && !go.SurvivesSceneChange)
                return true;
        }
        return false;
    }

    private void DiscardTreeNow(GameObject go)
    {
        var t = go.Transform;
        for (int i = t.ChildCount - 1; i >= 0; i--)
            DiscardTreeNow(t.GetChild(i).GameObject);
        for (int i = 0; i < go.ComponentCount; i++)
        {
            var c = go.ComponentAt(i);
            Routines.StopAll(c);
            c.EnableDelivered = false;
            c.IsDestroyed = true;
        }
        go.IsDestroyed = true;
    }

    private void Defer(GameObject go)
    {
        if (go.DeferredSync)
            return;
        go.DeferredSync = true;
        _deferred.Add(go);
    }

    private void SyncTree(GameObject go)
    {
        SyncObject(go);
        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++)
            SyncTree(t.GetChild(i).GameObject);
    }

    private void SyncObject(GameObject go)
    {
        for (int i = 0; i < go.ComponentCount; i++)
            Sync(go.ComponentAt(i));
    }

    /// <summary>Brings a component's delivered state in line with its object's: creation, enable, disable.</summary>
    private void Sync(Component c)
    {
        if (c.IsDestroyed)
            return;
        var go = c.GameObject;
        if (go.ActiveInHierarchy && !c.Awoken)
        {
            c.Awoken = true;
            Invoke(c, LifecyclePhase.Awake);
        }
        bool live = c.IsActiveAndEnabled && c.Awoken;
        if (live && !c.EnableDelivered)
        {
            c.EnableDelivered = true;
            if (!c.Started && !c.StartQueued)
            {
                c.StartQueued = true;
                _startQueue.Add(c);
            }
            Invoke(c, LifecyclePhase.Enable);
        }
        else if (!live && c.EnableDelivered)
        {
            c.EnableDelivered = false;
            Routines.StopAll(c);
            Invoke(c, LifecyclePhase.Disable);
        }
    }

    private void RunFixedSteps(TimeState time)
    {
        if (time.TimeScale <= 0f)
            return;
        time.FixedAccumulator += time.DeltaTime;
        int steps = 0;
        while (time.FixedAccumulator >= time.FixedDeltaTime - 1e-6f && steps < TimeState.MaxFixedStepsPerFrame)
        {
            time.FixedAccumulator -= time.FixedDeltaTime;
            time.FixedTime += time.FixedDeltaTime;
            steps++;
            time.InFixedStep = true;
            try
            {
                RunList(_fixedList, LifecyclePhase.Fixed);
                for (int i = 0; i < _systems.Count; i++)
                    Guard(_systems[i], static s => s.FixedStep(s.World.Time.FixedDeltaTime));
                // Still inside the step: routines resumed here read the fixed delta too.
                Routines.RunFixedStep();
            }
            finally
            {
                time.InFixedStep = false;
            }
        }
        if (steps == TimeState.MaxFixedStepsPerFrame && time.FixedAccumulator > time.FixedDeltaTime)
            time.FixedAccumulator = 0f;
    }

    private void RunStarts()
    {
        if (_startQueue.Count == 0)
            return;
        _startRunning.AddRange(_startQueue);
        _startQueue.Clear();
        for (int i = 0; i < _startRunning.Count; i++)
        {
            var c = _startRunning[i];
            c.StartQueued = false;
            if (c.Started || c.IsDestroyed)
                continue;
            if (!c.IsActiveAndEnabled)
                continue; // queued again by its next enable
            c.Started = true;
            Invoke(c, LifecyclePhase.Start);
        }
        _startRunning.Clear();
    }

    private void RunList(List<Component> list, LifecyclePhase phase)
    {
        JoinPending();
        // Components added during the pass run from the next pass on (they have not started yet anyway).
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            var c = list[i];
            if (c.Started && c.EnableDelivered && !c.IsDestroyed)
                Invoke(c, phase);
        }
    }

    private void JoinPending()
    {
        if (_joining.Count == 0)
            return;
        for (int i = 0; i < _joining.Count; i++)
        {
            var c = _joining[i];
            if (c.IsDestroyed)
                continue;
            if ((c.Hooks & FrameHooks.Update) != 0)
                Insert(_updateList, c);
            if ((c.Hooks & FrameHooks.FixedUpdate) != 0)
                Insert(_fixedList, c);
            if ((c.Hooks & FrameHooks.LateUpdate) != 0)
                Insert(_lateList, c);
        }
        _joining.Clear();
    }

    // Ordered by the order key, then by creation; the common case (equal keys, a newer component) appends.
    private static void Insert(List<Component> list, Component c)
    {
        int at = list.Count;
        while (at > 0 && (list[at - 1].Order > c.Order || (list[at - 1].Order == c.Order && list[at - 1].CreationOrder > c.CreationOrder)))
            at--;
        list.Insert(at, c);
    }

    private void FlushDestroyed()
    {
        while (_destroyObjects.Count > 0 || _destroyComponents.Count > 0)
        {
            for (int i = 0; i < _destroyComponents.Count; i++)
                DestroyComponentNow(_destroyComponents[i]);
            _destroyComponents.Clear();

            // Handlers may destroy more; those are taken in the next round.
            int count = _destroyObjects.Count;
            for (int i = 0; i < count; i++)
                DestroyTreeNow(_destroyObjects[i]);
            _destroyObjects.RemoveRange(0, count);
            _compactNeeded = true;
        }
        if (_compactNeeded)
        {
            _compactNeeded = false;
            _objects.RemoveAll(static o => o.IsDestroyed);
            _updateList.RemoveAll(static c => c.IsDestroyed);
            _fixedList.RemoveAll(static c => c.IsDestroyed);
            _lateList.RemoveAll(static c => c.IsDestroyed);
            _startQueue.RemoveAll(static c => c.IsDestroyed);
            _joining.RemoveAll(static c => c.IsDestroyed);
        }
    }

    private void DestroyTreeNow(GameObject go)
    {
        if (go.IsDestroyed)
            return;
        var t = go.Transform;
        for (int i = t.ChildCount - 1; i >= 0; i--)
            DestroyTreeNow(t.GetChild(i).GameObject);
        for (int i = 0; i < go.ComponentCount; i++)
            EndComponent(go.ComponentAt(i));
        go.IsDestroyed = true;
        if (t.Parent != null && !t.Parent.GameObject.IsDestroyed)
            t.SetParent(null, keepWorldPosition: false);
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed)
            return;
        EndComponent(c);
        c.GameObject.RemoveComponent(c);
        _compactNeeded = true;
    }

    private void EndComponent(Component c)
    {
        if (c.IsDestroyed)
            return;
        if (c.EnableDelivered)
        {
            c.EnableDelivered = false;
            Invoke(c, LifecyclePhase.Disable);
        }
        Routines.StopAll(c);
        if (c.Awoken)
            Invoke(c, LifecyclePhase.Destroy);
        c.IsDestroyed = true;
    }

    private void Shutdown()
    {
        IsAlive = false;
        int dropped = _mainThread.Close();
        if (dropped > 0)
            Log.Debug($"{dropped} main-thread work item(s) dropped with their world.");
        for (int i = 0; i < _systems.Count; i++)
            Guard(_systems[i], static s => s.Shutdown());
        Routines.StopEverything();
    }

    private T AddSystem<T>(int slot) where T : WorldSystem, new()
    {
        if (slot >= _slots.Length)
            Array.Resize(ref _slots, Math.Max(slot + 1, _slots.Length * 2));
        var system = new T { World = this };
        _slots[slot] = system;
        // Stable: systems of the same order keep the order they were made in.
        int at = _systems.Count;
        while (at > 0 && _systems[at - 1].Order > system.Order)
            at--;
        _systems.Insert(at, system);
        return system;
    }

    /// <summary>A small number per system type, so finding a world's system is an array read.</summary>
    private static class SystemSlot<T>
    {
        public static readonly int Index = Interlocked.Increment(ref _slotCount) - 1;
    }

    private static void Invoke(Component c, LifecyclePhase phase, bool flag = false)
    {
        try
        {
            c.RunHandler(phase, flag);
        }
        catch (Exception ex) when (!StrictMode)
        {
            Log.Error($"{phase} of {c} failed: {ex}");
        }
    }

    private static void Guard(WorldSystem system, Action<WorldSystem> run)
    {
        try
        {
            run(system);
        }
        catch (Exception ex) when (!StrictMode)
        {
            Log.Error($"{system.GetType().Name} failed: {ex}");
        }
    }
}
