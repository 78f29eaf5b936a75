using System.Globalization;

namespace Tavren.Chart;

/// <summary>
/// Brings a chart written in an older format version up to the current one and tells the author, in
/// words, what changed. Charts read from chart text are already current; this serves tools that still
/// hold older charts.
/// </summary>
public static class BeatmapUpdater
{
    /// <summary>The format versions that broke compatibility, each named after what it changed.</summary>
    public enum Version
    {
        First = 0,
        NotePositionBreakChange = 1,
        DataStructureBreakChange = 4,
        AnimationBreakChange = 5,
        StoryBoardLayerBreakChange = 6,
        BPMBreakChange = 7,
    }

    // The same lenient style the game reads event values with, so the value that gets scaled is the
    // value the game would have used.
    private const NumberStyles LenientNumber = NumberStyles.Float | NumberStyles.AllowThousands |
        NumberStyles.AllowParentheses | NumberStyles.AllowCurrencySymbol;

    /// <summary>
    /// Upgrades <paramref name="model"/> in place. Returns false, with no report, when it is already
    /// current. Either every step is applied or, when the chart cannot be upgraded, nothing is touched.
    /// </summary>
    public static bool TryUpdateFormat(BeatmapModel model, out string? report)
    {
        int v = model.FormatVersionCode;
        if (v >= (int)Version.BPMBreakChange)
        {
            report = null;
            return false;
        }

        // The tempo step needs a segment to carry the old offset. Refuse before changing anything: a
        // half-upgraded chart keeps its old version code, and upgrading it again would scale the note
        // positions a second time.
        if (model.BPMList.Count == 0)
        {
            throw new ArgumentException(
                $"chart of format version {v} has no tempo segment to carry its song offset; it cannot be upgraded",
                nameof(model));
        }

        var lines = new List<string> { "谱面版本升级：" + Dec(v) + "->" + Dec((int)Version.BPMBreakChange) };

        if (v <= (int)Version.First) ScaleNotePositions(model, lines);

        if (v < (int)Version.DataStructureBreakChange)
        {
            lines.Add("版本4：谱面机制和数据结构 Break Change\n为了保护你的谱面不会被旧版制谱器破坏，从此旧版制谱器将无法加载你的谱面。\n使用旧版制谱器打开你的谱面会有以下不好的事情发生：\n1. 所有的Ex音符丢失\n2. 局部速度事件效果异常\n3. 所有的音符事件的坐标出现混乱");
            model.LineCount = model.LineList.Count;
            model.LineList.Clear();
        }

        if (v < (int)Version.AnimationBreakChange)
        {
            lines.Add("版本5：谱面动画数据结构 Break Change\n重命名了动画数据的名称，添加了故事板的顶点变换事件以及z轴排序。");
            model.AnimationList.AddRange(model.PerformanceList);
            model.PerformanceList.Clear();
        }

        if (v < (int)Version.StoryBoardLayerBreakChange)
        {
            lines.Add("版本6：故事板渲染排序结构 Break Change");
            foreach (BeatmapModel.StoryBoardObject sb in model.StoryBoardObjects)
            {
                sb.Layer = sb.ShowUponPlay ? StoryBoardLayer.Foreground : StoryBoardLayer.Normal;
            }
        }

        // Every older version had a single tempo whose beat 0 sat at the song offset.
        lines.Add("版本7：多BPM和颜色事件 Break Change\n现在支持多个BPM，BPM开始时间为原先的Offset的相反数。\n支持颜色事件。");
        model.BPMList[0].Start = -model.SongOffset;
        model.SongOffset = 0f;

        model.FormatVersionCode = (int)Version.BPMBreakChange;
        report = string.Join("\n", lines);
        return true;
    }

    /// <summary>Old charts placed notes on a larger scale; their position events are shrunk to 0.3.</summary>
    private static void ScaleNotePositions(BeatmapModel model, List<string> lines)
    {
        lines.Add("版本1：音符事件坐标 Break Change\n旧版本的音符坐标存在问题，已将所有音符坐标事件的值乘以0.3。");
        lines.Add("受影响的事件如下：");

        // Build every report line first: a malformed stamp then fails before any value was scaled.
        var affected = new List<BeatmapModel.AnimationData>();
        foreach (BeatmapModel.AnimationData ev in model.AnimationList)
        {
            if (ev.Data != AnimationDataType.Note || !IsPositionKey(ev.Key)) continue;
            affected.Add(ev);
            lines.Add(string.Format(CultureInfo.InvariantCulture, "音符{0}上的事件(位于:{1}:{2}/{3}->{4}:{5}/{6})",
                ev.I1, ev.FromBeat[0], ev.FromBeat[1], ev.FromBeat[2], ev.ToBeat[0], ev.ToBeat[1], ev.ToBeat[2]));
        }
        if (affected.Count == 0)
        {
            lines.Add("无");
            return;
        }
        foreach (BeatmapModel.AnimationData ev in affected)
        {
            ev.FV = Scale(ev.FV);
            ev.TV = Scale(ev.TV);
        }
    }

    private static bool IsPositionKey(AnimationKey key) =>
        key is AnimationKey.PositionX or AnimationKey.PositionY or AnimationKey.RelativeX or AnimationKey.RelativeY;

    /// <summary>
    /// Value text × 0.3, read and written in the chart's own number culture: text written in the machine's
    /// culture ("1,5") would later be read back by the chart culture as a different number (15). A text
    /// that is not a number is kept as it is; the game already reads such a value as 0.
    /// </summary>
    private static string Scale(string text)
    {
        if (!float.TryParse(text, LenientNumber, BeatmapModel.ParseCulture, out float value)) return text;
        return (value * 0.3f).ToString("R", BeatmapModel.ParseCulture);
    }

    private static string Dec(int value) => value.ToString(CultureInfo.InvariantCulture);
}
