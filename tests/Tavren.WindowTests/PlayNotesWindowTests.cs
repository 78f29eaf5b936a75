/*
 * Builds a small play scene by hand, with no chart loaded and no judging of input, then captures
 * it once and counts pixels in two regions. The test registers Build as the scene; Build sets the
 * shared statics (scale, mods, clock, line and animation lists) before Line and Note make objects
 * that depend on them. Once the scene is loaded, FramePass does the per-frame updating from
 * LateUpdate. Registering the templates has to come before the load, since Build instantiates them
 * by name.
 */
using System.Numerics;
using Tavren.Animation;
using Tavren.Audio;
using Tavren.Chart;
using Tavren.Play;
using Tavren.Player;
using Tavren.Runtime;
using Tavren.Scenes;
using Tavren.Scoring;

namespace Tavren.WindowTests;

/// <summary>
/// The play's lines, notes and effects in a real window, time held still: a horizontal line 350 reference
/// units below the centre with taps, a chord, an always-perfect note, a drag and holds coming down onto it,
/// one hold being held, a burst, and a second line turned aside.
/// </summary>
[Collection(WindowCollection.Name)]
public class PlayNotesWindowTests
{
    private const string SceneName = "PlayNotesWindowTest";
    private const float Now = 1f;

    [Fact]
    public void NotesReadClearlyAboveTheLine()
    {
        using var run = new WindowRun();
        PlayTemplates.Register();
        SceneManager.Register(SceneName, Build);
        run.Load(SceneName);
        run.Frames(20);
        Picture pic = run.Capture("play-notes");

        // Line 0 sits 350 of 1080 reference units below the centre: bright across the screen there.
        int lineRow = (int)MathF.Round(720f / 2f + 350f / 1080f * 720f);
        // For a 720-pixel-high picture the row is 360 + 233.3, rounded to 593. The band reaches a
        // couple of rows either side to absorb rounding, and more than half the width must be
        // bright, so notes alone are not enough.
        Assert.True(pic.Count(0, lineRow - 2, pic.Width, lineRow + 3, p => p.r > 200 && p.g > 200 && p.b > 200) > pic.Width / 2,
            "no bright line at row " + lineRow);
        // The blue of the taps shows above the line on the left, where the first tap comes down.
        int tapColumn = (int)(pic.Width / 2f - 600f / 1920f * pic.Width);
        // At a width of 1280 the column is 640 - 400 = 240, matching the first tap's sideways of
        // -600. The region stops 10 rows above the line to keep the line's own pixels out of the
        // count.
        Assert.True(pic.Count(tapColumn - 60, 0, tapColumn + 60, lineRow - 10, p => p.b > 200 && p.g > 150 && p.r < 140) > 200,
            "no tap above the line at column " + tapColumn);
    }

    private static void Build(Scene scene)
    {
        var cameraObject = new GameObject("Main Camera") { Tag = "MainCamera" };
        cameraObject.Transform.LocalPosition = new Vector3(0, 0, -10);
        Camera camera = cameraObject.AddComponent<Camera>();
        camera.BackgroundColor = new Color(0.04f, 0.05f, 0.09f);
        GameSettings.ScreenH = 10f;
        // The view is 10 units high, so a 1280 × 720 screen is about 17.78 wide, and both factors
        // come to about 0.00926 units per reference unit.
        GameSettings.ScreenW = 10f * Screen.Width / Screen.Height;
        GameSettings.WFactor = GameSettings.ScreenW / 1920f;
        GameSettings.HFactor = GameSettings.ScreenH / 1080f;
        GameSettings.UserScale = 1.1f;
        BeatmapLoader.FlowSpeed = 1f;
        BeatmapLoader.Delay = 0f;
        Mods.Reset();
        Mods.SetCache();
        HitResult.Instance.Reset(new BeatmapModel());
        AudioUpdate.HoldAt(Now);
        // Lines and calculators are held in statics, so leftovers from an earlier play would
        // otherwise be updated along with this scene's.
        ChartAnimationManager.Clear();
        LineController.Lines.Clear();

        LineController main = Line(new Vector2(0f, -350f * GameSettings.HFactor), 90f);
        LineController turned = Line(new Vector2(5.2f, 1.2f), 60f);
        // Start times are read against the clock held at 1: this tap is 0.45 s away, the hold from
        // 0.7 to 1.8 is under way, and the burst tap at 0.98 has just passed.
        Note(main, "Tap", 1.45f, -600f);
        HitObject left = Note(main, "Tap", 1.6f, -250f);
        HitObject right = Note(main, "Tap", 1.6f, 250f, ap: true);
        left.Drawer.Sprite = left.DoubleSprite;
        right.Drawer.Sprite = right.DoubleAPSprite;
        Note(main, "Drag", 1.3f, 600f);
        Note(main, "Drag", 1.36f, 640f);
        Note(main, "Hold", 1.2f, -850f, to: 1.9f);
        var held = (HoldController)Note(main, "Hold", 0.7f, 0f, to: 1.8f);
        Note(turned, "Tap", 1.35f, 0f);
        HitObject burst = Note(main, "Tap", 0.98f, 450f);

        // Wrap follows the last Note call because every note adds a calculator, and Playing is
        // read straight after it.
        ChartAnimationManager.Wrap();
        foreach (ChartAnimationCalculator c in ChartAnimationManager.Playing!) c.SetupAnimations();
        LineController.SetupDistanceCalculator();
        HitJudge.PrepareAnimations();

        // Nothing here judges input, so the held and completed states are written in directly.
        held.Status = HitStatus.Wait;
        held.isActive = true;
        held.activeTime = HoldController.ActiveFadeTime;
        held.ActiveObject.SetActive(true);
        burst.Status = HitStatus.Completed;
        new GameObject("Pass").AddComponent<FramePass>().Effects = () =>
        {
            HitJudge.ShowJudgeAnimation(held, JudgeLevel.Exact, HitJudge.JudgeAniType.Hold);
            HitJudge.ShowJudgeAnimation(burst, JudgeLevel.Exact, HitJudge.JudgeAniType.Sparkle);
        };
    }

    private static LineController Line(Vector2 at, float rotation)
    {
        GameObject obj = GameObject.Instantiate("Line");
        LineController line = obj.GetComponent<LineController>()!;
        line.FlowSpeed = 9f;
        line.StartupRotation = rotation;
        obj.Transform.LocalPosition = new Vector3(at, 0f);
        float s = GameSettings.UserScale * 0.3f;
        obj.Transform.LocalScale = new Vector3(s, s, s);
        line.Initialize();
        line.SetInitialValues();
        obj.SetActive(false);
        LineController.Lines.Add(line);
        return line;
    }

    /// <summary>
    /// Without a given end, To equals From. Index is the list's count before the note is added, so
    /// it matches the note's place in HitObjects.
    /// </summary>
    private static HitObject Note(LineController line, string template, float from, float sideways, float to = float.NaN, bool ap = false)
    {
        HitObject note = GameObject.Instantiate(template, line.Transform).GetComponent<HitObject>()!;
        note.Index = line.HitObjects.Count;
        note.z = 0.001f * note.Index;
        note.Line = line;
        note.From = from;
        note.To = float.IsNaN(to) ? from : to;
        note.IsAlwaysPerfect = ap;
        var c = new ChartAnimationCalculator(Enums.PositionCalculationType.Notes);
        // Equal end values over a span of -100 to 100, which contains the held clock, keep the
        // note at its sideways position.
        c.RegisterAnimation(new BeatmapModel.AnimationData
        {
            Key = AnimationKey.PositionX, From = -100f, To = 100f, FromValue = sideways, ToValue = sideways, I1 = note.Index,
        });
        note.BindCalculator = c;
        ChartAnimationManager.Add(c);
        note.Initialize();
        line.HitObjects.Add(note);
        note.GameObject.SetActive(false);
        return note;
    }

    /// <summary>The play loop's frame work with the clock held still.</summary>
    private sealed class FramePass : Component
    {
        public Action? Effects;

        protected internal override void LateUpdate()
        {
            // The clock is pinned again before anything reads it, and positions are calculated
            // before lines and notes take them up.
            AudioUpdate.HoldAt(Now);
            ChartAnimationManager.UpdateCalculation(AudioUpdate.Time - BeatmapLoader.Delay);
            LineController.PreUpdateLineStatus();
            HitObject.UpdateAllStatus();
            LineController.UpdateLineStatus();
            if (Effects == null) return;
            Effects();
            // Cleared after one run, so the effects start once, after the first update, and are
            // not restarted every frame.
            Effects = null;
        }
    }
}
