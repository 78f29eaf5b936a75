using System.Diagnostics;
using System.Numerics;
using Tavren.Player;
using Tavren.Runtime;
using Tavren.Scenes;
using Tavren.Scoring;

namespace Tavren.WindowTests;

/// <summary>
/// The result screen of made-up plays in a real window: both panels and the timing curve are captured for a
/// developer to look at, and a few pixels are checked.
/// </summary>
[Collection(WindowCollection.Name)]
public class SummaryWindowTests
{
    private const int Width = 1600, Height = 900;

    private static void Run(WindowRun run, double seconds)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds) run.Frames(1);
    }

    private static (int x0, int y0, int x1, int y1) Box(GameObject obj)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        obj.RectTransform!.GetWorldCorners(c);
        return ((int)MathF.Min(c[0].X, c[2].X), (int)(Height - MathF.Max(c[0].Y, c[2].Y)), (int)MathF.Max(c[0].X, c[2].X), (int)(Height - MathF.Min(c[0].Y, c[2].Y)));
    }

    private static bool Warm((byte r, byte g, byte b) p) => p.r > p.b + 6;

    /// <summary>One window for every outcome: each loads the preview scene afresh.</summary>
    [Fact]
    public void ResultScreenShowsBothPanels()
    {
        using var run = new WindowRun(Width, Height);
        Resources.Clear();
        SummaryPreview.Register();
        foreach (SummaryPreview.Play outcome in Enum.GetValues<SummaryPreview.Play>()) Check(run, outcome);
    }

    private static void Check(WindowRun run, SummaryPreview.Play outcome)
    {
        SummaryWarning.Warnings.Clear();
        SummaryPreview.Outcome = outcome;
        run.Load(SummaryPreview.SceneName);
        Run(run, 2.2);

        SummaryInfoCollector c = SummaryInfoCollector.Instance!;
        Picture first = run.Capture("summary-" + outcome.ToString().ToLowerInvariant() + "-result");
        // The score has finished counting, and the emblem has grown to its size.
        Assert.Equal(outcome == SummaryPreview.Play.Autoplay ? "0000000" : HitResult.Instance.Score.ToString("0000000"),
            GameObject.Find("Score")!.GetComponent<Text>()!.Value);
        (int x0, int y0, int x1, int y1) emblem = Box(c.Level.GameObject);
        Assert.True(emblem.x1 - emblem.x0 > 150, $"emblem {emblem}");
        Assert.True(first.Count(emblem.x0, emblem.y0, emblem.x1, emblem.y1, p => p.r + p.g + p.b > 500) > 200, "the emblem is drawn");

        c.Switch!.OnClick();
        Run(run, 0.1);
        Picture second = run.Capture("summary-" + outcome.ToString().ToLowerInvariant() + "-timing");
        // The fill is warm over the cool frame: all along its floor, at the top of its fullest millisecond, and
        // nowhere near the top elsewhere.
        (int x0, int y0, int x1, int y1) curve = Box(c.Bias.MeshHolder.GameObject);
        int w = curve.x1 - curve.x0, h = curve.y1 - curve.y0;
        int floor = curve.y1 - h / 20;
        Assert.True(second.Count(curve.x0 + 2, floor, curve.x1 - 2, floor + 1, Warm) > (w - 4) * 9 / 10, "the floor is filled");
        float[] counts = c.Bias.BiasDisplay.Statistic;
        int peak = Array.IndexOf(counts, counts.Max());
        int peakX = curve.x0 + w * peak / (counts.Length - 1);
        Assert.True(second.Count(peakX - 1, curve.y0 + h / 8, peakX + 2, curve.y0 + h / 8 + 1, Warm) > 0, "the fullest millisecond reaches the top");
        Assert.True(second.Count(curve.x0 + 2, curve.y0 + 3, curve.x0 + w / 8, curve.y0 + 4, Warm) == 0, "the early end stays low");

        if (outcome != SummaryPreview.Play.Autoplay) return;
        // The notice of a play that is not recorded, in the full dialog over the screen.
        SummaryWarning.Instance!.ShowWarnings();
        Run(run, 0.5);
        Picture notice = run.Capture("summary-autoplay-notice");
        Tavren.Shell.FullDialog dialog = Tavren.Shell.FullDialog.ActiveObject!;
        Assert.Equal(Localization.Get("NotRecorded.Title"), dialog.Title.Value);
        (int x0, int y0, int x1, int y1) title = Box(dialog.Title.GameObject);
        Assert.True(notice.Count(title.x0, title.y0, title.x1, title.y1, p => p.r > 200 && p.g > 200 && p.b > 200) > 100, "the title is written");
        dialog.HideCanvas();
        Run(run, 0.4);
    }
}
