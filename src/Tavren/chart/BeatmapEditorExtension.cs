using System.Globalization;

namespace Tavren.Chart;

/// <summary>
/// Chart maintenance for editing tools: finding and repairing data that would break a play (indices that
/// point nowhere, unknown kinds, NaN values, reversed times), and exact arithmetic on beat stamps
/// [whole, numerator, denominator].
/// </summary>
public static class BeatmapEditorExtension
{
    /// <summary>One line per problem found, joined by line breaks; empty when the chart is sound.</summary>
    public static string CheckCriticalProblem(BeatmapModel model)
    {
        var findings = new List<string>();
        Inspect(model, findings, repair: false);
        return string.Join("\n", findings);
    }

    /// <summary>Repairs exactly what <see cref="CheckCriticalProblem"/> reports.</summary>
    public static void FixCriticalProblem(BeatmapModel model) => Inspect(model, null, repair: true);

    // Check and repair share one walk so they can never disagree about what counts as a problem. The walk
    // goes lines, notes, events: a repaired line count is already in place when notes and events are
    // looked at, so a note on a missing line lands on a line that exists.
    private static void Inspect(BeatmapModel model, List<string>? findings, bool repair)
    {
        // A negative count (the chart text allows one) is as unusable as none, and moving notes to
        // "the last line" of it would give them negative line indices.
        if (model.LineCount <= 0)
        {
            findings?.Add("必须至少存在一个轨道，将自动创建一个空轨道。");
            if (repair) model.LineCount = 1;
        }

        // Without a tempo nothing has a time. The repair gives the chart one plain tempo from its start, so
        // that it plays and its author can set the real one.
        if (repair && model.BPMList.Count == 0)
        {
            model.BPMList.Add(new BeatmapModel.BPMData { Start = 0, BPM = 120, BeatsPerBar = 4 });
        }

        int tempoCount = model.BPMList.Count;
        for (int i = 0; i < model.NoteList.Count; i++)
        {
            BeatmapModel.NoteData note = model.NoteList[i];
            if (note.BPM >= tempoCount)
            {
                findings?.Add(Format("音符{0}需要序号为{1}的BPM，但此BPM不存在，该音符的BPM序号将被重置为0。", i, note.BPM));
                if (repair) note.BPM = 0;
            }
            if (note.Line >= model.LineCount)
            {
                findings?.Add(Format("音符{0}所属的轨道{1}不存在，将为其创建一个空轨道放置。", i, note.Line));
                if (repair) note.Line = model.LineCount - 1;
            }
            if (note.Type > 1)
            {
                findings?.Add(Format("音符{0}所属的音符类型{1}不存在，将重置为Tap/Hold。", i, note.Type));
                if (repair) note.Type = 0;
            }
        }

        for (int i = 0; i < model.AnimationList.Count; i++)
        {
            BeatmapModel.AnimationData ev = model.AnimationList[i];
            (string kind, int count) = Target(model, ev.Data);
            if (ev.I1 < -1 || ev.I1 >= count)
            {
                findings?.Add(Format("事件{0}{1}绑定了不存在的{2}{3}，将重置为未绑定状态。", i, Span(ev), kind, ev.I1));
                if (repair) ev.I1 = -1;
            }
            if (ev.BPM >= tempoCount)
            {
                findings?.Add(Format("事件{0}需要序号为{1}的BPM，但此BPM不存在，该事件的BPM序号将被重置为0。", i, ev.BPM));
                if (repair) ev.BPM = 0;
            }
            if ((int)ev.Key < 0 || (int)ev.Key >= Const.KeyCount)
            {
                findings?.Add(Format("事件{0}{1}的事件类型未知({2})，将被重置为X坐标事件。", i, Span(ev), (int)ev.Key));
                if (repair) ev.Key = AnimationKey.PositionX;
            }

            // The value and time rows read what SetRealTime filled in. The repair sets the run-time field
            // along with the text, so a built play stops seeing the bad value and a second check is clean.
            if (float.IsNaN(ev.FromValue))
            {
                findings?.Add(Format("事件{0}{1}的开始值意外出现了NaN，将被重置为0。", i, Span(ev)));
                if (repair)
                {
                    ev.FV = "0";
                    ev.FromValue = 0f;
                }
            }
            if (float.IsNaN(ev.ToValue))
            {
                findings?.Add(Format("事件{0}{1}的终止值意外出现了NaN，将被重置为0。", i, Span(ev)));
                if (repair)
                {
                    ev.TV = "0";
                    ev.ToValue = 0f;
                }
            }
            if (ev.From > ev.To)
            {
                findings?.Add(Format("事件{0}{1}的开始时间意外晚于终止时间，开始时间和终止时间将被交换。", i, Span(ev)));
                if (repair)
                {
                    (ev.FromBeat, ev.ToBeat) = (ev.ToBeat, ev.FromBeat);
                    (ev.From, ev.To) = (ev.To, ev.From);
                }
            }
        }
    }

    /// <summary>Name and number of the objects an event of this kind can bind to.</summary>
    private static (string kind, int count) Target(BeatmapModel model, AnimationDataType data) => data switch
    {
        AnimationDataType.Line => ("轨道", model.LineCount),
        AnimationDataType.Note => ("音符", model.NoteList.Count),
        AnimationDataType.Storyboard => ("故事板", model.StoryBoardObjects.Count),
        _ => ("未知的物体", 0),
    };

    /// <summary>The event's span as the author sees it in the editor: (1:0/1->2:1/4).</summary>
    private static string Span(BeatmapModel.AnimationData ev) => Format("({0}:{1}/{2}->{3}:{4}/{5})",
        ev.FromBeat[0], ev.FromBeat[1], ev.FromBeat[2], ev.ToBeat[0], ev.ToBeat[1], ev.ToBeat[2]);

    private static string Format(string format, params object[] args) =>
        string.Format(CultureInfo.InvariantCulture, format, args);

    // ---- beat stamp arithmetic -----------------------------------------------------------------------

    /// <summary>
    /// Normalises a stamp in place so that 0 ≤ numerator &lt; denominator, moving whole beats across.
    /// A denominator ≤ 0 has no normal form (the carrying would never end) and is rejected, the stamp
    /// left untouched.
    /// </summary>
    public static void FixBeats(int[] a)
    {
        RequirePositiveDenominator(a, nameof(a));
        // Floor division does in one step what carrying one beat at a time does, without looping
        // billions of times on a large numerator. Long arithmetic keeps numerator + k × denominator
        // from overflowing; the quotient itself always fits an int.
        long numerator = a[1], denominator = a[2];
        long carry = numerator >= 0 ? numerator / denominator : -((-numerator + denominator - 1) / denominator);
        a[0] = unchecked(a[0] + (int)carry);
        a[1] = (int)(numerator - carry * denominator);
    }

    /// <summary>Greatest common divisor by Euclid; 0 for (0, 0).</summary>
    public static int GCD(int x, int y)
    {
        while (y != 0) (x, y) = (y, x % y);
        return x;
    }

    /// <summary>Reduces the fraction of a stamp in place. A zero denominator cannot be reduced and is rejected.</summary>
    public static void ReductionBeat(int[] a)
    {
        if (a[2] == 0) throw new ArgumentException("beat stamp has denominator 0 and cannot be reduced", nameof(a));
        int g = GCD(a[1], a[2]);
        a[1] /= g;
        a[2] /= g;
    }

    /// <summary>
    /// Adds <paramref name="b"/> to <paramref name="a"/> in place and normalises the sum. On bad input
    /// (a denominator ≤ 0, or a sum too large for the stamp) it throws and leaves <paramref name="a"/> as it was.
    /// </summary>
    public static void PlusBeat(int[] a, int[] b)
    {
        RequirePositiveDenominator(a, nameof(a));
        RequirePositiveDenominator(b, nameof(b));
        bool sameDenominator = a[2] == b[2];
        // Checked: a wrapped product would give a meaningless (even zero or negative) denominator.
        int[] sum = checked(sameDenominator
            ? new[] { a[0] + b[0], a[1] + b[1], a[2] }
            : new[] { a[0] + b[0], a[1] * b[2] + b[1] * a[2], a[2] * b[2] });
        FixBeats(sum);
        if (!sameDenominator)
        {
            // A whole-beat sum keeps the second stamp's grid rather than the product's.
            if (sum[1] != 0) ReductionBeat(sum);
            else sum[2] = b[2];
        }
        sum.CopyTo(a, 0);
    }

    /// <summary>
    /// Distance between two stamps in sub-beats; meaningful only when both share one denominator.
    /// </summary>
    public static int BeatLength(int[] a, int[] b) =>
        Math.Abs((a[1] + a[2] * a[0]) - (b[1] + b[0] * b[2]));

    private static void RequirePositiveDenominator(int[] stamp, string name)
    {
        if (stamp[2] <= 0)
        {
            throw new ArgumentException(
                $"beat stamp [{stamp[0]}, {stamp[1]}, {stamp[2]}] has a denominator that is not positive", name);
        }
    }
}
