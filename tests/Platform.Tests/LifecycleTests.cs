/*
 * Checks how objects and their components live through frames: when handlers run, when destruction
 * and scene changes take effect, and how routines wait. Each test builds its own objects, drives
 * time by hand through FrameLoop.Run or Step, and compares what was logged or counted with what
 * those frames should have produced. Recorder turns handler calls into an ordered list of strings,
 * while Ticker counts how often a game-time and a real-time wait run out. Assertions placed
 * between a call and the next Step tell immediate effects from those held back until a frame runs.
 */
using System.Collections;
using Platform.Core;
using Platform.Routines;

public class LifecycleTests : WorldFixture
{
    private sealed class Recorder : Behaviour
    {
        public readonly List<string> Events = new();
        public int Value;

        /// <summary>
        /// The entry carries Value to show what the field held at the moment Awake ran.
        /// </summary>
        protected override void Awake() => Events.Add("awake:" + Value);
        protected override void OnEnable() => Events.Add("enable");
        protected override void OnDisable() => Events.Add("disable");
        protected override void Start() => Events.Add("start");
        protected override void Update() => Events.Add("update");
        protected override void OnDestroy() => Events.Add("destroy");
    }

    private sealed class Ticker : Behaviour
    {
        public int GameTicks;
        public int RealTicks;

        public IEnumerator OnGameTime()
        {
            while (true)
            {
                yield return Wait.Seconds(0.1f);
                GameTicks++;
            }
        }

        public IEnumerator OnRealTime()
        {
            while (true)
            {
                yield return Wait.RealSeconds(0.1f);
                RealTicks++;
            }
        }
    }

    [Fact]
    public void HandlersRunInOrderAndTemplateFieldsAreSetBeforeCreation()
    {
        var prefab = new Prefab("Thing", () =>
        {
            var go = new GameObject();
            // Value is set after AddComponent returns, so "awake:7" can come out only if Awake is
            // held back until the factory has finished.
            go.AddComponent<Recorder>().Value = 7;
            return go;
        });
        var recorder = prefab.Instantiate().GetComponent<Recorder>()!;
        Assert.Equal(new[] { "awake:7", "enable" }, recorder.Events);

        FrameLoop.Run(2);
        Assert.Equal(new[] { "awake:7", "enable", "start", "update", "update" }, recorder.Events);
    }

    [Fact]
    public void AnObjectCreatedInactiveIsCreatedOnlyWhenFirstActivated()
    {
        var go = new GameObject();
        // Deactivated before the component is added, so the three frames below offer no active
        // moment in which Awake could run.
        go.SetActive(false);
        var recorder = go.AddComponent<Recorder>();
        FrameLoop.Run(3);
        Assert.Empty(recorder.Events);

        go.SetActive(true);
        FrameLoop.Step();
        go.SetActive(false);
        FrameLoop.Step();
        // One active frame gives everything up to "update"; the step taken while inactive adds
        // nothing after "disable".
        Assert.Equal(new[] { "awake:0", "enable", "start", "update", "disable" }, recorder.Events);
    }

    [Fact]
    public void ParentDeactivationReachesChildrenAndDestroyWaitsForTheEndOfTheFrame()
    {
        var parent = new GameObject("parent");
        var child = new GameObject("child");
        child.Transform.SetParent(parent.Transform);
        var recorder = child.AddComponent<Recorder>();
        FrameLoop.Step();

        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        Assert.Equal("disable", recorder.Events[^1]);
        // Active again, so that the destruction below has to log a "disable" of its own instead of
        // leaving the earlier one as the last.
        parent.SetActive(true);

        GameObject.Destroy(parent);
        Assert.False(child.IsDestroyed);
        Assert.Same(child, GameObject.Find("child"));
        FrameLoop.Step();
        Assert.True(child.IsDestroyed);
        Assert.Null(GameObject.Find("child"));
        Assert.Equal(new[] { "disable", "destroy" }, recorder.Events.TakeLast(2));
    }

    [Fact]
    public void DeactivatingStopsRoutinesAndGameTimeWaitsHoldWhileTheTimeScaleIsZero()
    {
        var go = new GameObject();
        var ticker = go.AddComponent<Ticker>();
        ticker.StartRoutine(ticker.OnGameTime());
        ticker.StartRoutine(ticker.OnRealTime());

        FrameLoop.Run(30, 0.01f); // 0.3 s
        // Thirty frames of 0.01 s hold three waits of 0.1 s, whichever clock they follow.
        Assert.Equal(3, ticker.GameTicks);
        Assert.Equal(3, ticker.RealTicks);

        // At scale zero the game-time wait gets no nearer its end, while the real-time one runs
        // out three more times: 3 + 3 = 6.
        Platform.Time.GameTime.TimeScale = 0f;
        FrameLoop.Run(30, 0.01f);
        Assert.Equal(3, ticker.GameTicks);
        Assert.Equal(6, ticker.RealTicks);

        // The scale is restored first, so the counts can stand still only because deactivation
        // ended both routines; activating the object again does not restart them.
        Platform.Time.GameTime.TimeScale = 1f;
        go.SetActive(false);
        go.SetActive(true);
        FrameLoop.Run(30, 0.01f);
        Assert.Equal(3, ticker.GameTicks);
        Assert.Equal(6, ticker.RealTicks);
    }

    [Fact]
    public void RoutinesWaitForEachOtherAndYieldNullResumesOnTheNextFrame()
    {
        var go = new GameObject();
        var ticker = go.AddComponent<Ticker>();
        var log = new List<string>();
        IEnumerator Inner()
        {
            log.Add("inner@" + Platform.Time.GameTime.FrameCount);
            yield return null;
            log.Add("inner-end@" + Platform.Time.GameTime.FrameCount);
        }
        IEnumerator Outer()
        {
            yield return ticker.StartRoutine(Inner());
            log.Add("outer@" + Platform.Time.GameTime.FrameCount);
        }
        ticker.StartRoutine(Outer());
        FrameLoop.Run(3);
        // Yielding null costs one frame, 0 to 1, and the outer routine goes on in the same frame
        // in which the inner one ends.
        Assert.Equal(new[] { "inner@0", "inner-end@1", "outer@1" }, log);
    }

    [Fact]
    public void SceneChangeKeepsOnlyObjectsMarkedToSurvive()
    {
        SceneManager.Register("A", () => new GameObject("a"));
        SceneManager.Register("B", () => new GameObject("b"));
        SceneManager.LoadSceneNow("A");
        var keeper = new GameObject("keeper");
        keeper.KeepAcrossScenes();
        var hidden = new GameObject("hidden") { Hidden = true };
        hidden.KeepAcrossScenes();

        Assert.True(SceneManager.LoadScene("B"));
        // LoadScene has only accepted the request: the old scene's object is still found until the
        // next step makes the change.
        Assert.NotNull(GameObject.Find("a"));
        FrameLoop.Step();
        Assert.Null(GameObject.Find("a"));
        Assert.NotNull(GameObject.Find("b"));
        Assert.NotNull(GameObject.Find("keeper"));
        // Find passes over a hidden object even though it survived, so its survival is checked on
        // the reference instead.
        Assert.Null(GameObject.Find("hidden"));
        Assert.False(hidden.IsDestroyed);
        Assert.False(SceneManager.LoadScene("Nowhere"));
    }
}
