/*
 * Tests the check that reports critical problems in a chart, the repair that removes them, and the
 * beat arithmetic of the editor. Each entry in Cases damages a fresh CleanChart; one theory then
 * compares the report, runs the repair, looks at the result and expects a second check to find
 * nothing. The remaining tests cover beat stamps, arrays of whole beats, numerator and
 * denominator, which the methods change in place and must leave untouched when they throw.
 */
using Tavren.Chart;
using static Tavren.Chart.BeatmapModel;

namespace Tavren.Tests.Chart;

public class BeatmapEditorExtensionTests
{
    /// <summary>A sound chart: two lines, one tempo, two notes, one storyboard object, one event per kind.</summary>
    private static BeatmapModel CleanChart()
    {
        var model = new BeatmapModel
        {
            LineCount = 2,
            BPMList = { new BPMData { Start = 0f, BPM = 120f } },
            NoteList =
            {
                new NoteData { Line = 1, From = [1, 0, 1], To = [1, 0, 1], Type = 1 },
                new NoteData { Line = 0, From = [2, 0, 1], To = [3, 0, 1] },
            },
            StoryBoardObjects = { new StoryBoardObject() },
        };
        // Events 0 and 1 point at the last line and the last note, both index 1, and event 2 at
        // the only storyboard object. Removing any of these targets therefore yields a finding,
        // and index 2 is the first one out of range for lines and notes.
        model.AnimationList.Add(Event(AnimationDataType.Line, 1));
        model.AnimationList.Add(Event(AnimationDataType.Note, 1));
        model.AnimationList.Add(Event(AnimationDataType.Storyboard, 0));
        model.AnimationList.Add(Event((AnimationDataType)7, -1)); // unknown kind, but bound to nothing
        return model;
    }

    /// <summary>
    /// Runs from beat 1 to beat 2 1/4. Each call makes its own arrays, so a case that changes the
    /// beats of one event leaves the others alone.
    /// </summary>
    private static AnimationData Event(AnimationDataType data, int i1) => new()
    {
        Data = data, I1 = i1, FromBeat = [1, 0, 1], ToBeat = [2, 1, 4], FV = "1", TV = "2", Key = AnimationKey.Size,
    };

    /// <summary>
    /// The beats of Event as the report prints them; the two have to be changed together.
    /// </summary>
    private const string Span = "(1:0/1->2:1/4)";

    /// <summary>
    /// Break damages a clean chart, Lines holds the report expected in its exact order, and
    /// Repaired checks the chart after the repair. SetRealTime is for cases whose findings depend
    /// on parsed values and times.
    /// </summary>
    private sealed record Case(Action<BeatmapModel> Break, bool SetRealTime, string[] Lines, Action<BeatmapModel> Repaired);

    private static readonly Dictionary<string, Case> Cases = new()
    {
        ["note of unknown type on a missing line of a chart without lines"] = new(
            m =>
            {
                m.LineCount = 0;
                m.NoteList.RemoveAt(0);
                m.NoteList[0].Line = 3;
                m.NoteList[0].Type = 5;
                m.AnimationList.Clear();
            }, false,
            ["必须至少存在一个轨道，将自动创建一个空轨道。",
             "音符0所属的轨道3不存在，将为其创建一个空轨道放置。",
             "音符0所属的音符类型5不存在，将重置为Tap/Hold。"],
            m =>
            {
                // The count stays at 1: the note joins the line made for the empty chart, at index
                // 0, and doesn't add another.
                Assert.Equal(1, m.LineCount);
                Assert.Equal((0, 0), (m.NoteList[0].Line, m.NoteList[0].Type));
            }),
        ["line event of a chart without lines"] = new(
            m => { m.LineCount = 0; m.NoteList.Clear(); }, false,
            ["必须至少存在一个轨道，将自动创建一个空轨道。",
             "事件0" + Span + "绑定了不存在的轨道1，将重置为未绑定状态。",
             "事件1" + Span + "绑定了不存在的音符1，将重置为未绑定状态。"],
            m => Assert.Equal((1, -1, -1), (m.LineCount, m.AnimationList[0].I1, m.AnimationList[1].I1))),
        // Moving notes to "the last line" of a negative count would give them negative line indices.
        ["negative line count"] = new(
            m => m.LineCount = -4, false,
            ["必须至少存在一个轨道，将自动创建一个空轨道。",
             "音符0所属的轨道1不存在，将为其创建一个空轨道放置。",
             "音符1所属的轨道0不存在，将为其创建一个空轨道放置。",
             "事件0" + Span + "绑定了不存在的轨道1，将重置为未绑定状态。"],
            m =>
            {
                Assert.Equal(1, m.LineCount);
                Assert.Equal((0, 0), (m.NoteList[0].Line, m.NoteList[1].Line));
            }),
        ["note line past the last line"] = new(
            m => m.NoteList[0].Line = 2, false,
            ["音符0所属的轨道2不存在，将为其创建一个空轨道放置。"],
            m => Assert.Equal(1, m.NoteList[0].Line)),
        ["missing tempo of a note and an event"] = new(
            m => { m.NoteList[1].BPM = 1; m.AnimationList[2].BPM = 3; }, false,
            ["音符1需要序号为1的BPM，但此BPM不存在，该音符的BPM序号将被重置为0。",
             "事件2需要序号为3的BPM，但此BPM不存在，该事件的BPM序号将被重置为0。"],
            m => Assert.Equal((0, 0), (m.NoteList[1].BPM, m.AnimationList[2].BPM))),
        ["events bound to missing targets of each kind"] = new(
            m =>
            {
                m.AnimationList[0].I1 = 2;
                m.AnimationList[1].I1 = 2;
                // -1 means unbound and is accepted, so -2 is the first value below the valid
                // range.
                m.AnimationList[2].I1 = -2;
                // An unknown kind has nothing to point at, so even index 0 counts as missing.
                m.AnimationList[3].I1 = 0;
            }, false,
            ["事件0" + Span + "绑定了不存在的轨道2，将重置为未绑定状态。",
             "事件1" + Span + "绑定了不存在的音符2，将重置为未绑定状态。",
             "事件2" + Span + "绑定了不存在的故事板-2，将重置为未绑定状态。",
             "事件3" + Span + "绑定了不存在的未知的物体0，将重置为未绑定状态。"],
            m => Assert.All(m.AnimationList, e => Assert.Equal(-1, e.I1))),
        ["unknown event keys"] = new(
            m => { m.AnimationList[1].Key = (AnimationKey)23; m.AnimationList[2].Key = (AnimationKey)(-1); }, false,
            ["事件1" + Span + "的事件类型未知(23)，将被重置为X坐标事件。",
             "事件2" + Span + "的事件类型未知(-1)，将被重置为X坐标事件。"],
            m =>
            {
                Assert.Equal(AnimationKey.PositionX, m.AnimationList[1].Key);
                Assert.Equal(AnimationKey.PositionX, m.AnimationList[2].Key);
            }),
        ["NaN values"] = new(
            m => { m.AnimationList[0].FV = "NaN"; m.AnimationList[1].TV = "NaN"; }, true,
            ["事件0" + Span + "的开始值意外出现了NaN，将被重置为0。",
             "事件1" + Span + "的终止值意外出现了NaN，将被重置为0。"],
            m =>
            {
                Assert.Equal("0", m.AnimationList[0].FV);
                // Only the side holding NaN is reset; the other value keeps its text.
                Assert.Equal("2", m.AnimationList[0].TV);
                Assert.Equal("0", m.AnimationList[1].TV);
                // The repair has to renew the parsed value along with the text, or a NaN would
                // live on in FromValue.
                Assert.Equal(0f, m.AnimationList[0].FromValue);
            }),
        ["reversed times"] = new(
            m => (m.AnimationList[3].FromBeat, m.AnimationList[3].ToBeat) = ([3, 0, 1], [2, 1, 2]), true,
            ["事件3(3:0/1->2:1/2)的开始时间意外晚于终止时间，开始时间和终止时间将被交换。"],
            m =>
            {
                Assert.Equal([2, 1, 2], m.AnimationList[3].FromBeat);
                Assert.Equal([3, 0, 1], m.AnimationList[3].ToBeat);
                // Swapping the beats alone isn't enough: the real times computed from them must
                // end up in order as well.
                Assert.True(m.AnimationList[3].From < m.AnimationList[3].To);
            }),
    };

    /// <summary>
    /// The theory receives names and looks the case up itself, since the delegates in a Case can't
    /// be serialised by the test runner.
    /// </summary>
    public static TheoryData<string> CaseNames => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void BrokenChart_IsReportedAndRepaired(string name)
    {
        Case c = Cases[name];
        BeatmapModel model = CleanChart();
        c.Break(model);
        // Must come after the damage, so that the parsed values and real times reflect the broken
        // chart.
        if (c.SetRealTime) model.AnimationList.ForEach(e => e.SetRealTime(model));

        Assert.Equal(string.Join("\n", c.Lines), BeatmapEditorExtension.CheckCriticalProblem(model));

        BeatmapEditorExtension.FixCriticalProblem(model);
        c.Repaired(model);
        // A second check makes sure that no repair leaves or causes another finding.
        Assert.Equal("", BeatmapEditorExtension.CheckCriticalProblem(model));
    }

    [Fact]
    public void ValueAndTimeRows_FindNothingBeforeRealTimesAreSet()
    {
        BeatmapModel model = CleanChart();
        // The same kinds of damage are reported in the cases above once SetRealTime has run. The
        // check reads the computed values and times, not the text and beats, so a caller has to
        // set them first.
        model.AnimationList[0].FV = "NaN";
        (model.AnimationList[1].FromBeat, model.AnimationList[1].ToBeat) = ([5, 0, 1], [1, 0, 1]);

        Assert.Equal("", BeatmapEditorExtension.CheckCriticalProblem(model));
    }

    [Fact]
    public void CleanChart_HasNoFindings_AndRepairChangesNothing()
    {
        BeatmapModel model = CleanChart();
        model.AnimationList.ForEach(e => e.SetRealTime(model));
        // Taken after the real times are set, so a difference can come only from the repair.
        string before = model.ToJson();

        Assert.Equal("", BeatmapEditorExtension.CheckCriticalProblem(model));
        BeatmapEditorExtension.FixCriticalProblem(model);
        Assert.Equal(before, model.ToJson());
    }

    // ---- stamp arithmetic ----

    [Theory]
    [InlineData(new[] { 1, 1, 2 }, new[] { 0, 1, 3 }, new[] { 1, 5, 6 })]
    [InlineData(new[] { 1, 1, 2 }, new[] { 0, 1, 2 }, new[] { 2, 0, 2 })]
    [InlineData(new[] { 0, 1, 2 }, new[] { 0, 2, 4 }, new[] { 1, 0, 4 })] // whole beat: b's denominator
    [InlineData(new[] { 0, 1, 4 }, new[] { 0, 1, 6 }, new[] { 0, 5, 12 })] // 10/24 reduced
    [InlineData(new[] { 1, 0, 4 }, new[] { 0, -1, 4 }, new[] { 0, 3, 4 })] // borrow a beat
    public void PlusBeat_AddsInPlace(int[] a, int[] b, int[] expected)
    {
        int[] bBefore = (int[])b.Clone();

        // The first row adds 1/2 and 1/3 as 3/6 + 2/6, giving 1 5/6. In the second, 1/2 + 1/2
        // fills a beat and carries over, giving 2 0/2.
        BeatmapEditorExtension.PlusBeat(a, b);

        Assert.Equal(expected, a);
        Assert.Equal(bBefore, b);
    }

    /// <summary>
    /// The numerator ends up from 0 to just below the denominator, with the whole part rounded
    /// down: -9/4 becomes -3 + 3/4, not -2 - 1/4. The int limits check that this works without
    /// overflow: int.MinValue / 3 rounds down to -715827883, which leaves 1.
    /// </summary>
    [Theory]
    [InlineData(new[] { 2, -1, 4 }, new[] { 1, 3, 4 })]
    [InlineData(new[] { 0, 9, 4 }, new[] { 2, 1, 4 })]
    [InlineData(new[] { 0, -9, 4 }, new[] { -3, 3, 4 })]
    [InlineData(new[] { 0, -8, 4 }, new[] { -2, 0, 4 })]
    [InlineData(new[] { 1, 3, 4 }, new[] { 1, 3, 4 })]
    [InlineData(new[] { 0, int.MaxValue, 1 }, new[] { int.MaxValue, 0, 1 })]
    [InlineData(new[] { 0, int.MinValue, 3 }, new[] { -715827883, 1, 3 })]
    public void FixBeats_Normalises(int[] stamp, int[] expected)
    {
        BeatmapModel.FixBeats(stamp);
        Assert.Equal(expected, stamp);
    }

    /// <summary>
    /// With one zero the other number comes back, which is why a stamp with numerator 0 reduces to
    /// denominator 1.
    /// </summary>
    [Theory]
    [InlineData(12, 18, 6)]
    [InlineData(7, 0, 7)]
    [InlineData(0, 5, 5)]
    [InlineData(17, 5, 1)]
    [InlineData(0, 0, 0)]
    public void GCD_ByEuclid(int x, int y, int expected) => Assert.Equal(expected, BeatmapEditorExtension.GCD(x, y));

    /// <summary>
    /// Only the fraction is reduced and the whole part stays: 4/8 becomes 1/2, while 3/7 has no
    /// common factor and is kept.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 4, 8 }, new[] { 1, 1, 2 })]
    [InlineData(new[] { 1, 0, 4 }, new[] { 1, 0, 1 })]
    [InlineData(new[] { 2, 3, 7 }, new[] { 2, 3, 7 })]
    public void ReductionBeat_Reduces(int[] stamp, int[] expected)
    {
        BeatmapEditorExtension.ReductionBeat(stamp);
        Assert.Equal(expected, stamp);
    }

    /// <summary>
    /// The distance is counted in steps of the shared denominator and has no sign: from 3/4 to 1
    /// 1/4 is two quarters, whichever stamp comes first.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 1, 4 }, new[] { 0, 3, 4 }, 2)]
    [InlineData(new[] { 0, 3, 4 }, new[] { 1, 1, 4 }, 2)]
    [InlineData(new[] { 2, 0, 3 }, new[] { 2, 0, 3 }, 0)]
    public void BeatLength_CountsSubBeats(int[] a, int[] b, int expected) =>
        Assert.Equal(expected, BeatmapEditorExtension.BeatLength(a, b));

    // Stamps whose normalising would never end, or whose sum cannot be represented: rejected, untouched.
    [Theory]
    [InlineData(new[] { 0, -1, 0 })]
    [InlineData(new[] { 0, 1, 0 })]
    [InlineData(new[] { 0, -1, -4 })]
    [InlineData(new[] { 0, 5, -4 })]
    public void FixBeats_RejectsDenominatorNotPositive(int[] stamp)
    {
        int[] before = (int[])stamp.Clone();
        Assert.Throws<ArgumentException>(() => BeatmapModel.FixBeats(stamp));
        Assert.Equal(before, stamp);
    }

    /// <summary>
    /// The bad denominator may be in either stamp. The rows where both are equally bad, 0 and 0 or
    /// -2 and -2, make sure that matching denominators don't slip past the check.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 0, 0 }, new[] { 0, 1, 2 })]
    [InlineData(new[] { 1, 1, 2 }, new[] { 0, -1, 0 })]
    [InlineData(new[] { 1, 1, 0 }, new[] { 0, 1, 0 })]
    [InlineData(new[] { 1, 1, -2 }, new[] { 0, 1, -2 })]
    public void PlusBeat_RejectsDenominatorNotPositive(int[] a, int[] b)
    {
        int[] before = (int[])a.Clone();
        Assert.Throws<ArgumentException>(() => BeatmapEditorExtension.PlusBeat(a, b));
        Assert.Equal(before, a);
    }

    [Fact]
    public void PlusBeat_OverflowingDenominator_ThrowsAndLeavesStampUnchanged()
    {
        // The two denominators share no factor, so the sum needs 65536 × 65537 = 4295032832,
        // beyond the int limit. Unchecked multiplication would wrap to 65536 and give a wrong
        // stamp that looks valid.
        int[] a = [0, 1, 65536];
        Assert.Throws<OverflowException>(() => BeatmapEditorExtension.PlusBeat(a, [0, 1, 65537]));
        Assert.Equal([0, 1, 65536], a);
    }

    [Fact]
    public void ReductionBeat_RejectsZeroDenominator()
    {
        // Numerator and denominator are both 0, so their common divisor is 0 too. The stamp has to
        // be refused before dividing by it, as an argument error and not a DivideByZeroException.
        int[] stamp = [1, 0, 0];
        Assert.Throws<ArgumentException>(() => BeatmapEditorExtension.ReductionBeat(stamp));
        Assert.Equal([1, 0, 0], stamp);
    }
}
