using System.Diagnostics;
using Tavren.Play;
using Tavren.Player;
using Tavren.Runtime;
using Tavren.Scenes;
using Tavren.Shell;

namespace Tavren.WindowTests;

/// <summary>The story video in a real window with the audio server's output: it draws, keeps to its sound, and a held button skips it.</summary>
[Collection(WindowCollection.Name)]
public class PVWindowTests
{
    private const string DestinyDayClear = "63b8512d-ac16-4026-bfee-1317d860ab82";

    [Fact]
    public void TheStoryVideoPlaysInSyncAndAHeldButtonSkipsIt()
    {
        using var run = new WindowRun();
        AudioSystem.Initialise(wantDevice: true, AudioSystem.DefaultBufferFrames);
        try
        {
            SelectionSetup.Fresh();
            PVScene.Register();
            PVController.StartPV(PVController.DefaultClip, DestinyDayClear, "Clear");
            var sw = Stopwatch.StartNew();
            PVController? pv = null;
            // The title card is whole from 2 s of the video on (however long the curtain and the load took).
            while (sw.Elapsed.TotalSeconds < 12.0 && !(pv is { } shown && shown.Player.IsPlaying && shown.Player.Time >= 3.0))
            {
                run.Frames(1);
                pv ??= GameObject.Find("PV UI")?.GetComponent<PVController>();
            }
            Assert.NotNull(pv);
            Assert.True(pv!.Player.IsPlaying, pv.Player.Error ?? "the video is not playing");
            // The title card over the stormy city: bright letters in the middle, dark sky around them.
            Picture title = run.Capture("pv-title");
            Assert.True(title.Count(340, 260, 940, 460, p => p.r > 200 && p.g > 200 && p.b > 200) > 800, "the title card drew");
            Assert.True(title.Count(0, 0, 1280, 200, p => p.r + p.g + p.b > 60) > 50000, "the sky drew");
            Assert.InRange(pv.Player.FrameAt(pv.Player.Time) - pv.Player.ShownFrame, 0, 1);

            using var input = new OsInput();
            input.FocusGameWindow();
            input.MoveTo(640, 360);
            input.Button(true);
            sw.Restart();
            while (sw.Elapsed.TotalSeconds < 0.5) run.Frames(1);
            run.Capture("pv-skip-ring");
            Assert.False(pv.Ended);
            Assert.True(pv.SkipRing!.FillAmount is > 0.2f and < 0.9f, $"ring at {pv.SkipRing.FillAmount}");
            while (!pv.Ended && sw.Elapsed.TotalSeconds < 3) run.Frames(1);
            input.Button(false);
            Assert.True(pv.Ended, "holding the button did not skip the video");
            Assert.Equal(DestinyDayClear, BeatmapLoader.PlayingUID);
            Assert.Equal("MainScene", Loading.PreviousScene);
        }
        finally
        {
            AudioSystem.Shutdown();
        }
    }
}
