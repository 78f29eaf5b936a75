/*
 * Tests loading text assets from a content folder and playing animator states. Resources, Log and
 * Engine are static, so the constructor points them at a temporary folder and a warning list, and
 * Dispose restores them. Animator time is mostly moved by hand with Advance, which makes the
 * moment of each event exact; one step goes through the backend's frame loop.
 */
using Tavren.Runtime;

namespace Tavren.Tests.Runtime;

[Collection(StaticStateCollection.Name)]
public class ResourcesAndAnimatorTests : IDisposable
{
    private readonly HeadlessBackend backend = new();
    private readonly string root = Path.Combine(Path.GetTempPath(), $"tavren-res-{Guid.NewGuid():N}");
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the root as it was before
    /// the test changed it.
    /// </summary>
    private readonly string savedRoot = Resources.Root;
    private readonly List<LogEntry> warnings = new();
    private readonly Action<LogEntry> sink;

    public ResourcesAndAnimatorTests()
    {
        Log.EchoToConsole = false;
        Engine.Start(backend);
        Directory.CreateDirectory(Path.Combine(root, "Snd"));
        Resources.Root = root;
        Resources.Clear();
        // Kept in a field so that Dispose can unsubscribe the same delegate.
        sink = e => { if (e.Type == LogType.Warning) warnings.Add(e); };
        Log.Subscribe(sink);
    }

    public void Dispose()
    {
        Log.Unsubscribe(sink);
        Resources.Root = savedRoot;
        Resources.Clear();
        Engine.Shutdown();
        Log.EchoToConsole = true;
        Directory.Delete(root, recursive: true);
    }

    [Fact]
    public void LoadsByPathWithoutExtensionCachesAndReportsMissingOnce()
    {
        File.WriteAllText(Path.Combine(root, "Snd", "notes.txt"), "\uFEFFhello 雨");
        TextAsset? a = Resources.Load<TextAsset>("Snd\\notes"); // the game's data writes back slashes too
        Assert.NotNull(a);
        // The byte order mark written in front must not become part of the text.
        Assert.Equal("hello 雨", a!.Text);
        // Both kinds of slash must lead to the same cached object.
        Assert.Same(a, Resources.Load<TextAsset>("Snd/notes"));

        Assert.Null(Resources.Load<TextAsset>("Snd/missing"));
        Assert.Null(Resources.Load<TextAsset>("Snd/missing"));
        Assert.Single(warnings, w => w.Message.Contains("Snd/missing"));

        // Paths never leave the content folder.
        File.WriteAllText(Path.Combine(Path.GetTempPath(), "outside-secret.txt"), "x");
        // The file does exist one folder up, so null here means the path was refused, not that
        // nothing was found.
        Assert.Null(Resources.Load<TextAsset>("../outside-secret"));
    }

    [Fact]
    public void AnimatorTweensFiresEventsInOrderAndEndsOnce()
    {
        var obj = new GameObject("ui");
        Animator animator = obj.AddComponent<Animator>();
        float alpha = -1f;
        var calls = new List<string>();
        var ended = new List<string>();
        animator.AddState(new AnimationState("Show", 1f)
            .Track(v => alpha = v, (0f, 0f), (0.5f, 1f))
            .Event(0f, "Begin")
            .Event(0.5f, "Half")
            .Event(1f, "Done"));
        animator.AddState(new AnimationState("Idle", 0.2f, loop: true).Event(0.1f, "Tick"));
        animator.On("Half", () => calls.Add("half-op"));
        animator.EventFired += calls.Add;
        animator.StateEnded += ended.Add;

        animator.Play("Show");
        // Alpha started at −1, so 0 shows that Play applies the first key at once, without waiting
        // for an Advance.
        Assert.Equal(0f, alpha);
        Assert.Equal(new[] { "Begin" }, calls);
        animator.Advance(0.25f);
        // Halfway to the key at 0.5 s, so the tween from 0 to 1 stands at 0.5.
        Assert.Equal(0.5f, alpha, 4);
        animator.Advance(0.25f);
        // The handler registered with On for this event runs before the general EventFired.
        Assert.Equal(new[] { "Begin", "half-op", "Half" }, calls);
        // Far past the end in one step: the remaining event still fires and the end is reported
        // once.
        animator.Advance(5f);
        Assert.Equal(new[] { "Begin", "half-op", "Half", "Done" }, calls);
        Assert.Equal(new[] { "Show" }, ended);
        animator.Advance(1f);
        Assert.Single(ended);

        // Speed 0 freezes a state played through the frame loop; a loop fires its event every lap.
        calls.Clear();
        animator.Play("Idle");
        animator.SetFloat("speed", 0f);
        backend.Step(0.5);
        Assert.Empty(calls);
        animator.SetFloat("speed", 1f);
        animator.Advance(0.45f); // laps: 0.1, 0.3 fire; 0.45 is before the third at 0.5
        Assert.Equal(new[] { "Tick", "Tick" }, calls);

        // Starting part-way skips the earlier events.
        calls.Clear();
        animator.Play("Show", 0.6f);
        // From 0.6 only the event at 1 s lies ahead; those at 0 and 0.5 must not be caught up.
        animator.Advance(1f);
        Assert.Equal(new[] { "Done" }, calls);
        Assert.Throws<KeyNotFoundException>(() => animator.Play("Nope"));
    }
}
