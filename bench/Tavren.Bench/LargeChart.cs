/*
 * Builds a synthetic chart in memory from one seeded random generator, as heavy input for
 * benchmarks. Build fills the model in a fixed order, ending with the notes and then the events,
 * and Value writes the non-colour event values from the same generator. Adding, removing or
 * reordering a single draw therefore changes all the random data after it, and timings from before
 * and after no longer compare.
 */
using Tavren.Chart;
using static Tavren.Chart.BeatmapModel;

namespace Tavren.Bench;

/// <summary>
/// A big, busy chart of the kind a late-game difficulty has: many notes, several tempo segments and a dense
/// storm of animation events over a handful of lines. Built from a fixed seed so every run reads the same data.
/// </summary>
public static class LargeChart
{
    public static BeatmapModel Build(int notes = 10_000, int events = 60_000, int tempos = 6, int seed = 20261223)
    {
        var rng = new Random(seed);
        var model = new BeatmapModel
        {
            Title = "Benchmark Storm",
            Composer = "Bench Composer",
            Illustrator = "Bench Illustrator",
            Beatmapper = "Bench Charter",
            Difficulty = "Clear",
            DifficultyValue = 15,
            AudioFile = "storm.ogg",
            IllustrationFile = "storm.tavimg",
            PreviewTime = 42.5f,
            FormatVersionCode = LatestFormatVersionCode,
            LineCount = 12,
        };
        float start = -0.35f;
        for (int i = 0; i < tempos; i++)
        {
            // With the defaults the tempo climbs from 120 to 207.5 BPM, and the first segment
            // lasts 60 × 60 / 120 / 6 × 4 = 20 s.
            float bpm = 120f + 17.5f * i;
            model.BPMList.Add(new BPMData { Start = start, BPM = bpm, BeatsPerBar = 4 });
            start += 60f * 60f / bpm / tempos * 4f; // each segment some tens of seconds long
        }
        for (int i = 0; i < 40; i++)
        {
            model.StoryBoardObjects.Add(new StoryBoardObject
            {
                Type = (StoryBoardType)(i % 3),
                Data = i % 3 == 1 ? $"Verse {i}, \"sung\"" : $"sb/layer_{i}.png",
                Layer = (StoryBoardLayer)(i % 3),
            });
        }
        int[] denominators = { 1, 2, 3, 4, 6, 8, 12, 16 };
        for (int i = 0; i < notes; i++)
        {
            int den = denominators[rng.Next(denominators.Length)];
            // Four notes share a whole beat, each at its own random fraction of it, so the list is
            // not sorted by time within a beat.
            int whole = i / 4;
            int num = rng.Next(den);
            bool hold = rng.Next(6) == 0;
            model.NoteList.Add(new NoteData
            {
                Line = rng.Next(model.LineCount),
                BPM = Math.Min(tempos - 1, i * tempos / notes),
                From = new[] { whole, num, den },
                To = hold ? new[] { whole + 1 + rng.Next(3), num, den } : new[] { whole, num, den },
                Type = rng.Next(5) == 0 ? 1 : 0,
                Fake = rng.Next(40) == 0,
                AP = rng.Next(60) == 0,
            });
        }
        for (int i = 0; i < events; i++)
        {
            int den = denominators[rng.Next(denominators.Length)];
            // At 24 events a beat, 60,000 events cover 2,500 beats, the same stretch as 10,000
            // notes at four a beat.
            int whole = i / 24;
            var key = (AnimationKey)rng.Next(Const.KeyCount);
            bool colour = key == AnimationKey.Color;
            var data = (AnimationDataType)rng.Next(3);
            bool custom = rng.Next(50) == 0;
            // An event starts before beat whole + 1 and ends on or after it, so its length stays
            // positive. The 12 and 40 that bound I1 match LineCount and the storyboard loop above
            // and have to change with them.
            model.AnimationList.Add(new AnimationData
            {
                BPM = Math.Min(tempos - 1, i * tempos / events),
                FromBeat = new[] { whole, rng.Next(den), den },
                ToBeat = new[] { whole + 1 + rng.Next(4), rng.Next(den), den },
                Key = key,
                FV = colour ? ((uint)rng.Next()).ToString() : Value(rng),
                TV = colour ? ((uint)rng.Next()).ToString() : Value(rng),
                Data = data,
                I1 = data == AnimationDataType.Note ? rng.Next(notes) : data == AnimationDataType.Line ? rng.Next(12) : rng.Next(40),
                Press = custom ? AnimationEasePress.Custom : (AnimationEasePress)rng.Next(12),
                Ease = (AnimationEaseType)rng.Next(3),
                ValueExpression = custom && rng.Next(2) == 0,
                CustomEaseExpression = custom ? "sin(t*PI*2)*0.5+x" : "",
            });
        }
        return model;
    }

    /// <summary>
    /// Each form has one chance in four; the invariant culture keeps a point as the decimal
    /// separator in the fractional ones.
    /// </summary>
    private static string Value(Random rng) => rng.Next(4) switch
    {
        0 => rng.Next(-960, 961).ToString(),
        1 => (rng.Next(-5400, 5400) / 10f).ToString("R", System.Globalization.CultureInfo.InvariantCulture),
        2 => (rng.NextDouble() * 2).ToString("0.###", System.Globalization.CultureInfo.InvariantCulture),
        _ => "0",
    };
}
