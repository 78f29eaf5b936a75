using System.Numerics;
using Tavren.Audio;
using Tavren.Play;
using Tavren.Player;
using Tavren.Runtime;
using Tavren.Scenes;
using Tavren.Tests.Play;

namespace Tavren.Tests.Audio;

/// <summary>
/// The two delay screens on the stepped clock: the manual panel's rules for what it stores, and the tap test
/// driven by presses stamped at known moments of its loop.
/// </summary>
[Collection(StaticStateCollection.Name)]
public sealed class DelayCalibrationTests : AudioTestBed
{
    public DelayCalibrationTests()
    {
        // The screens look their captions up: the built content's text table, never an empty folder's (the lookup
        // keeps the first table it reads for the whole run).
        Resources.Root = Path.Combine(AppContext.BaseDirectory, "content");
        Resources.Clear();
        // Silent loops of the content's length stand in for the rhythm and the beat.
        Resources.Add<AudioClip>(DelayScreens.TestRhythm, Silence(2.0, "rhythm"));
        Resources.Add<AudioClip>(DelayScreens.PanelBeat, Silence(2.0, "beat"));
    }

    private double Now => Backend.Clock.Now;

    private DelaySettings BuildPanel()
    {
        GameObject canvasObj = GameObject.CreateUI("Canvas");
        canvasObj.AddComponent<Canvas>();
        canvasObj.AddComponent<CanvasScaler>();
        GameObject area = GameObject.CreateUI("Area", canvasObj.Transform);
        RectTransform rt = area.RectTransform!;
        rt.Anchor = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(1700, 420);
        DelayScreens.BuildManualPanel(area.Transform);
        Step();
        return DelayScreens.Panel!;
    }

    [Theory]
    // action, starting delay, what is typed or how far the marker is dragged, stored, shown in the field
    [InlineData("type", 0f, "1000", 800f, "800")]
    [InlineData("type", 0f, "-12.7", 0f, "0")]
    [InlineData("type", 40f, "", 0f, "0")]
    [InlineData("type", 0f, " -35 ", -35f, "-35")]
    [InlineData("plus", 800f, "", 800f, "800")]
    [InlineData("plus", 12f, "", 17f, "17")]
    [InlineData("minus", -800f, "", -800f, "-800")]
    [InlineData("drag", 0f, "170", -100f, "-100")]
    [InlineData("drag", 200f, "-85", 250f, "250")]
    public void ManualPanelStoresAWholeDelayWithinRange(string action, float start, string input, float stored, string shown)
    {
        Settings.Delay = start;
        DelaySettings panel = BuildPanel();
        Assert.Equal(start, panel.delay);
        switch (action)
        {
            case "type":
                panel.DelayInput.Text = input;
                panel.UpdateDelay(DelaySettings.FromField);
                break;
            case "plus":
                panel.PlusDelay();
                break;
            case "minus":
                panel.MinusDelay();
                break;
            case "drag":
                // A real drag of the marker: the track is drawn at half size, so 170 track units are 85 pixels.
                float units = float.Parse(input, System.Globalization.CultureInfo.InvariantCulture);
                Vector2 from = Centre(panel.Line);
                Vector2 to = from + new Vector2(units * DelayScreens.TrackScale, 0f);
                Backend.TouchDown(0, from);
                Step();
                for (int i = 1; i <= 8; i++)
                {
                    Backend.TouchMove(0, Vector2.Lerp(from, to, i / 8f));
                    Step();
                }
                Backend.TouchUp(0);
                Step();
                break;
        }
        Assert.Equal(stored, Settings.Delay);
        Assert.Equal(shown, panel.DelayInput.Text);
        Assert.Equal(stored * -1.7f, panel.Line.AnchoredPosition.X, 3);
    }

    [Fact]
    public void ManualPanelJudgesTheNoteWhereTheMarkerIsAndMarksTaps()
    {
        Settings.Delay = 200f;
        DelaySettings panel = BuildPanel();
        Assert.True(panel.BGM.IsPlaying);
        // The note meets the marker (x = −340) at 1.2 s of the loop, and is judged the first frame after.
        while (!panel.hit) Step();
        Assert.InRange(AudioUpdate.RawTime, 1.201f, 1.201f + (float)Frame);
        Assert.False(panel.Note.GameObject.ActiveSelf);
        Assert.Equal(1, panel.parent.ChildCount(c => c.name == "Delay Sparkle" && c.active));
        float sparkleX = panel.parent.First(c => c.name == "Delay Sparkle").x;
        Assert.InRange(sparkleX, -340f - 1700f * (float)Frame, -340f);

        // A tap leaves a mark where the note was, drawn behind the rest.
        Backend.KeyDown(Key.Space);
        Step();
        Backend.KeyUp(Key.Space);
        Assert.Single(panel.Lines);
        Assert.Equal(0, panel.Lines[0].Transform.GetSiblingIndex());
        Assert.Equal(panel.Note.AnchoredPosition.X, panel.Lines[0].RectTransform!.AnchoredPosition.X, 3);

        // The loop comes round: the note is back, and shown again the panel clears its marks.
        while (panel.hit) Step();
        Assert.True(panel.Note.GameObject.ActiveSelf);
        panel.GameObject.SetActive(false);
        panel.GameObject.SetActive(true);
        Assert.False(panel.Lines[0].ActiveSelf);
    }

    /// <summary>Opens the test, starts it with a press, and taps each round at the beat plus its offset (none: no tap).</summary>
    private DelayManager RunTapTest(params float?[] offsetsMs)
    {
        DelayScreens.OpenTapTest();
        DelayManager test = DelayScreens.TapTest!;
        Step(2);
        Assert.Equal(0, test.status);
        Press();
        Assert.Equal(1, test.status);
        Assert.Equal("+0 <b>ms</b>", test.DelayText.Value);
        double loopStart = Now - test.Audio.Time;
        for (int round = 0; round < offsetsMs.Length; round++)
        {
            if (offsetsMs[round] is not float offset) continue;
            double at = loopStart + round * 2.0 + DelayManager.ExpectedBeat + offset / 1000.0;
            while (Now + Frame < at) Step();
            Press(at);
        }
        for (int i = 0; i < 1000 && test.status == 1; i++) Step();
        Assert.Equal(2, test.status);
        Run(2.0); // the shown value settles
        return test;
    }

    private void Press(double? at = null)
    {
        Backend.KeyDown(Key.Space, at);
        Step();
        Backend.KeyUp(Key.Space);
    }

    [Theory]
    [InlineData(new[] { 0f, 0f, 0f, 0f, 0f }, "+0 <b>ms</b>", 0f)]
    [InlineData(new[] { 30f, 30f, 30f, 30f, 30f }, "+30 <b>ms</b>", 30f)]
    [InlineData(new[] { -40f, -40f, -50f, -30f, -40f }, "-40 <b>ms</b>", -40f)]
    [InlineData(new[] { 0f, 0f, 0f, 0f, 100f }, "+20 <b>ms</b>", 20f)] // a late last round: the shown value still lands on the result

    public void TapTestAveragesTheRoundsAndStoresOnlyWhenLeft(float[] offsets, string shown, float stored)
    {
        Settings.Delay = 55f;
        DelayManager test = RunTapTest(offsets.Select(o => (float?)o).ToArray());
        Assert.Equal(shown, test.DelayText.Value);
        Assert.Equal(5, test.testCnt);
        Assert.Equal(5, test.testCnt2);
        Assert.Equal(55f, Settings.Delay); // nothing stored before the player leaves
        Assert.True(test.DoneTip.ActiveSelf);

        Press();
        Assert.Equal(3, test.status);
        Assert.Equal(stored, Settings.Delay);
        Assert.False(test.DoneTip.ActiveSelf);
        Run(0.5);
        Assert.True(test.IsDestroyed, "the screen goes after its way out");
    }

    [Fact]
    public void ASkippedRoundRepeatsTheLastMeasurementWithoutSkewingTheAverage()
    {
        DelayManager test = RunTapTest(30f, null, 30f, 30f, 30f);
        // Round 2 counted round 1's 30 ms again: five rounds of 30 in the sum, four of them tapped.
        Assert.Equal(150f, test.delay, 2);
        Assert.Equal(4, test.testCnt2);
        Assert.Equal(30f, test.temp_delay);
        Assert.Equal("+30 <b>ms</b>", test.DelayText.Value);
    }

    [Theory]
    // Population standard deviation: √((0² + 20² + 20² + 40² + 40²) / 5) = √800 ≈ 28.3; √((2·60²) / 5) ≈ 37.9.
    [InlineData(new[] { 0f, 20f, -20f, 40f, -40f }, 28.28f, "± 28 ms", false)]
    [InlineData(new[] { 0f, 60f, -60f, 0f, 0f }, 37.947f, "± 38 ms", true)]
    public void TapTestShowsAndStoresTheSpreadOfTheTaps(float[] offsets, float spread, string shown, bool warning)
    {
        DelayManager test = RunTapTest(offsets.Select(o => (float?)o).ToArray());
        Assert.Equal(spread, test.Spread, 1);
        Assert.Contains(shown, test.SpreadText!.Value);
        Assert.Equal(warning, test.SpreadText.Color == test.WarningColor);
        Assert.False(Store.HasKey(Settings.Keys.DelayTestSpread));
        Press();
        Assert.Equal(spread, Settings.DelayTestSpread, 1);
        Assert.Equal(0f, Settings.Delay);
    }

    [Fact]
    public void LeavingTheTapTestEarlyKeepsTheDelayAndGivesTheMusicBack()
    {
        Settings.Delay = 25f;
        var other = new GameObject("menu music").AddComponent<MusicPlayer>();
        other.Volume = 0.6f;
        DelayScreens.OpenTapTest();
        DelayManager test = DelayScreens.TapTest!;
        Step(2);
        Assert.Equal(0f, other.Volume);
        Press();
        Run(1.2);
        Backend.KeyDown(Key.Escape);
        Step();
        Assert.Equal(3, test.status);
        Assert.Equal(25f, Settings.Delay);
        Assert.Equal(0.6f, other.Volume);
    }

    private static Vector2 Centre(RectTransform rt)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        return new Vector2((c[0].X + c[2].X) / 2f, (c[0].Y + c[2].Y) / 2f);
    }
}

/// <summary>The visual offset moves where notes are drawn, never when they are judged.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class VisualOffsetTests
{
    [Fact]
    public void NotesAreDrawnByTheOffsetAndJudgedAtTheirTime()
    {
        using var bed = new PlayBed();
        try
        {
            HitObject tap = bed.AddNote(HitType.Tap, 1.0f);
            bed.Start();
            BeatmapLoader.VisualOffset = 0f;
            bed.Frame(0.875f);
            float drawnEarlier = tap.Transform.Position.Y;
            Assert.True(drawnEarlier > PlayBed.LineHeights[0] + 0.1f, "an eighth of a second before its time the note is above its line");

            // Drawn 125 ms late: at 1.0 s the note is where it was at 0.875 s without the offset.
            BeatmapLoader.VisualOffset = 0.125f;
            bed.Frame(0.9375f);
            bed.Down(1, PlayBed.OnLine(0));
            bed.Frame(1.0f);
            Assert.Equal(drawnEarlier, tap.Transform.Position.Y, 4);
            Assert.Equal(HitStatus.Completed, tap.Status);
            Assert.Equal(JudgeLevel.Exact, tap.JudgeLevel);
            Assert.Equal(0f, tap.JudgeBias, 4);
        }
        finally
        {
            BeatmapLoader.VisualOffset = 0f;
        }
    }

    [Theory]
    [InlineData(120f, 120f)]
    [InlineData(-1000f, -300f)]
    [InlineData(450f, 300f)]
    public void TheStoredOffsetIsKeptWithinRange(float set, float read)
    {
        using var bed = new PlayBed();
        Settings.VisualOffset = set;
        Assert.Equal(read, Settings.VisualOffset);
        KeyValueStore.Default.SetFloat(Settings.Keys.VisualOffset, set);
        Assert.Equal(read, Settings.VisualOffset);
    }
}

internal static class TransformQueries
{
    public static int ChildCount(this Transform parent, Func<(string name, bool active), bool> test)
    {
        int n = 0;
        for (int i = 0; i < parent.ChildCount; i++)
        {
            GameObject c = parent.GetChild(i).GameObject;
            if (test((c.Name, c.ActiveSelf))) n++;
        }
        return n;
    }

    public static (string name, float x) First(this Transform parent, Func<(string name, float x), bool> test)
    {
        for (int i = 0; i < parent.ChildCount; i++)
        {
            GameObject c = parent.GetChild(i).GameObject;
            (string, float) entry = (c.Name, c.RectTransform!.AnchoredPosition.X);
            if (test(entry)) return entry;
        }
        throw new InvalidOperationException("no such child");
    }
}
