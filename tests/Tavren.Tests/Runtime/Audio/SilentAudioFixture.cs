using Tavren.Runtime;

namespace Tavren.Tests.Runtime.Audio;

/// <summary>
/// Silent output on a stepped clock: what the headless runs use. Objects made through <see cref="Make"/>
/// are destroyed again afterwards.
/// </summary>
public abstract class SilentAudioFixture : IDisposable
{
    private readonly List<GameObject> made = new();

    protected SilentAudioFixture()
    {
        Log.EchoToConsole = false;
        Time.Reset(Clock);
        AudioSystem.Initialise(wantDevice: false, AudioSystem.DefaultBufferFrames);
    }

    protected SteppedClock Clock { get; } = new();

    protected GameObject Make(string name)
    {
        var obj = new GameObject(name);
        made.Add(obj);
        return obj;
    }

    /// <summary>A clip of silence; only its length matters here.</summary>
    protected static AudioClip Silence(double seconds, string name = "silence", int rate = 1000) =>
        AudioClip.FromSamples(name, new float[(int)Math.Round(seconds * rate)], 1, rate);

    public virtual void Dispose()
    {
        AudioSystem.Shutdown();
        foreach (GameObject obj in made) Component.Destroy(obj);
        World.RunDestroys();
        Time.Reset(new SystemClock());
        Log.EchoToConsole = true;
        GC.SuppressFinalize(this);
    }
}
