using System.Diagnostics;
using System.Globalization;
using Tavren.Audio;
using Tavren.Chart;
using Tavren.Play;
using Tavren.Runtime;
using Tavren.Scenes;

namespace Tavren.Bench;

/// <summary>
/// The stress chart autoplayed in a real 1280 × 720 window without vertical sync: the median time of a whole
/// frame (update, drawing, presenting) over twenty seconds of dense play. Needs a display (scripts/test starts
/// a virtual one; run the bench under it, or under xvfb-run). Also prints how much of the median frame is
/// drawing and presenting. TAVREN_NOAA=1 opens the window without multisampling, to see what the 4× MSAA
/// costs on the machine (on software OpenGL it is a large share of the frame).
/// </summary>
public static class PlayWindowBench
{
    private const float From = 5f, To = 25f;

    public static void Run()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("play, window: no display; skipped (run under a display or xvfb-run)");
            return;
        }
        string? data = null;
        try
        {
            var backend = new RaylibBackend(new WindowOptions { Width = 1280, Height = 720, VSync = false, Resizable = false, Antialias = Environment.GetEnvironmentVariable("TAVREN_NOAA") == null });
            data = PlayStressChart.StartPlay(backend, PlayStressChart.Build());
            Engine.Frame();

            var times = new List<double>();
            var renders = new List<double>();
            long r0 = 0;
            double lastRender = 0;
            Engine.RenderStarted += () => r0 = Stopwatch.GetTimestamp();
            Engine.RenderFinished += () => lastRender = Stopwatch.GetElapsedTime(r0).TotalSeconds;
            var deadline = Stopwatch.StartNew();
            while (AudioUpdate.Time < To && deadline.Elapsed.TotalSeconds < 120)
            {
                long t0 = Stopwatch.GetTimestamp();
                Engine.Frame();
                if (AudioUpdate.Time >= From)
                {
                    times.Add(Stopwatch.GetElapsedTime(t0).TotalSeconds);
                    renders.Add(lastRender);
                }
            }
            times.Sort();
            renders.Sort();
            if (times.Count == 0)
            {
                Console.WriteLine("play, window: the play did not reach its dense part");
                return;
            }
            Console.WriteLine($"play, window 1280 × 720: {times.Count} frames from {From:0} s to {To:0} s; " +
                              $"median {Measure.Ms(times[times.Count / 2])} (goal ≤ 8 ms), 99th percentile {Measure.Ms(times[times.Count * 99 / 100])}; of which drawing and presenting, median {Measure.Ms(renders[renders.Count / 2])}");
        }
        finally
        {
            PlayStressChart.EndPlay(data);
        }
    }
}
