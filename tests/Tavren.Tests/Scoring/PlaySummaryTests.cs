/*
 * Builds finished plays from strings of judgement letters and checks what PlaySummary.Make does
 * with them: the grade, the statuses shown, the text of the gains, the change of reality and the
 * record saved. Play judges the notes and returns the result with its list of notes, Make grades
 * them and writes through the installed play records, and the tests then read the store or a fake
 * in its place. Modifiers, the player file, the difficulty table and the engine time are static,
 * so the constructor resets them before each test.
 */
using System.Globalization;
using Tavren.Chart;
using Tavren.Play;
using Tavren.Player;
using Tavren.Runtime;
using Tavren.Scoring;
using Tavren.Tests.Player;

namespace Tavren.Tests.Scoring;

/// <summary>Finished plays fabricated note by note, through the grade rules and into the player file.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class PlaySummaryTests : SettingsFixture, IDisposable
{
    /// <summary>
    /// Without this, a record or difficulty left by an earlier test would take away FirstTry or
    /// change the reality.
    /// </summary>
    public PlaySummaryTests()
    {
        Mods.Reset();
        PlayerFile.ResetForTests();
        RealityCalculator.DifficultyDict.Clear();
        Time.Reset(new SteppedClock());
    }

    /// <summary>
    /// The class names IDisposable again, so a call through the interface lands here and not in the
    /// base class. The base clean-up therefore has to be called by hand.
    /// </summary>
    void IDisposable.Dispose()
    {
        Mods.Reset();
        RealityCalculator.DifficultyDict.Clear();
        base.Dispose();
    }

    private static BeatmapModel Chart(int taps)
    {
        var map = new BeatmapModel { LineCount = 1 };
        map.BPMList.Add(new BeatmapModel.BPMData { BPM = 120 });
        for (int i = 0; i < taps; i++)
            map.NoteList.Add(new BeatmapModel.NoteData { From = [i, 0, 1], To = [i, 0, 1] });
        return map;
    }

    /// <summary>
    /// A play of a chart of <paramref name="taps"/> taps judged as <paramref name="levels"/> (E, P, G, B, M), in the
    /// judgement's order; Perfects and Goods alternate early and late, 50 and 100 ms off.
    /// </summary>
    private static (HitResult, List<JudgedNote>) Play(int taps, string levels, params Mods.Mod[] on)
    {
        // Flags first, then the snapshot, then Reset, which reads it. The flags stay on for later
        // calls in the same test.
        foreach (Mods.Mod m in on) Mods.Data[m] = true;
        Mods.SetCache();
        var r = new HitResult();
        r.Reset(Chart(taps));
        var notes = new List<JudgedNote>();
        foreach (char c in levels)
        {
            JudgeLevel level = c switch
            {
                'E' => JudgeLevel.Exact, 'P' => JudgeLevel.Perfect, 'G' => JudgeLevel.Good, 'B' => JudgeLevel.Bad, _ => JudgeLevel.Miss,
            };
            // The sign follows the position in the whole list, not within a level: the first note
            // is early, the second late. A leading G is therefore 100 ms early.
            float bias = level switch
            {
                JudgeLevel.Perfect => 0.05f, JudgeLevel.Good => 0.1f, JudgeLevel.Bad => 0.15f, _ => 0f,
            } * (notes.Count % 2 == 0 ? -1 : 1);
            if (level == JudgeLevel.Exact) r.HP += 1;
            r.Count(level, bias);
            notes.Add(new JudgedNote(level, bias, HitType.Tap));
        }
        // Marks the play as finished, but keeps a failure that happened while judging.
        r.Status = r.Status == ResultStatus.Failed ? ResultStatus.Failed : ResultStatus.Clear;
        return (r, notes);
    }

    /// <summary>
    /// Level is the grade, Shown the statuses in their exact order, and Recorded whether the play
    /// may reach the player file.
    /// </summary>
    public sealed record Outcome(string Name, int Taps, string Levels, Mods.Mod[] Mods, bool Fail,
        SummaryLevel Level, SummaryStatus[] Shown, bool Recorded);

    /// <summary>
    /// The Good case gives (557,142.85 + 19 × 1,010,000) ÷ 20 = 987,357 points and an accuracy of
    /// 0.975, yet grades FC because the combo held. In the case of three notes, the Bad is worth
    /// 99,999.90, which gives 706,666 points and an accuracy of 0.7, low enough for F although the
    /// play did not fail.
    /// </summary>
    public static TheoryData<Outcome> Outcomes => new()
    {
        new("all Exact", 20, new string('E', 20), [], false, SummaryLevel.R, [SummaryStatus.RhythmOfRain, SummaryStatus.FirstTry], true),
        new("one Perfect", 20, "P" + new string('E', 19), [], false, SummaryLevel.AP, [SummaryStatus.AllPerfect, SummaryStatus.FirstTry], true),
        new("one Good", 20, "G" + new string('E', 19), [], false, SummaryLevel.FC, [SummaryStatus.FullCombo, SummaryStatus.FirstTry], true),
        // 19 of 20: score 959,500, accuracy exactly 0.95, the lowest S.
        new("one Miss of 20", 20, "M" + new string('E', 19), [], false, SummaryLevel.S, [SummaryStatus.Complete, SummaryStatus.FirstTry], true),
        // 18 of 19: score 956,842 but accuracy 0.9473, so A.
        new("one Miss of 19", 19, "M" + new string('E', 18), [], false, SummaryLevel.A, [SummaryStatus.Complete, SummaryStatus.FirstTry], true),
        new("failed", 20, "M" + new string('E', 19), [], true, SummaryLevel.F, [SummaryStatus.Crash, SummaryStatus.FirstTry], true),
        new("one Bad in three", 3, "BEE", [], false, SummaryLevel.F, [SummaryStatus.Crash, SummaryStatus.FirstTry], true),
        new("autoplay", 20, new string('E', 20), [Tavren.Rules.Mods.Mod.AutoPlay], false, SummaryLevel.R, [SummaryStatus.AutoplayAwesome], false),
        // The bed adds notes the chart does not count: 21 Exact over a combo count of 20 scores 1,060,500.
        new("bed, above the top", 20, new string('E', 21), [Tavren.Rules.Mods.Mod.Bed], false, SummaryLevel.F, [SummaryStatus.Overload], false),
        new("wobbling full combo", 20, "G" + new string('E', 19), [Tavren.Rules.Mods.Mod.Dance], false, SummaryLevel.FC, [SummaryStatus.FullCombo], false),
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void OutcomesGradeAndRecord(Outcome o)
    {
        (HitResult r, List<JudgedNote> notes) = Play(o.Taps, o.Levels, o.Mods);
        // Health below zero fails the play after its notes are judged. The letters equal those of
        // the lowest S, so the failure alone must bring the grade down to F.
        if (o.Fail) r.HP = -1;
        // Read before Make, which sets the score to 0 when a play may not be shown.
        long score = r.Score;
        float accuracy = r.Accuracy;
        // The fallback text lets a missing key compare equal before and after, so the check also
        // works when no player file exists yet.
        string before = Store.GetString(PlayerFile.StoreKey, "<none>");

        PlaySummary s = PlaySummary.Make(r, new SummaryPlay("chart-1", "", notes), CultureInfo.InvariantCulture);

        Assert.Equal(o.Level, s.Level);
        Assert.Equal(o.Shown, s.Statuses);
        Assert.Equal(o.Recorded, s.Recorded);
        if (!o.Recorded)
        {
            Assert.Equal(before, Store.GetString(PlayerFile.StoreKey, "<none>")); // byte for byte: nothing written
            Assert.Equal(["NotRecorded"], s.Notices);
            Assert.Equal(o.Mods.Contains(Mods.Mod.Dance) ? score : 0, r.Score); // what may not be shown shows 0
            return;
        }
        // Parsed again from the stored text, so this checks what was really saved. Single also
        // fails if the play was recorded twice.
        PlayerFile.SongRecord record = PlayerFile.FromJson(Store.GetString(PlayerFile.StoreKey)).SongRecords.Single();
        Assert.Equal("chart-1", record.BeatmapID);
        Assert.Equal(score, record.BestScore);
        Assert.Equal((double)accuracy, record.BestAccuracy);
        Assert.Equal(o.Level, record.BestLevel);
        Assert.Equal(o.Shown, record.AchievedStatus);
        // The first record has nothing to beat, so the whole score is the gain, padded to seven
        // digits: 959,500 becomes +0959500.
        Assert.Equal(score > 0 ? "+" + score.ToString("0000000", CultureInfo.InvariantCulture) : "", s.NewScoreText);
        Assert.Empty(s.Notices);
    }

    [Fact]
    public void ASecondPlayEarnsNoFirstTryAndShowsOnlyTheRise()
    {
        (HitResult r1, List<JudgedNote> n1) = Play(20, "M" + new string('E', 19));
        // Only the record it leaves matters; the second play is measured against it.
        PlaySummary.Make(r1, new SummaryPlay("c", "", n1), CultureInfo.InvariantCulture);
        (HitResult r2, List<JudgedNote> n2) = Play(20, new string('E', 20));
        PlaySummary s = PlaySummary.Make(r2, new SummaryPlay("c", "", n2), CultureInfo.InvariantCulture);

        Assert.Equal([SummaryStatus.RhythmOfRain], s.Statuses);
        Assert.Equal("+0050500", s.NewScoreText); // 1,010,000 − 959,500
        // From 0.95 to 1, in percentage points.
        Assert.Equal("+5.00 %", s.NewAccText);
        // The record gathers statuses over plays: those of the first stay, and the new one is
        // added at the end.
        Assert.Equal([SummaryStatus.Complete, SummaryStatus.FirstTry, SummaryStatus.RhythmOfRain], PlayerFile.FindRecord("c")!.AchievedStatus);
    }

    [Fact]
    public void APlayThatNamesNoChartIsNotRecorded()
    {
        (HitResult r, List<JudgedNote> n) = Play(20, new string('E', 20));
        // An empty chart id gives the record nothing to be filed under, so the store key must not
        // even be created.
        PlaySummary s = PlaySummary.Make(r, new SummaryPlay("", "", n), CultureInfo.InvariantCulture);
        Assert.False(s.Recorded);
        Assert.False(Store.HasKey(PlayerFile.StoreKey));
        Assert.Equal(1_010_000, r.Score); // still shown
        Assert.Empty(s.Notices); // the not-recorded notice speaks of modifiers
    }

    [Fact]
    public void EarlyAndLateCountOnlyTimedGoodsAndPerfects()
    {
        // The early one is the first Perfect; the late ones are the Good at 100 ms and the Good at
        // 0. The next three each break one condition, and the last two have levels that are not
        // counted.
        var r = new HitResult();
        var notes = new List<JudgedNote>
        {
            new(JudgeLevel.Perfect, -0.05f, HitType.Tap),
            new(JudgeLevel.Good, 0.1f, HitType.Hold),
            new(JudgeLevel.Good, 0f, HitType.Tap), // no error counts as late
            new(JudgeLevel.Perfect, -0.05f, HitType.Tap, Fake: true),
            new(JudgeLevel.Perfect, -0.05f, HitType.Tap, AlwaysPerfect: true),
            new(JudgeLevel.Perfect, -0.05f, HitType.Tap, Ended: false),
            new(JudgeLevel.Exact, -0.01f, HitType.Tap),
            new(JudgeLevel.Bad, -0.15f, HitType.Tap),
        };
        PlaySummary.CountEarlyLate(r, notes);
        Assert.Equal((1, 2), (r.Early, r.Late));
    }

    [Fact]
    public void RealityChangeAndItsCap()
    {
        // Must be set before Make, which rates the new record by its chart's difficulty.
        RealityCalculator.DifficultyDict["c"] = 10;
        (HitResult r, List<JudgedNote> n) = Play(20, new string('E', 20));
        PlaySummary s = PlaySummary.Make(r, new SummaryPlay("c", "rain", n, CancelledTouchNearMiss: true), CultureInfo.InvariantCulture);
        // One all-Exact record of difficulty 10: 10 / 15.775 = 0.6339…, no cap.
        Assert.Equal((0.0, 0.63, false, "+0.63"), (s.RealityBefore, s.RealityAfter, s.RealityOverflow, s.RealityChangeText));
        Assert.Equal(["JSE"], s.Notices);
        // A play tagged "rain" also adds to that tag's progress, by the amount for an accuracy of
        // 1.
        Assert.Equal(SummaryRules.ImmerseAmount(1f), PlayerFile.GetImmerseProgress("rain"), 12);
    }

    [Fact]
    public void TheSummaryReadsAndWritesOnlyTheRecordsThePlayerSideInstalled()
    {
        RealityCalculator.DifficultyDict["c"] = 10;
        var book = new FakeRecords();
        // The installed records are static, so they are kept here and put back in the finally
        // block even when an assertion fails. Otherwise later tests would write into this fake.
        IPlayRecords? installed = PlayRecords.Current;
        PlayRecords.Current = book;
        try
        {
            (HitResult r, List<JudgedNote> n) = Play(20, new string('E', 20));
            PlaySummary s = PlaySummary.Make(r, new SummaryPlay("c", "rain", n), CultureInfo.InvariantCulture);

            Assert.Equal([("c", SummaryLevel.R, 1_010_000L, 1f, "RhythmOfRain")], book.Recorded);
            Assert.Equal([("rain", SummaryRules.ImmerseAmount(1f))], book.Pushed);
            // The gain comes from the change the fake returns: 1,010,000 − 1,002,500 = 7,500.
            Assert.Equal("+0007500", s.NewScoreText);
            // Its one full combo at 1,002,500 on difficulty 10 rates 10 / 15.775 = 0.6339…, before and after.
            Assert.Equal((0.63, 0.63, "+0.00"), (s.RealityBefore, s.RealityAfter, s.RealityChangeText));
            Assert.False(Store.HasKey(PlayerFile.StoreKey)); // the player file was never touched
        }
        finally
        {
            PlayRecords.Current = installed;
        }
    }

    /// <summary>
    /// One object serves as the records, the book and the only rated record in it, so whatever the
    /// summary reads or writes ends up here. RecordPlay only notes the call and leaves BestScore
    /// and the statuses as they are, which is why the reality is equal before and after.
    /// </summary>
    private sealed class FakeRecords : IPlayRecords, IRecordBook, IRatedRecord
    {
        public readonly List<(string, SummaryLevel, long, float, string)> Recorded = new();
        public readonly List<(string, double)> Pushed = new();

        public IRecordBook Book => this;
        public IReadOnlyList<IRatedRecord> RatedRecords => [this];
        public string BeatmapID => "c";
        public long BestScore => 1_002_500;
        public IReadOnlyList<SummaryStatus> AchievedStatus => [SummaryStatus.FullCombo];

        public RecordChange RecordPlay(string beatmapID, SummaryLevel grade, long score, float accuracy, List<SummaryStatus> statuses)
        {
            Recorded.Add((beatmapID, grade, score, accuracy, string.Join(",", statuses)));
            return new RecordChange(false, score - BestScore, 0);
        }

        /// <summary>
        /// Returns the amount it was given, as if the whole of it had been added.
        /// </summary>
        public double PushImmerseProgress(string tag, double delta)
        {
            Pushed.Add((tag, delta));
            return delta;
        }
    }
}
