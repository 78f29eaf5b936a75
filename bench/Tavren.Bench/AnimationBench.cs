/*
 * Times the chart animation code without opening a window or playing sound. Run builds a synthetic
 * chart, Load turns its events into calculators held by the static ChartAnimationManager, and Play
 * steps a held audio clock through the whole play twice, of which only the second pass is
 * reported. Load has to come before Play, because the frame update is handed nothing but a time
 * and works on what Load left in the manager. Clock, manager and log echo are shared by the whole
 * process, so Run resets them in a finally block.
 */
using System.Diagnostics;
using Tavren.Animation;
using Tavren.Audio;
using Tavren.Chart;
using Tavren.Play;
using Tavren.Runtime;
using static Tavren.Animation.Enums;
using static Tavren.Chart.BeatmapModel;

namespace Tavren.Bench;

/// <summary>
/// The per-frame animation work of a dense three-minute play: about 40,000 events over 24 lines, their
/// notes and storyboard objects, registered the way the chart loader does it, then
/// <see cref="ChartAnimationManager.UpdateCalculation"/> once per 60 Hz frame from the countdown to the end.
/// Prints the median and the slow tail of one frame, and what a frame allocates.
/// </summary>
public static class AnimationBench
{
    private const int Lines = 24;
    private const int Notes = 3000;
    private const int StoryBoards = 40;
    private const int Events = 40_000;
    private const float Bpm = 150f;
    private const float PlaySeconds = 180f;
    private const float Countdown = 3f;
    private const float FrameStep = 1f / 60f;

    public static void Run()
    {
        Log.EchoToConsole = false;
        try
        {
            BeatmapModel chart = Build();
            long t0 = Stopwatch.GetTimestamp();
            int calculators = Load(chart);
            double load = Stopwatch.GetElapsedTime(t0).TotalSeconds;

            // 183 s of clock time at 1/60 s a frame comes to about 10,980 frames; the cast drops
            // any fraction.
            int frames = (int)((PlaySeconds + Countdown) / FrameStep);
            var times = new double[frames];
            Play(times); // warm-up play: the frame code reaches its final tier
            // Counts this thread's allocations only, over the whole of Play, so the clock call and
            // the timing in its loop are included. The times array is allocated before this
            // reading and sorted after the next one, so neither adds to the figure.
            long before = GC.GetAllocatedBytesForCurrentThread();
            Play(times);
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            // Sorting gives up the frame order and turns ranks into indexes: of 1,000 frames, the
            // median would be index 500 and the 99th percentile index 990.
            Array.Sort(times);

            Console.WriteLine($"animation: {chart.AnimationList.Count} events, {Lines} lines, {calculators} calculators, " +
                              $"{frames} frames of {FrameStep * 1000:0.00} ms over a {PlaySeconds:0} s play");
            Console.WriteLine($"load (register + set up):  {Measure.Ms(load)}");
            Console.WriteLine($"frame, median:             {Measure.Ms(times[frames / 2])} (goal < 0.30 ms)");
            Console.WriteLine($"frame, 99th percentile:    {Measure.Ms(times[frames * 99 / 100])}");
            Console.WriteLine($"frame, slowest:            {Measure.Ms(times[^1])}");
            // The per-frame figure is an integer division, so 5,000 bytes over the play would show
            // as 0; the total beside it reveals such small amounts.
            Console.WriteLine($"allocated per frame:       {allocated / frames} bytes ({allocated} over the play; goal 0)");
        }
        finally
        {
            AudioUpdate.HoldAt(0f);
            ChartAnimationManager.Clear();
            ChartAnimationManager.Playing = null;
            Log.EchoToConsole = true;
        }
    }

    private static void Play(double[] times)
    {
        // With no delay, the chart time handed to the update equals the held clock time.
        BeatmapLoader.Delay = 0f;
        for (int i = 0; i < times.Length; i++)
        {
            // Computed from the frame index and not added up, so rounding errors do not pile up
            // over thousands of frames. It runs before the timestamp is taken, which keeps its
            // cost out of the sample.
            AudioUpdate.HoldAt(-Countdown + i * FrameStep);
            long t0 = Stopwatch.GetTimestamp();
            ChartAnimationManager.UpdateCalculation(AudioUpdate.Time - BeatmapLoader.Delay);
            times[i] = Stopwatch.GetElapsedTime(t0).TotalSeconds;
        }
    }

    /// <summary>Registers every event with its target's calculator, as the chart loader does.</summary>
    private static int Load(BeatmapModel chart)
    {
        // One slot per possible target, null until the target's first event arrives, so a target
        // without events gets no calculator. At most 24 + 3,000 + 40 = 3,064 are made.
        var lines = new ChartAnimationCalculator?[Lines];
        var notes = new ChartAnimationCalculator?[Notes];
        var stories = new ChartAnimationCalculator?[StoryBoards];
        ChartAnimationManager.Clear();
        foreach (AnimationData e in chart.AnimationList)
        {
            // The target number is used as an array index below, where -1 would throw.
            if (e.I1 == -1) continue;
            e.SetRealTime(chart);
            (ChartAnimationCalculator?[] targets, PositionCalculationType type) = e.Data switch
            {
                AnimationDataType.Line => (lines, PositionCalculationType.WorldCamera),
                AnimationDataType.Note => (notes, PositionCalculationType.Notes),
                _ => (stories, PositionCalculationType.WorldCamera),
            };
            ChartAnimationCalculator? c = targets[e.I1];
            if (c is null)
            {
                c = targets[e.I1] = new ChartAnimationCalculator(type);
                ChartAnimationManager.Add(c);
            }
            c.RegisterAnimation(e);
        }
        // Comes after the last Add, and Playing is read only afterwards, since it is taken to be
        // non-null from here on. Setting up waits until every calculator has all its events.
        ChartAnimationManager.Wrap();
        ChartAnimationCalculator[] playing = ChartAnimationManager.Playing!;
        foreach (ChartAnimationCalculator c in playing) c.SetupAnimations();
        return playing.Length;
    }

    /// <summary>
    /// A fixed-seed chart whose events are spread over the play: mostly on lines, the rest on notes and
    /// storyboard objects, of every key, mostly a few beats long, some instant, some overlapping, a few with
    /// expressions.
    /// </summary>
    private static BeatmapModel Build()
    {
        // The seed fixes the chart only together with the order of the draws: adding, removing or
        // moving one rng call, even inside the initialiser below, changes all later events and
        // makes timings incomparable with earlier runs.
        var rng = new Random(20260301);
        var chart = new BeatmapModel
        {
            Title = "Animation Storm",
            FormatVersionCode = LatestFormatVersionCode,
            LineCount = Lines,
        };
        chart.BPMList.Add(new BPMData { Start = 0f, BPM = Bpm, BeatsPerBar = 4 });
        // 180 s at 150 beats a minute is 450 beats, so the whole part of a start runs from -4 to
        // 449.
        int beats = (int)(PlaySeconds * Bpm / 60f);
        int[] denominators = [1, 2, 4, 8];
        for (int i = 0; i < Events; i++)
        {
            int roll = rng.Next(100);
            AnimationDataType data = roll < 55 ? AnimationDataType.Line : roll < 90 ? AnimationDataType.Note : AnimationDataType.Storyboard;
            int target = data switch
            {
                AnimationDataType.Line => rng.Next(Lines),
                AnimationDataType.Note => rng.Next(Notes),
                _ => rng.Next(StoryBoards),
            };
            var key = (AnimationKey)rng.Next(Const.KeyCount);
            bool colour = key == AnimationKey.Color;
            bool custom = rng.Next(50) == 0;
            int den = denominators[rng.Next(denominators.Length)];
            int whole = rng.Next(-4, beats);
            int num = rng.Next(den);
            // One event in ten starts and ends on the same beat; the others last 1 to 8 beats.
            // Both ends share the same fraction: a start of [12, 3, 8] with length 2 ends at [14,
            // 3, 8].
            int length = rng.Next(10) == 0 ? 0 : 1 + rng.Next(8);
            chart.AnimationList.Add(new AnimationData
            {
                BPM = 0,
                FromBeat = [whole, num, den],
                ToBeat = [whole + length, num, den],
                Key = key,
                FV = colour ? ((uint)rng.Next()).ToString() : rng.Next(-960, 961).ToString(),
                TV = colour ? ((uint)rng.Next()).ToString() : rng.Next(-960, 961).ToString(),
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
}
