using System.Diagnostics;
using Tavren.Runtime;
using Xunit.Abstractions;

namespace Tavren.WindowTests.Audio;

/// <summary>The real output, through the audio server the test script starts (a null sink: silent, but real time).</summary>
[Collection(WindowCollection.Name)]
public sealed class DeviceAudioTests : IDisposable
{
    private const int Rate = 44100;
    private readonly ITestOutputHelper output;
    private readonly List<GameObject> made = new();

    public DeviceAudioTests(ITestOutputHelper output)
    {
        this.output = output;
        Log.EchoToConsole = false;
        AudioSystem.Initialise(wantDevice: true, AudioSystem.DefaultBufferFrames);
        if (AudioSystem.IsSilent)
        {
            AudioSystem.Shutdown();
            Assert.Fail("no audio output device opened: the audio server is missing (is PulseAudio running? " +
                        "`pactl info` should answer; bash scripts/test starts one) or TAVREN_AUDIO=off is set");
        }
        NativeAudio.Initialise();
        WaitUntilTheDeviceRuns();
    }

    public void Dispose()
    {
        foreach (GameObject obj in made) Component.Destroy(obj);
        World.RunDestroys();
        AudioSystem.Shutdown();
        Log.EchoToConsole = true;
    }

    [Fact]
    public void MusicPositionAdvancesAtRealSpeed()
    {
        MusicPlayer player = Player(Tone(5.0));
        player.Play();

        // Every change of the reported position, with the stopwatch time at which it was first seen.
        var changes = new List<(double wall, double position)>();
        var watch = Stopwatch.StartNew();
        float last = player.Time;
        while (watch.Elapsed.TotalSeconds < 4.5 && (changes.Count == 0 || changes[^1].wall - changes[0].wall < 2.2))
        {
            AudioSystem.Update();
            float now = player.Time;
            if (now != last) changes.Add((watch.Elapsed.TotalSeconds, now));
            last = now;
            Thread.Sleep(10);
        }
        Assert.True(changes.Count > 20 && changes[^1].wall - changes[0].wall >= 2.0,
            $"the position moved only {changes.Count} times in {watch.Elapsed.TotalSeconds:0.00} s");

        // Position minus wall time stays constant when the music runs at real speed. Each report is seen up
        // to one poll late and a poll may be delayed, so compare medians over the first and the last 0.3 s.
        double first = changes[1].wall, end = changes[^1].wall;
        double early = Median(changes.Where(c => c.wall >= first && c.wall < first + 0.3));
        double late = Median(changes.Where(c => c.wall > end - 0.3));
        double drift = late - early;
        double step = changes.Skip(1).Zip(changes.Skip(2), (a, b) => b.position - a.position).Where(d => d > 0).Min();
        output.WriteLine($"{changes.Count} reports over {end - changes[0].wall:0.000} s, smallest step {step * 1000:0.00} ms, " +
                         $"drift {drift * 1000:0.00} ms");
        Assert.True(Math.Abs(drift) < 0.020, $"the position drifted {drift * 1000:0.0} ms from the stopwatch over {end - first:0.00} s");
    }

    [Fact]
    public void EightOverlappingPlaysOfOneSoundAllSound()
    {
        int hit = NativeAudio.Load(Tone(0.5));
        var voices = new List<int>();
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < 8; i++)
        {
            while (watch.Elapsed.TotalSeconds < i * 0.020) Thread.Sleep(1);
            voices.Add(NativeAudio.Play(hit, 0.5f));
        }
        Assert.Equal(8, voices.Distinct().Count());
        Assert.All(voices, v => Assert.True(NativeAudio.IsVoicePlaying(v), $"voice {v} was cut"));

        // And the device really plays them through: all are done soon after half a second.
        while (watch.Elapsed.TotalSeconds < 3 && voices.Any(NativeAudio.IsVoicePlaying)) Thread.Sleep(10);
        Assert.False(voices.Any(NativeAudio.IsVoicePlaying), "the sounds were still playing after 3 s");
        output.WriteLine($"all eight done after {watch.Elapsed.TotalSeconds:0.000} s");
    }

    [Fact]
    public void MusicStartsWhereItWasSetPausesAndRunsOut()
    {
        MusicPlayer player = Player(Tone(1.0));
        player.Time = 0.5f;
        Assert.Equal(0.5f, player.Time);
        player.Play();
        Assert.True(player.IsPlaying);
        Assert.InRange(player.Time, 0.45f, 0.6f);

        Pump(0.2);
        player.Pause();
        float paused = player.Time;
        Assert.InRange(paused, 0.6f, 0.85f);
        Pump(0.2);
        Assert.False(player.IsPlaying);
        Assert.Equal(paused, player.Time);

        player.UnPause();
        var watch = Stopwatch.StartNew();
        while (player.IsPlaying && watch.Elapsed.TotalSeconds < 3) Pump(0.01);
        Assert.False(player.IsPlaying);
        Assert.Equal(0f, player.Time);
        // What was left (about 0.3 s) ran out in about that time; the mixer stops a stream as soon as it
        // has queued the last of its data, so a little early rather than late.
        output.WriteLine($"ran out {watch.Elapsed.TotalSeconds:0.000} s after resuming at {paused:0.000}");
        Assert.InRange(watch.Elapsed.TotalSeconds, 1 - paused - 0.15, 1 - paused + 0.15);
    }

    private MusicPlayer Player(AudioClip clip)
    {
        var obj = new GameObject("music");
        made.Add(obj);
        MusicPlayer player = obj.AddComponent<MusicPlayer>();
        player.Clip = clip;
        player.Volume = 0.5f;
        return player;
    }

    private static AudioClip Tone(double seconds)
    {
        int frames = (int)(seconds * Rate);
        var samples = new float[frames * 2];
        for (int i = 0; i < frames; i++)
        {
            samples[2 * i] = samples[2 * i + 1] = 0.1f * MathF.Sin(2 * MathF.PI * 440 * i / Rate);
        }
        return AudioClip.FromSamples("tone", samples, 2, Rate);
    }

    private static void Pump(double seconds)
    {
        var watch = Stopwatch.StartNew();
        do
        {
            AudioSystem.Update();
            Thread.Sleep(5);
        } while (watch.Elapsed.TotalSeconds < seconds);
    }

    private static double Median(IEnumerable<(double wall, double position)> reports)
    {
        double[] offsets = reports.Select(r => r.position - r.wall).Order().ToArray();
        Assert.NotEmpty(offsets);
        return offsets[offsets.Length / 2];
    }

    /// <summary>
    /// A freshly opened output can take a while before it starts to consume (a null sink waits up to its
    /// full latency, about 2 s, before its first read); wait for a short silent sound to finish.
    /// </summary>
    private static void WaitUntilTheDeviceRuns()
    {
        int voice = NativeAudio.Play(NativeAudio.Load(AudioClip.FromSamples("wake", new float[Rate / 20], 1, Rate)));
        var watch = Stopwatch.StartNew();
        while (NativeAudio.IsVoicePlaying(voice))
        {
            if (watch.Elapsed.TotalSeconds > 5) Assert.Fail("the audio device opened but consumed nothing for 5 s");
            Thread.Sleep(10);
        }
    }
}
