using System.Diagnostics;
using Tavren.Audio;
using Tavren.Play;
using Tavren.Runtime;
using Tavren.Scenes;
using Tavren.Scoring;

namespace Tavren.WindowTests;

/// <summary>
/// The result screen is heard: what the audio server plays is recorded from its monitor while the result
/// music should be playing, on the preview scene and after a played chart; the played result also rains and
/// sets off its firework (result-firework.png and result-rain.png among the test artifacts).
/// </summary>
[Collection(WindowCollection.Name)]
public class ResultWindowTests
{
    /// <summary>Well above a silent output's 0, well below the quiet result music's level at the default volume.</summary>
    private const double Heard = 0.005;

    [Fact]
    public void ThePreviewResultPlaysItsMusic()
    {
        using var run = new WindowRun();
        RealOutput();
        SummaryPreview.Register();
        run.Load(SummaryPreview.SceneName);
        var player = new WindowPlayer(run, null!);
        player.For(1.0);
        double rms = Recorded(player, 1.5);
        Assert.True(rms > Heard, $"the preview's result is silent: RMS {rms:0.0000}");
    }

    [Fact]
    public void APlayedChartsResultPlaysItsMusicWithRainAndAFirework()
    {
        using var run = new WindowRun();
        RealOutput();
        Mods.Data[Mods.Mod.AutoPlay] = true;
        try
        {
            PlayScene.Register();
            PlayLauncher.PrepareFixture();
            run.Load(PlayScene.SceneName);
            var player = new WindowPlayer(run, null!);
            player.Until(() => BeatmapLoader.TaskState == 0 && HitJudge.Objects.Length > 0 && HitResult.Instance.Status == ResultStatus.None, 5, "the play loads");
            player.Until(() => HitResult.Instance.Status == ResultStatus.Clear, 30, "the autoplayed fixture clears");
            // The firework goes off over the lines as the play ends.
            player.For(0.7);
            Assert.NotNull(SceneSearch("Firework"));
            run.Capture("result-firework");
            GamePlayAdapter adapter = GamePlayAdapter.Instance!;
            player.Until(() => adapter.BGM!.IsPlaying, 10, "the result music starts");
            player.For(0.9);
            Assert.Single(adapter.Rains);
            run.Capture("result-rain");

            double rms = Recorded(player, 1.5);
            Assert.True(rms > Heard, $"the played result is silent: RMS {rms:0.0000}");
            Assert.True(adapter.BGM!.Time > GamePlayAdapter.DefaultSummaryStart, "the result music plays from 23 s on");
        }
        finally
        {
            Mods.Reset();
        }
    }

    private static void RealOutput()
    {
        AudioSystem.Initialise(wantDevice: true, AudioSystem.DefaultBufferFrames);
        Assert.False(AudioSystem.IsSilent, "no audio output opened: run through scripts/test, which starts an audio server");
    }

    /// <summary>The root-mean-square level (0 … 1) of what the default output plays while the game runs for a while.</summary>
    private static double Recorded(WindowPlayer player, double seconds)
    {
        var start = new ProcessStartInfo("parec", "--device=@DEFAULT_MONITOR@ --format=s16le --rate=44100 --channels=2 --raw")
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        using Process parec = Process.Start(start) ?? throw new InvalidOperationException("parec did not start (pulseaudio-utils)");
        using var bytes = new MemoryStream();
        Task copy = parec.StandardOutput.BaseStream.CopyToAsync(bytes);
        player.For(seconds);
        parec.Kill();
        parec.WaitForExit();
        copy.Wait(2000);
        byte[] raw = bytes.ToArray();
        Assert.True(raw.Length > 44100, $"parec recorded only {raw.Length} bytes");
        double sum = 0;
        int n = raw.Length / 2;
        for (int i = 0; i < n; i++)
        {
            double v = (short)(raw[2 * i] | raw[2 * i + 1] << 8) / 32768.0;
            sum += v * v;
        }
        return Math.Sqrt(sum / n);
    }

    private static GameObject? SceneSearch(string name)
    {
        foreach (GameObject root in SceneManager.ActiveScene.RootObjects)
        {
            if (Find(root.Transform, name) is { } found) return found;
        }
        return null;
    }

    private static GameObject? Find(Transform t, string name)
    {
        if (t.GameObject.Name == name) return t.GameObject;
        for (int i = 0; i < t.ChildCount; i++)
        {
            if (Find(t.GetChild(i), name) is { } found) return found;
        }
        return null;
    }
}
