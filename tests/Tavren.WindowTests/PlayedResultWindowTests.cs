using System.Globalization;
using System.Numerics;
using Tavren.Audio;
using Tavren.Chart;
using Tavren.Play;
using Tavren.Player;
using Tavren.Runtime;
using Tavren.Scenes;
using Tavren.Scoring;
using static Tavren.Chart.BeatmapModel;

namespace Tavren.WindowTests;

/// <summary>
/// A chart played to its end in a real window by scripted fingers that hit a little early or late, like a
/// person; then both result panels and the timing curve, with its cursor moved to the fullest millisecond, are
/// captured (played-result.png, played-timing.png, played-timing-cursor.png and played-timing-edge.png among the
/// test artifacts).
/// </summary>
[Collection(WindowCollection.Name)]
public class PlayedResultWindowTests
{
    private const int Width = 1600, Height = 900;
    private const string ChartId = "played-window-chart";
    private const int Taps = 72;
    private const float Spacing = 0.2f;
    private const float FirstTap = 2f;

    /// <summary>Four places along the line, so the notes come down spread out.</summary>
    private static readonly int[] Lanes = [-600, -200, 200, 600];

    /// <summary>Notes the fingers let pass.</summary>
    private static readonly int[] Missed = [29];

    [Fact]
    public void APlayedChartEndsInAResultScreenWithBothPanelsAndTheCurve()
    {
        using var run = new WindowRun(Width, Height);
        AudioSystem.Initialise(wantDevice: false, AudioSystem.DefaultBufferFrames);
        Mods.Data[Mods.Mod.Mirror] = true; // one modifier icon in the header
        SummaryWarning.Warnings.Clear();
        SeedPlayer();
        BeatmapModel map = Chart();
        float[] offsets = Offsets();
        PlayScene.Register();
        // Silent music a second and a half past the last note, at 1 kHz: only its length matters.
        PlayLauncher.Prepare(ChartId, map, AudioClip.FromSamples("silence", new float[(int)((FirstTap + Taps * Spacing + 1.5f) * 1000)], 1, 1000));
        try
        {
            run.Load(PlayScene.SceneName);
            run.Frames(1);
            var fingers = new ScriptedFingers(Input.FingerSource, offsets);
            Input.FingerSource = fingers;
            SummaryPlay? handedOver = null;
            Func<SummaryPlay> collect = SummaryInfoCollector.CollectPlay!;
            SummaryInfoCollector.CollectPlay = () => handedOver = collect();

            RunUntil(run, () => HitResult.Instance.Status == ResultStatus.Clear, 40);
            SummaryInfoCollector c = SummaryInfoCollector.Instance!;
            RunUntil(run, () => c.ScreenGroup!.Alpha >= 1f, 10);
            RunFor(run, 2.4);

            // Every note was touched as planned: the one let pass is the only Miss, the rest within Good.
            JudgeResultStatistic st = HitResult.Instance.Statistic;
            Assert.True((Missed.Length, 0) == (st.Miss, st.Bad), string.Join("\n", handedOver!.Notes.Select((n, i) => $"{i} {n.Level} {n.JudgeBias} {offsets[i]}")) + $" frames {fingers.Frames}");
            Assert.Equal(Taps, st.Exact + st.Perfect + st.Good + st.Miss);
            Assert.True(HitResult.Instance.Early > 0 && HitResult.Instance.Late > 0, c.EarlyAndLate.Value + string.Join("\n", handedOver!.Notes.Select((n, i) => $"{i} {n.Level} {n.JudgeBias} {offsets[i]}")));
            Assert.Equal([SummaryStatus.Complete, SummaryStatus.FirstTry], c.LastSummary!.Statuses);

            Picture first = run.Capture("played-result");
            Assert.Equal(HitResult.Instance.Score.ToString("0000000", CultureInfo.InvariantCulture),
                SummaryScoreDisplay.All.First(d => d.Type == SummaryScoreDisplay.DisplayType.Score).Text.Value);
            Assert.Matches(@"^\d{2,3}[.,]\d{2}\s?%$", SummaryScoreDisplay.All.First(d => d.Type == SummaryScoreDisplay.DisplayType.Accuracy).Text.Value);
            (int x0, int y0, int x1, int y1) emblem = Box(c.Level.GameObject);
            Assert.True(first.Count(emblem.x0, emblem.y0, emblem.x1, emblem.y1, p => p.r + p.g + p.b > 500) > 200, "the emblem is drawn");

            c.Switch!.OnClick();
            RunFor(run, 0.2);
            Picture second = run.Capture("played-timing");
            float[] counts = c.Bias.BiasDisplay.Statistic;
            Assert.True(counts.Count(n => n > 0) > 30, "the hits spread over many milliseconds");
            (int x0, int y0, int x1, int y1) curve = Box(c.Bias.MeshHolder.GameObject);
            int w = curve.x1 - curve.x0, h = curve.y1 - curve.y0;
            int peak = Array.IndexOf(counts, counts.Max());
            int peakX = curve.x0 + w * peak / (counts.Length - 1);
            Assert.True(second.Count(peakX - 1, curve.y0 + h / 8, peakX + 2, curve.y0 + h / 8 + 1, Warm) > 0, "the fullest millisecond reaches the top");
            Assert.True(second.Count(curve.x0 + 2, curve.y0 + 3, curve.x0 + w / 10, curve.y0 + 4, Warm) == 0, "the early end stays low");

            // The cursor let go over the fullest millisecond snaps to it and reads it.
            BiasDisplayer d = c.Bias.BiasDisplay;
            d.OnPointerUp(new PointerEventData(EventSystem.Current!, 1) { Position = new Vector2(peakX + BiasDisplayer.LineOffset * d.BiasLine.LossyScale.X, Height / 2f) });
            RunFor(run, 0.1);
            run.Capture("played-timing-cursor");
            Assert.Equal(peak, d.Index);
            Assert.Equal(BiasStatistic.RangeName[peak], d.BiasTitle.Value);
            Assert.Equal(counts[peak].ToString(CultureInfo.InvariantCulture), d.BiasCnt.Value);

            // Dragged past the early end it stops on the first millisecond; its texts stay clear of the captions.
            d.OnPointerUp(new PointerEventData(EventSystem.Current!, 1) { Position = new Vector2(curve.x0 - 80, Height / 2f) });
            RunFor(run, 0.1);
            run.Capture("played-timing-edge");
            Assert.Equal((0, "-70ms"), (d.Index, d.BiasTitle.Value));
        }
        finally
        {
            Mods.Reset();
            RealityCalculator.DifficultyDict.Clear();
        }
    }

    /// <summary>A player with twenty good results on other charts, so the rating and its change look like a real one's.</summary>
    private static void SeedPlayer()
    {
        PlayerFile file = PlayerFile.CreateNew();
        RealityCalculator.DifficultyDict.Clear();
        RealityCalculator.DifficultyDict[ChartId] = 13.4;
        for (int i = 0; i < 20; i++)
        {
            string id = "seed-" + i.ToString(CultureInfo.InvariantCulture);
            RealityCalculator.DifficultyDict[id] = 10.5 + (i % 7) * 0.4;
            file.SongRecords.Add(new PlayerFile.SongRecord
            {
                BeatmapID = id, BestScore = 955_000 + i * 1_700, BestAccuracy = 0.96 + i * 0.001,
                BestLevel = i % 5 == 0 ? SummaryLevel.AP : SummaryLevel.FC,
                AchievedStatus = i % 5 == 0 ? [SummaryStatus.FirstTry, SummaryStatus.AllPerfect] : [SummaryStatus.FirstTry, SummaryStatus.FullCombo],
            });
        }
        PlayerFile.Replace(file);
    }

    private static BeatmapModel Chart()
    {
        var map = new BeatmapModel
        {
            Title = "Lantern Tide 灯潮", Composer = "Tavren", Illustrator = "Tavren", Beatmapper = "Tavren",
            Difficulty = "Cloudburst", DifficultyValue = 13.4, BeatmapUID = ChartId, LineCount = 1, FormatVersionCode = LatestFormatVersionCode,
        };
        map.BPMList.Add(new BPMData { Start = 0f, BPM = 150f, BeatsPerBar = 4 });
        for (int i = 0; i < Taps; i++)
        {
            // Half beats from beat 5 (2 s), a fifth of a second apart: a touch takes the earliest note still
            // open, so a note is never open for the next note's touch, not even one let pass (155 ms).
            int h = 10 + i;
            map.NoteList.Add(new NoteData { Line = 0, From = [h / 2, h % 2, 2], To = [h / 2, h % 2, 2] });
            string x = Lanes[i % Lanes.Length].ToString(CultureInfo.InvariantCulture);
            map.AnimationList.Add(new AnimationData
            {
                Data = AnimationDataType.Note, I1 = i, Key = AnimationKey.PositionX, FromBeat = [0, 0, 1], ToBeat = [0, 0, 1],
                FV = x, TV = x, Press = AnimationEasePress.Linear, Ease = AnimationEaseType.In, CustomEaseExpression = "",
            });
        }
        map.AnimationList.Add(new AnimationData
        {
            Data = AnimationDataType.Line, I1 = 0, Key = AnimationKey.Speed, FromBeat = [0, 0, 1], ToBeat = [0, 0, 1],
            FV = "0.5", TV = "0.5", Press = AnimationEasePress.Linear, Ease = AnimationEaseType.In, CustomEaseExpression = "",
        });
        return map;
    }

    /// <summary>Seconds each note is touched early (negative) or late: a bell around 4 ms early, most within ±30 ms; a frame's wait for the touch moves each a little later.</summary>
    private static float[] Offsets()
    {
        var random = new Random(11);
        var offsets = new float[Taps];
        for (int i = 0; i < Taps; i++)
        {
            double u = random.NextDouble() + random.NextDouble() + random.NextDouble() - 1.5;
            offsets[i] = Math.Clamp((float)(u * 0.05) - 0.004f, -0.066f, 0.06f);
        }
        foreach (int m in Missed) offsets[m + 1] = MathF.Abs(offsets[m + 1]);
        return offsets;
    }

    /// <summary>A finger on each note's lane from its planned moment, beside the fingers of the keys.</summary>
    private sealed class ScriptedFingers(IFingerSource? keys, float[] offsets) : IFingerSource
    {
        public int Frames;

        public void AddFingers(Dictionary<int, Vector2> fingers)
        {
            Frames++;
            keys?.AddFingers(fingers);
            if (Camera.Main is not { } camera || LineController.Lines.Count == 0) return;
            // The time the screen shows, as a player sees the notes arrive; judgement measures against the same.
            float t = AudioUpdate.Time;
            float lineY = LineController.Lines[0].Transform.Position.Y;
            List<HitObject> notes = HitObject.All;
            for (int i = 0; i < offsets.Length && i < notes.Count; i++)
            {
                if (Array.IndexOf(Missed, i) >= 0) continue;
                float from = FirstTap + i * Spacing + offsets[i];
                // Down from the planned moment until the note has taken it, so a slow frame only makes it later.
                if (t < from || t >= from + 0.12f || notes[i].Status != HitStatus.UnHit) continue;
                Vector2 at = camera.WorldToScreenPoint(new Vector3(notes[i].Transform.Position.X, lineY, 0f));
                fingers[5000 + i] = at;
            }
        }
    }

    private static bool Warm((byte r, byte g, byte b) p) => p.r > p.b + 6;

    private static (int x0, int y0, int x1, int y1) Box(GameObject obj)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        obj.RectTransform!.GetWorldCorners(c);
        return ((int)MathF.Min(c[0].X, c[2].X), (int)(Height - MathF.Max(c[0].Y, c[2].Y)), (int)MathF.Max(c[0].X, c[2].X), (int)(Height - MathF.Min(c[0].Y, c[2].Y)));
    }

    private static void RunFor(WindowRun run, double seconds)
    {
        DateTime until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until) run.Frames(1);
    }

    private static void RunUntil(WindowRun run, Func<bool> done, double seconds)
    {
        DateTime until = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            if (DateTime.UtcNow > until) Assert.Fail($"not reached within {seconds} s (clock at {AudioUpdate.Time})");
            run.Frames(1);
        }
    }
}
