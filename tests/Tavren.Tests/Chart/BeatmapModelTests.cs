/*
 * Checks BeatmapModel: the time of a note in seconds, the countdown, the combo, the run-time
 * values of animation events, and the JSON form. Most tests build a small chart with ChartWith and
 * Note, call the model and compare with numbers worked out by hand. A stamp is [whole, numerator,
 * denominator] in beats, and its time is the start of its tempo segment plus beats × 60 / BPM. The
 * class sits in the static state collection, and xUnit runs the tests of one collection one after
 * another.
 */
using System.Text.Json;
using Tavren.Chart;
using static Tavren.Chart.BeatmapModel;

namespace Tavren.Tests.Chart;

[Collection(StaticStateCollection.Name)]
public class BeatmapModelTests
{
    /// <summary>
    /// The bpm argument is an index into BPMList, not a tempo. Its default 0 picks the segment that
    /// ChartWith adds.
    /// </summary>
    private static NoteData Note(int[] from, int[] to, int type = 0, bool fake = false, int bpm = 0) =>
        new() { From = from, To = to, Type = type, Fake = fake, BPM = bpm };

    /// <summary>
    /// Adds one tempo segment, at index 0. A test whose notes use index 1 must add that segment
    /// itself. The start is in seconds and may be negative.
    /// </summary>
    private static BeatmapModel ChartWith(float start, float bpm, params NoteData[] notes)
    {
        var model = new BeatmapModel();
        model.BPMList.Add(new BPMData { Start = start, BPM = bpm, BeatsPerBar = 4 });
        model.NoteList.AddRange(notes);
        return model;
    }

    [Theory]
    [InlineData(2, 6, 4, 3.5f)]
    [InlineData(0, 1, 3, 1f / 3f)]
    [InlineData(1, 5, 4, 2.25f)] // the numerator may exceed the denominator
    [InlineData(0, 1, 6, 1f / 6f)] // not a power of two
    public void StampBeatValue(int whole, int num, int den, float beats)
    {
        // The value is whole + num / den, so 2, 6, 4 gives 2 + 1.5 = 3.5. The comparison has no
        // tolerance: a third must round to the very float that 1f / 3f gives.
        Assert.Equal(beats, BeatOf(new[] { whole, num, den }));
    }

    [Fact]
    public void NewModelDefaults()
    {
        var model = new BeatmapModel();
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", model.BeatmapUID);
        Assert.NotEqual(model.BeatmapUID, new BeatmapModel().BeatmapUID);
        Assert.Equal(-1f, model.PreviewTime);
        Assert.Empty(model.NoteList);
        Assert.Empty(model.Contributors);
        // Version 0 is also what BeatmapUpdater takes as the oldest format, so a new model must
        // have its version set before it counts as current.
        Assert.Equal(0, model.FormatVersionCode);
        Assert.Equal(StoryBoardLayer.Normal, new StoryBoardObject().Layer);
    }

    [Fact]
    public void NoteSecondsUseItsOwnTempoSegment()
    {
        // Segment 1 starts at 10 s at 60 BPM: beat 2 of it lies at 12 s, whatever came before.
        var model = ChartWith(-0.5f, 120f, Note(new[] { 4, 0, 1 }, new[] { 5, 0, 1 }));
        model.BPMList.Add(new BPMData { Start = 10f, BPM = 60f });
        model.NoteList.Add(Note(new[] { 2, 0, 1 }, new[] { 2, 1, 2 }, bpm: 1));

        // At 120 BPM a beat lasts 0.5 s: beat 4 is at -0.5 + 2 = 1.5 s and beat 5 at 2 s.
        Assert.Equal((1.5f, 2f), model.ToRealTime(model.NoteList[0]));
        Assert.Equal((12f, 12.5f), model.ToRealTime(model.NoteList[1]));
    }

    [Theory]
    // first real note (in list order) at -1 s with delay 0: 3 - (-1) = 4 s of countdown
    [InlineData(-2, 0f, 4f)]
    // at 10 s: never shorter than 3 s
    [InlineData(20, 0f, 3f)]
    // delay 0.5 at -1 s: 3 + 1 - 0.5
    [InlineData(-2, 0.5f, 3.5f)]
    public void PrepareDurationLeavesThreeSecondsBeforeTheFirstRealNote(int beat, float delay, float expected)
    {
        // The fake note is earlier in time but does not count; the real note after it in list order does.
        var model = ChartWith(0f, 120f,
            Note(new[] { -10, 0, 1 }, new[] { -10, 0, 1 }, fake: true),
            Note(new[] { beat, 0, 1 }, new[] { beat, 0, 1 }),
            Note(new[] { -8, 0, 1 }, new[] { -8, 0, 1 }));
        // Beat -2 at 120 BPM is -1 s, which gives 4. The last note, at -4 s, would give 7 if the
        // earliest real note were taken, and the fake one, at -5 s, would give 8. Beat 20 is at 10
        // s, where 3 - 10 falls below the minimum and 3 is returned.
        Assert.Equal(expected, model.PrepareDuration(delay), 5);
    }

    [Fact]
    public void AllFakeChartHasPlainCountdownAndNoCombo()
    {
        var model = ChartWith(0f, 120f, Note(new[] { 0, 0, 1 }, new[] { 0, 0, 1 }, fake: true));
        // With no real note to measure from, the result is the bare three seconds.
        Assert.Equal(3f, model.PrepareDuration(0f));
        Assert.Equal(0, model.ComboCount());
    }

    [Fact]
    public void ComboCountsHoldEndsAndIsMemoised()
    {
        var model = ChartWith(0f, 120f,
            Note(new[] { 1, 0, 1 }, new[] { 1, 0, 1 }), // tap: 1
            Note(new[] { 1, 0, 1 }, new[] { 2, 0, 1 }), // hold: 2
            Note(new[] { 1, 0, 1 }, new[] { 2, 0, 1 }, type: 1), // drag with a length: 1
            Note(new[] { 1, 0, 1 }, new[] { 1, 1, 2000 }), // 0.0005 beat: under the 0.001 threshold, 1
            Note(new[] { 1, 0, 1 }, new[] { 2, 0, 1 }, fake: true)); // fake: 0
        Assert.Equal(5, model.ComboCount());

        // A tap that would make the sum 6. The first ComboCount call fixes the result, so the note
        // list has to be complete before it.
        model.NoteList.Add(Note(new[] { 3, 0, 1 }, new[] { 3, 0, 1 }));
        Assert.Equal(5, model.ComboCount()); // the memo is never invalidated
    }

    [Fact]
    public void SetRealTimeFillsSecondsValuesAndColours()
    {
        var model = ChartWith(-0.5f, 120f);
        // The stamps are the same for each event: beat 4 to beat 5.5, which the chart's tempo
        // turns into 1.5 s and 5.5 × 0.5 - 0.5 = 2.25 s.
        AnimationData Event(AnimationKey key, string fv, string tv) => new()
        {
            Key = key, FV = fv, TV = tv, FromBeat = new[] { 4, 0, 1 }, ToBeat = new[] { 5, 1, 2 },
        };

        var move = Event(AnimationKey.PositionX, " (1,250.5) ", "abc");
        move.SetRealTime(model);
        Assert.Equal(1.5f, move.From);
        Assert.Equal(2.25f, move.To);
        // Parentheses mark a negative number, as in bookkeeping, which is where the minus sign
        // comes from.
        Assert.Equal(-1250.5f, move.FromValue); // lenient: spaces, parentheses, group separator
        Assert.Equal(0f, move.ToValue); // unparsable text gives 0

        var colour = Event(AnimationKey.Color, "4278190335", "-1");
        // Values set beforehand, so that the checks below can tell a field left alone from one
        // reset to zero, and a colour written from one kept.
        colour.FromValue = 7f;
        colour.ToColor = new Tavren.Runtime.Color(0.5f, 0.5f, 0.5f, 0.5f);
        colour.SetRealTime(model);
        // The number is read as red, green, blue, alpha from the highest byte down: FF, 00, 00, FF
        // is opaque red.
        Assert.Equal(new Tavren.Runtime.Color(1f, 0f, 0f, 1f), colour.FromColor); // 0xFF0000FF
        Assert.Equal(new Tavren.Runtime.Color(1f, 1f, 1f, 1f), colour.ToColor); // -1 wraps to 0xFFFFFFFF
        Assert.Equal(7f, colour.FromValue); // colour events leave the values alone

        // Colour text that is no number keeps the old colour, unlike value text, which falls back
        // to 0.
        var broken = Event(AnimationKey.Color, "red", "255.9");
        broken.FromColor = new Tavren.Runtime.Color(0.2f, 0.2f, 0.2f, 0.2f);
        broken.SetRealTime(model);
        Assert.Equal(new Tavren.Runtime.Color(0.2f, 0.2f, 0.2f, 0.2f), broken.FromColor); // kept
        // 255 is 0x000000FF: only the alpha byte is set, so the colour is opaque black.
        Assert.Equal(new Tavren.Runtime.Color(0f, 0f, 0f, 1f), broken.ToColor); // truncated to 255
    }

    [Fact]
    public void JsonFormRoundTripsEveryField()
    {
        var model = ChartWith(-0.25f, 174.5f, Note(new[] { 1, 1, 3 }, new[] { 2, 0, 1 }, type: 1));
        model.NoteList[0].AP = true;
        model.Title = "雨の街 \"quoted\"";
        model.UITheme = Tavren.Chart.Theme.SkyIsland;
        model.Contributors.Add(new EditorContributors { UserName = "a", EditCount = 3 });
        model.StoryBoardObjects.Add(new StoryBoardObject { Type = StoryBoardType.Mesh, Data = "x.png", Layer = StoryBoardLayer.Foreground });
        // FromValue is NaN on purpose: System.Text.Json refuses to write NaN unless told
        // otherwise, so this fails if that option is lost.
        model.AnimationList.Add(new AnimationData
        {
            Key = AnimationKey.Color, FV = "1", TV = "2", FromBeat = new[] { 0, 0, 1 }, ToBeat = new[] { 1, 0, 1 },
            FromValue = float.NaN, Press = AnimationEasePress.Elastic, Ease = AnimationEaseType.IO, I1 = -1,
            CustomEaseExpression = "sin(t*PI)", ValueExpression = true,
        });

        BeatmapModel back = FromJsonBytes(model.ToJsonBytes());
        // Equal text shows that nothing written was lost on reading. A field that is never written
        // would not show here, so some are also compared on the objects.
        Assert.Equal(model.ToJson(), back.ToJson());
        Assert.Equal(model.Title, back.Title);
        Assert.True(float.IsNaN(back.AnimationList[0].FromValue));
        Assert.Equal(Tavren.Chart.Theme.SkyIsland, back.UITheme);

        // A new Guid in the name keeps test runs that share the temp folder from touching each
        // other's file.
        string path = Path.Combine(Path.GetTempPath(), $"tavren-{Guid.NewGuid():N}.json");
        try
        {
            model.Export(path);
            Assert.Equal(model.ToJson(), Read(path).ToJson());
        }
        finally
        {
            File.Delete(path);
        }

        AnimationData copy = model.AnimationList[0].DeepCopy();
        // The copy needs stamp arrays of its own, or moving the copied event would move the first
        // one too.
        Assert.NotSame(model.AnimationList[0].FromBeat, copy.FromBeat);
        Assert.Equal(model.AnimationList[0].CustomEaseExpression, copy.CustomEaseExpression);
    }

    [Theory]
    [InlineData("null")]
    [InlineData("{\"NoteList\":[null]}")]
    [InlineData("{\"Title\":")]
    [InlineData("[]")]
    public void BadJsonFailsWithJsonError(string json)
    {
        // A null document, a null list entry, cut-off text and a wrong root all end in
        // JsonException or a type derived from it, so a caller can handle them with one catch.
        Assert.ThrowsAny<JsonException>(() => DeSerialize(json));
    }

    [Fact]
    public void MissingListsInJsonBecomeEmpty()
    {
        // One list is null in the text and the other is absent. Both must come out empty, because
        // later code walks them without a null check, as PrepareDuration does here with no notes
        // and no tempo.
        BeatmapModel model = DeSerialize("{\"Title\":\"t\",\"NoteList\":null}");
        Assert.Empty(model.NoteList);
        Assert.Empty(model.AnimationList);
        Assert.Equal(3f, model.PrepareDuration(0f));
    }
}
