using Tavren.Chart;
using static Tavren.Chart.BeatmapModel;

namespace Tavren.Tests.Chart;

/// <summary>
/// Charts that once crashed, hung or exhausted the game, each with a piece of the message that must name
/// what is wrong. Shared by the play's and the authors' tool's tests, so both refuse the same charts.
/// </summary>
public static class HostileCharts
{
    /// <summary>A sound little chart: two lines, three notes (one a hold), a line event and a note event.</summary>
    public static BeatmapModel Sound()
    {
        var map = new BeatmapModel { Title = "T", Difficulty = "Clear", LineCount = 2, FormatVersionCode = LatestFormatVersionCode, AudioFile = "none.ogg" };
        map.BPMList.Add(new BPMData { Start = 0f, BPM = 120f, BeatsPerBar = 4 });
        map.NoteList.Add(new NoteData { Line = 0, From = [2, 0, 1], To = [2, 0, 1] });
        map.NoteList.Add(new NoteData { Line = 1, From = [3, 0, 1], To = [4, 1, 2] });
        map.NoteList.Add(new NoteData { Line = 0, From = [5, 0, 1], To = [5, 0, 1], Type = 1 });
        map.AnimationList.Add(Event(AnimationDataType.Line, 1));
        map.AnimationList.Add(Event(AnimationDataType.Note, 2));
        return map;
    }

    private static AnimationData Event(AnimationDataType data, int target) => new()
    {
        Data = data, I1 = target, Key = AnimationKey.Transparency, BPM = 0,
        FromBeat = [0, 0, 1], ToBeat = [1, 0, 1], FV = "0", TV = "1", CustomEaseExpression = "",
    };

    private static (string, Action<BeatmapModel>, string) Case(string name, Action<BeatmapModel> spoil, string message) => (name, spoil, message);

    private static readonly (string name, Action<BeatmapModel> spoil, string message)[] All =
    [
        Case("bpm-nan", m => m.BPMList[0].BPM = float.NaN, "tempo 0 has BPM NaN"),
        Case("bpm-zero", m => m.BPMList[0].BPM = 0f, "tempo 0 has BPM 0"),
        Case("bpm-negative", m => m.BPMList[0].BPM = -120f, "tempo 0 has BPM -120"),
        Case("bpm-infinite", m => m.BPMList[0].BPM = float.PositiveInfinity, "tempo 0 has BPM"),
        Case("no-tempo", m => m.BPMList.Clear(), "no tempo segment"),
        Case("stamp-denominator-0", m => m.NoteList[1].From = [1, 0, 0], "note 1 has the start [1,0,0]"),
        Case("stamp-negative", m => m.NoteList[0].To = [2, -1, 2], "note 0 has the end [2,-1,2]"),
        Case("note-from-one-part", m => m.NoteList[2].From = [1], "note 2 has a start of 1 parts"),
        Case("event-to-one-part", m => m.AnimationList[0].ToBeat = [1], "event 0 has a end of 1 parts"),
        Case("note-line-99", m => m.NoteList[1].Line = 99, "note 1 is on line 99, the chart has 2 lines"),
        Case("note-line-minus-5", m => m.NoteList[0].Line = -5, "note 0 is on line -5"),
        Case("line-count-0", m => m.LineCount = 0, "the chart has 0 lines, it needs at least 1"),
        Case("line-count-minus-3", m => m.LineCount = -3, "the chart has -3 lines"),
        Case("line-count-2e9", m => m.LineCount = 2_000_000_000, "the chart has 2000000000 lines, at most 1000"),
        Case("note-tempo-minus-1", m => m.NoteList[0].BPM = -1, "note 0 uses tempo -1, the chart has 1 tempo segments"),
        Case("event-tempo-5", m => m.AnimationList[1].BPM = 5, "event 1 uses tempo 5"),
        Case("event-line-50", m => m.AnimationList[0].I1 = 50, "event 0 is for line 50, the chart has 2"),
        Case("hold-to-beat-2e6", m => m.NoteList[1].To = [2_000_000, 0, 1], "note 1 lasts from 1.5 s to 1000000 s"),
        Case("notes-over-bound", m =>
        {
            for (int i = m.NoteList.Count; i <= BeatmapValidator.MaxNotes; i++) m.NoteList.Add(new NoteData { Line = 0, From = [2, 0, 1], To = [2, 0, 1] });
        }, "the chart has 100001 notes, at most 100000"),
    ];

    /// <summary>Names of the cases, for a theory.</summary>
    public static TheoryData<string> Names()
    {
        var data = new TheoryData<string>();
        foreach (var c in All) data.Add(c.name);
        return data;
    }

    /// <summary>The chart of the case <paramref name="name"/> and a piece of the message it must bring.</summary>
    public static (BeatmapModel chart, string message) Get(string name)
    {
        var c = All.Single(c => c.name == name);
        BeatmapModel map = Sound();
        c.spoil(map);
        return (map, c.message);
    }
}
