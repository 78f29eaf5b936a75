namespace Tavren.Runtime;

/// <summary>What a backend gives the engine: its clock, input, drawing and the window's life.</summary>
public interface IBackend : IDisposable
{
    string Name { get; }

    IClock Clock { get; }

    IGraphicsDevice Graphics { get; }

    /// <summary>True once the player closed the window (or the backend otherwise wants to stop).</summary>
    bool ShouldClose { get; }

    /// <summary>Reads the devices into <see cref="Input"/> for this frame.</summary>
    void PollInput();

    /// <summary>Draws the frame: world camera, post-processing chain, UI.</summary>
    void Render();
}

/// <summary>
/// The frame loop. Each frame, in this order: sample the clock, poll input, fixed steps, Update, LateUpdate,
/// routines and posted continuations, render, end-of-frame destroys, then a pending scene load. Between frames
/// the loop sleeps as the frame rate asks (<see cref="FramePacer"/>); input keeps its own time meanwhile.
/// </summary>
public static class Engine
{
    private static double fixedAccumulator;
    private static bool quitRequested;

    /// <summary>At most this many fixed steps in one frame, so a slow frame cannot snowball.</summary>
    public const int MaxFixedStepsPerFrame = 8;

    public static IBackend? Backend { get; private set; }

    public static MainThreadContext? Context { get; private set; }

    public static bool IsRunning => Backend != null;

    /// <summary>Raised once when the game is about to quit.</summary>
    public static event Action? Quitting;

    /// <summary>Hooks that reset static state when the engine starts; the game's holders register here.</summary>
    public static event Action? Resetting;

    /// <summary>Raised just before the frame is drawn, after every update and routine.</summary>
    public static event Action? RenderStarted;

    /// <summary>Raised just after the frame is drawn.</summary>
    public static event Action? RenderFinished;

    /// <summary>Starts the engine on a backend with an empty scene; nothing of an earlier run survives.</summary>
    public static void Start(IBackend backend)
    {
        World.Reset();
        Routines.Reset();
        SceneManager.Reset();
        Input.Reset();
        Time.Reset(backend.Clock);
        fixedAccumulator = 0;
        quitRequested = false;
        FrameRenderer.Reset();
        BoxCollider2D.Live.Clear();
        Backend = backend;
        Graphics.Device = backend.Graphics;
        Context = new MainThreadContext();
        SynchronizationContext.SetSynchronizationContext(Context);
        Resetting?.Invoke();
    }

    /// <summary>Runs one whole frame.</summary>
    public static void Frame()
    {
        IBackend backend = Backend ?? throw new InvalidOperationException("the engine has not been started");
        Time.BeginFrame();
        float frameDelta = Time.DeltaTime;
        backend.PollInput();

        fixedAccumulator += frameDelta;
        int steps = 0;
        while (fixedAccumulator >= Time.FixedDeltaTime && steps < MaxFixedStepsPerFrame)
        {
            fixedAccumulator -= Time.FixedDeltaTime;
            steps++;
            Time.SetFixedPhase(true, frameDelta);
            World.RunFixedUpdate();
            Routines.FixedSteps++;
        }
        if (steps == MaxFixedStepsPerFrame) fixedAccumulator = 0;
        Time.SetFixedPhase(false, frameDelta);

        World.RunUpdate();
        World.RunLateUpdate();
        Routines.RunFrame();
        Context!.Drain();
        AudioSystem.Update();
        RenderStarted?.Invoke();
        backend.Render();
        RenderFinished?.Invoke();
        if (StartupProbe.Enabled) StartupProbe.FramePresented(SceneManager.ActiveScene.Name);
        World.RunDestroys();
        SceneManager.ApplyPendingLoad();
    }

    /// <summary>
    /// Runs frames until the window closes or <see cref="Quit"/> is called, then shuts down. <paramref name="startup"/>
    /// runs once the backend is up, before the first scene is built.
    /// </summary>
    public static void Run(IBackend backend, string firstScene, Action? startup = null)
    {
        Start(backend);
        startup?.Invoke();
        SceneManager.LoadScene(firstScene);
        SceneManager.ApplyPendingLoad();
        StartupProbe.Mark("first scene built");
        try
        {
            FramePacer.Reset();
            while (!quitRequested && !backend.ShouldClose)
            {
                Frame();
                FramePacer.Wait(backend.Clock);
            }
        }
        finally
        {
            Shutdown();
        }
    }

    public static void Quit() => quitRequested = true;

    public static bool QuitRequested => quitRequested;

    /// <summary>Tells every listener the game quits, destroys the scenes and releases the backend.</summary>
    public static void Shutdown()
    {
        if (Backend == null) return;
        try
        {
            Quitting?.Invoke();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        foreach (GameObject root in SceneManager.ActiveScene.RootObjects.ToArray()) World.Destroy(root);
        foreach (GameObject root in SceneManager.PersistentScene.RootObjects.ToArray()) World.Destroy(root);
        World.RunDestroys();
        // GPU buffers go while the backend's context still exists.
        FrameRenderer.Reset();
        AudioSystem.Shutdown();
        Backend.Dispose();
        Backend = null;
        SynchronizationContext.SetSynchronizationContext(null);
        Context = null;
    }
}
