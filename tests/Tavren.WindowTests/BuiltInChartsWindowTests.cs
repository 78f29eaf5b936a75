/*
 * Shows built-in charts at one frozen moment in a real window and checks the captured picture. The
 * test finds the chart in the catalogue, leaves it with its illustration and time in static
 * fields, and registers Build, which reads them when the scene loads. Build assembles camera,
 * backdrop, lines, notes and animations by hand. FramePass then repeats the per-frame updates with
 * the clock pinned, so the fields must be filled before the scene is loaded.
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
using Tavren.Selection;

namespace Tavren.WindowTests;

/// <summary>
/// Built-in charts in a real window, mid-play with the clock held still: the song's illustration dimmed
/// behind, its lines placed and turned by the chart's own events, its notes coming down on them.
/// </summary>
[Collection(WindowCollection.Name)]
public class BuiltInChartsWindowTests
{
    private const string SceneName = "BuiltInChartWindowTest";
    /// <summary>
    /// These three fields carry the current case into Build and FramePass, which receive no
    /// arguments for them. Each case overwrites all three.
    /// </summary>
    private static BeatmapModel chart = null!;
    private static byte[] illustration = [];
    private static float now;

    // chart, moment (s)
    [Theory]
    [InlineData("6321c34d-0000-4000-8000-000000000403", 50f)]   // Firework Rain, Cloudburst
    [InlineData("c41460e1-0000-4000-8000-000000000503", 95f)]   // Innocent White, Clear
    [InlineData("9a55b865-0860-41b9-9f78-bc5209bc9f44", 40f)]   // ZeRu, Drizzle
    public void MidPlayShowsTheIllustrationLinesAndNotes(string chartId, float at)
    {
        using var run = new WindowRun();
        Resources.Root = Path.Combine(AppContext.BaseDirectory, "content");
        BeatmapObject song = BuiltInCatalogue.Load().Single(c => c.ChapterID == ChapterData.AllID).Songs
            .Single(s => s.Levels.Any(l => l.BeatmapID == chartId));
        BeatmapObject.DifficultyObject level = song.Levels.Single(l => l.BeatmapID == chartId);
        chart = BeatmapNative.LoadFromPackedBeatmap(level.BeatmapData);
        illustration = song.SharingMetaData.IllustrationFile;
        now = at;
        PlayTemplates.Register();
        SceneManager.Register(SceneName, Build);
        run.Load(SceneName);
        run.Frames(10);
        Picture pic = run.Capture($"built-in-{song.SharingMetaData.LatinTitle.ToLowerInvariant().Replace(' ', '-')}-{level.Difficulty.ToLowerInvariant()}");

        // The illustration fills the screen (no pixel of the clear colour left in the corners)...
        Assert.True(pic.Count(0, 0, 40, 40, p => p.r == 1 && p.g == 2 && p.b == 3) == 0, "the backdrop does not cover the corner");
        // ...and the bright line and some notes stand out on it.
        Assert.True(pic.Count(0, 0, pic.Width, pic.Height, p => p.r > 225 && p.g > 225 && p.b > 225) > pic.Width / 2, "no line or note in sight");
    }

    private static void Build(Scene scene)
    {
        var cameraObject = new GameObject("Main Camera") { Tag = "MainCamera" };
        cameraObject.Transform.LocalPosition = new Vector3(0, 0, -10);
        Camera camera = cameraObject.AddComponent<Camera>();
        camera.BackgroundColor = new Color(1 / 255f, 2 / 255f, 3 / 255f);
        GameSettings.ScreenH = 10f;
        // The view is 10 units high and its width follows the window. At 1920 × 1080 it is 17.78
        // wide, and both factors come to about 0.00926 units per design pixel.
        GameSettings.ScreenW = 10f * Screen.Width / Screen.Height;
        GameSettings.WFactor = GameSettings.ScreenW / 1920f;
        GameSettings.HFactor = GameSettings.ScreenH / 1080f;
        GameSettings.UserScale = 1f;
        BeatmapLoader.FlowSpeed = 1f;
        BeatmapLoader.Delay = 0f;
        Mods.Reset();
        Mods.SetCache();
        HitResult.Instance.Reset(chart);
        AudioUpdate.HoldAt(now);
        // The animation manager and the line list are static, so whatever the previous case left
        // must go before this chart's objects are added.
        ChartAnimationManager.Clear();
        LineController.Lines.Clear();

        // Backdrop: the illustration, dimmed as the play dims it, covering the 10-unit-high view.
        Tavimg image = Tavimg.FromBytes(illustration);
        var backdrop = new GameObject("Backdrop");
        backdrop.Transform.LocalPosition = new Vector3(0f, 0f, 5f);
        // The larger ratio covers both directions; the smaller would leave bars. With 100 pixels
        // to a unit, a 2048 × 1080 image in a 17.78 × 10 view gives 0.926 by height and 0.868 by
        // width, so 0.926 is used.
        float cover = MathF.Max(GameSettings.ScreenH / (image.Height / 100f), GameSettings.ScreenW / (image.Width / 100f));
        backdrop.Transform.LocalScale = new Vector3(cover, cover, 1f);
        SpriteRenderer back = backdrop.AddComponent<SpriteRenderer>();
        back.Sprite = Sprite.Create(Texture2D.FromPixels("illustration", (int)image.Width, (int)image.Height, image.DecodeToRGBA32Pixels(bottomUp: false)));
        back.Color = new Color(0.5f, 0.5f, 0.5f);
        back.SortingOrder = -100;

        var lines = new List<LineController>();
        // Lines are added in chart order, because notes and line events find theirs by index in
        // this list.
        for (int i = 0; i < chart.LineCount; i++)
        {
            GameObject obj = GameObject.Instantiate("Line");
            LineController line = obj.GetComponent<LineController>()!;
            line.FlowSpeed = 9f;
            line.StartupRotation = 90f;
            obj.Transform.LocalPosition = new Vector3(0f, -350f * GameSettings.HFactor, 0f);
            obj.Transform.LocalScale = new Vector3(0.3f, 0.3f, 0.3f);
            line.Initialize();
            line.SetInitialValues();
            obj.SetActive(false);
            LineController.Lines.Add(line);
            lines.Add(line);
        }
        var notes = new List<HitObject>();
        foreach (BeatmapModel.NoteData n in chart.NoteList)
        {
            (float from, float to) = chart.ToRealTime(n);
            // Type 1 is a Drag whatever its length. Otherwise beats 12 to 12.5 make a Hold, and
            // equal beats, within 0.0001, a Tap.
            string template = n.Type == 1 ? "Drag" : Math.Abs(n.FromBeat - n.ToBeat) > 0.0001f ? "Hold" : "Tap";
            LineController line = lines[n.Line];
            HitObject note = GameObject.Instantiate(template, line.Transform).GetComponent<HitObject>()!;
            // The count before adding equals the note's position in the list, which note events
            // use to find their target.
            note.Index = notes.Count;
            note.z = 0.001f * note.Index;
            note.Line = line;
            note.From = from;
            // Taps and drags end where they start, so the check for past notes below can use To
            // for every kind.
            note.To = template == "Hold" ? to : from;
            note.Initialize();
            line.HitObjects.Add(note);
            note.GameObject.SetActive(false);
            notes.Add(note);
        }
        foreach (BeatmapModel.AnimationData e in chart.AnimationList)
        {
            e.SetRealTime(chart);
            // I1 indexes lines or notes depending on the event's kind, so both lists must be
            // complete before this loop.
            ChartAnimator target = e.Data == AnimationDataType.Line ? lines[e.I1] : notes[e.I1];
            // The first event of a target creates its calculator and later ones share it; targets
            // without events get none here.
            if (target.BindCalculator == null)
            {
                target.BindCalculator = new ChartAnimationCalculator(target.calType);
                ChartAnimationManager.Add(target.BindCalculator);
            }
            target.BindCalculator.RegisterAnimation(e);
        }
        // Wrap follows the last Add, and the next line relies on Playing being set by then.
        ChartAnimationManager.Wrap();
        foreach (ChartAnimationCalculator c in ChartAnimationManager.Playing!) c.SetupAnimations();
        LineController.SetupDistanceCalculator();
        HitJudge.PrepareAnimations();
        // Notes already past are out of the picture, as judgement would have them.
        foreach (HitObject note in notes) if (note.To < now - 0.2f) note.Status = HitStatus.Completed;
        new GameObject("Pass").AddComponent<FramePass>();
    }

    /// <summary>The play loop's frame work with the clock held still.</summary>
    private sealed class FramePass : Component
    {
        /// <summary>
        /// The clock is pinned again first, so every frame computes the same moment. Animations
        /// come next, then the notes between the two line updates.
        /// </summary>
        protected internal override void LateUpdate()
        {
            AudioUpdate.HoldAt(now);
            ChartAnimationManager.UpdateCalculation(AudioUpdate.Time - BeatmapLoader.Delay);
            LineController.PreUpdateLineStatus();
            HitObject.UpdateAllStatus();
            LineController.UpdateLineStatus();
        }
    }
}
