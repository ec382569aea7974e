/*
 * Checks the frame loop's promises about fixed steps, allocation, scene changes and routines.
 * Small probe behaviours count their own callbacks, the tests drive frames by hand, and the counts
 * are compared with what the elapsed time or the chain length calls for. Fixed steps are 0.02 s
 * long and at most five run in a frame. Routines belong to the behaviour that started them: they
 * stop when it is disabled and start again from OnEnable.
 */
using System.Collections;
using Platform.Core;
using Platform.Routines;
using Platform.Time;

public class CoreFrameTests : WorldFixture
{
    private sealed class FixedProbe : Behaviour
    {
        public int Steps;
        public int RoutineSteps;
        /// <summary>
        /// Filled from both FixedUpdate and the routine, so one check covers the delta seen in
        /// either place.
        /// </summary>
        public readonly List<float> Deltas = new();

        protected override void OnEnable() => StartRoutine(AfterEachStep());

        protected override void FixedUpdate()
        {
            Steps++;
            Deltas.Add(GameTime.DeltaTime);
        }

        private IEnumerator AfterEachStep()
        {
            while (true)
            {
                yield return Wait.FixedStep;
                RoutineSteps++;
                Deltas.Add(GameTime.DeltaTime);
            }
        }
    }

    [Theory]
    [InlineData(1f, 0.02f, 1)]
    [InlineData(1f, 0.1f, 5)]
    [InlineData(2f, 0.1f, 5)]     // 10 steps owed, 5 run
    [InlineData(1f, 0.5f, 5)]     // the frame is clamped to 0.1 s
    [InlineData(0f, 0.1f, 0)]
    [InlineData(0.5f, 0.04f, 1)]
    public void FixedStepsPerFrameAreCappedAndSeeTheFixedDelta(float timeScale, float frame, int perFrame)
    {
        var probe = new GameObject().AddComponent<FixedProbe>();
        FrameLoop.Step(0f);
        GameTime.TimeScale = timeScale;

        // Several frames are run because time owed from a capped frame must not push a later one
        // over the limit. At scale 0.5 a 0.04 s frame yields 0.02 s, exactly one step.
        for (int i = 0; i < 3; i++)
        {
            int before = probe.Steps;
            FrameLoop.Step(frame);
            Assert.Equal(perFrame, probe.Steps - before);
        }
        // A routine waiting for the fixed step resumes once for each step, even when several run
        // in one frame.
        Assert.Equal(probe.Steps, probe.RoutineSteps);
        Assert.All(probe.Deltas, d => Assert.Equal(0.02f, d));
    }

    private sealed class Busy : Behaviour
    {
        /// <summary>
        /// One wait object shared by all instances; making a new one on each pass would itself
        /// allocate and spoil the measurement.
        /// </summary>
        private static readonly WaitForSeconds _tenth = new(0.1f);
        public int Count;

        protected override void Start()
        {
            StartRoutine(EveryFrame());
            StartRoutine(EveryTenth());
        }

        protected override void Update() => Count++;
        protected override void FixedUpdate() => Count++;
        protected override void LateUpdate() => Count++;

        private IEnumerator EveryFrame()
        {
            while (true)
            {
                Count++;
                yield return null;
            }
        }

        private IEnumerator EveryTenth()
        {
            while (true)
            {
                yield return _tenth;
                Count++;
            }
        }
    }

    /// <summary>An object a pool hands out and takes back every frame.</summary>
    private sealed class Flicker : Behaviour
    {
        public GameObject? Target;

        protected override void Update() => Target!.SetActive(!Target.ActiveSelf);
    }

    [Fact]
    public void AWarmFrameAllocatesNothing()
    {
        // Every thirtieth object also toggles a pooled one, so ten extra objects are enabled and
        // disabled during the measured frames.
        for (int i = 0; i < 300; i++)
        {
            var go = new GameObject("busy");
            go.AddComponent<Busy>();
            if (i % 30 == 0)
                go.AddComponent<Flicker>().Target = new GameObject("pooled").AddComponent<Busy>().GameObject;
        }
        // Warm-up frames let first-time costs, such as growing lists and starting routines, fall
        // before the measurement.
        FrameLoop.Run(20);

        long before = GC.GetAllocatedBytesForCurrentThread();
        FrameLoop.Run(100);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Guards against an idle pass: over 120 frames Update, LateUpdate and the per-frame
        // routine alone add about 360.
        Assert.True(World.Current.Objects[0].GetComponent<Busy>()!.Count > 300);
    }

    /// <summary>Makes another of itself when destroyed, until its chain runs out (or forever with a negative count).</summary>
    private sealed class Mess : Behaviour
    {
        public int More;
        /// <summary>
        /// A one-element array works as a shared counter: each successor is handed the same array,
        /// so the whole chain adds to one number.
        /// </summary>
        public int[] Destroyed = { 0 };

        protected override void OnDestroy()
        {
            Destroyed[0]++;
            // A chain of 30 makes successors with 29 down to 0 left, 31 destructions in all.
            // Starting at -1, the value moves away from zero and the chain doesn't end by itself.
            if (More != 0)
            {
                var next = new GameObject("made while leaving").AddComponent<Mess>();
                next.More = More - 1;
                next.Destroyed = Destroyed;
            }
        }
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    [InlineData(30, 31)]
    [InlineData(-1, World.MaxClearRounds)] // makes one every time: stopped, with an error
    public void ObjectsMadeWhileASceneIsLeftAreClearedToo(int chain, int destroyHandlers)
    {
        var errors = new List<string>();
        Platform.Logging.Log.MessageReceived += (level, text) =>
        {
            if (level == Platform.Logging.LogLevel.Error)
                errors.Add(text);
        };
        // Kept outside the scene builder so the shared counter can still be read after the object
        // is gone.
        Mess? first = null;
        SceneManager.Register("CoreFrameA", () => (first = new GameObject("a").AddComponent<Mess>()).More = chain);
        SceneManager.Register("CoreFrameB", () => new GameObject("b"));
        SceneManager.LoadSceneNow("CoreFrameA");
        // Its destruction is already requested when the scene is left, yet OnDestroy must run for
        // it just once.
        GameObject.Destroy(GameObject.Find("a")); // still pending when the scene goes

        SceneManager.LoadSceneNow("CoreFrameB");

        Assert.Equal(new[] { "b" }, World.Current.Objects.Where(o => !o.IsDestroyed).Select(o => o.Name));
        Assert.Equal(destroyHandlers, first!.Destroyed[0]);
        if (chain < 0)
            Assert.Contains(errors, e => e.Contains("CoreFrameA") && e.Contains("still make objects"));
        else
            Assert.Empty(errors);
        // Further frames would expose a leftover destruction or a late successor as a higher
        // count.
        FrameLoop.Run(2);
        Assert.Equal(destroyHandlers, first.Destroyed[0]);
    }

    private sealed class Owner : Behaviour
    {
        public int Outer;
        public int Inner;

        protected override void OnEnable() => StartRoutine(Loop());

        private IEnumerator Loop()
        {
            while (true)
            {
                Outer++;
                // Yielding another enumerator makes the loop wait until it ends. Nested waits one
                // frame, so both counters rise once a frame.
                yield return Nested();
            }
        }

        private IEnumerator Nested()
        {
            Inner++;
            yield return null;
        }
    }

    [Theory]
    [InlineData("component")]
    [InlineData("object")]
    [InlineData("parent")]
    public void ARoutineFromOnEnableStopsWithItsNestedPartAndRestartsOnce(string how)
    {
        var parent = new GameObject("parent");
        var go = new GameObject("owner");
        go.Transform.SetParent(parent.Transform);
        var owner = go.AddComponent<Owner>();
        FrameLoop.Run(3);

        // The three ways of switching off must act alike: the component itself, its object, or the
        // parent above it.
        void Set(bool on)
        {
            if (how == "component") owner.Enabled = on;
            else if (how == "object") go.SetActive(on);
            else parent.SetActive(on);
        }

        Set(false);
        int outer = owner.Outer, inner = owner.Inner;
        FrameLoop.Run(3);
        // Neither counter may move while off, which shows that the nested routine stopped along
        // with the outer one.
        Assert.Equal((outer, inner), (owner.Outer, owner.Inner));

        Set(true);
        // Cleared after switching on, so anything the restart counted at once is left out and just
        // the four frames below are measured.
        owner.Outer = owner.Inner = 0;
        FrameLoop.Run(4);
        Assert.Equal(4, owner.Outer); // one loop, once a frame (two would count 8)
        Assert.Equal(4, owner.Inner);
    }
}
