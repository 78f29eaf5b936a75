using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Tavren.Bench;

/// <summary>
/// The headless play frame of this build against another built tree's (a baseline), run by turns in processes
/// of their own (A, B, A, B …) so both meet the same load on a shared machine. Prints each run's median frame
/// and bytes per frame, and the median over the runs of each side.
/// </summary>
public static partial class PlayCompareBench
{
    public static void Run(string baselineTree, int rounds)
    {
        string ours = typeof(PlayCompareBench).Assembly.Location;
        string theirs = Path.Combine(Path.GetFullPath(baselineTree), "bench", "Tavren.Bench", "bin", "Release", "net10.0", "Tavren.Bench.dll");
        if (!File.Exists(theirs))
        {
            Console.WriteLine($"play-compare: no built bench at {theirs}");
            return;
        }
        var oursMs = new List<double>();
        var theirsMs = new List<double>();
        var oursBytes = new List<long>();
        var theirsBytes = new List<long>();
        for (int r = 0; r < rounds; r++)
        {
            foreach ((string name, string dll, List<double> ms, List<long> bytes) in
                     (ReadOnlySpan<(string, string, List<double>, List<long>)>)[("baseline", theirs, theirsMs, theirsBytes), ("this build", ours, oursMs, oursBytes)])
            {
                (double median, long perFrame) = RunOnce(dll);
                ms.Add(median);
                bytes.Add(perFrame);
                Console.WriteLine($"round {r + 1}, {name,-10}: frame median {median:0.000} ms, {perFrame} B per frame (median)");
            }
        }
        oursMs.Sort();
        theirsMs.Sort();
        oursBytes.Sort();
        theirsBytes.Sort();
        Console.WriteLine($"baseline   ({baselineTree}): median frame {theirsMs[rounds / 2]:0.000} ms, {theirsBytes[rounds / 2]} B per frame");
        Console.WriteLine($"this build: median frame {oursMs[rounds / 2]:0.000} ms, {oursBytes[rounds / 2]} B per frame " +
                          $"({oursMs[rounds / 2] / theirsMs[rounds / 2]:0.00} × the baseline; goal ≤ 0.2 ms and 0 B, bar ≤ 0.3 ms and ≤ 16 B)");
    }

    /// <summary>One whole play bench in a process of its own: its median frame (ms) and median bytes per frame.</summary>
    private static (double ms, long bytes) RunOnce(string dll)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            // Its own tree: the bench reads that tree's content.
            WorkingDirectory = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(dll)!, "..", "..", "..", "..", "..")),
        };
        start.ArgumentList.Add(dll);
        start.ArgumentList.Add("play");
        using Process p = Process.Start(start)!;
        p.ErrorDataReceived += static (_, _) => { };
        p.BeginErrorReadLine();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        Match frame = FrameLine().Match(output);
        Match bytes = BytesLine().Match(output);
        if (!frame.Success || !bytes.Success) throw new InvalidOperationException("the play bench printed no figures:\n" + output);
        return (double.Parse(frame.Groups[1].Value, CultureInfo.InvariantCulture),
                long.Parse(bytes.Groups[1].Value, CultureInfo.InvariantCulture));
    }

    [GeneratedRegex(@"frame, median:\s+([0-9.]+) ms")]
    private static partial Regex FrameLine();

    [GeneratedRegex(@"allocated per frame:\s+median (\d+) bytes")]
    private static partial Regex BytesLine();
}
