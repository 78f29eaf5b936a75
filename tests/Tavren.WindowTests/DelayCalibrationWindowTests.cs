using System.Diagnostics;
using Tavren.Audio;
using Tavren.Player;
using Tavren.Runtime;
using Tavren.Scenes;
using Xunit.Abstractions;

namespace Tavren.WindowTests;

/// <summary>
/// The delay screens in a real window: the manual panel (delay-panel.png among the test artifacts), then the tap
/// test tapped with the real space bar on its beat, running (delay-tap-running.png) and done (delay-tap-done.png).
/// What the output plays is recorded: the rounds that were tapped carry the hit sound over the rhythm, the round
/// left out does not.
/// </summary>
[Collection(WindowCollection.Name)]
public class DelayCalibrationWindowTests(ITestOutputHelper output)
{
    private const int Rate = 44100;

    [Fact]
    public void TheTapTestIsTappedOnTheBeatAndHeard()
    {
        using var run = new WindowRun();
        using var os = new OsInput();
        AudioSystem.Initialise(wantDevice: true, AudioSystem.DefaultBufferFrames);
        Assert.False(AudioSystem.IsSilent, "no audio output opened: run through scripts/test, which starts an audio server");
        Settings.Delay = 0f;
        DelayTestScene.Register();
        run.Load(DelayTestScene.SceneName);
        os.FocusGameWindow();
        var player = new WindowPlayer(run, os);
        player.For(0.6);
        run.Capture("delay-panel");

        DelayScreens.OpenTapTest();
        DelayManager test = DelayScreens.TapTest!;
        player.For(0.4);
        using var recording = new Recording();
        player.Key("space");
        Assert.Equal(1, test.status);

        // Tap on the beat of rounds 1, 2, 3 and 5; leave round 4 out.
        var watch = Stopwatch.StartNew();
        var beats = new List<(double at, bool tapped)>();
        int round = 0;
        bool tappedThisRound = false;
        float last = 0f;
        while (test.status == 1 && watch.Elapsed.TotalSeconds < 14)
        {
            float p = test.Audio.Time;
            if (p < last - 1f)
            {
                round++;
                tappedThisRound = false;
            }
            last = p;
            if (!tappedThisRound && p >= 0.9f && p < 1.2f)
            {
                // Wait out the rest of the way to the beat on the clock, then press.
                double wait = DelayManager.ExpectedBeat - AudioUpdate.TimeAt(Runtime.Time.Clock.Now);
                if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
                bool tap = round != 3;
                beats.Add((recording.Elapsed, tap));
                if (tap) os.Key("space", down: true);
                run.Frames(1);
                if (tap) os.Key("space", down: false);
                tappedThisRound = true;
                if (round == 1)
                {
                    player.For(0.1);
                    run.Capture("delay-tap-running");
                }
            }
            run.Frames(1);
        }
        Assert.Equal(2, test.status);
        player.For(1.5);
        run.Capture("delay-tap-done");
        short[] heard = recording.Stop();
        output.WriteLine($"result {test.temp_delay} ms, spread {test.Spread:0.0} ms, {test.testCnt2} rounds tapped");

        Assert.Equal(4, test.testCnt2);
        Assert.InRange(test.temp_delay, -40f, 40f);
        Assert.Equal(0f, Settings.Delay);

        // The hit sound's 1250 Hz tone, around each beat: strong where the round was tapped, faint where not.
        double[] level = beats.Select(b => Tone(heard, b.at, 1250)).ToArray();
        for (int i = 0; i < beats.Count; i++) output.WriteLine($"beat {i + 1} at {beats[i].at:0.000} s, tapped {beats[i].tapped}: 1250 Hz level {level[i]:0.0000}");
        double skipped = level.Where((_, i) => !beats[i].tapped).Max();
        double tapped = level.Where((_, i) => beats[i].tapped).Min();
        Assert.True(tapped > 3 * skipped, $"the hit sound is not heard over the rhythm: tapped {tapped:0.0000}, untapped {skipped:0.0000}");
        double rhythm = Tone(heard, beats[3].at, 1600);
        Assert.True(rhythm > 0.001, $"the rhythm's beat is not heard: {rhythm:0.0000}");

        player.Key("space");
        Assert.Equal(3, test.status);
        Assert.Equal(test.temp_delay, Settings.Delay);
        player.For(0.5);
        Assert.True(test.IsDestroyed);
    }

    /// <summary>
    /// The strength of one frequency (Goertzel) in the strongest 100 ms window within 250 ms of a moment of the
    /// recording; the output plays some tens of milliseconds behind the game.
    /// </summary>
    private static double Tone(short[] samples, double at, double hz)
    {
        int window = Rate / 10;
        double best = 0;
        for (double start = at - 0.05; start < at + 0.25; start += 0.01)
        {
            int from = (int)(start * Rate);
            if (from < 0 || from + window > samples.Length) continue;
            double k = 2 * Math.Cos(2 * Math.PI * hz / Rate), s1 = 0, s2 = 0;
            for (int i = 0; i < window; i++)
            {
                double s0 = samples[from + i] / 32768.0 + k * s1 - s2;
                s2 = s1;
                s1 = s0;
            }
            double power = Math.Sqrt(s1 * s1 + s2 * s2 - k * s1 * s2) / window;
            best = Math.Max(best, power);
        }
        return best;
    }

    /// <summary>The output's monitor, recorded from now on (mono: the left channel), saved among the artifacts.</summary>
    private sealed class Recording : IDisposable
    {
        private readonly Process parec;
        private readonly MemoryStream bytes = new();
        private readonly Task copy;
        private readonly Stopwatch watch;

        public Recording()
        {
            var start = new ProcessStartInfo("parec", "--device=@DEFAULT_MONITOR@ --format=s16le --rate=44100 --channels=2 --raw --latency-msec=10")
            {
                RedirectStandardOutput = true,
                UseShellExecute = false,
            };
            parec = Process.Start(start) ?? throw new InvalidOperationException("parec did not start (pulseaudio-utils)");
            copy = parec.StandardOutput.BaseStream.CopyToAsync(bytes);
            watch = Stopwatch.StartNew();
        }

        /// <summary>Seconds since the recording began.</summary>
        public double Elapsed => watch.Elapsed.TotalSeconds;

        /// <summary>
        /// The left channel, lined up with <see cref="Elapsed"/>: on a busy machine the recorder can take a while to
        /// deliver its first sound, so the recording is aligned by its end (the moment it was stopped) and any
        /// missing start is silence.
        /// </summary>
        public short[] Stop()
        {
            double stoppedAt = watch.Elapsed.TotalSeconds;
            parec.Kill();
            parec.WaitForExit();
            copy.Wait(2000);
            byte[] raw = bytes.ToArray();
            File.WriteAllBytes(Path.Combine(WindowTestEnvironment.ArtifactsFolder, "delay-tap.raw"), raw);
            int frames = raw.Length / 4;
            int late = Math.Max(0, (int)Math.Round(stoppedAt * Rate) - frames);
            var left = new short[late + frames];
            for (int i = 0; i < frames; i++) left[late + i] = (short)(raw[4 * i] | raw[4 * i + 1] << 8);
            return left;
        }

        public void Dispose()
        {
            if (!parec.HasExited) parec.Kill();
            parec.Dispose();
        }
    }
}
