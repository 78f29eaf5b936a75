using System.Diagnostics;
using System.Globalization;
using Tavren.Animation;
using Tavren.Audio;
using Tavren.Chart;
using Tavren.Play;
using Tavren.Runtime;
using Tavren.Scenes;
using Tavren.Scoring;
using static Tavren.Chart.BeatmapModel;

namespace Tavren.Bench;

/// <summary>
/// A whole autoplayed play of a stress chart (24 lines, 6,000 notes, 40,000 events, 100 storyboard objects,
/// three minutes) in the real play scene on the headless backend, one 60 Hz frame at a time: animation,
/// lines, notes, storyboard, themes, input, judgement, the clock, the UI and the draw lists. Prints the
/// median and the tail of one frame and what a frame allocates, over a second play after a warm-up play.
/// </summary>
public static class PlayBench
{
    private const float PlaySeconds = PlayStressChart.PlaySeconds;
    private const int Lines = PlayStressChart.Lines;
    private const double FrameStep = 1.0 / 60.0;

    public static void Run()
    {
        var backend = new HeadlessBackend(1920, 1080);
        string? data = null;
        try
        {
            BeatmapModel chart = PlayStressChart.Build();
            long t0 = Stopwatch.GetTimestamp();
            data = PlayStressChart.StartPlay(backend, chart);
            backend.Step(FrameStep);
            backend.Step(FrameStep);
            double load = Stopwatch.GetElapsedTime(t0).TotalSeconds;
            Play(backend, out _, out _); // warm-up: the frame code reaches its final tier

            SceneManager.LoadScene(PlayScene.SceneName);
            backend.Step(FrameStep);
            backend.Step(FrameStep);
            (double[] times, long[] bytes) = Play(backend, out int frames, out long score);

            double[] sorted = times[..frames];
            Array.Sort(sorted);
            long[] steady = bytes[(int)(10 / FrameStep)..frames];
            long total = 0;
            foreach (long b in steady) total += b;
            long[] steadySorted = (long[])steady.Clone();
            Array.Sort(steadySorted);

            Console.WriteLine($"play: {chart.NoteList.Count} notes, {chart.AnimationList.Count} events, {Lines} lines, " +
                              $"{chart.StoryBoardObjects.Count} storyboard objects; {frames} frames of {FrameStep * 1000:0.00} ms; score {score}");
            Console.WriteLine($"load (scene + chart):      {Measure.Ms(load)}");
            Console.WriteLine($"frame, median:             {Measure.Ms(sorted[frames / 2])} (goal ≤ 0.20 ms, bar ≤ 0.30 ms)");
            Console.WriteLine($"frame, 99th percentile:    {Measure.Ms(sorted[frames * 99 / 100])}");
            Console.WriteLine($"frame, slowest:            {Measure.Ms(sorted[^1])}");
            foreach ((string step, List<double> samples) in Breakdown)
            {
                samples.Sort();
                Console.WriteLine($"  of which {step,-22} {Measure.Ms(samples[samples.Count / 2])} (median, run again at the frame's time)");
            }
            Console.WriteLine($"allocated per frame:       median {steadySorted[steadySorted.Length / 2]} bytes, mean {total / steady.Length} bytes " +
                              $"after the first 10 s (goal 0, bar ≤ 16)");
        }
        finally
        {
            PlayStressChart.EndPlay(data);
        }
    }

    private static (double[] times, long[] bytes) Play(HeadlessBackend backend, out int frames, out long score)
    {
        int max = (int)((PlaySeconds + 10f) / FrameStep);
        var times = new double[max];
        var bytes = new long[max];
        frames = 0;
        Breakdown.Clear();
        // The score as the play hands it over (the summary sets an autoplayed play's score to 0 at once).
        long handedOver = -1;
        Func<SummaryPlay> collect = SummaryInfoCollector.CollectPlay!;
        SummaryInfoCollector.CollectPlay = () =>
        {
            handedOver = HitResult.Instance.Score;
            return collect();
        };
        while (frames < max && HitResult.Instance.Status == ResultStatus.None)
        {
            if (frames % 20 == 10 && AudioUpdate.Time > 0f) SampleSteps(backend);
            long before = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            backend.Step(FrameStep);
            times[frames] = Stopwatch.GetElapsedTime(t0).TotalSeconds;
            bytes[frames] = GC.GetAllocatedBytesForCurrentThread() - before;
            frames++;
        }
        score = handedOver;
        return (times, bytes);
    }

    private static readonly List<(string step, List<double> samples)> Breakdown = new();

    /// <summary>
    /// Each step of the frame run once more at the time the frame just ran at: what each costs. The second
    /// run finds less to write than the frame did, so the figures are a little low.
    /// </summary>
    private static void SampleSteps(HeadlessBackend backend)
    {
        Sample("animation", static () => Tavren.Animation.ChartAnimationManager.UpdateCalculation(AudioUpdate.Time - BeatmapLoader.Delay));
        Sample("lines and notes", static () =>
        {
            LineController.PreUpdateLineStatus();
            HitObject.UpdateAllStatus();
            LineController.UpdateLineStatus();
        });
        Sample("storyboard and themes", static () =>
        {
            Tavren.Animation.BaseThemeController.UpdateThemes();
            Tavren.Animation.StoryBoard.UpdateAllStatus();
        });
        Sample("input and judgement", static () =>
        {
            HitInput.Capture();
            HitJudge.CallJudgeEvents();
            HitInput.RemoveEnded();
        });
        Sample("draw lists", () => FrameRenderer.Render(backend.Graphics));
    }

    private static void Sample(string step, Action action)
    {
        long t0 = Stopwatch.GetTimestamp();
        action();
        double seconds = Stopwatch.GetElapsedTime(t0).TotalSeconds;
        int i = Breakdown.FindIndex(b => b.step == step);
        if (i < 0) Breakdown.Add((step, new List<double> { seconds }));
        else Breakdown[i].samples.Add(seconds);
    }
}
