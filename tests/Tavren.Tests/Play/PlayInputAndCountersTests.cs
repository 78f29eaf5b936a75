/*
 * Checks keyboard play, the intro skip, the loading card's level text and the combo countdown in
 * the headless engine. Each scene test loads a chart through the base class, queues input on
 * Backend, then steps frames so the scene can react before anything is asserted. The engine,
 * settings and score are static, so the class joins the static-state collection, whose tests xUnit
 * does not run in parallel.
 */
using System.Numerics;
using Tavren.Audio;
using Tavren.Chart;
using Tavren.Play;
using Tavren.Player;
using Tavren.Runtime;
using Tavren.Scoring;
using static Tavren.Chart.BeatmapModel;

namespace Tavren.Tests.Play;

[Collection(StaticStateCollection.Name)]
public class PlayInputAndCountersTests : PlayTestBed
{
    [Fact]
    public void AHeldLetterIsAFingerAtTheCursorThatHitsATap()
    {
        var map = new BeatmapModel { Title = "K", Difficulty = "Clear", LineCount = 1, FormatVersionCode = LatestFormatVersionCode };
        map.BPMList.Add(new BPMData { Start = 0f, BPM = 120f, BeatsPerBar = 4 });
        // Beat 4 at 120 BPM is 4 × 0.5 s, so the tap is due at 2.0 s and the press near 1.995 s
        // falls well inside Exact.
        map.NoteList.Add(new NoteData { Line = 0, From = [4, 0, 1], To = [4, 0, 1], Type = 0 });
        StartPlay(map, Silence(6), autoPlay: false);
        // The line lies 350 of 1080 reference units below the centre; the cursor sits on it.
        Backend.MousePosition = new Vector2(960, 540 - 350);
        RunToTime(1.995f);
        Backend.KeyDown(Key.J);
        Step();
        Touch finger = Assert.Single(Input.Touches);
        Assert.Equal(KeyboardFingers.FingerIdBase + (int)Key.J, finger.FingerId);
        Assert.Equal(TouchPhase.Began, finger.Phase);
        // The first step turns the key into a Began touch; the judgement is checked after one
        // more.
        Step();
        Assert.Equal(JudgeLevel.Exact, HitObject.All[0].JudgeLevel);
        Assert.Equal(1, Result.Statistic.Exact);
        Backend.KeyUp(Key.J);
        Step();
        Assert.Equal(TouchPhase.Ended, Assert.Single(Input.Touches).Phase);
        // Escape and other keys that are not letters, digits or space are no fingers.
        Backend.KeyDown(Key.Left);
        Step();
        Assert.Empty(Input.Touches);
    }

    [Theory]
    [InlineData(0.1, true)]
    [InlineData(0.3, false)]
    public void ASecondPressRightAfterTheStartButtonKeepsTheIntro(double after, bool kept)
    {
        GameSettings.DontSkipChart = false;
        try
        {
            StartFixture(autoPlay: false);
            // Backdating the click stands in for waiting: 0.1 s later Space still counts as part
            // of the start press, 0.3 s later it does not.
            PlayLoadScreen.StartPlayClickTime = Time.Now.AddSeconds(-after);
            Backend.KeyDown(Key.Space);
            Step();
            Assert.Equal(kept, GameSettings.DontSkipChart);
            Assert.Equal("Cloudburst 12", SceneSearch.Find<PlayLoadScreen>().Difficulty!.Value);
        }
        finally
        {
            // The flag is static and would carry into later tests, even when an assertion throws.
            GameSettings.DontSkipChart = false;
        }
    }

    /// <summary>
    /// The fraction is cut, not rounded: 12.5 shows 12 and 13.5 shows 13 with a plus. Special drops
    /// the number but keeps the plus.
    /// </summary>
    [Theory]
    [InlineData("Cloudburst", 12.5, "Cloudburst 12")]
    [InlineData("Cloudburst", 13.5, "Cloudburst 13<sup>+</sup>")]
    [InlineData("Special", 13.5, "Special<sup>+</sup>")]
    public void TheLoadingCardWritesTheLevelWithARaisedPlus(string name, double value, string expected) =>
        Assert.Equal(expected, PlayLoadScreen.DifficultyText(name, value));

    [Fact]
    public void ABrokenComboCountsDownByATenthEachSixtiethOfASecond()
    {
        var obj = new GameObject("combo");
        ComboAnimation combo = obj.AddComponent<ComboAnimation>();
        combo.Combo = GameObject.CreateUI("text").AddComponent<Text>();
        HitResult.Instance.Reset(new BeatmapModel());
        HitResult.Instance.Combo = 100;
        Backend.Step(1.0 / 60.0);
        Assert.Equal("100", combo.Combo.Value);
        HitResult.Instance.Combo = 0;
        var shown = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            Backend.Step(1.0 / 60.0);
            shown.Add(combo.Combo.Value);
        }
        // Each step takes nine tenths of the number shown and truncates it: 81 gives 72.9, shown
        // as 72, and 72 gives 64.8, shown as 64. Carrying the fraction would end on 65.
        Assert.Equal(["90", "81", "72", "64"], shown);
    }
}
