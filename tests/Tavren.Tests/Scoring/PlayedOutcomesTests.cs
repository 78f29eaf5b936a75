using System.Globalization;
using System.Numerics;
using Tavren.Audio;
using Tavren.Chart;
using Tavren.Play;
using Tavren.Player;
using Tavren.Runtime;
using Tavren.Scenes;
using Tavren.Scoring;
using Tavren.Shell;
using Tavren.Tests.Play;
using static Tavren.Chart.BeatmapModel;

namespace Tavren.Tests.Scoring;

/// <summary>
/// Whole headless plays of a small chart, touched by script (or played automatically), through the play's end
/// into the result screen and the player file.
/// </summary>
[Collection(StaticStateCollection.Name)]
public class PlayedOutcomesTests : PlayTestBed
{
    private const string ChartId = "e2e-chart";
    private const double ChartDifficulty = 12.5;

    /// <summary>Taps every half second from 2 s; a hold, when there is one, starts half a second after the last tap.</summary>
    private static BeatmapModel Chart(int taps, int holdBeats)
    {
        var map = new BeatmapModel
        {
            Title = "Outcome Rain", Difficulty = "Cloudburst", DifficultyValue = ChartDifficulty, BeatmapUID = ChartId,
            LineCount = 1, FormatVersionCode = LatestFormatVersionCode,
        };
        map.BPMList.Add(new BPMData { Start = 0f, BPM = 120f, BeatsPerBar = 4 });
        for (int i = 0; i < taps; i++) map.NoteList.Add(new NoteData { Line = 0, From = [4 + i, 0, 1], To = [4 + i, 0, 1] });
        if (holdBeats > 0) map.NoteList.Add(new NoteData { Line = 0, From = [4 + taps, 0, 1], To = [4 + taps + holdBeats, 0, 1] });
        return map;
    }

    private static float TapTime(int i) => 2f + 0.5f * i;

    /// <summary>The screen point over the middle of the play's only line, 350 reference units below the centre.</summary>
    private static Vector2 OnTheLine => Camera.Main!.WorldToScreenPoint(new Vector3(0f, -350f * 10f / 1080f, 0f));

    /// <summary>
    /// One finished play. <paramref name="Touches"/> has a letter per tap: E on time, &lt; and &gt; one frame early
    /// or late (still Exact), p and P three frames (47 ms) early or late (Perfect), g and G five frames (78 ms)
    /// (Good), M no touch, X a touch that begins well before the note and that the system cancels before it comes
    /// (the note is let pass). <paramref name="Rest"/> keeps one finger on the line all along instead (what the
    /// drags of the bed need). <paramref name="FailAfter"/> runs health out once that many notes are judged.
    /// </summary>
    public sealed record Outcome(
        string Name, int Taps, string Touches, Mods.Mod[] On, SummaryLevel Level, SummaryStatus[] Shown, bool Recorded,
        long? Score = null, string Reality = "+0.00", int HoldBeats = 0, bool Rest = false, int FailAfter = 0, bool Jse = false)
    {
        public override string ToString() => Name;
    }

    public static TheoryData<Outcome> Outcomes => new()
    {
        new("all Exact", 20, "E<>E<>EEEEEEEE<<>>EE", [], SummaryLevel.R, [SummaryStatus.RhythmOfRain, SummaryStatus.FirstTry], true,
            Score: 1_010_000, Reality: "+0.79"), // 12.5 over the weights' sum 15.775 = 0.792
        new("one Perfect", 20, "p" + new string('E', 19), [], SummaryLevel.AP, [SummaryStatus.AllPerfect, SummaryStatus.FirstTry], true,
            Reality: "+0.79"), // about 1,005,590: from 1,002,500 on a chart rates its full difficulty
        new("one Good", 20, "EEEEEEEEEGEEEEEEEEEE", [], SummaryLevel.FC, [SummaryStatus.FullCombo, SummaryStatus.FirstTry], true,
            Reality: "+0.77"), // about 994,387: (0.8 + 44,387 / 52,500 × 0.2) × 12.5 / 15.775 = 0.768
        // 19 of 20: 959,500 and exactly 95 %, the lowest S. Without a full combo the rating is capped at 4, far above.
        new("one Miss of 20", 20, "EEEEMEEEEEEEEEEEEEEE", [], SummaryLevel.S, [SummaryStatus.Complete, SummaryStatus.FirstTry], true,
            Score: 959_500, Reality: "+0.66"),
        // The same Miss after a touch the system took away: the player is told why the note was lost.
        new("a cancelled touch before a Miss", 20, "EEEEXEEEEEEEEEEEEEEE", [], SummaryLevel.S, [SummaryStatus.Complete, SummaryStatus.FirstTry], true,
            Score: 959_500, Reality: "+0.66", Jse: true),
        // 18 of 19: 956,842 is S's score, but 94.73 % is not S's accuracy.
        new("one Miss of 19", 19, "EEEEMEEEEEEEEEEEEEE", [], SummaryLevel.A, [SummaryStatus.Complete, SummaryStatus.FirstTry], true,
            Score: 956_842, Reality: "+0.65"),
        // Four Exact and a Miss when health runs out: 4 × 1,010,000 / 20, and 80 % of the five judged.
        new("failed", 20, "EEMEE" + new string('E', 15), [], SummaryLevel.F, [SummaryStatus.Crash, SummaryStatus.FirstTry], true,
            Score: 202_000, FailAfter: 5),
        new("autoplay", 20, "", [Mods.Mod.AutoPlay], SummaryLevel.R, [SummaryStatus.AutoplayAwesome], false, Score: 1_010_000),
        // Every note a drag, and the three-beat hold brings three more: 23 Exact over a combo count of 21.
        new("bed", 19, "", [Mods.Mod.Bed], SummaryLevel.F, [SummaryStatus.Overload], false, Score: 1_106_190, HoldBeats: 3, Rest: true),
    };

    public PlayedOutcomesTests()
    {
        RealityCalculator.DifficultyDict[ChartId] = ChartDifficulty;
        // An earlier player file: a record of another chart and a mark, which no play may change.
        PlayerFile.RecordPlay("other-chart", SummaryLevel.B, 801_234, 0.8765f, [SummaryStatus.Complete]);
        PlayerFile.SetMark("RainWorld", true);
        SummaryInfoCollector.ImmerseTagOf = static id => id == ChartId ? "rain" : "";
    }

    public override void Dispose()
    {
        SummaryInfoCollector.ImmerseTagOf = null;
        base.Dispose();
    }

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void APlayEndsInItsGradeBadgesAndRecord(Outcome o)
    {
        string storedBefore = Store.GetString(PlayerFile.StoreKey);
        BeatmapModel map = Chart(o.Taps, o.HoldBeats);
        foreach (Mods.Mod m in o.On) Mods.Data[m] = true;
        StartPlay(map, Silence(TapTime(o.Taps + 2 * o.HoldBeats) + 1.5), autoPlay: o.On.Contains(Mods.Mod.AutoPlay), uid: ChartId);
        if (o.FailAfter > 0) new GameObject("Health Drain").AddComponent<HealthDrain>().After = o.FailAfter;
        Play(o);

        SummaryInfoCollector c = SummaryInfoCollector.Instance!;
        PlaySummary summary = c.LastSummary!;
        Assert.Equal(o.FailAfter > 0 ? ResultStatus.Failed : ResultStatus.Clear, Result.Status);
        if (o.Score is long score) Assert.Equal(score, ScoreAtHandOver);
        else Assert.InRange(ScoreAtHandOver, 900_000, 1_009_999);
        Assert.Equal(o.Level, c.JudgeGrade);
        Assert.Equal(o.Shown, summary.Statuses);
        Assert.Equal(o.Shown.Select(s => SummaryRules.StatusName[(int)s]), Badges(c));
        Assert.Equal(o.Reality, c.RealityChange.Value);

        // What the screen counts: each Perfect and Good was touched on the side its letter says.
        JudgeResultStatistic st = Result.Statistic;
        int judged = o.FailAfter > 0 ? o.FailAfter : o.Touches.Length;
        string touched = o.Touches[..Math.Min(judged, o.Touches.Length)];
        Assert.Equal($"{st.Exact + st.Perfect}({st.Exact})", c.Perfect.Value);
        Assert.Equal($"{Count(touched, "pg")}/{Count(touched, "PG")}", c.EarlyAndLate.Value);
        Assert.Equal($"{st.Bad}/{Count(touched, "MX")}", c.BadAndMiss.Value);
        if (o.Jse) Assert.Equal(Localization.Get("JSE.Title"), SummaryWarning.Warnings.Pop().Title);

        string stored = Store.GetString(PlayerFile.StoreKey);
        if (!o.Recorded)
        {
            Assert.Equal(storedBefore, stored); // byte for byte
            Assert.Equal("", c.NewScore.Value);
            Assert.True(c.NotRecordedPanel.ActiveSelf);
            Assert.Equal(Localization.Get("NotRecorded.Title"), SummaryWarning.Warnings.Peek().Title);
        }
        else
        {
            PlayerFile file = PlayerFile.FromJson(stored);
            Assert.Equal(["other-chart", ChartId], file.SongRecords.Select(r => r.BeatmapID));
            PlayerFile.SongRecord kept = file.SongRecords[0];
            Assert.Equal((801_234L, (double)0.8765f, SummaryLevel.B), (kept.BestScore, kept.BestAccuracy, kept.BestLevel));
            Assert.Equal([SummaryStatus.Complete, SummaryStatus.FirstTry], kept.AchievedStatus);
            Assert.True(file.MarkRecords.Single(m => m.MarkName == "RainWorld").Mark);
            Assert.Equal(PlayerFile.LatestSaveVersionCode, file.SaveVersionCode);

            // The first record of the chart is this play, with what it earned and its first try.
            PlayerFile.SongRecord record = file.SongRecords[1];
            Assert.Equal(ScoreAtHandOver, record.BestScore);
            Assert.Equal((double)Result.Accuracy, record.BestAccuracy);
            Assert.Equal(o.Level, record.BestLevel);
            Assert.Equal(o.Shown, record.AchievedStatus);
            Assert.Equal("+" + ScoreAtHandOver.ToString("0000000", CultureInfo.InvariantCulture), c.NewScore.Value);
            Assert.Equal("+" + ((double)Result.Accuracy).ToString(SummaryRules.PercentFormat, Localization.CurrentCulture), c.NewAcc.Value);
            Assert.False(c.NotRecordedPanel.ActiveSelf);
            // The song's immersion tag came with the play and took its step.
            Assert.Equal(SummaryRules.ImmerseAmount(Result.Accuracy), file.ImmerseProgresses.Single(p => p.Tag == "rain").Value);
            Assert.Empty(SummaryWarning.Warnings);
        }

        // The play goes on into the result screen, which counts up to the score it may show.
        RunUntil(() => c.ScreenGroup!.Alpha >= 1f, 8);
        Run(SummaryScoreDisplay.CountDuration + 0.1);
        long shown = o.On.Contains(Mods.Mod.AutoPlay) || o.On.Contains(Mods.Mod.Bed) ? 0 : ScoreAtHandOver;
        Assert.Equal(shown.ToString("0000000", CultureInfo.InvariantCulture), ScoreText.Value);
        AssertNoErrors();
    }

    /// <summary>A second play, started from the result's retry button: no second first try, and each best kept on its own.</summary>
    [Fact]
    public void ARetryFromTheResultRaisesOnlyTheBestsItBeats()
    {
        BeatmapModel map = Chart(20, 0);
        StartPlay(map, Silence(TapTime(20) + 1.5), autoPlay: false, uid: ChartId);
        Play(new Outcome("", 20, "EEEEMEEEEEEEEEEEEEEE", [], SummaryLevel.S, [], true));
        long first = ScoreAtHandOver; // 959,500 at 95 %
        SummaryInfoCollector c = SummaryInfoCollector.Instance!;
        RunUntil(() => c.ScreenGroup!.Alpha >= 1f, 8);

        c.RetryButton!.OnClick.Invoke();
        RunUntil(() => Result.Status == ResultStatus.None && AudioUpdate.Time < 0f, 3);
        Assert.Equal(0f, c.ScreenGroup!.Alpha);
        // Three Goods and no Miss: a better grade and a higher score (about 963,000) at a lower accuracy, 92.5 %.
        Play(new Outcome("", 20, "EEgEEEEGEEEEEEEgEEEE", [], SummaryLevel.FC, [], true));

        Assert.Equal([SummaryStatus.FullCombo], c.LastSummary!.Statuses);
        Assert.InRange(ScoreAtHandOver, first + 1, 1_000_000);
        PlayerFile.SongRecord record = PlayerFile.FromJson(Store.GetString(PlayerFile.StoreKey)).SongRecords.Single(r => r.BeatmapID == ChartId);
        Assert.Equal((ScoreAtHandOver, (double)0.95f, SummaryLevel.FC), (record.BestScore, record.BestAccuracy, record.BestLevel));
        Assert.Equal([SummaryStatus.Complete, SummaryStatus.FirstTry, SummaryStatus.FullCombo], record.AchievedStatus);
        Assert.Equal("+" + (ScoreAtHandOver - first).ToString("0000000", CultureInfo.InvariantCulture), c.NewScore.Value);
        Assert.Equal("", c.NewAcc.Value);
        Assert.Equal("2/1", c.EarlyAndLate.Value);
        AssertNoErrors();
    }

    [Fact]
    public void AChartFolderNamedLikeAChartOfTheGameWritesIntoNoRecord()
    {
        PlayerFile.RecordPlay(ChartId, SummaryLevel.A, 900_000, 0.93f, [SummaryStatus.Complete]);
        string storedBefore = Store.GetString(PlayerFile.StoreKey);
        using var temp = new Tavren.Tests.Runtime.TempFolder();
        string folder = temp.Combine(ChartId);
        Directory.CreateDirectory(folder);
        Chart(4, 0).Export(Path.Combine(folder, "chart.tavren"));
        StartPlayFromPath(folder, autoPlay: false);
        // No touch at all: a Crash that a chart of the game would record.
        RunUntil(() => Result.Status != ResultStatus.None, 30);
        Step();

        SummaryInfoCollector c = SummaryInfoCollector.Instance!;
        Assert.Equal(SummaryLevel.F, c.JudgeGrade);
        Assert.Equal([SummaryStatus.Crash], c.LastSummary!.Statuses);
        Assert.Equal(storedBefore, Store.GetString(PlayerFile.StoreKey));
        Assert.Equal(900_000, PlayerFile.FindRecord(ChartId)!.BestScore);
        Assert.Equal(2, PlayerFile.Instance.SongRecords.Count);

        // The same chart chosen from the game's own list afterwards is recorded again.
        PlayLauncher.Prepare(ChartId, BeatmapLoader.Playing!, Silence(TapTime(4) + 1.5));
        Assert.False(BeatmapLoader.PlayingFromOutside);
    }

    [Fact]
    public void AFullDiskAtTheEndStillShowsTheResultAndKeepsTheRecord()
    {
        string storedBefore = Store.GetString(PlayerFile.StoreKey);
        StartPlay(Chart(4, 0), Silence(TapTime(4) + 1.5), autoPlay: false, uid: ChartId);
        Store.FailWritesAsFull = true;
        RunUntil(() => Result.Status != ResultStatus.None, 30);
        Step();

        SummaryInfoCollector c = SummaryInfoCollector.Instance!;
        Assert.Equal([SummaryStatus.Crash, SummaryStatus.FirstTry], c.LastSummary!.Statuses);
        Assert.Equal(storedBefore, Store.GetString(PlayerFile.StoreKey));
        Assert.NotNull(PlayerFile.FindRecord(ChartId));
        Assert.True(PlayerFile.HasUnsavedChanges);
        // The player is told over the result screen (in the fallback text: these plays load no text table).
        Assert.Equal("Progress not saved yet", FullDialog.ActiveObject?.Title.Value);

        Store.FailWritesAsFull = false;
        Assert.True(PlayerFile.RetrySave());
        Assert.Contains(ChartId, Store.GetString(PlayerFile.StoreKey));
    }

    /// <summary>Plays the touches of <paramref name="o"/> until the result summary has run.</summary>
    private void Play(Outcome o)
    {
        if (o.Rest)
        {
            RunToTime(1f);
            Backend.TouchDown(1, OnTheLine);
        }
        for (int i = 0; i < o.Touches.Length && Result.Status == ResultStatus.None; i++)
        {
            int frames = o.Touches[i] switch { '<' => -1, '>' => 1, 'p' => -3, 'P' => 3, 'g' => -5, 'G' => 5, _ => 0 };
            if (o.Touches[i] == 'M') continue;
            if (o.Touches[i] == 'X')
            {
                // Down 300 ms before the note, out of its reach, and cancelled 100 ms before it.
                RunUntil(() => AudioUpdate.RawTime >= TapTime(i) - 0.3f);
                Backend.TouchDown(3, OnTheLine);
                RunUntil(() => AudioUpdate.RawTime >= TapTime(i) - 0.1f);
                Backend.CancelAllTouches();
                Step();
                continue;
            }
            // A touch that begins in the frame after the clock reads t is judged at t.
            float at = TapTime(i) + frames / 64f;
            RunUntil(() => AudioUpdate.RawTime >= at - 1e-4f || Result.Status != ResultStatus.None, 30);
            if (Result.Status != ResultStatus.None) break;
            Backend.TouchDown(2, OnTheLine);
            Step();
            Backend.TouchUp(2);
        }
        RunUntil(() => Result.Status != ResultStatus.None, 30);
        if (o.Rest) Backend.TouchUp(1);
        Step();
    }

    private static int Count(string touches, string letters) => touches.Count(letters.Contains);

    private static List<string> Badges(SummaryInfoCollector c)
    {
        var captions = new List<string>();
        for (int i = 0; i < c.BadgeContainer.ChildCount; i++)
        {
            GameObject badge = c.BadgeContainer.GetChild(i).GameObject;
            if (!badge.IsDestroyed) captions.Add(badge.GetComponent<SummaryIcon>()!.Caption!.Value);
        }
        return captions;
    }

    private static Text ScoreText => SummaryScoreDisplay.All.First(d => d.Type == SummaryScoreDisplay.DisplayType.Score).Text;

    /// <summary>Runs health out, as a special event may, once enough notes are judged.</summary>
    private sealed class HealthDrain : Component
    {
        public int After;

        protected internal override void Update()
        {
            if (HitResult.Instance.Hit >= After && HitResult.Instance.Status == ResultStatus.None) HitResult.Instance.HP = -1f;
        }
    }
}
