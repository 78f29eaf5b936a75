namespace Tavren.Runtime;

/// <summary>
/// Time as the game sees it, sampled once at the top of each frame: everything in a frame reads the same values.
/// </summary>
public static class Time
{
    /// <summary>Longest frame the game will simulate at once, so a stall does not become a huge jump.</summary>
    public const float MaximumDeltaTime = 1f / 3f;

    public static IClock Clock { get; private set; } = new SystemClock();

    /// <summary>Seconds of the current frame, scaled by <see cref="TimeScale"/>.</summary>
    public static float DeltaTime { get; private set; }

    public static float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the game started, as of this frame.</summary>
    public static float GameTime { get; private set; }

    public static float UnscaledGameTime { get; private set; }

    /// <summary>Fixed step length, in seconds; <see cref="DeltaTime"/> during fixed steps.</summary>
    public static float FixedDeltaTime { get; set; } = 0.02f;

    public static float TimeScale { get; set; } = 1f;

    public static int FrameCount { get; private set; }

    /// <summary>Monotonic seconds, read live from the clock (not the frame sample).</summary>
    public static float Realtime => (float)Clock.Now;

    /// <summary>Monotonic seconds in double precision, read live from the clock.</summary>
    public static double RealtimeDouble => Clock.Now;

    /// <summary>The wall clock at the top of this frame.</summary>
    public static DateTime Now { get; private set; }

    /// <summary>The monotonic clock (<see cref="IClock.Now"/>) at the top of this frame, when <see cref="Now"/> was read.</summary>
    public static double FrameStart => lastFrame;

    private static double lastFrame;

    internal static void Reset(IClock clock)
    {
        Clock = clock;
        lastFrame = clock.Now;
        DeltaTime = UnscaledDeltaTime = GameTime = UnscaledGameTime = 0f;
        FrameCount = 0;
        TimeScale = 1f;
        Now = clock.WallClock;
    }

    internal static void BeginFrame()
    {
        double now = Clock.Now;
        float delta = (float)Math.Min(now - lastFrame, MaximumDeltaTime);
        lastFrame = now;
        UnscaledDeltaTime = delta;
        DeltaTime = delta * TimeScale;
        UnscaledGameTime += delta;
        GameTime += DeltaTime;
        FrameCount++;
        Now = Clock.WallClock;
    }

    internal static void SetFixedPhase(bool inFixedStep, float frameDelta)
    {
        DeltaTime = inFixedStep ? FixedDeltaTime : frameDelta;
    }
}
