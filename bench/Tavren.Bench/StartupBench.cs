using System.Diagnostics;
using System.Globalization;
using Tavren.Runtime;

namespace Tavren.Bench;

/// <summary>
/// The cold start in a real window: the built game started again and again, each time told to print when its
/// first frame was presented and quit there (<see cref="StartupProbe"/>). Two figures, medians over the runs:
/// from `dotnet run --project src/Tavren -c Release` on the built tree to the first frame, and from the game's
/// own process start to its first frame (the program started directly, as an installed game is). A third
/// runs the program on an empty data folder (the very first start). The first frame is the boot scene's (black);
/// the direct starts also give the first frame of the start scene, the first with something to show. Needs a
/// display.
/// </summary>
/// <remarks>
/// With another built tree given (`startup 5 /path/to/other/tree`) it measures that tree too, in turns with
/// this one (A, B, A, B …), so both see the same load on a shared machine. Each run but the first-start ones
/// uses a data folder a start has already filled, as a player's is.
/// </remarks>
public static class StartupBench
{
    private const string Project = "src/Tavren";

    /// <summary>The scene the boot scene opens: the logo and the warnings.</summary>
    private const string StartScene = "Startup";

    public static void Run(string[] args)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("startup: no display; skipped (run under a display or xvfb-run)");
            return;
        }
        int runs = args.Length > 0 && int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n > 0 ? n : 7;
        var trees = new List<Tree> { new("this tree", RepoRoot()) };
        for (int i = 1; i < args.Length; i++) trees.Add(new Tree(args[i], Path.GetFullPath(args[i])));
        foreach (Tree tree in trees)
        {
            if (!File.Exists(tree.Program))
            {
                Console.WriteLine($"startup: {tree.Program} is not built (dotnet build -c Release first)");
                return;
            }
            // A data folder that has seen one start: the store, the player file and the logs exist.
            Directory.CreateDirectory(tree.Data);
            Start(tree, direct: true, tree.Data);
        }
        for (int r = 0; r < runs; r++)
        {
            foreach (Tree tree in trees)
            {
                if (Start(tree, direct: false, tree.Data) is { } viaRun) tree.ViaRun.Add(viaRun.Figure);
                if (Start(tree, direct: true, tree.Data) is { } direct)
                {
                    tree.Direct.Add(direct.Figure);
                    tree.Outside.Add(direct.Outside);
                    if (direct.StartScene > 0) tree.StartScene.Add(direct.StartScene);
                }
                string fresh = Path.Combine(Path.GetTempPath(), $"tavren-bench-startup-fresh-{Environment.ProcessId}-{r}");
                if (Start(tree, direct: true, fresh) is { } first) tree.FirstStart.Add(first.Figure);
                TryDelete(fresh);
            }
        }
        foreach (Tree tree in trees)
        {
            Console.WriteLine($"startup, {tree.Name} ({runs} runs, medians): dotnet run → first frame {Median(tree.ViaRun)}; " +
                $"process start → first frame {Median(tree.Direct)} (seen from outside {Median(tree.Outside)}), → first frame of \"{StartScene}\" {Median(tree.StartScene)}; " +
                $"first start → first frame {Median(tree.FirstStart)}");
            TryDelete(tree.Data);
        }
    }

    /// <summary>
    /// One start of the game; the figure is process start (or `dotnet run`'s launch) to the first frame, in ms, and
    /// for a direct start also to the first frame of the start scene (0 when it is not reached).
    /// </summary>
    private static (double Figure, double Outside, double StartScene)? Start(Tree tree, bool direct, string data)
    {
        var info = new ProcessStartInfo(direct ? tree.Program : "dotnet")
        {
            WorkingDirectory = tree.Root,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (!direct)
        {
            foreach (string a in (string[])["run", "--project", Project, "-c", "Release"]) info.ArgumentList.Add(a);
        }
        // Through `dotnet run` only the first frame counts; started directly it goes on to the start scene's.
        info.Environment[StartupProbe.Variable] = direct ? StartScene : "1";
        info.Environment["TAVREN_DATA_DIR"] = data;
        long launched = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        using Process process = Process.Start(info)!;
        string? line = null, first = null;
        process.ErrorDataReceived += static (_, _) => { };
        process.BeginErrorReadLine();
        while (process.StandardOutput.ReadLine() is { } l)
        {
            if (l.StartsWith(StartupProbe.FrameLine, StringComparison.Ordinal)) line = l;
            // A frame before the wanted one is printed as a stage: "startup: <ms> ms unix=<ms> frame 1 presented (…)".
            if (first == null && l.StartsWith("startup:", StringComparison.Ordinal) && (l.Contains(" frame 1 presented", StringComparison.Ordinal) || l.Contains(" frame=1 ", StringComparison.Ordinal))) first = l;
        }
        if (!process.WaitForExit(60_000)) process.Kill(entireProcessTree: true);
        if (line == null)
        {
            Console.WriteLine($"startup: {tree.Name} printed no first frame (exit code {(process.HasExited ? process.ExitCode : -1)})");
            return null;
        }
        first ??= line;
        double sinceStart = double.Parse(Field(first, first.StartsWith(StartupProbe.FrameLine, StringComparison.Ordinal) ? StartupProbe.FrameLine : "startup:", " ms").Trim(), CultureInfo.InvariantCulture);
        long at = long.Parse(Field(first, "unix=", " "), CultureInfo.InvariantCulture);
        double outside = at - launched;
        double startScene = line.EndsWith("scene=" + StartScene, StringComparison.Ordinal)
            ? double.Parse(Field(line, StartupProbe.FrameLine, " ms").Trim(), CultureInfo.InvariantCulture) : 0;
        return (direct ? sinceStart : outside, outside, startScene);
    }

    private static string Field(string line, string before, string after)
    {
        int from = line.IndexOf(before, StringComparison.Ordinal) + before.Length;
        int to = line.IndexOf(after, from, StringComparison.Ordinal);
        return line[from..(to < 0 ? line.Length : to)];
    }

    private static string Median(List<double> ms)
    {
        if (ms.Count == 0) return "—";
        var sorted = ms.Order().ToArray();
        double m = sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
        return string.Create(CultureInfo.InvariantCulture, $"{m:0} ms");
    }

    private static void TryDelete(string dir)
    {
        try
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static string RepoRoot()
    {
        string? dir = AppContext.BaseDirectory;
        while (dir != null && !File.Exists(Path.Combine(dir, "Tavren.sln"))) dir = Path.GetDirectoryName(dir);
        return dir ?? throw new InvalidOperationException("no Tavren.sln above the bench");
    }

    private sealed class Tree(string name, string root)
    {
        public string Name { get; } = name;
        public string Root { get; } = root;
        public string Program => Path.Combine(Root, Project, "bin", "Release", "net10.0", OperatingSystem.IsWindows() ? "Tavren.exe" : "Tavren");
        public string Data { get; } = Path.Combine(Path.GetTempPath(), $"tavren-bench-startup-{Environment.ProcessId}-{Math.Abs(root.GetHashCode())}");
        public List<double> ViaRun { get; } = new();
        public List<double> Direct { get; } = new();
        public List<double> Outside { get; } = new();
        public List<double> FirstStart { get; } = new();
        public List<double> StartScene { get; } = new();
    }
}
