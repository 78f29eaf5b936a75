using Tavren.Audio;
using Tavren.Play;
using Tavren.Runtime;
using Tavren.Scenes;
using Tavren.Scoring;

namespace Tavren.WindowTests;

/// <summary>
/// Plays the fixture chart with autoplay in a real window and keeps a picture from the middle of the play
/// and one from its result (play-start.png, play-mid.png, play-mid2.png and play-end.png among the test artifacts).
/// </summary>
[Collection(WindowCollection.Name)]
public class PlayWindowTests
{
    [Fact]
    public void AutoplayOfTheFixtureDrawsLinesNotesAndCounters()
    {
        using var run = new WindowRun();
        AudioSystem.Initialise(wantDevice: false, AudioSystem.DefaultBufferFrames);
        Mods.Data[Mods.Mod.AutoPlay] = true;
        try
        {
            PlayScene.Register();
            PlayLauncher.PrepareFixture();
            run.Load(PlayScene.SceneName);
            run.Frames(1);
            // The score as the play hands it over: the summary sets an autoplayed play's score to 0 at once.
            long handedOver = -1;
            Func<SummaryPlay> collect = SummaryInfoCollector.CollectPlay!;
            SummaryInfoCollector.CollectPlay = () =>
            {
                handedOver = HitResult.Instance.Score;
                return collect();
            };
            run.Capture("play-start"); // the loading card over the first moment of the countdown
            // While the first hold is held on the upper line, with taps coming down to both lines.
            RunUntil(run, () => AudioUpdate.Time >= 2.45f, 20);
            Picture mid = run.Capture("play-mid");
            // The lower line lies 350 of 1080 reference units below the centre: a bright band across the screen there.
            int lineY = (int)(mid.Height / 2f + 350f / 1080f * mid.Height);
            int bright = mid.Count(0, lineY - 4, mid.Width, lineY + 5, static p => p.r > 200 && p.g > 180);
            Assert.True(bright > mid.Width / 3, $"line pixels at y={lineY}: {bright}");
            Assert.True(HitResult.Instance.Hit > 0);
            // In the second tempo segment: a hold on the lower line, which has moved left.
            RunUntil(run, () => AudioUpdate.Time >= 9.2f, 20);
            run.Capture("play-mid2");

            RunUntil(run, () => HitResult.Instance.Status == ResultStatus.Clear, 30);
            Assert.Equal(1_010_000, handedOver);
            // The last notes fade with the result's start; a second later the chart is cleared away.
            RunUntil(run, () => GamePlayAdapter.Instance is { ChartFinished: true }, 10);
            RunUntil(run, () => GamePlayAdapter.Instance is { ChartFinished: false }, 5);
            run.Frames(30);
            run.Capture("play-end");
        }
        finally
        {
            Mods.Reset();
        }
    }

    private static void RunUntil(WindowRun run, Func<bool> done, double seconds)
    {
        DateTime until = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            if (DateTime.UtcNow > until) Assert.Fail($"not reached within {seconds} s (clock at {AudioUpdate.Time})");
            run.Frames(1);
        }
    }
}
