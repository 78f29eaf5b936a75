using System.Diagnostics;
using Tavren.Chart;

namespace Tavren.Bench;

/// <summary>
/// Benchmarks that compare our code with a baseline measured in the same run, so the figures mean the same
/// on any machine. Run: dotnet run --project bench/Tavren.Bench -c Release [-- chart|sprites|animation|notes|play|play-compare TREE [ROUNDS]|play-window|play-window-shots [FOLDER]|input [WIDTHxHEIGHT]|video|video-window|push|cloud [SECONDS]|anomalies [chart@seconds ...]|startup [RUNS [OTHER-TREE ...]]]
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string which = args.Length > 0 ? args[0] : "all";
        if (which is "all" or "chart") ChartReadBench.Run();
        if (which is "all" or "sprites") SpriteBench.Run();
        if (which is "all" or "animation") AnimationBench.Run();
        if (which is "all" or "notes") NotesBench.Run();
        if (which is "all" or "play") PlayBench.Run();
        // The play bench of this build and of another built tree by turns, in processes of their own.
        if (which is "play-compare")
        {
            if (args.Length < 2)
            {
                Console.Error.WriteLine("play-compare: name the other built tree, for example a checkout of an older commit built in Release");
                return 2;
            }
            PlayCompareBench.Run(args[1], args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 5);
        }
        // A process of its own: pictures made for one backend's device do not draw on another's.
        if (which is "play-window") PlayWindowBench.Run();
        if (which is "play-window-shots") PlayWindowShots.Run(args.Length > 1 ? args[1] : "play-window-shots");
        if (which is "input") InputBench.Run(args.Length > 1 ? args[1] : null);
        // A minute each: the story video's decoding and its picture against its sound.
        if (which is "video") VideoBench.Run();
        if (which is "video-window") VideoBench.RunWindow();
        // Real time: the game's frames run at 60 a second while a chart folder is pushed into it.
        if (which is "all" or "push") PushBench.Run();
        // 30 s per storage: the cloud saves service under 200 clients, on SQLite and (when given) PostgreSQL.
        if (which is "cloud") CloudBench.Run(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 30);
        // The special events at their busiest against the same moments without them; needs a display.
        if (which is "anomalies") AnomaliesBench.Run(args[1..]);
        // The game started again and again in a real window, to its first frame; needs a display.
        if (which is "startup") StartupBench.Run(args[1..]);
        return 0;
    }
}

/// <summary>Small timing helpers: warm up, then take the median of several rounds.</summary>
public static class Measure
{
    /// <summary>Median seconds per call of <paramref name="action"/> over <paramref name="rounds"/> rounds.</summary>
    public static double Median(Action action, int rounds = 9, int warmup = 3)
    {
        for (int i = 0; i < warmup; i++) action();
        var times = new double[rounds];
        for (int r = 0; r < rounds; r++)
        {
            long t0 = Stopwatch.GetTimestamp();
            action();
            times[r] = Stopwatch.GetElapsedTime(t0).TotalSeconds;
        }
        Array.Sort(times);
        return times[rounds / 2];
    }

    /// <summary>Bytes allocated on this thread by one call (after a warm-up call).</summary>
    public static long Allocated(Action action)
    {
        action();
        long before = GC.GetAllocatedBytesForCurrentThread();
        action();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    public static string Ms(double seconds) => $"{seconds * 1000:0.00} ms";

    public static string MiB(long bytes) => $"{bytes / 1048576.0:0.00} MiB";
}
