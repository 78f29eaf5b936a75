using System.Globalization;

namespace Tavren.Chart;

/// <summary>
/// The check a chart must pass before a play is built from it: every value that could crash the loader,
/// hang the play or make it take unbounded memory. The game refuses a chart that fails; the authors' tool
/// reports the same findings. Counts are looked at before anything is walked or built, so a chart claiming
/// two billion lines costs nothing but its message.
/// </summary>
public static class BeatmapValidator
{
    // Bounds, each far above what a real chart needs: the built-in charts stay within a few lines, a few
    // thousand notes and a few minutes, and the benchmark's stress chart (24 lines, 6,000 notes, 40,000
    // events, 100 storyboard objects, 3 minutes) is a heavy play that still runs at frame rate. Each line,
    // note and storyboard object becomes a scene object; a bound some 16 times the stress chart keeps a
    // chart that passes within a few hundred megabytes.

    /// <summary>Most lines a chart may have.</summary>
    public const int MaxLines = 1_000;

    /// <summary>Most notes a chart may have.</summary>
    public const int MaxNotes = 100_000;

    /// <summary>Most animation events a chart may have.</summary>
    public const int MaxEvents = 1_000_000;

    /// <summary>Most storyboard objects a chart may have.</summary>
    public const int MaxStoryBoards = 10_000;

    /// <summary>Most tempo segments a chart may have.</summary>
    public const int MaxTempos = 10_000;

    /// <summary>Highest tempo, beats a minute; a faster tempo turns harmless stamps into huge beat counts.</summary>
    public const float MaxBpm = 10_000f;

    /// <summary>Latest (and, negated, earliest) chart time of a note, seconds: an hour either way.</summary>
    public const float MaxSeconds = 3_600f;

    /// <summary>Findings listed in full; beyond that only their number is given.</summary>
    public const int MaxListed = 20;

    /// <summary>
    /// Every problem of <paramref name="model"/>, each a line beginning with <paramref name="file"/>; empty
    /// when the chart can be played.
    /// </summary>
    public static List<string> Problems(BeatmapModel model, string file)
    {
        var found = new Findings(file);
        Walk(model, found);
        return found.Lines();
    }

    /// <summary>The problems as one text, line by line; empty when there are none.</summary>
    public static string Report(BeatmapModel model, string file) => string.Join("\n", Problems(model, file));

    /// <summary>Throws an <see cref="InvalidDataException"/> listing the problems, when there are any.</summary>
    public static void Validate(BeatmapModel model, string file)
    {
        string report = Report(model, file);
        if (report.Length > 0) throw new InvalidDataException(report);
    }

    private static void Walk(BeatmapModel m, Findings f)
    {
        // The counts come first: nothing is built for a chart over them. The items are walked all the same
        // (they are already read, and only the first findings are kept), so one run tells the author all.
        Count(f, m.LineCount, MaxLines, "lines");
        Count(f, m.NoteList.Count, MaxNotes, "notes");
        Count(f, m.AnimationList.Count, MaxEvents, "events");
        Count(f, m.StoryBoardObjects.Count, MaxStoryBoards, "storyboard objects");
        Count(f, m.BPMList.Count, MaxTempos, "tempo segments");
        if (m.BPMList.Count == 0) f.Add("the chart has no tempo segment");

        bool temposFit = true;
        for (int i = 0; i < m.BPMList.Count; i++)
        {
            BeatmapModel.BPMData b = m.BPMList[i];
            if (!float.IsFinite(b.BPM) || b.BPM <= 0f || b.BPM > MaxBpm)
            {
                f.Add(F("tempo {0} has BPM {1}, it must be above 0 and at most {2}", i, b.BPM, MaxBpm));
                temposFit = false;
            }
            if (!float.IsFinite(b.Start) || MathF.Abs(b.Start) > MaxSeconds)
            {
                f.Add(F("tempo {0} starts at {1} s, it must lie within {2} s of 0", i, b.Start, MaxSeconds));
                temposFit = false;
            }
        }

        int lines = Math.Max(m.LineCount, 0);
        for (int i = 0; i < m.NoteList.Count; i++)
        {
            BeatmapModel.NoteData n = m.NoteList[i];
            string what = F("note {0}", i);
            if (n.Line < 0 || n.Line >= lines) f.Add(F("{0} is on line {1}, the chart has {2} lines", what, n.Line, m.LineCount));
            bool tempo = Tempo(f, m, what, n.BPM);
            bool from = Stamp(f, what, "start", n.From), to = Stamp(f, what, "end", n.To);
            if (!(tempo && temposFit && from && to)) continue;
            (float start, float end) = m.ToRealTime(n);
            if (!float.IsFinite(start) || MathF.Abs(start) > MaxSeconds || !float.IsFinite(end) || MathF.Abs(end) > MaxSeconds)
            {
                f.Add(F("{0} lasts from {1} s to {2} s, a note must lie within {3} s of 0", what, start, end, MaxSeconds));
            }
        }

        for (int i = 0; i < m.AnimationList.Count; i++)
        {
            BeatmapModel.AnimationData e = m.AnimationList[i];
            string what = F("event {0}", i);
            int targets = e.Data switch
            {
                AnimationDataType.Line => m.LineCount,
                AnimationDataType.Note => m.NoteList.Count,
                AnimationDataType.Storyboard => m.StoryBoardObjects.Count,
                _ => -1,
            };
            if (targets < 0) f.Add(F("{0} has an unknown target kind {1}", what, (int)e.Data));
            else if (e.I1 < -1 || e.I1 >= targets)
            {
                f.Add(F("{0} is for {1} {2}, the chart has {3}", what, TargetName(e.Data), e.I1, targets));
            }
            if ((int)e.Key < 0 || (int)e.Key >= Const.KeyCount) f.Add(F("{0} has an unknown key {1}", what, (int)e.Key));
            Tempo(f, m, what, e.BPM);
            Stamp(f, what, "start", e.FromBeat);
            Stamp(f, what, "end", e.ToBeat);
        }

        for (int i = 0; i < m.StoryBoardObjects.Count; i++)
        {
            BeatmapModel.StoryBoardObject s = m.StoryBoardObjects[i];
            if (!Enum.IsDefined(s.Type)) f.Add(F("storyboard object {0} has an unknown kind {1}", i, (int)s.Type));
            if (!Enum.IsDefined(s.Layer)) f.Add(F("storyboard object {0} has an unknown layer {1}", i, (int)s.Layer));
        }
    }

    private static void Count(Findings f, int count, int max, string what)
    {
        if (what == "lines" && count <= 0) f.Add(F("the chart has {0} lines, it needs at least 1", count));
        else if (count > max) f.Add(F("the chart has {0} {1}, at most {2} are allowed", count, what, max));
    }

    private static bool Tempo(Findings f, BeatmapModel m, string what, int index)
    {
        if (index >= 0 && index < m.BPMList.Count) return true;
        f.Add(F("{0} uses tempo {1}, the chart has {2} tempo segments", what, index, m.BPMList.Count));
        return false;
    }

    /// <summary>A stamp [whole, numerator, denominator]: three parts, none negative, a denominator above 0.</summary>
    private static bool Stamp(Findings f, string what, string end, int[]? stamp)
    {
        if (stamp == null || stamp.Length != 3)
        {
            f.Add(F("{0} has a {1} of {2} parts, a time has 3", what, end, stamp?.Length ?? 0));
            return false;
        }
        if (stamp[0] >= 0 && stamp[1] >= 0 && stamp[2] > 0) return true;
        f.Add(F("{0} has the {1} [{2},{3},{4}], a time needs parts of at least 0 and a denominator above 0",
            what, end, stamp[0], stamp[1], stamp[2]));
        return false;
    }

    private static string TargetName(AnimationDataType data) => data switch
    {
        AnimationDataType.Line => "line",
        AnimationDataType.Note => "note",
        _ => "storyboard object",
    };

    private static string F(string format, params object[] args) => string.Format(CultureInfo.InvariantCulture, format, args);

    /// <summary>Findings of one chart, the first <see cref="MaxListed"/> in full.</summary>
    private sealed class Findings(string file)
    {
        private readonly List<string> lines = new();
        private int more;

        public void Add(string problem)
        {
            if (lines.Count < MaxListed) lines.Add(file + ": " + problem);
            else more++;
        }

        public List<string> Lines()
        {
            if (more > 0) lines.Add(F("{0}: and {1} more problems", file, more));
            return lines;
        }
    }
}
