using Tavren.Audio;
using Tavren.Chart;
using Tavren.Play;
using Tavren.Player;
using Tavren.Runtime;
using Tavren.Scenes;
using Tavren.Selection;
using Tavren.Shell;

namespace Tavren.WindowTests;

/// <summary>
/// The debug overlay and the error dialog in a real window, worked by real presses: F3 brings the overlay up
/// over a play, whose sync lines then measure real mouse presses from their X server stamps to judgement
/// (debug-overlay-play.png); a logged error opens its dialog, whose Copy button fills the clipboard
/// (error-dialog.png).
/// </summary>
[Collection(WindowCollection.Name)]
public class DiagnosticsWindowTests
{
    private const string FirstDropsDrizzle = "364be32e-f685-4efb-80b5-64281c93939d";

    [Fact]
    public void TheOverlayMeasuresAPlayAndAnErrorOpensACopyableDialog()
    {
        using var run = new WindowRun();
        AudioSystem.Initialise(wantDevice: true, AudioSystem.DefaultBufferFrames);
        using var os = new OsInput();
        var player = new WindowPlayer(run, os);
        WindowPlayer.StartUpLikeTheGame();
        DebugInfo overlay = DebugInfo.Install();
        PlayScene.Register();
        (BeatmapObject song, BeatmapObject.DifficultyObject level) = GameSettings.ChartDict[FirstDropsDrizzle];
        StartPlayBtn.StartPlay(song, level, null, null);
        run.Load(PlayScene.SceneName);
        os.FocusGameWindow();
        player.Until(() => BeatmapLoader.TaskState == 0 && HitJudge.Objects.Length > 0, 10, "the play loads");

        Assert.False(overlay.Shown);
        player.Key("F3");
        Assert.True(overlay.Shown, "F3 shows the overlay");

        // Presses on the notes, a second at a time, until a second's report has measured some.
        string latency = "";
        for (float until = AudioUpdate.Time + 1f; until < 8f && !latency.Contains("inputs", StringComparison.Ordinal); until += 1f)
        {
            player.HitNotesUntil(until);
            latency = DebugInfo.Infos.GetValueOrDefault(SyncHealth.LatencyKey, "");
        }
        Assert.Contains("inputs", latency);
        Assert.StartsWith("p50 ", DebugInfo.Infos[SyncHealth.FrameKey]);
        Assert.Contains("ms mean", DebugInfo.Infos[SyncHealth.DriftKey]);
        Assert.EndsWith("/s", DebugInfo.Infos[SyncHealth.ResyncKey]);
        Assert.Contains("<b>FPS</b>", overlay.Text.Value);
        run.Capture("debug-overlay-play");

        Log.Error("A test fault: the overlay's window check asked for it.");
        run.Frames(3);
        FullDialog dialog = FullDialog.ActiveObject!;
        Assert.Equal(ErrorDialogs.Title, dialog.Title.Value);
        player.For(0.5); // past the opening animation
        run.Capture("error-dialog");
        var buttons = new List<Button>();
        dialog.GameObject.GetComponentsInChildren(buttons);
        player.Click(WindowPlayer.Centre(buttons.Single(b => b.Name == "Copy").GameObject));
        Assert.Equal(dialog.Content.Value, Clipboard.GetText());
    }
}
