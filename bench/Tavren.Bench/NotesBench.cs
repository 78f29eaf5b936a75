/*
 * Measures what note, line and judgement work costs per frame during an autoplayed chart, without
 * a window. Run starts the headless engine, has Build make the chart and Load turn it into line
 * and note objects, then moves the clock by hand and steps the engine once per frame. The timing
 * happens inside Pass, a component whose LateUpdate does the play loop's work and stores its
 * duration under the frame number Run has just set. Lines, mods, settings, score and clock are
 * static state, so Load sets them up before the first step and Run puts part of it back at the
 * end.
 */
using System.Diagnostics;
using System.Numerics;
using Tavren.Audio;
using Tavren.Chart;
using Tavren.Play;
using Tavren.Player;
using Tavren.Runtime;
using Tavren.Scenes;
using Tavren.Scoring;

namespace Tavren.Bench;

/// <summary>
/// The per-frame note work of a dense three-minute autoplay: 3,000 taps, holds and drags over 24 lines built
/// from the play templates, then at every 60 Hz frame the note pass, the line pass and judgement, in a
/// headless engine whose frames also run the effects and their pools. Prints the median and the slow tail of
/// the note and judgement work of one frame, and what it allocates.
/// </summary>
public static class NotesBench
{
    private const int Lines = 24;
    private const int Notes = 3000;
    private const float PlaySeconds = 180f;
    private const float Countdown = 3f;
    private const float FrameStep = 1f / 60f;

    public static void Run()
    {
        Log.EchoToConsole = false;
        var backend = new HeadlessBackend();
        Engine.Start(backend);
        try
        {
            BeatmapModel map = Build(out List<(int line, HitType type, float from, float to)> notes);
            long t0 = Stopwatch.GetTimestamp();
            Load(map, notes);
            double load = Stopwatch.GetElapsedTime(t0).TotalSeconds;

            // 183 seconds at 60 Hz, countdown included, come to about 10,980 frames.
            int frames = (int)((PlaySeconds + Countdown) / FrameStep);
            Pass pass = new GameObject("Pass").AddComponent<Pass>();
            // Has to be set before the first step: the array starts out empty and LateUpdate
            // writes to it by frame number.
            pass.Times = new double[frames];
            for (int i = 0; i < frames; i++)
            {
                pass.Frame = i;
                // The clock is pinned before the step so that the frame's work sees this frame's
                // time; frame 0 runs at -3 s and frame 180 at about 0 s.
                AudioUpdate.HoldAt(-Countdown + i * FrameStep);
                backend.Step(FrameStep);
            }
            double[] times = pass.Times;
            // Sorting in place gives up the frame order, after which the median and the
            // percentiles are plain index lookups.
            Array.Sort(times);
            HitResult result = HitResult.Instance;
            Console.WriteLine($"play: {Notes} notes on {Lines} lines, autoplay, {frames} frames of {FrameStep * 1000:0.00} ms; " +
                              $"score {result.Score}, {result.Statistic.Exact} Exact of {result.TotalCombo}");
            Console.WriteLine($"load (lines, notes, distances, pools): {Measure.Ms(load)}");
            Console.WriteLine($"notes + lines + judgement, median:     {Measure.Ms(times[frames / 2])} (goal < 0.50 ms)");
            Console.WriteLine($"notes + lines + judgement, 99th:       {Measure.Ms(times[frames * 99 / 100])}");
            Console.WriteLine($"notes + lines + judgement, slowest:    {Measure.Ms(times[^1])}");
            Console.WriteLine($"allocated per frame:                   {pass.Allocated / frames} bytes ({pass.Allocated} over the play; goal 0)");
        }
        finally
        {
            Engine.Shutdown();
            Mods.Reset();
            // The held clock is static and would otherwise stay at the end of this play for
            // whatever runs next.
            AudioUpdate.HoldAt(0f);
            Log.EchoToConsole = true;
        }
    }

    /// <summary>The play loop's late work, timed; the first frames are left out of the allocation count.</summary>
    private sealed class Pass : Component
    {
        public double[] Times = [];
        public int Frame;
        public long Allocated;

        protected internal override void LateUpdate()
        {
            // Counts this thread's allocations only, so work handed to another thread would not
            // show up.
            long before = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            // The same order as the line and note sampling in PlayBench: lines are prepared, notes
            // updated, lines finished, and judgement comes last.
            LineController.PreUpdateLineStatus();
            HitObject.UpdateAllStatus();
            LineController.UpdateLineStatus();
            HitJudge.CallJudgeEvents();
            Times[Frame] = Stopwatch.GetElapsedTime(t0).TotalSeconds;
            // Counting starts at frame 61, about 2 s before the clock reaches zero, so one-time
            // allocations of the first frames stay out.
            if (Frame > 60) Allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }
    }

    /// <summary>
    /// Builds the scene directly from the note list; the map serves only to reset the result.
    /// Templates are registered first because the lines and notes are instantiated from them by
    /// name.
    /// </summary>
    private static void Load(BeatmapModel map, List<(int line, HitType type, float from, float to)> notes)
    {
        PlayTemplates.Register();
        var camera = new GameObject("Main Camera") { Tag = "MainCamera" };
        camera.Transform.LocalPosition = new Vector3(0, 0, -10);
        camera.AddComponent<Camera>();
        GameSettings.ScreenH = 10f;
        GameSettings.ScreenW = 10f * 16f / 9f;
        // A view 10 units high and 17.78 wide gives both factors the same value, about 0.00926
        // units per reference pixel.
        GameSettings.WFactor = GameSettings.ScreenW / 1920f;
        GameSettings.HFactor = GameSettings.ScreenH / 1080f;
        GameSettings.UserScale = 1.1f;
        GameSettings.NoHitSnd = true;
        BeatmapLoader.Delay = 0f;
        BeatmapLoader.FlowSpeed = 1f;
        Mods.Reset();
        Mods.Data[Mods.Mod.AutoPlay] = true;
        Mods.SetCache();
        HitResult.Instance.Reset(map);

        LineController.Lines.Clear();
        for (int i = 0; i < Lines; i++)
        {
            GameObject obj = GameObject.Instantiate("Line");
            LineController line = obj.GetComponent<LineController>()!;
            // Lays the lines out six to a row in four rows, x from -6.25 to 6.25 and y from -3 to
            // 3; the rotations below run from 50 to 130 degrees in steps of 20.
            obj.Transform.LocalPosition = new Vector3((i % 6 - 2.5f) * 2.5f, (i / 6 - 1.5f) * 2f, 0f);
            obj.Transform.LocalScale = new Vector3(0.33f, 0.33f, 0.33f);
            line.StartupRotation = 90f + (i % 5 - 2) * 20f;
            line.Initialize();
            line.SetInitialValues();
            obj.SetActive(false);
            LineController.Lines.Add(line);
        }
        for (int i = 0; i < notes.Count; i++)
        {
            (int l, HitType type, float from, float to) = notes[i];
            LineController line = LineController.Lines[l];
            string template = type switch { HitType.Tap => "Tap", HitType.Hold => "Hold", _ => "Drag" };
            HitObject note = GameObject.Instantiate(template, line.Transform).GetComponent<HitObject>()!;
            note.Index = i;
            // Gives each note a depth of its own, from 0 to 2.999.
            note.z = 0.001f * i;
            note.Line = line;
            note.From = from;
            note.To = to;
            note.Initialize();
            line.HitObjects.Add(note);
            note.GameObject.SetActive(false);
        }
        // These three run once all lines hold their notes, so a note added later would not be part
        // of this setup.
        LineController.SetupDistanceCalculator();
        HitJudge.PrepareAnimations();
        HitJudge.Initialize();
    }

    /// <summary>A fixed-seed chart: notes a sixteenth apart at 150 BPM on average, a fifth holds, a fifth drags.</summary>
    private static BeatmapModel Build(out List<(int line, HitType type, float from, float to)> notes)
    {
        var rng = new Random(20261223);
        var map = new BeatmapModel { LineCount = Lines, BPMList = { new BeatmapModel.BPMData { Start = 0f, BPM = 60f, BeatsPerBar = 4 } } };
        notes = new List<(int, HitType, float, float)>(Notes);
        for (int i = 0; i < Notes; i++)
        {
            // Notes lie 176 / 3000 ≈ 0.059 s apart, the last near 176.9 s; even a hold of the
            // longest length, 1.75 s, ends before the play does.
            float from = 1f + i * (PlaySeconds - 4f) / Notes;
            int kind = rng.Next(5);
            HitType type = kind == 0 ? HitType.Hold : kind == 1 ? HitType.Drag : HitType.Tap;
            float to = type == HitType.Hold ? from + 0.25f + (float)rng.NextDouble() * 1.5f : from;
            int line = rng.Next(Lines);
            notes.Add((line, type, from, to));
            // At 60 BPM a beat is a second, so 1.059 s becomes 0 + 1059/1000 beats. A hold keeps
            // type 0 and differs from a tap only by its later end.
            map.NoteList.Add(new BeatmapModel.NoteData
            {
                Line = line,
                From = [0, (int)MathF.Round(from * 1000f), 1000],
                To = [0, (int)MathF.Round(to * 1000f), 1000],
                Type = type == HitType.Drag ? 1 : 0,
            });
        }
        return map;
    }
}
