using System.Diagnostics;
using Tavren.Chart;
using Tavren.Play;
using Tavren.Player;
using Tavren.Runtime;
using Tavren.Scenes;
using Tavren.Selection;
using Tavren.Shell;

namespace Tavren.WindowTests;

/// <summary>
/// The song selection with the built-in catalogue in a real window: the chapter list, the rain world's list
/// with its hidden song, a long title scrolling, and the dialog of a locked song.
/// </summary>
[Collection(WindowCollection.Name)]
public class MainSceneWindowTests
{
    private static void Run(WindowRun run, double seconds)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds) run.Frames(1);
    }

    private static SongItem Entry(string songID) =>
        SongListManager.Instance!.SongItems.First(i => i.Binding.SongID == songID);

    [Fact]
    public void ChaptersSongsAndTheUnlockDialog()
    {
        using var run = new WindowRun(1600, 900);
        SelectionSetup.Fresh();
        run.Load(MainScene.SceneName);
        Run(run, 1.0);
        Picture chapters = run.Capture("main-chapters");
        Assert.True(chapters.Count(0, 0, 1600, 900, p => p.r > 190 && p.g > 190 && p.b > 190) > 500, "the chapter cards drew");

        // The rain world's door has been passed: its chapter opens on its list, where one song still hides.
        PlayerFile.SetMark("RainWorld", true);
        ChapterItem rainWorld = ChapterItem.ChapterItems.First(c => c.Binding.ChapterID == "RainWorld");
        rainWorld.OnClick();
        Run(run, 1.2);
        SongItem hidden = Entry("efe065f8-0aee-460f-87b9-eccae95f73b2");
        Assert.Equal(UnlockCondition.HiddenTitle, hidden.Title.Value);
        hidden.Select();
        Run(run, 0.8);
        run.Capture("main-hidden-song");

        // A long title: both scripts of the title, scrolled after its pause.
        SongTitleUtil.Policy = TitlePolicy.AlwaysBoth;
        SongItem lullaby = Entry("1f3c2a10-6b7e-4c55-9a0e-0d1f2a3b4c12");
        foreach (SongItem item in SongListManager.Instance!.SongItems) item.UpdateAppearance();
        lullaby.Select();
        Run(run, 2.2);
        Assert.True(lullaby.TitleScroll.RectTransform.AnchoredPosition.X < -20, "the long title scrolls");
        run.Capture("main-long-title");

        // A locked song asks for what it needs.
        SongTitleUtil.Policy = TitlePolicy.CultureFriendly;
        Entry("ed9184c6-6e9f-4501-a882-3f7728b7e099").Select();
        Run(run, 0.3);
        SongListManager.Instance.StartButton.Click();
        Run(run, 0.8);
        Assert.NotNull(FullDialog.ActiveObject);
        run.Capture("main-unlock-dialog");
        GameObject.Destroy(FullDialog.ActiveObject!.GameObject);

        // An open song starts its play behind the curtain; back from it, the list is as it was.
        PlayScene.Register();
        Entry("1f3c2a10-6b7e-4c55-9a0e-0d1f2a3b4c11").Select();
        Run(run, 0.3);
        SongListManager.Instance!.StartButton.Click();
        Run(run, 0.25);
        run.Capture("main-play-loading");
        Run(run, 1.5);
        Assert.Equal(PlayScene.SceneName, SceneManager.ActiveScene.Name);
        Assert.Equal(BeatmapLoader.PlayingUID, BeatmapLoader.Playing!.BeatmapUID);
        run.Load(MainScene.SceneName);
        Run(run, 0.8);
        Assert.Equal("1f3c2a10-6b7e-4c55-9a0e-0d1f2a3b4c11", SongItem.LastSelected!.Binding.SongID);
        run.Capture("main-back-from-play");
        SongListManager.CurrentChapter = null;
    }
}
