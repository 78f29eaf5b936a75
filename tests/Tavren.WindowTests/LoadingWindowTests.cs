using System.Diagnostics;
using Tavren.Runtime;
using Tavren.Scenes;
using Tavren.Shell;

namespace Tavren.WindowTests;

/// <summary>The curtains of a scene change over the song list in a real window, held halfway through covering.</summary>
[Collection(WindowCollection.Name)]
public class LoadingWindowTests
{
    private const int Width = 1600, Height = 900;

    private static void Run(WindowRun run, double seconds)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds) run.Frames(1);
    }

    private static bool Amber((byte r, byte g, byte b) p) => p.r > 180 && p.g is > 100 and < 200 && p.b < 110;

    [Fact]
    public void TheCurtainsHalfwayOverTheSongList()
    {
        using var run = new WindowRun(Width, Height);
        SelectionSetup.Fresh();
        SceneManager.Register("Elsewhere", static _ => new GameObject("Camera").AddComponent<Camera>());
        run.Load(MainScene.SceneName);
        Run(run, 0.6);

        // A dialog rising into place, then open.
        FullDialog dialog = FullDialog.Show("Connection lost", "The chart editor stopped answering", "Check that both are on the same network, then try again.");
        dialog.Animator.Speed = 0f;
        dialog.Animator.Seek(0.4f);
        run.Frames(2);
        run.Capture("dialog-entering");
        dialog.Animator.Seek(1f);
        run.Frames(2);
        run.Capture("dialog-open");
        dialog.Animator.Speed = 1f;
        dialog.HideCanvas();
        Run(run, 0.4);
        Assert.True(dialog.GameObject.IsDestroyed);

        // (template, point of its animation in seconds)
        (string Template, float At)[] cases =
        [
            (LoadingTemplates.DefaultLoading, 0.3f),
            (LoadingTemplates.DefaultLoading, 0.6f),
            (LoadingTemplates.BlackLoading, 0.3f),
            (LoadingTemplates.WhiteLoading, 0.3f),
            (LoadingTemplates.RainWorldLoading, 2.6f),
            // Last: this one is closed at once, so the scene behind it changes in its first frame.
            (LoadingTemplates.PlayLoading, 0.3f),
        ];
        foreach ((string template, float at) in cases)
        {
            Loading.Run("Elsewhere", null, new LoadingArgs { AniPrefab = template });
            Loading curtain = Loading.Current!;
            Animator screen = curtain.screen;
            // Held still at that point of its animation; the events on the way do not fire.
            screen.SetFloat("speed", 0f);
            screen.Seek(at / LengthOf(screen));
            run.Frames(3);
            Picture pic = run.Capture($"loading-{template}-{at:0.0}");
            if (template != LoadingTemplates.PlayLoading) Assert.Equal(MainScene.SceneName, SceneManager.ActiveScene.Name);
            if (template == LoadingTemplates.DefaultLoading && at >= 0.6f)
            {
                // Covered: the panels' amber edges and the turning ring show, nothing of the list.
                Assert.True(pic.Count(0, 0, Width, Height, Amber) > 300, "amber edges and ring");
            }
            GameObject.Destroy(curtain.GameObject);
            run.Frames(2);
        }
    }

    private static float LengthOf(Animator a)
    {
        a.Seek(1f);
        float length = a.Time;
        a.Seek(0f);
        return length;
    }
}
