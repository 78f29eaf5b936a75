using Tavren.Audio;
using Tavren.Play;
using Tavren.Runtime;
using Tavren.Shell;
using Tavren.Tests.Runtime;

namespace Tavren.Tests.Audio;

/// <summary>
/// A headless engine with silent audio, its own settings store and its own content folder. Frames are
/// 1/64 s long, so every clock and position in the tests is an exact binary fraction.
/// </summary>
public abstract class AudioTestBed : IDisposable
{
    protected const double Frame = 1.0 / 64.0;

    private readonly TempFolder temp = new();
    private readonly string savedRoot = Resources.Root;

    protected AudioTestBed()
    {
        Log.EchoToConsole = false;
        Backend = new HeadlessBackend();
        Engine.Start(Backend);
        AudioSystem.Initialise(wantDevice: false, AudioSystem.DefaultBufferFrames);
        KeyValueStore.ResetDefault(KeyValueStore.Open(temp.Combine("store.db")));
        ContentRoot = temp.Combine("content");
        Directory.CreateDirectory(ContentRoot);
        Resources.Root = ContentRoot;
        Resources.Clear();
    }

    protected HeadlessBackend Backend { get; }

    protected string ContentRoot { get; }

    protected static KeyValueStore Store => KeyValueStore.Default;

    protected void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Backend.Step(Frame);
    }

    protected void Run(double seconds) => Step((int)Math.Round(seconds / Frame));

    /// <summary>A clip of silence; only its length matters.</summary>
    protected static AudioClip Silence(double seconds, string name = "silence") =>
        AudioClip.FromSamples(name, new float[(int)Math.Round(seconds * 1000)], 1, 1000);

    /// <summary>An object with a music player holding <paramref name="clip"/> and the clock beside it.</summary>
    protected static (MusicPlayer music, AudioUpdate clock) MakeClock(AudioClip clip, bool preview = false)
    {
        var obj = new GameObject("music");
        MusicPlayer music = obj.AddComponent<MusicPlayer>();
        music.Clip = clip;
        AudioUpdate clock = obj.AddComponent<AudioUpdate>();
        clock.PreviewMode = preview;
        return (music, clock);
    }

    public virtual void Dispose()
    {
        Engine.Shutdown();
        // Tests that never start the engine come after this one: leave them no chart in play.
        PlaySession.Reset();
        DebugInfo.Clear();
        KeyValueStore.ResetDefault();
        Resources.Root = savedRoot;
        Resources.Clear();
        temp.Dispose();
        Log.EchoToConsole = true;
        GC.SuppressFinalize(this);
    }
}
