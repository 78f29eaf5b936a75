using System.Diagnostics;
using System.Net;
using Tavize.Cli;
using Tavren.EditorLink;
using Tavren.Runtime;

namespace Tavren.Bench;

/// <summary>
/// The editor link as an author meets it: a chart folder of 5 MB (music, picture, chart) pushed with the
/// authors' tool into a game running at 60 frames a second on this machine, over loopback. Measured: the
/// time of the whole push, and the bytes sent against the bytes of the folder (Base64 and messages included).
/// </summary>
public static class PushBench
{
    private const double FrameSeconds = 1.0 / 60.0;

    public static void Run()
    {
        string root = Path.Combine(Path.GetTempPath(), "tavren-push-bench-" + Environment.ProcessId);
        string folder = Path.Combine(root, "author", "bench-chart");
        Directory.CreateDirectory(folder);
        var rng = new Random(8451);
        // Music and picture are compressed data, which is what noise looks like to the link.
        WriteNoise(Path.Combine(folder, "music.ogg"), 3_500_000, rng);
        WriteNoise(Path.Combine(folder, "illustration.tavimg"), 1_000_000, rng);
        byte[] chart = PlayStressChart.Build().ToJsonBytes();
        File.WriteAllBytes(Path.Combine(folder, "chart.tavren"), chart.Length > 500_000 ? chart[..500_000] : chart);
        long folderBytes = 0;
        foreach (string f in Directory.GetFiles(folder)) folderBytes += new FileInfo(f).Length;

        var backend = new HeadlessBackend(1920, 1080);
        Log.EchoToConsole = false;
        DataFolder.Override(Path.Combine(root, "data"));
        Engine.Start(backend);
        KeyValueStore.ResetDefault(KeyValueStore.Open(Path.Combine(root, "store.db")));
        try
        {
            EditorLocalTest.ListenPort = 0;
            EditorLocalTest.Install();
            var device = new IPEndPoint(IPAddress.Loopback, EditorLocalTest.BoundPort);
            (double first, ChartPush.Result sent) = Push(backend, device, folder);
            (double again, ChartPush.Result unchanged) = Push(backend, device, folder);

            Console.WriteLine($"push: folder of {Measure.MiB(folderBytes)} in {sent.Files} files, into a game at 60 frames/s on loopback");
            Console.WriteLine($"push, every file sent:     {Measure.Ms(first)} (goal ≤ 1 s, bar ≤ 3 s)");
            Console.WriteLine($"bytes sent / folder bytes: {(double)sent.BytesSent / folderBytes:0.000} (goal ≤ 1.4)");
            Console.WriteLine($"push again, none changed:  {Measure.Ms(again)}, {unchanged.BytesSent} bytes");
        }
        finally
        {
            EditorLocalTest.Shutdown();
            Engine.Shutdown();
            KeyValueStore.ResetDefault();
            DataFolder.Override(null);
            Log.EchoToConsole = true;
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>One push from another thread while the game's frames run here at their real pace.</summary>
    private static (double Seconds, ChartPush.Result Result) Push(HeadlessBackend backend, IPEndPoint device, string folder)
    {
        using var client = new EditorLinkClient(device);
        var push = new ChartPush(client, TextWriter.Null);
        long t0 = Stopwatch.GetTimestamp();
        Task<ChartPush.Result> task = Task.Run(() => push.Push(folder, 0f));
        long next = t0;
        while (!task.IsCompleted)
        {
            backend.Step(FrameSeconds);
            next += (long)(FrameSeconds * Stopwatch.Frequency);
            long wait = next - Stopwatch.GetTimestamp();
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds((double)wait / Stopwatch.Frequency));
        }
        double seconds = Stopwatch.GetElapsedTime(t0).TotalSeconds;
        return (seconds, task.GetAwaiter().GetResult());
    }

    private static void WriteNoise(string path, int length, Random rng)
    {
        var bytes = new byte[length];
        rng.NextBytes(bytes);
        File.WriteAllBytes(path, bytes);
    }
}
