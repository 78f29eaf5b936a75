using Tavren.Chart;
using Tavren.Play;
using Tavren.Runtime;
using Tavren.Selection;
using Tavren.Tests.Play;

namespace Tavren.Tests.Content;

/// <summary>
/// Every built-in chart played by autoplay through the real notes and judgement scores 1,010,000: no note is
/// out of reach, no hold ends before it starts, nothing sits where judgement cannot get to it.
/// </summary>
[Collection(StaticStateCollection.Name)]
public class BuiltInAutoplayTests
{
    public static TheoryData<string> Charts()
    {
        Resources.Root = Path.Combine(AppContext.BaseDirectory, "content");
        var data = new TheoryData<string>();
        foreach (BeatmapObject song in BuiltInCatalogue.Load().Single(c => c.ChapterID == ChapterData.AllID).Songs)
            foreach (BeatmapObject.DifficultyObject level in song.Levels) data.Add(level.BeatmapID);
        return data;
    }

    [Theory]
    [MemberData(nameof(Charts))]
    public void AutoplayScoresTheMaximum(string chartId)
    {
        Resources.Root = Path.Combine(AppContext.BaseDirectory, "content");
        byte[] packed = Resources.Load<TextAsset>("Charts/" + chartId)!.Bytes;
        BeatmapModel chart = BeatmapNative.LoadFromPackedBeatmap(packed);

        using var bed = new PlayBed(lineCount: 2);
        float end = 0f;
        foreach (BeatmapModel.NoteData n in chart.NoteList)
        {
            (float from, float to) = chart.ToRealTime(n);
            // The loader's rule: a tap-kind note longer than a ten-thousandth of a beat is a hold.
            HitType type = n.Type == 1 ? HitType.Drag : Math.Abs(n.FromBeat - n.ToBeat) > 0.0001f ? HitType.Hold : HitType.Tap;
            bed.AddNote(type, from, type == HitType.Hold ? to : from, Math.Min(n.Line, 1), n.Fake, n.AP);
            end = Math.Max(end, to);
        }
        bed.Start(Mods.Mod.AutoPlay);
        // Twenty frames a second: autoplay needs a frame inside every hold, and the shortest lasts four sixteenths.
        for (float t = -1f; t < end + 1f; t += 1f / 20f) bed.Frame(t);

        Assert.Equal(chart.ComboCount(), PlayBed.Result.MaxCombo);
        Assert.Equal(1_010_000, PlayBed.Result.Score);
    }
}
