/*
 * Builds the result screen on the headless engine and reads back its texts, sprites, badges and
 * dialogs. Show fabricates a play, hands it over through the static CollectPlay hook, then builds
 * the screen, starts the summary and runs enough frames for the counters to settle. Modifiers,
 * player file, difficulties, warnings and the hook are static, so the constructor resets them
 * before a test and Dispose cleans up after it. One test skips the summary and drives the play
 * screen's counters from HitResult.Instance instead.
 */
using System.Numerics;
using Tavren.Play;
using Tavren.Player;
using Tavren.Runtime;
using Tavren.Scenes;
using Tavren.Scoring;
using Tavren.Shell;
using Tavren.Tests.Player;
using Tavren.Tests.Runtime;

namespace Tavren.Tests.Scoring;

/// <summary>The result screen on the headless engine, filled by the summary routine from made-up plays.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class SummaryScreenTests : SettingsFixture, IDisposable
{
    /// <summary>
    /// Field initialisers run before the base constructor, so this fixture exists before the
    /// settings fixture is set up.
    /// </summary>
    private readonly UiFixture ui = new();
    private readonly List<string> infos = new();

    public SummaryScreenTests()
    {
        Mods.Reset();
        // A record left by an earlier test would take away the first-try badge and shrink the gain
        // shown as the new score.
        PlayerFile.ResetForTests();
        RealityCalculator.DifficultyDict.Clear();
        SummaryWarning.Warnings.Clear();
        SummaryInfoCollector.CollectPlay = null;
        Log.Subscribe(Collect);
    }

    /// <summary>
    /// The class lists IDisposable again, so a call through the interface lands here and not in the
    /// base class's Dispose.
    /// </summary>
    void IDisposable.Dispose()
    {
        // Log is static and would otherwise go on calling into this finished test.
        Log.Unsubscribe(Collect);
        SummaryInfoCollector.CollectPlay = null;
        SummaryWarning.Warnings.Clear();
        Mods.Reset();
        RealityCalculator.DifficultyDict.Clear();
        ui.Dispose();
        // Calls the inherited public method: the explicit one above can't be reached by its simple
        // name, so this doesn't recurse.
        Dispose();
    }

    private void Collect(LogEntry e)
    {
        if (e.Type == LogType.Info) infos.Add(e.Message);
    }

    /// <summary>
    /// Runs one fabricated play through the summary and returns the filled screen. The player file
    /// is left as it is, so a second summary in the same test meets the record of the first.
    /// </summary>
    private SummaryInfoCollector Show(SummaryPreview.Play outcome, bool cancelledTouch = false)
    {
        SummaryPreview.Outcome = outcome;
        Mods.Reset();
        if (outcome == SummaryPreview.Play.Autoplay) Mods.Data[Mods.Mod.AutoPlay] = true;
        Mods.SetCache();
        // Gives the preview chart a rating; a chart without a difficulty would add nothing to
        // Reality.
        RealityCalculator.DifficultyDict[SummaryPreview.ChartID] = 12.7;
        (_, List<JudgedNote> notes) = SummaryPreview.Fabricate(outcome);
        // The hook stays set after Show returns, so starting the summary again replays the same
        // notes.
        SummaryInfoCollector.CollectPlay = () => new SummaryPlay(SummaryPreview.ChartID, "", notes, cancelledTouch);
        SummaryInfoCollector c = SummaryScreen.Build();
        ui.Frame();
        c.StartSummaryUI();
        c.PlayWinSummary();
        // Long enough for the score to finish counting up, as the tests compare final values.
        ui.Frame(120);
        return c;
    }

    private static string[] Captions(Transform container)
    {
        var list = new List<string>();
        for (int i = 0; i < container.ChildCount; i++)
        {
            GameObject child = container.GetChild(i).GameObject;
            // A destroyed badge can still be listed as a child; without this check the badges of
            // the previous play could be counted again.
            if (!child.IsDestroyed) list.Add(child.GetComponent<SummaryIcon>()!.Caption!.Value);
        }
        return list.ToArray();
    }

    [Fact]
    public void AnAllExactFirstPlayFillsTheScreen()
    {
        SummaryInfoCollector c = Show(SummaryPreview.Play.RhythmOfRain);

        Assert.Equal(SummaryLevel.R, c.JudgeGrade);
        Assert.Contains("Set Judge Grade", infos);
        Assert.Same(Resources.Load<Sprite>("Summary/fore2"), c.Word.Sprite);
        Assert.Same(Resources.Load<Sprite>("Level/R"), c.Level.Sprite);
        Assert.Equal(("RHYTHM of RAIN", "R"), (c.WordCaption!.Value, c.LevelCaption!.Value)); // the stand-ins carry no words
        Assert.Equal(["RHYTHM of RAIN", "1ST TRY"], Captions(c.BadgeContainer));
        Assert.Equal(("600", "0/0", "600(600)", "0", "0/0"), (c.MaxCombo.Value, c.EarlyAndLate.Value, c.Perfect.Value, c.Good.Value, c.BadAndMiss.Value));
        Assert.Equal("Glass Orchard 玻璃果园", c.Title.Value);
        Assert.Equal("Cloudburst <b>12</b><b><sup>+</sup></b>", c.Difficulty.Value);
        // With no earlier record the whole score counts as gain.
        Assert.Equal("+1010000", c.NewScore.Value);
        Assert.False(c.NotRecordedPanel.ActiveSelf);
        // 12.7 × 1 / 15.775 = 0.805…, shown as a rise from nothing.
        Assert.Equal("+0.81", c.RealityChange.Value);
        Assert.Equal("0.81", c.Reality.Text.Value);
        Assert.Equal(3, c.Reality.Tier); // an all-perfect on 12.7
        Assert.Equal("1010000", GameObject.Find("Score")!.GetComponent<Text>()!.Value);
        Assert.False(SummaryWarning.Instance!.WarningIcon.ActiveSelf);

        // A second play: the badges of the first are gone, and there is no first try any more.
        c.StartSummaryUI();
        ui.Frame();
        Assert.Equal(["RHYTHM of RAIN"], Captions(c.BadgeContainer));
        // The same notes reach 1,010,000 again, which beats nothing, so no gain is shown.
        Assert.Equal("", c.NewScore.Value);
    }

    [Fact]
    public void NoticesOpenNewestFirstOneAfterAnother()
    {
        // Autoplay and the cancelled touch raise one notice each, which gives the test two dialogs
        // to follow.
        SummaryInfoCollector c = Show(SummaryPreview.Play.Autoplay, cancelledTouch: true);
        Assert.True(c.NotRecordedPanel.ActiveSelf);
        // An autoplay's score stays at zero on the screen, and no record is made for it.
        Assert.Equal("0000000", GameObject.Find("Score")!.GetComponent<Text>()!.Value);
        Assert.Null(PlayerFile.FindRecord(SummaryPreview.ChartID));
        GameObject icon = SummaryWarning.Instance!.WarningIcon;
        Assert.True(icon.ActiveSelf);

        var titles = new List<string>();
        for (int i = 0; i < 2; i++)
        {
            // Only the first dialog needs the tap on the icon; hiding it must bring up the next by
            // itself.
            if (i == 0) ui.Tap(UiFixture.Centre(icon));
            ui.Frame(20);
            FullDialog dialog = FullDialog.ActiveObject!;
            titles.Add(dialog.Title.Value);
            dialog.HideCanvas();
            ui.Frame(20);
        }
        // Warnings is a stack: the notice about the cancelled touch was added last and opens
        // first.
        Assert.Equal(["JSE.Title", "NotRecorded.Title"], titles); // the empty test table answers with the keys
        Assert.Null(FullDialog.ActiveObject);
        Assert.False(icon.ActiveSelf);
    }

    [Fact]
    public void TheCursorFollowsTheFingerAndSnapsToAMillisecond()
    {
        SummaryInfoCollector c = Show(SummaryPreview.Play.Complete);
        c.Switch!.OnClick();
        ui.Frame();
        Assert.False(c.Switch.Panel1.ActiveSelf);
        Assert.True(c.Switch.LeftBtn.ActiveSelf);
        Assert.False(c.Switch.RightBtn.ActiveSelf);

        BiasDisplayer d = c.Bias.BiasDisplay;
        // Index 70 is the middle bucket, so a bucket's offset in milliseconds is its index minus
        // 70.
        Assert.Equal(70, d.Index);
        Assert.Equal("0ms", d.BiasTitle.Value);
        Assert.Equal(d.Statistic[70].ToString(System.Globalization.CultureInfo.InvariantCulture), d.BiasCnt.Value);

        Span<Vector3> corners = stackalloc Vector3[4];
        d.FrameRect.GetWorldCorners(corners);
        // Corners 0 and 1 share the left edge and corner 3 lies on the right one, which gives the
        // width and the middle height.
        float left = corners[0].X, width = corners[3].X - corners[0].X, y = (corners[0].Y + corners[1].Y) / 2;
        // Drag to a point 20.3 buckets right of the middle; it snaps to +20 ms.
        Vector2 from = new(left + width / 2, y), to = new(left + width * (90.3f / 140f) + 9 * d.BiasLine.LossyScale.X, y);
        ui.Down(from);
        ui.Move(from, to);
        // 90.3 buckets along the frame snaps to bucket 90, and 90 − 70 = +20 ms. The caption
        // already follows while the finger is down.
        Assert.Equal("+20ms", d.BiasTitle.Value);
        ui.Up();
        Assert.Equal(90, d.Index);
        // The line sits 9 scaled units to the right of its bucket's place, the same offset that
        // was added to the drag's target.
        float lineX = d.BiasLine.Position.X - 9 * d.BiasLine.LossyScale.X;
        Assert.Equal(left + width * 90 / 140f, lineX, 2);

        // Before the early end, on the frame's margin: the first millisecond.
        ui.Down(new Vector2(left - 30, y));
        ui.Up();
        // A touch left of the frame is held to bucket 0, and 0 − 70 = −70 ms. Pressing without a
        // move is enough to set the cursor.
        Assert.Equal("-70ms", d.BiasTitle.Value);

        // Hiding also turns the switch back, so the first panel is the active one again.
        c.HideScreen();
        Assert.True(c.Switch.Panel1.ActiveSelf);
        Assert.Equal(0, c.ScreenGroup!.Alpha);
    }

    [Fact]
    public void ModifierIconsAndTheUnreadMarker()
    {
        Mods.Reset();
        // Five modifiers are on, but PerfectionismI and DiffExactPerfect get no icon. The order
        // they are set in differs from the order expected below.
        foreach (Mods.Mod m in new[] { Mods.Mod.StrictJudge, Mods.Mod.PerfectionismI, Mods.Mod.Mirror, Mods.Mod.DiffExactPerfect, Mods.Mod.NoDead })
            Mods.Data[m] = true;
        SummaryInfoCollector c = SummaryScreen.Build();
        int unread = 0;
        Func<int>? messages = RealityDisplay.UnreadCount;
        // The lambda reads the variable at each call, so changing unread later is enough for the
        // next frame to show the marker.
        RealityDisplay.UnreadCount = () => unread;
        try
        {
            ui.Frame();
            Assert.Equal(["NoDead", "Mirror", "StrictJudge"], Captions(c.ModIconContainer)); // in modifier order
            Assert.False(c.Reality.UnreadNotify!.ActiveSelf);
            unread = 2;
            ui.Frame();
            Assert.True(c.Reality.UnreadNotify.ActiveSelf);
        }
        finally
        {
            // The hook is static and Dispose doesn't touch it, so it is put back even when an
            // assertion fails.
            RealityDisplay.UnreadCount = messages;
        }
    }

    [Fact]
    public void PlayScreenCountersReachTheirValues()
    {
        HitResult r = HitResult.Instance;
        var map = new Tavren.Chart.BeatmapModel { LineCount = 1 };
        map.BPMList.Add(new Tavren.Chart.BeatmapModel.BPMData { BPM = 120 });
        for (int i = 0; i < 100; i++) map.NoteList.Add(new Tavren.Chart.BeatmapModel.NoteData { From = [i, 0, 1], To = [i, 0, 1] });
        r.Reset(map);
        // An accuracy whose single-precision value lies just below its hundredths: k / 10000 for the first such k.
        int k = Enumerable.Range(1, 9999).First(i => (int)(i / 10000f * 10000f) != i);
        // Hit and Exact are written directly to make the accuracy k / 10000, without judging any
        // note. Reset has to come before, as it prepares the result for the new chart.
        r.Hit = 10000;
        r.Statistic.Exact = k;
        // With 100 notes one Exact is worth 1,010,000 / 100 = 10,100, so 61 of them must show as
        // 616,100.
        r.OriginScore = 61 * HitResult.ExactPoints;

        Canvas canvas = ui.Canvas;
        Text scoreText = UiPieces.Label(canvas.Transform, "Play Score", "", 40, Color.White);
        scoreText.GameObject.AddComponent<ScoreAnimation>().Text = scoreText;
        Text accText = UiPieces.Label(canvas.Transform, "Play Accuracy", "", 40, Color.White);
        accText.GameObject.AddComponent<AccuracyAnimation>().Text = accText;
        // Both counters approach their targets over many frames and must have arrived before the
        // texts are read.
        ui.Frame(200);

        Assert.Equal("0616100", scoreText.Value);
        // Cutting the single-precision value would show a hundredth too little, so this holds only
        // if the counter's target is k itself.
        Assert.Equal(SummaryRules.AccuracyText(k, Localization.CurrentCulture), accText.Value);
    }
}
