using System.Diagnostics;
using Tavren.Runtime;
using Tavren.Runtime.Video;

namespace Tavren.Bench;

/// <summary>
/// The story video at 1280 × 720. `video`: the decoder's cost per frame on this machine (against copying the
/// frame's pixels once, the least any player pays), then the real player on the headless engine, its clock
/// stepped with the wall clock for a minute, and how far the picture shown is from the sound's position at
/// 60 s (goal: at most one frame). `video-window`: the same minute in a real window with the sound card when
/// there is one, which adds the cost of putting each frame on the screen's texture.
/// </summary>
public static class VideoBench
{
    private const double At = 60;

    private static string VideoFile => Path.Combine(AppContext.BaseDirectory, "content", "PV", "DestinyDay-android.tvid");

    public static void Run()
    {
        Runtime.Video.VideoFile file = Runtime.Video.VideoFile.Open(VideoFile);
        var decoder = new VideoDecoder(file);
        var rgba = new byte[file.Width * file.Height * 4];
        var copy = new byte[rgba.Length];
        var times = new double[file.FrameCount];
        for (int i = 0; i < file.FrameCount; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            decoder.DecodeNext(rgba);
            times[i] = Stopwatch.GetElapsedTime(t0).TotalSeconds;
        }
        double baseline = Measure.Median(() => rgba.AsSpan().CopyTo(copy), rounds: 31);
        double[] keys = Enumerable.Range(0, file.FrameCount).Where(file.IsKey).Select(i => times[i]).Order().ToArray();
        Array.Sort(times);
        double median = times[times.Length / 2];
        Console.WriteLine($"video, decode {file.Width} × {file.Height} at {file.Fps} fps, {file.FrameCount} frames, {new FileInfo(VideoFile).Length / 1048576.0:0.0} MiB: " +
                          $"median {Measure.Ms(median)} a frame ({median / baseline:0.0}× one copy of its pixels, {Measure.Ms(baseline)}), " +
                          $"99th percentile {Measure.Ms(times[times.Length * 99 / 100])}, largest {Measure.Ms(times[^1])}, key frames median {Measure.Ms(keys[keys.Length / 2])}; " +
                          $"one frame lasts {Measure.Ms(1.0 / file.Fps)} (decoding runs on a thread of its own)");

        try
        {
            var backend = new HeadlessBackend(1280, 720);
            Engine.Start(backend);
            AudioSystem.Initialise(wantDevice: false, AudioSystem.DefaultBufferFrames);
            Report("headless, stepped with the wall clock", PlayFor(file, () => backend.Step(Pace())), uploads: false);
        }
        finally
        {
            Engine.Shutdown();
        }
    }

    public static void RunWindow()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("video, window: no display; skipped (run under a display or xvfb-run)");
            return;
        }
        Runtime.Video.VideoFile file = Runtime.Video.VideoFile.Open(VideoFile);
        try
        {
            Engine.Start(new RaylibBackend(new WindowOptions { Width = 1280, Height = 720, VSync = true, Resizable = false }));
            AudioSystem.Initialise(wantDevice: true, 1024);
            Report(AudioSystem.IsSilent ? "window, no sound device (silent clock)" : "window, with the sound card", PlayFor(file, Engine.Frame), uploads: true);
        }
        finally
        {
            Engine.Shutdown();
            AudioSystem.Shutdown();
        }
    }

    private static double lastWall = -1;

    /// <summary>Steps the headless clock by the wall time since the last step, about 60 times a second.</summary>
    private static double Pace()
    {
        Thread.Sleep(15);
        double now = Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
        double step = lastWall < 0 ? 1 / 60.0 : now - lastWall;
        lastWall = now;
        return step;
    }

    private sealed record Outcome(double SoundAt, int Shown, int Expected, int WorstLag, int Dropped, int Frames, double UploadMedian, double SoundReport);

    private static Outcome PlayFor(Runtime.Video.VideoFile file, Action frame)
    {
        var obj = new GameObject("video");
        VideoPlayer player = obj.AddComponent<VideoPlayer>();
        QoaDecoder.Sound sound = QoaDecoder.Decode(file.Audio);
        player.Play(file, AudioClip.FromSamples("story", sound.Interleaved, sound.Channels, sound.SampleRate));
        MusicPlayer music = obj.GetComponent<MusicPlayer>()!;
        int worst = 0, frames = 0;
        var uploads = new List<double>();
        var wall = Stopwatch.StartNew();
        while (player.IsPlaying && player.Time < At && wall.Elapsed.TotalSeconds < At + 30)
        {
            frame();
            frames++;
            if (player.ShownFrame >= 0)
            {
                worst = Math.Max(worst, player.FrameAt(player.Time) - player.ShownFrame);
                if (player.LastUploadSeconds > 0) uploads.Add(player.LastUploadSeconds);
            }
        }
        uploads.Sort();
        var outcome = new Outcome(player.Time, player.ShownFrame, player.FrameAt(player.Time), worst, player.DroppedFrames, frames,
            uploads.Count > 0 ? uploads[uploads.Count / 2] : 0, music.Time);
        GameObject.Destroy(obj);
        frame();
        return outcome;
    }

    private static void Report(string how, Outcome o, bool uploads)
    {
        // The picture shown is right when it is the frame whose time span holds the sound's position.
        Console.WriteLine($"video, {how}: after {o.SoundAt:0.000} s of sound (output reports {o.SoundReport:0.000} s) the picture shows frame {o.Shown}, " +
                          $"the sound's frame is {o.Expected}: drift {Math.Abs(o.Expected - o.Shown)} frame(s) (goal ≤ 1); " +
                          $"worst lag over the minute {o.WorstLag} frame(s), {o.Dropped} frame(s) dropped in {o.Frames} screen frames" +
                          (uploads ? $", texture upload median {Measure.Ms(o.UploadMedian)}" : ""));
    }
}
