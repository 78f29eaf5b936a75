/*
 * Checks BeatmapUpdater.TryUpdateFormat, which brings an old chart to format version 7 in place
 * and hands back a report for the chart's author. OldChart supplies a chart that the upgrade steps
 * can change, and the tests start it at different versions to see which steps run. The report is
 * compared as exact text, so the constants have to change together with the updater's wording. A
 * chart at version 7 or above gives false and a null report.
 */
using System.Globalization;
using Tavren.Chart;
using static Tavren.Chart.BeatmapModel;

namespace Tavren.Tests.Chart;

public class BeatmapUpdaterTests
{
    /// <summary>
    /// The header reads "chart version upgrade: 0-&gt;7"; the first number is the version the chart
    /// had before.
    /// </summary>
    private const string Header0 = "谱面版本升级：0->7";
    /// <summary>
    /// Says that old note coordinates were faulty and that the values of all note coordinate events
    /// were multiplied by 0.3. The line break belongs to the text, so one constant covers two lines
    /// of the report.
    /// </summary>
    private const string Step1 = "版本1：音符事件坐标 Break Change\n旧版本的音符坐标存在问题，已将所有音符坐标事件的值乘以0.3。";
    /// <summary>
    /// Reads "the affected events are:". One line for each scaled event follows, or 无 (none).
    /// </summary>
    private const string Affected = "受影响的事件如下：";
    /// <summary>
    /// Warns that older editors can no longer load the chart, and lists what they would damage in
    /// it.
    /// </summary>
    private const string Step4 = "版本4：谱面机制和数据结构 Break Change\n为了保护你的谱面不会被旧版制谱器破坏，从此旧版制谱器将无法加载你的谱面。\n使用旧版制谱器打开你的谱面会有以下不好的事情发生：\n1. 所有的Ex音符丢失\n2. 局部速度事件效果异常\n3. 所有的音符事件的坐标出现混乱";
    private const string Step5 = "版本5：谱面动画数据结构 Break Change\n重命名了动画数据的名称，添加了故事板的顶点变换事件以及z轴排序。";
    private const string Step6 = "版本6：故事板渲染排序结构 Break Change";
    /// <summary>
    /// Says that several tempos and colour events are now supported, and that the tempo start is
    /// the old offset with its sign turned.
    /// </summary>
    private const string Step7 = "版本7：多BPM和颜色事件 Break Change\n现在支持多个BPM，BPM开始时间为原先的Offset的相反数。\n支持颜色事件。";

    /// <summary>
    /// Fixed stamps give each event the same place in the report, 1:0/1-&gt;2:1/4, so only the note
    /// number from I1 differs.
    /// </summary>
    private static AnimationData Event(AnimationDataType data, AnimationKey key, int i1, string fv, string tv) => new()
    {
        Data = data, Key = key, I1 = i1, FV = fv, TV = tv, FromBeat = [1, 0, 1], ToBeat = [2, 1, 4],
    };

    /// <summary>An old chart with something for every upgrade step to change.</summary>
    private static BeatmapModel OldChart(int version)
    {
        // The values are picked so that a step shows: Start 9 is not the negated offset, and both
        // storyboard objects begin on a layer that neither keeps after a full upgrade.
        var model = new BeatmapModel
        {
            FormatVersionCode = version,
            SongOffset = 0.25f,
            BPMList = { new BPMData { Start = 9f, BPM = 120f } },
            LineList = { new LineData(), new LineData(), new LineData() },
            PerformanceList =
            {
                Event(AnimationDataType.Line, AnimationKey.Rotation, 0, "1", "2"),
                Event(AnimationDataType.Line, AnimationKey.Size, 1, "3", "4"),
            },
            StoryBoardObjects =
            {
                new StoryBoardObject { ShowUponPlay = true, Layer = StoryBoardLayer.Background },
                new StoryBoardObject { ShowUponPlay = false, Layer = StoryBoardLayer.Background },
            },
        };
        // Indexes 0 and 3 are note position events, on notes 2 and 7. Between them stand a line
        // event and a note rotation, which the scaling must pass over.
        model.AnimationList.Add(Event(AnimationDataType.Note, AnimationKey.PositionX, 2, "5", "-10"));
        model.AnimationList.Add(Event(AnimationDataType.Line, AnimationKey.PositionX, 0, "5", "5"));
        model.AnimationList.Add(Event(AnimationDataType.Note, AnimationKey.Rotation, 0, "5", "5"));
        model.AnimationList.Add(Event(AnimationDataType.Note, AnimationKey.RelativeY, 7, "2.5", "0"));
        return model;
    }

    [Fact]
    public void Version0_RunsEveryStep_WithExactReportAndEffects()
    {
        BeatmapModel model = OldChart(0);
        // Copied first, because the upgrade empties the list and the moved events are later
        // compared by reference.
        AnimationData[] performance = model.PerformanceList.ToArray();

        Assert.True(BeatmapUpdater.TryUpdateFormat(model, out string? report));

        string expected = string.Join("\n",
            Header0,
            Step1, Affected, "音符2上的事件(位于:1:0/1->2:1/4)", "音符7上的事件(位于:1:0/1->2:1/4)",
            Step4, Step5, Step6, Step7);
        Assert.Equal(expected, report);

        // Only note position events are scaled.
        Assert.Equal(["1.5", "-3"], new[] { model.AnimationList[0].FV, model.AnimationList[0].TV });
        Assert.Equal(["5", "5"], new[] { model.AnimationList[1].FV, model.AnimationList[1].TV });
        Assert.Equal(["5", "5"], new[] { model.AnimationList[2].FV, model.AnimationList[2].TV });
        Assert.Equal(["0.75", "0"], new[] { model.AnimationList[3].FV, model.AnimationList[3].TV });

        // The number of entries in LineList becomes LineCount, and the list is then emptied.
        Assert.Equal(3, model.LineCount);
        Assert.Empty(model.LineList);
        // The four events already there keep their places and the two performance events are
        // appended in order, as the same objects.
        Assert.Equal(6, model.AnimationList.Count);
        Assert.Same(performance[0], model.AnimationList[4]);
        Assert.Same(performance[1], model.AnimationList[5]);
        Assert.Empty(model.PerformanceList);
        // ShowUponPlay decides the new layer, true for Foreground and false for Normal. The old
        // layer is overwritten in both cases.
        Assert.Equal(StoryBoardLayer.Foreground, model.StoryBoardObjects[0].Layer);
        Assert.Equal(StoryBoardLayer.Normal, model.StoryBoardObjects[1].Layer);
        // The offset 0.25 moves into the tempo start as -0.25 and is then cleared, so that it is
        // not counted twice.
        Assert.Equal(-0.25f, model.BPMList[0].Start);
        Assert.Equal(0f, model.SongOffset);
        Assert.Equal(7, model.FormatVersionCode);
    }

    [Fact]
    public void Version0_WithoutNotePositionEvents_ReportsNone()
    {
        var model = new BeatmapModel { BPMList = { new BPMData { BPM = 120f } } };
        model.AnimationList.Add(Event(AnimationDataType.Line, AnimationKey.PositionX, 0, "5", "5"));

        Assert.True(BeatmapUpdater.TryUpdateFormat(model, out string? report));

        // The heading stays even when no event was scaled, with 无 in place of the list.
        Assert.Equal(string.Join("\n", Header0, Step1, Affected, "无", Step4, Step5, Step6, Step7), report);
        Assert.Equal("5", model.AnimationList[0].FV);
    }

    [Fact]
    public void Version6_RunsOnlyTheTempoStep()
    {
        BeatmapModel model = OldChart(6);

        Assert.True(BeatmapUpdater.TryUpdateFormat(model, out string? report));

        Assert.Equal("谱面版本升级：6->7\n" + Step7, report);
        Assert.Equal("5", model.AnimationList[0].FV);
        // The old lists stay filled: at version 6 the steps that empty them are skipped, and only
        // the tempo start and offset change.
        Assert.Equal(3, model.LineList.Count);
        Assert.Equal(2, model.PerformanceList.Count);
        Assert.Equal(StoryBoardLayer.Background, model.StoryBoardObjects[0].Layer);
        Assert.Equal(-0.25f, model.BPMList[0].Start);
        Assert.Equal(0f, model.SongOffset);
        Assert.Equal(7, model.FormatVersionCode);
    }

    // The boundaries of each step's condition: ≤ 0, < 4, < 5, < 6, ≤ 6.
    [Theory]
    [InlineData(-3, true, true, true, true)]
    [InlineData(1, false, true, true, true)]
    [InlineData(3, false, true, true, true)]
    [InlineData(4, false, false, true, true)]
    [InlineData(5, false, false, false, true)]
    public void Steps_RunByVersion(int version, bool step1, bool step4, bool step5, bool step6)
    {
        // A negative version counts as the oldest and runs the first step like 0. Version 4 shows
        // that the bound of step 4 is exclusive, and version 5 the same for step 5.
        Assert.True(BeatmapUpdater.TryUpdateFormat(OldChart(version), out string? report));

        Assert.StartsWith("谱面版本升级：" + version + "->7\n", report);
        Assert.Equal(step1, report!.Contains(Step1));
        Assert.Equal(step4, report.Contains(Step4));
        Assert.Equal(step5, report.Contains(Step5));
        Assert.Equal(step6, report.Contains(Step6));
        Assert.EndsWith(Step7, report);
    }

    [Theory]
    [InlineData(7)]
    [InlineData(8)]
    public void CurrentOrNewerChart_IsLeftAlone(int version)
    {
        BeatmapModel model = OldChart(version);

        // Version 8 is newer than the updater knows. It must not be lowered to 7, nor have its
        // tempo start replaced by the offset.
        Assert.False(BeatmapUpdater.TryUpdateFormat(model, out string? report));

        Assert.Null(report);
        Assert.Equal(version, model.FormatVersionCode);
        Assert.Equal(0.25f, model.SongOffset);
        Assert.Equal(9f, model.BPMList[0].Start);
    }

    // Under a comma-decimal culture the machine would write 1,5, which the chart culture reads as 15.
    [Theory]
    [InlineData("5", "1.5")]
    [InlineData("2.5", "0.75")]
    [InlineData("1,000", "300")]
    [InlineData("abc", "abc")]
    [InlineData("", "")]
    public void NotePositionValues_AreScaledInTheChartCulture(string before, string after)
    {
        CultureInfo saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            var model = new BeatmapModel { BPMList = { new BPMData { BPM = 60f } } };
            model.AnimationList.Add(Event(AnimationDataType.Note, AnimationKey.PositionY, 0, before, "10"));

            Assert.True(BeatmapUpdater.TryUpdateFormat(model, out string? report));

            AnimationData ev = model.AnimationList[0];
            // "1,000" is read with the comma as group separator, so 1000 × 0.3 gives "300". Text
            // that is no number stays as it was.
            Assert.Equal(after, ev.FV);
            Assert.Equal("3", ev.TV);
            // The event is listed even in the "abc" case, where only its end value is scaled.
            Assert.Contains("音符0上的事件(位于:1:0/1->2:1/4)", report);
            // Reads the written text back through the model's own parser, which proves that writer
            // and reader agree on the format under a German culture.
            ev.SetRealTime(model);
            Assert.Equal(3f, ev.ToValue);
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void ChartWithoutTempo_IsRejectedBeforeAnythingChanges()
    {
        BeatmapModel model = OldChart(0);
        model.BPMList.Clear();

        // The last step writes to the first tempo segment, so a missing one has to be noticed
        // before the first step. Otherwise the values would already be scaled, and a second try
        // would scale them again.
        Assert.Throws<ArgumentException>(() => BeatmapUpdater.TryUpdateFormat(model, out _));

        Assert.Equal(0, model.FormatVersionCode);
        Assert.Equal("5", model.AnimationList[0].FV);
        Assert.Equal(3, model.LineList.Count);
        Assert.Equal(2, model.PerformanceList.Count);
    }
}
