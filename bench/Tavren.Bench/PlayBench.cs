using System.Diagnostics;
using System.Globalization;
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
    public const int Lines = 24;
    public const int Notes = 6000;
    public const int Events = 40_000;
    public const int StoryBoards = 100;
    public const float PlaySeconds = 180f;
    private const float Bpm = 160f;
    private const double FrameStep = 1.0 / 60.0;

    public static void Run()
    {
        Log.EchoToConsole = false;
        string data = Path.Combine(Path.GetTempPath(), "tavren-bench-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        Directory.CreateDirectory(data);
        var backend = new HeadlessBackend(1920, 1080);
        try
        {
            Engine.Start(backend);
            AudioSystem.Initialise(wantDevice: false, AudioSystem.DefaultBufferFrames);
            KeyValueStore.ResetDefault(KeyValueStore.Open(Path.Combine(data, "store.db")));
            Mods.Reset();
            Mods.Data[Mods.Mod.AutoPlay] = true;
            PlayScene.Register();

            BeatmapModel chart = Build();
            AudioClip silence = AudioClip.FromSamples("silence", new float[(int)((PlaySeconds + 2f) * 1000f)], 1, 1000);

            long t0 = Stopwatch.GetTimestamp();
            PlayLauncher.Prepare("stress", chart, silence);
            SceneManager.LoadScene(PlayScene.SceneName);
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
            Console.WriteLine($"frame, median:             {Measure.Ms(sorted[frames / 2])} (goal ≤ 0.30 ms, bar ≤ 1 ms)");
            Console.WriteLine($"frame, 99th percentile:    {Measure.Ms(sorted[frames * 99 / 100])}");
            Console.WriteLine($"frame, slowest:            {Measure.Ms(sorted[^1])}");
            foreach ((string step, List<double> samples) in Breakdown)
            {
                samples.Sort();
                Console.WriteLine($"  of which {step,-22} {Measure.Ms(samples[samples.Count / 2])} (median, run again at the frame's time)");
            }
            Console.WriteLine($"allocated per frame:       median {steadySorted[steadySorted.Length / 2]} bytes, mean {total / steady.Length} bytes " +
                              $"after the first 10 s (goal 0, bar ≤ 64)");
        }
        finally
        {
            Engine.Shutdown();
            Mods.Reset();
            KeyValueStore.ResetDefault();
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
            Log.EchoToConsole = true;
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
        Sample("animation", static () => Tavren.Animation.ChartAnimationManager.UpdateCalculation());
        Sample("lines and notes", static () =>
        {
            LineController.PreUpdateLineStatus();
            HitObject.UpdateAllStatus();
            LineController.UpdateLineStatus();
        });
        Sample("storyboard and themes", static () =>
        {
            Tavren.Shell.BaseThemeController.UpdateThemes();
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

    /// <summary>
    /// A fixed-seed chart: notes spread evenly over the play on every line, a fifth of them drags and one in
    /// eight a hold; events of every key with values in the range a chart uses, mostly on lines; storyboard
    /// pictures and texts that fade in and out.
    /// </summary>
    public static BeatmapModel Build(int seed = 20261223)
    {
        var rng = new Random(seed);
        var chart = new BeatmapModel
        {
            Title = "Stress Storm",
            Composer = "Bench",
            Illustrator = "Bench",
            Beatmapper = "Bench",
            Difficulty = "Clear",
            DifficultyValue = 15.7,
            FormatVersionCode = LatestFormatVersionCode,
            LineCount = Lines,
        };
        chart.BPMList.Add(new BPMData { Start = 0f, BPM = Bpm, BeatsPerBar = 4 });
        chart.BPMList.Add(new BPMData { Start = 90f, BPM = Bpm * 1.25f, BeatsPerBar = 4 });
        float beatsFirst = 90f * Bpm / 60f, beatsSecond = 90f * Bpm * 1.25f / 60f;
        for (int i = 0; i < Notes; i++)
        {
            float at = 2f + (PlaySeconds - 4f) * i / Notes;
            int bpm = at < 90f ? 0 : 1;
            float beat = bpm == 0 ? at * Bpm / 60f : (at - 90f) * Bpm * 1.25f / 60f;
            int whole = (int)beat, num = (int)((beat - whole) * 8f);
            bool hold = rng.Next(8) == 0;
            chart.NoteList.Add(new NoteData
            {
                Line = rng.Next(Lines),
                BPM = bpm,
                From = [whole, num, 8],
                To = hold ? [whole + 1 + rng.Next(2), num, 8] : [whole, num, 8],
                Type = hold ? 0 : rng.Next(5) == 0 ? 1 : 0,
                Fake = rng.Next(40) == 0,
                AP = rng.Next(60) == 0,
            });
        }
        for (int i = 0; i < StoryBoards; i++)
        {
            chart.StoryBoardObjects.Add(new StoryBoardObject
            {
                Type = i % 3 == 1 ? StoryBoardType.Text : StoryBoardType.Picture,
                Data = i % 3 == 1 ? "Verse " + i.ToString(CultureInfo.InvariantCulture) : "sb" + i.ToString(CultureInfo.InvariantCulture) + ".png",
                Layer = (StoryBoardLayer)(i % 3),
            });
        }
        AnimationKey[] lineKeys = [AnimationKey.PositionX, AnimationKey.PositionY, AnimationKey.Rotation, AnimationKey.Transparency,
            AnimationKey.Size, AnimationKey.Speed, AnimationKey.FlowSpeed, AnimationKey.Color, AnimationKey.LineBodyTransparency,
            AnimationKey.LineHeadTransparency, AnimationKey.RelativeX, AnimationKey.RelativeY];
        AnimationKey[] noteKeys = [AnimationKey.PositionX, AnimationKey.Transparency, AnimationKey.Size, AnimationKey.Rotation, AnimationKey.RelativeY];
        AnimationKey[] storyKeys = [AnimationKey.PositionX, AnimationKey.PositionY, AnimationKey.Transparency, AnimationKey.Size,
            AnimationKey.Rotation, AnimationKey.StoryBoardWidth, AnimationKey.StoryBoardHeight, AnimationKey.Color];
        for (int i = 0; i < Events; i++)
        {
            int roll = rng.Next(100);
            AnimationDataType data = roll < 60 ? AnimationDataType.Line : roll < 90 ? AnimationDataType.Note : AnimationDataType.Storyboard;
            (int target, AnimationKey key) = data switch
            {
                AnimationDataType.Line => (rng.Next(Lines), lineKeys[rng.Next(lineKeys.Length)]),
                AnimationDataType.Note => (rng.Next(Notes), noteKeys[rng.Next(noteKeys.Length)]),
                _ => (rng.Next(StoryBoards), storyKeys[rng.Next(storyKeys.Length)]),
            };
            int bpm = rng.Next(2);
            float beats = bpm == 0 ? beatsFirst : beatsSecond;
            int whole = rng.Next(0, (int)beats);
            int length = rng.Next(10) == 0 ? 0 : 1 + rng.Next(8);
            bool custom = rng.Next(80) == 0;
            chart.AnimationList.Add(new AnimationData
            {
                BPM = bpm,
                FromBeat = [whole, rng.Next(4), 4],
                ToBeat = [whole + length, rng.Next(4), 4],
                Key = key,
                FV = Value(rng, key),
                TV = Value(rng, key),
                Data = data,
                I1 = target,
                Press = custom ? AnimationEasePress.Custom : (AnimationEasePress)rng.Next(12),
                Ease = (AnimationEaseType)rng.Next(3),
                ValueExpression = custom && rng.Next(2) == 0,
                CustomEaseExpression = custom ? "sin(t*PI*2)*0.5+x" : "",
            });
        }
        return chart;
    }

    private static string Value(Random rng, AnimationKey key)
    {
        float v = key switch
        {
            AnimationKey.PositionX or AnimationKey.RelativeX => rng.Next(-800, 801),
            AnimationKey.PositionY or AnimationKey.RelativeY => rng.Next(-450, 451),
            AnimationKey.Rotation => rng.Next(45, 136),
            AnimationKey.Transparency or AnimationKey.LineBodyTransparency or AnimationKey.LineHeadTransparency => rng.Next(0, 11) / 10f,
            AnimationKey.Size or AnimationKey.StoryBoardWidth or AnimationKey.StoryBoardHeight => 0.5f + rng.Next(0, 16) / 10f,
            AnimationKey.Speed => 0.2f + rng.Next(0, 9) / 10f,
            AnimationKey.FlowSpeed => rng.Next(6, 13),
            _ => 0f,
        };
        if (key == AnimationKey.Color) return ((uint)rng.Next() | 0xFFu).ToString(CultureInfo.InvariantCulture);
        return v.ToString("R", CultureInfo.InvariantCulture);
    }
}
