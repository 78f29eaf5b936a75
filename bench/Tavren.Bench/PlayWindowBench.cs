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
/// costs on the machine (on software OpenGL it is a large share of the frame). TAVREN_BENCH_STAGES=1 also splits
/// the median frame into its stages (input, update, building the draw lists, handing them to the driver, the
/// driver's own work, presenting); the driver is then waited for before the swap, so its work is timed on its
/// own but no longer overlaps the next frame's update. TAVREN_BENCH_STAGES=2 times the stages without that wait.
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

            string? stagesAsked = Environment.GetEnvironmentVariable("TAVREN_BENCH_STAGES");
            bool stages = stagesAsked is "1" or "2";
            RenderStages.Enabled = stages;
            RenderStages.Finish = stagesAsked == "1";
            var split = new List<double>[6];
            for (int i = 0; i < split.Length; i++) split[i] = new List<double>();
            var times = new List<double>();
            var renders = new List<double>();
            var calls = new List<int>();
            long r0 = 0;
            double lastRender = 0;
            Engine.RenderStarted += () => r0 = Stopwatch.GetTimestamp();
            Engine.RenderFinished += () => lastRender = Stopwatch.GetElapsedTime(r0).TotalSeconds;
            // CPU time of every thread (the software renderer's among them) over the measured frames: on a shared
            // machine it swings far less than the wall-clock times do.
            TimeSpan cpuFrom = TimeSpan.Zero;
            var deadline = Stopwatch.StartNew();
            while (AudioUpdate.Time < To && deadline.Elapsed.TotalSeconds < 120)
            {
                long t0 = Stopwatch.GetTimestamp();
                Engine.Frame();
                if (AudioUpdate.Time >= From)
                {
                    if (times.Count == 0) cpuFrom = Process.GetCurrentProcess().TotalProcessorTime;
                    double frame = Stopwatch.GetElapsedTime(t0).TotalSeconds;
                    times.Add(frame);
                    renders.Add(lastRender);
                    calls.Add(FrameRenderer.LastDrawCalls);
                    if (stages)
                    {
                        double f = Stopwatch.Frequency;
                        split[0].Add(RenderStages.Poll / f);
                        split[1].Add(frame - lastRender - RenderStages.Poll / f);
                        split[2].Add(RenderStages.Emit / f);
                        split[3].Add(RenderStages.Submit / f);
                        split[4].Add(RenderStages.DriverFinish / f);
                        split[5].Add(RenderStages.Present / f);
                    }
                }
            }
            RenderStages.Enabled = RenderStages.Finish = false;
            double cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpuFrom).TotalSeconds;
            times.Sort();
            renders.Sort();
            if (times.Count == 0)
            {
                Console.WriteLine("play, window: the play did not reach its dense part");
                return;
            }
            Console.WriteLine($"play, window 1280 × 720: {times.Count} frames from {From:0} s to {To:0} s; " +
                              $"median {Measure.Ms(times[times.Count / 2])} (goal ≤ 6 ms), 99th percentile {Measure.Ms(times[times.Count * 99 / 100])}; of which drawing and presenting, median {Measure.Ms(renders[renders.Count / 2])}");
            calls.Sort();
            Console.WriteLine($"  draw calls a frame: median {calls[calls.Count / 2]}, most {calls[^1]}; CPU time of all threads a frame, mean {Measure.Ms(cpu / Math.Max(1, times.Count - 1))}");
            if (stages)
            {
                string[] names = ["input", "update (the rest of the frame)", "draw lists", "handing to the driver", "the driver finishing (waited for)", "present"];
                for (int i = 0; i < split.Length; i++)
                {
                    split[i].Sort();
                    Console.WriteLine($"  {names[i]}: median {Measure.Ms(split[i][split[i].Count / 2])}, mean {Measure.Ms(split[i].Average())}");
                }
            }
        }
        finally
        {
            PlayStressChart.EndPlay(data);
        }
    }
}
