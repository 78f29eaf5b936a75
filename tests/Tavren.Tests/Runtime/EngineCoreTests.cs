/*
 * Runs the engine frame by frame on a headless backend and checks the order of its work: lifecycle
 * calls, destruction, routines, async continuations, scene loads, fixed steps and input. Each test
 * builds objects, calls backend.Step with a frame length, and looks at the result. Probe
 * components write their callbacks into one shared journal, so the order across objects can be
 * compared as a list. The constructor starts the engine and Dispose shuts it down, and since xUnit
 * makes a new instance for each test, each one begins with a fresh start.
 */
using System.Numerics;
using Tavren.Runtime;

namespace Tavren.Tests.Runtime;

/// <summary>Records every lifecycle call of every probe into one shared journal.</summary>
internal sealed class Probe : Component
{
    /// <summary>
    /// Static, so that entries of different probes stand in one order. It outlives a test and has
    /// to be cleared before each one.
    /// </summary>
    public static readonly List<string> Journal = new();
    public string Label = "";
    /// <summary>
    /// Runs after the Update entry is written, so a hook that throws still leaves its entry.
    /// </summary>
    public Action<Probe>? OnUpdate;

    private void Note(string what) => Journal.Add($"{Label}.{what}");

    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() => Note("Start");
    protected internal override void FixedUpdate() => Note("Fixed");
    protected internal override void Update()
    {
        Note("Update");
        OnUpdate?.Invoke(this);
    }
    protected internal override void LateUpdate() => Note("Late");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");
}

/// <summary>A component without frame callbacks: it is never ticked.</summary>
internal sealed class Passive : Component
{
}

[Collection(StaticStateCollection.Name)]
public class EngineCoreTests : IDisposable
{
    private readonly HeadlessBackend backend = new();

    public EngineCoreTests()
    {
        Log.EchoToConsole = false;
        Engine.Start(backend);
        // Cleared after the start, so the journal begins with what the test itself does.
        Probe.Journal.Clear();
    }

    public void Dispose()
    {
        Engine.Shutdown();
        Log.EchoToConsole = true;
    }

    /// <summary>
    /// AddComponent runs Awake and OnEnable before the label can be set, so those two entries have
    /// an empty label. Without an object to sit on, the probe gets a new one named after it.
    /// </summary>
    private static Probe Make(string label, GameObject? on = null)
    {
        on ??= new GameObject(label);
        Probe p = on.AddComponent<Probe>();
        p.Label = label;
        return p;
    }

    [Fact]
    public void LifecycleRunsInOrderAndFrameCallbacksInCreationOrder()
    {
        Make("a");
        Make("b");
        // A 0.02 s frame holds exactly one fixed step.
        backend.Step(0.02);
        // Each phase goes through all components before the next begins: both Starts, then both
        // fixed updates, and so on.
        Assert.Equal(new[]
        {
            // Awake/OnEnable fire during AddComponent (the label is set afterwards: ".")
            ".Awake", ".OnEnable", ".Awake", ".OnEnable",
            "a.Start", "b.Start", "a.Fixed", "b.Fixed", "a.Update", "b.Update", "a.Late", "b.Late",
        }, Probe.Journal);
    }

    [Fact]
    public void DisabledAndInactiveComponentsAreNotTickedAndStartWhenFirstLive()
    {
        Probe p = Make("p");
        // Disabled before its first frame, so Start is still owed and must wait until the probe is
        // live.
        p.Enabled = false;
        var parent = new GameObject("parent");
        Probe child = Make("c", new GameObject("child", parent.Transform));
        parent.SetActive(false);
        // Drops the entries made while setting up, so the next frame is judged alone.
        Probe.Journal.Clear();

        backend.Step(0.01);
        Assert.Empty(Probe.Journal);

        p.Enabled = true;
        parent.SetActive(true);
        // The two frames add up to 0.011 seconds, less than a fixed step of 0.02, so no Fixed
        // entries are expected below.
        backend.Step(0.001);
        // OnEnable comes at once, when the switch is set; Start waits for the next frame and comes
        // just before the first Update.
        Assert.Equal(new[] { "p.OnEnable", "c.OnEnable", "p.Start", "c.Start", "p.Update", "c.Update", "p.Late", "c.Late" }, Probe.Journal);
        Assert.True(child.IsActiveAndEnabled);
    }

    [Fact]
    public void DestroyTakesEffectAtTheEndOfTheFrame()
    {
        Probe a = Make("a");
        Probe b = Make("b");
        var parent = new GameObject("parent");
        Probe child = Make("c", new GameObject("child", parent.Transform));
        // Gets the Start calls out of the way, so the next frame holds only ticks and destruction.
        backend.Step(0.001);
        Probe.Journal.Clear();

        // a destroys b and the parent (with its child) during its Update: b is not ticked any more this frame,
        // and all of them leave after rendering.
        a.OnUpdate = _ =>
        {
            Component.Destroy(b);
            GameObject.Destroy(parent);
            // The hook removes itself, so the later frame does not destroy the same objects again.
            a.OnUpdate = null;
        };
        bool renderedBeforeDestroy = false;
        // Looks at the journal while rendering. The flag starts as false, so a frame that never
        // rendered would fail as well.
        backend.OnRender = () => renderedBeforeDestroy = !Probe.Journal.Contains("b.OnDestroy");
        backend.Step(0.001);

        Assert.True(renderedBeforeDestroy);
        // Objects leave in the order of the Destroy calls, each with OnDisable before OnDestroy,
        // and the child goes with its parent.
        Assert.Equal(new[] { "a.Update", "a.Late", "b.OnDisable", "b.OnDestroy", "c.OnDisable", "c.OnDestroy" }, Probe.Journal);
        // Destroying a component takes it off its object but leaves the object itself.
        Assert.Null(b.GameObject.GetComponent<Probe>());
        Assert.True(parent.IsDestroyed);
        Assert.DoesNotContain(parent, SceneManager.ActiveScene.RootObjects);

        Probe.Journal.Clear();
        backend.Step(0.001);
        Assert.Equal(new[] { "a.Update", "a.Late" }, Probe.Journal);
    }

    [Fact]
    public void AThrowingCallbackIsLoggedAndTheFrameGoesOn()
    {
        var errors = new List<LogEntry>();
        Action<LogEntry> sink = e => { if (e.Type == LogType.Exception) errors.Add(e); };
        Log.Subscribe(sink);
        try
        {
            // Made first, so it is ticked first: the exception comes before the good probe has had
            // its turn.
            Probe bad = Make("bad");
            bad.OnUpdate = _ => throw new InvalidOperationException("boom");
            Make("good");
            backend.Step(0.001);
            Assert.Contains("good.Update", Probe.Journal);
            Assert.Contains(errors, e => e.Message.Contains("boom"));
        }
        finally
        {
            Log.Unsubscribe(sink);
        }
    }

    [Fact]
    public void TransformsComposeAndSetParentKeepsWorldPositionWhenAsked()
    {
        var root = new GameObject("root");
        root.Transform.LocalPosition = new Vector3(10, 0, 0);
        root.Transform.LocalEulerAngles = new Vector3(0, 0, 90); // counter-clockwise quarter turn
        root.Transform.LocalScale = new Vector3(2, 2, 1);
        var child = new GameObject("child", root.Transform);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);

        // (1,0) scaled to (2,0), turned to (0,2), moved to (10,2)
        AssertNear(new Vector3(10, 2, 0), child.Transform.Position);

        root.Transform.LocalPosition = new Vector3(0, 0, 0); // a parent change reaches the child's cached matrix
        AssertNear(new Vector3(0, 2, 0), child.Transform.Position);

        // The parent's turn and scale no longer apply, so the local position has to be
        // recalculated for the world position to stay at (0, 2, 0). Without a parent the child
        // becomes a root object of the scene.
        child.Transform.SetParent(null, worldPositionStays: true);
        AssertNear(new Vector3(0, 2, 0), child.Transform.Position);
        Assert.Contains(child, SceneManager.ActiveScene.RootObjects);
        // A transform under itself would be a cycle with no root.
        Assert.Throws<InvalidOperationException>(() => root.Transform.SetParent(root.Transform));
    }

    [Fact]
    public void RoutinesWaitForFramesSecondsConditionsAndEachOther()
    {
        Probe host = Make("host");
        var log = new List<string>();
        bool flag = false;

        // Stands for a routine inside another: Outer goes on only after this one has finished.
        IEnumerator<object?> Inner()
        {
            log.Add("inner");
            yield return null;
            log.Add("inner done");
        }

        IEnumerator<object?> Outer()
        {
            log.Add("start");
            yield return null;
            log.Add("frame");
            yield return new WaitForSeconds(0.5f);
            log.Add("half second");
            yield return new WaitUntil(() => flag);
            log.Add("flag");
            yield return Inner();
            log.Add("after inner");
        }

        host.StartCoroutine(Outer());
        Assert.Equal(new[] { "start" }, log); // runs to its first yield at once
        backend.Step(0.1);
        Assert.Equal("frame", log[^1]);
        // The wait began in the previous frame. After this step 0.3 seconds have passed, too few
        // for 0.5; the next step makes it 0.6.
        backend.Step(0.3);
        Assert.Equal("frame", log[^1]);
        backend.Step(0.3);
        Assert.Equal("half second", log[^1]);
        backend.Step(0.1);
        Assert.Equal("half second", log[^1]);
        flag = true;
        // One step goes through several stages: the condition holds, Outer goes on, and Inner runs
        // to its own first yield in the same frame.
        backend.Step(0.1);
        Assert.Equal(new[] { "start", "frame", "half second", "flag", "inner" }, log);
        // Inner ends and Outer continues within one frame; the return costs no extra one.
        backend.Step(0.1);
        Assert.Equal(new[] { "start", "frame", "half second", "flag", "inner", "inner done", "after inner" }, log);
    }

    [Fact]
    public void RoutinesStopWhenTheirObjectIsDeactivatedOrDestroyed()
    {
        Probe host = Make("host");
        int ticks = 0;
        IEnumerator<object?> Forever()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }
        Coroutine co = host.StartCoroutine(Forever());
        backend.Step(0.01);
        // One tick comes from StartCoroutine itself, which runs to the first yield, and one from
        // the step.
        Assert.Equal(2, ticks);
        host.GameObject.SetActive(false);
        backend.Step(0.01);
        Assert.Equal(2, ticks);
        // The endless loop never finishes by itself; deactivating its object ends it, and the
        // handle reports it as done.
        Assert.True(co.IsDone);
    }

    [Fact]
    public void AsyncContinuationsRunOnTheMainThreadInsideTheFrame()
    {
        int mainThread = Environment.CurrentManagedThreadId;
        int? ranOn = null;
        async Task Work()
        {
            // Leaves the main thread for the pool. The code after the await has to be brought back
            // by the engine.
            await Task.Run(() => Thread.Sleep(1));
            ranOn = Environment.CurrentManagedThreadId;
        }
        Task t = Work();
        // Continuations run inside Step, so blocking on the task would wait forever. The loop
        // gives the pool thread time and stops after 200 tries.
        for (int i = 0; i < 200 && !t.IsCompleted; i++)
        {
            Thread.Sleep(1);
            backend.Step(0.001);
        }
        Assert.True(t.IsCompleted);
        Assert.Equal(mainThread, ranOn);
    }

    [Fact]
    public void SceneLoadsReplaceObjectsAtTheEndOfTheFrameButKeepPersistentOnes()
    {
        // Register only stores the builder; the probe is made when the scene is loaded.
        SceneManager.Register("First", _ => Make("first"));
        SceneManager.Register("Second", _ => Make("second"));
        Probe keeper = Make("keeper");
        // Marked before the first load, so the keeper has to survive two scene changes.
        GameObject.DontDestroyOnLoad(keeper.GameObject);
        SceneManager.LoadScene("First");
        backend.Step(0.001);
        Assert.Equal("First", SceneManager.ActiveScene.Name);
        Probe.Journal.Clear();

        SceneManager.LoadScene("Second");
        Assert.Equal("First", SceneManager.ActiveScene.Name); // not yet
        backend.Step(0.001);
        Assert.Equal("Second", SceneManager.ActiveScene.Name);
        Assert.Contains("first.OnDestroy", Probe.Journal);
        Assert.DoesNotContain("keeper.OnDestroy", Probe.Journal);
        Assert.NotNull(GameObject.Find("keeper"));
        Assert.Null(GameObject.Find("first"));

        // An unknown name is refused at the call, not at the end of the frame, so the exception
        // reaches the caller who named it.
        var e = Assert.Throws<ArgumentException>(() => SceneManager.LoadScene("Nowhere"));
        Assert.Contains("Nowhere", e.Message);
    }

    [Fact]
    public void TemplatesBuildUnderTheirParentAndAMissingOneIsNamed()
    {
        // The template is given the parent and has to attach its object to it itself.
        Templates.Register("Marker", parent =>
        {
            var obj = new GameObject("Marker", parent);
            obj.AddComponent<Passive>();
            return obj;
        });
        var holder = new GameObject("holder");
        GameObject made = GameObject.Instantiate("Marker", holder.Transform);
        Assert.Same(holder.Transform, made.Transform.Parent);
        Assert.NotNull(made.GetComponent<Passive>());
        var e = Assert.Throws<KeyNotFoundException>(() => GameObject.Instantiate("Nope"));
        Assert.Contains("Nope", e.Message);
    }

    [Fact]
    public void FixedStepsFollowTheClock()
    {
        Probe p = Make("p");
        backend.Step(0.05); // two fixed steps, 0.01 left over
        backend.Step(0.01); // now a third
        Assert.Equal(3, Probe.Journal.Count(j => j == "p.Fixed"));
        Assert.Equal(0.06f, Time.GameTime, 4);
        // Counts frames, not fixed steps: two frames against three steps.
        Assert.Equal(2, Time.FrameCount);
    }

    [Fact]
    public void TouchPhasesComeFromConsecutiveFrames()
    {
        // The 3 is the finger's id, while GetTouch takes a place in the list, so the only touch is
        // at 0.
        backend.TouchDown(3, new Vector2(10, 10));
        backend.Step();
        Assert.Equal(TouchPhase.Began, Input.GetTouch(0).Phase);
        backend.Step();
        Assert.Equal(TouchPhase.Stationary, Input.GetTouch(0).Phase);
        backend.TouchMove(3, new Vector2(12, 10));
        // A pressed mouse button counts as one more touch with an id of its own, which makes two.
        backend.MouseButton(0, true);
        backend.Step();
        Assert.Equal(2, Input.TouchCount);
        Assert.Contains(Input.Touches, t => t.FingerId == 3 && t.Phase == TouchPhase.Moved && t.DeltaPosition == new Vector2(2, 0));
        Assert.Contains(Input.Touches, t => t.FingerId == Input.MouseFingerId && t.Phase == TouchPhase.Began);
        // A lifted finger stays in the list for one frame as Ended and is gone in the next.
        backend.TouchUp(3);
        backend.KeyDown(Key.Space);
        backend.Step();
        Assert.Contains(Input.Touches, t => t.FingerId == 3 && t.Phase == TouchPhase.Ended);
        Assert.True(Input.GetKeyDown(Key.Space));
        backend.Step();
        // GetKeyDown holds only for the frame of the press; GetKey stays true because the key was
        // not released.
        Assert.False(Input.GetKeyDown(Key.Space));
        Assert.True(Input.GetKey(Key.Space));
        Assert.Single(Input.Touches); // the mouse finger stays; finger 3 is gone
    }

    /// <summary>
    /// Turning by 90 degrees in floats leaves tiny errors, so positions are compared by distance
    /// instead of exact equality.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}
