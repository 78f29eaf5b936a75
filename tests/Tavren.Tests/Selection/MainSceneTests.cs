using Tavren.Audio;
using Tavren.Chart;
using Tavren.Play;
using Tavren.Player;
using Tavren.Runtime;
using Tavren.Scenes;
using Tavren.Scoring;
using Tavren.Selection;
using Tavren.Shell;
using Tavren.Tests.Play;

namespace Tavren.Tests.Selection;

/// <summary>The song list headless with the built-in catalogue: keys, locks, the start of a play and the way back.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class MainSceneTests : PlayTestBed
{
    private const string FirstDrops = "1f3c2a10-6b7e-4c55-9a0e-0d1f2a3b4c01";
    private const string Lantern = "1f3c2a10-6b7e-4c55-9a0e-0d1f2a3b4c02";
    private const string InnocentWhite = "c41460e1-0352-4b89-bcd7-b49c90a20e82";
    private const string FirstDropsSprinkle = "1f3c2a10-0000-4000-8000-000000000102";

    public MainSceneTests()
    {
        Resources.Root = Path.Combine(AppContext.BaseDirectory, "content");
        Resources.Clear();
        PlayerFile.ResetForTests();
        SongListManager.ResetForTests();
        SongTitleUtil.ResetForTests();
        GameSettings.DontSkipChart = false;
        GameSettings.LoadBuiltInCatalogue();
        TextCanvasManager.LoadStoriesAndTips();
        MainScene.Register();
        SceneManager.LoadScene(MainScene.SceneName);
        Step(2);
    }

    public override void Dispose()
    {
        SongListManager.ResetForTests();
        base.Dispose();
    }

    private void Press(Key key)
    {
        Backend.KeyDown(key);
        Step();
        Backend.KeyUp(key);
        Step();
    }

    private static SongListManager List => SongListManager.Instance!;

    private static string Selected => SongItem.LastSelected!.Binding.SongID;

    [Fact]
    public void KeysLocksAPlayAndTheWayBack()
    {
        ChapterItem.ChapterItems.First(c => c.Binding.ChapterID == "Drizzle").OnClick();
        Run(1);
        Assert.Equal("Drizzle", PlayerFile.Instance.LastSelectChapterID);
        Assert.Equal(5, List.SongItems.Count);
        Assert.Equal(FirstDrops, Selected);
        Assert.Equal("Drizzle", SongListManager.SelectDifficulty);

        Press(Key.Down);
        Assert.Equal(Lantern, Selected);
        Press(Key.Up);
        Press(Key.Up); // from the first to the last
        Assert.Equal(InnocentWhite, Selected);

        // A locked song: Enter shows what it needs, and nothing starts.
        Assert.False(SongItem.LastSelected!.Unlocked);
        Press(Key.Enter);
        Assert.NotNull(FullDialog.ActiveObject);
        Assert.Contains("·", FullDialog.ActiveObject!.GameObject.GetComponentsInChildrenList<Text>().Select(t => t.Value).Aggregate((a, b) => a + b), StringComparison.Ordinal);
        GameObject.Destroy(FullDialog.ActiveObject.GameObject);
        Step();
        Assert.Null(Loading.Current);

        // Down from the last wraps to the first; Sprinkle is chosen, and tapped again it starts.
        Press(Key.Down);
        Assert.Equal(FirstDrops, Selected);
        DifficultyManager.Instance!.OnClick(1);
        Step();
        Assert.Equal("Sprinkle", SongListManager.SelectDifficulty);
        Assert.Equal("3", SongItem.LastSelected!.Difficulty.Value);
        DifficultyManager.Instance.OnClick(1);
        Assert.Equal(FirstDropsSprinkle, BeatmapLoader.PlayingUID);
        Loading curtain = Loading.Current!;
        Assert.NotNull(curtain);
        // A third press of start does nothing more; a quick second tap asks for the whole chart.
        List.StartButton.Click();
        Assert.Same(curtain, Loading.Current);
        Step();
        Press(Key.Space);
        Assert.True(GameSettings.DontSkipChart);
        RunUntil(() => SceneManager.ActiveScene.Name == PlayScene.SceneName, 5);
        Step(3);
        Assert.Equal(FirstDropsSprinkle, BeatmapLoader.Playing!.BeatmapUID);
        Assert.Equal("Drizzle", SummaryInfoCollector.ImmerseTagOf!(FirstDropsSprinkle)); // what a recorded play fills
        AssertNoErrors();

        // Enter during the play is no press of the result screen's Continue, which waits set aside.
        Press(Key.Enter);
        Run(1);
        Assert.Equal(PlayScene.SceneName, Loading.target);
        Assert.Equal(PlayScene.SceneName, SceneManager.ActiveScene.Name);

        // Back to the list through the curtain: the same chapter, song and difficulty.
        BackBtn.Leave();
        Assert.NotNull(Loading.Current);
        Step();
        Assert.Equal(PlayScene.SceneName, SceneManager.ActiveScene.Name); // covered first, then loaded
        RunUntil(() => SceneManager.ActiveScene.Name == MainScene.SceneName, 3);
        Step(3);
        Assert.Equal("Drizzle", SongListManager.CurrentChapterID);
        Assert.Equal(FirstDrops, Selected);
        Assert.Equal("Sprinkle", SongListManager.SelectDifficulty);
        Assert.False(List.StartButton.Clicked);
    }

    [Fact]
    public void TheRainWorldsDoorDarkensThreeAndAHalfSecondsBeforeItsPlay()
    {
        ChapterItem door = ChapterItem.ChapterItems.First(c => c.Action == ChapterItem.SpecialAction.RainWorld);
        door.OnClick();
        Assert.Equal(ChapterItem.RainWorldChart, BeatmapLoader.PlayingUID);
        Assert.Equal(MainScene.SceneName, Loading.PreviousScene);
        Assert.Equal(LoadingTemplates.RainWorldLoading, Loading.Args.AniPrefab);
        Run(3.4);
        Assert.Equal(MainScene.SceneName, SceneManager.ActiveScene.Name);
        RunUntil(() => SceneManager.ActiveScene.Name == PlayScene.SceneName, 0.2);
        AssertNoErrors();
    }

    [Fact]
    public void TheMenuMusicGoesOnBetweenTheSongListAndAnotherMenuScene()
    {
        SceneManager.Register("Menu Music Test Settings", static _ => MenuMusic.Place());
        SceneManager.Register("Menu Music Test Video", static _ => { });
        PreviewAudioSource preview = PreviewAudioSource.Instance!;
        Assert.True(preview.Player.IsPlaying);
        Assert.Equal(0.5f, preview.Player.Volume); // the music volume's default, as in the other menu scenes
        Run(2);

        // Into a menu scene: its menu music starts where the song list's was when it went.
        Loading.Run("Menu Music Test Settings", null, null);
        RunUntil(() => SceneManager.ActiveScene.Name == "Menu Music Test Settings", 3);
        float left = 2f + 0.6f; // two seconds, then the curtain's covering
        Step();
        BGMController menu = BGMController.Active!;
        Assert.Same(preview.DefaultClip, menu.bgm);
        Assert.InRange(menu.Source!.Time, left - 0.1f, left + 0.1f);
        RunUntil(() => Loading.Current == null, 3);

        // Back to the song list: its player goes on from the menu scene's music, which leaves.
        float there = menu.Source.Time;
        Loading.Run(Loading.ReturnScene, null, null);
        RunUntil(() => SceneManager.ActiveScene.Name == MainScene.SceneName, 3);
        Step();
        Assert.True(menu.IsDestroyed);
        Assert.Null(BGMController.Active);
        Assert.InRange(PreviewAudioSource.Instance!.Player.Time, there + 0.5f, there + 0.8f);

        // A scene with music of its own (a play, a video) sends the menu music away.
        Loading.Run("Menu Music Test Settings", null, null);
        RunUntil(() => BGMController.Active != null, 3);
        menu = BGMController.Active!;
        RunUntil(() => Loading.Current == null, 3);
        Loading.Run("Menu Music Test Video", null, null);
        RunUntil(() => SceneManager.ActiveScene.Name == "Menu Music Test Video", 3);
        Step();
        Assert.True(menu.IsDestroyed);

        // A scene with its own controller (a title with its own music) gets the change between the two.
        SceneManager.Register("Menu Music Test Title", static _ =>
        {
            var obj = new GameObject("title music");
            obj.AddComponent<MusicPlayer>();
            obj.AddComponent<BGMController>().bgm = AudioClip.FromSamples("title", new float[30_000], 1, 1000);
        });
        Loading.Run("Menu Music Test Settings", null, null);
        RunUntil(() => BGMController.Active != null && Loading.Current == null, 3);
        menu = BGMController.Active!;
        Loading.Run("Menu Music Test Title", null, null);
        RunUntil(() => SceneManager.ActiveScene.Name == "Menu Music Test Title", 3);
        Step();
        Assert.True(BGMController.PausedDueToBGM);
        Assert.False(menu.IsDestroyed);
        RunUntil(() => menu.IsDestroyed && Loading.Current == null, 3);
        AssertNoErrors();
    }

    private void Chord(Key held, Key key)
    {
        Backend.KeyDown(held);
        Step();
        Press(key);
        Backend.KeyUp(held);
        Step();
    }

    private static string[] FocusShown() =>
        ChapterItem.ChapterItems.Where(c => c.FocusFrame!.ActiveSelf).Select(c => c.Binding.ChapterID).ToArray();

    [Fact]
    public void ChaptersAndTheSongListByKeyboardAlone()
    {
        // A fresh player: the first card has the focus, and the arrows move it along the row and stop at its ends.
        Step();
        Assert.Equal(["All"], FocusShown());
        Press(Key.Left);
        Assert.Equal(["All"], FocusShown());
        Press(Key.Right);
        Press(Key.Right);
        Assert.Equal(["City"], FocusShown());

        // A locked chapter answers Enter with what it needs; Enter again closes that, not in the frame it opened.
        Press(Key.Enter);
        FullDialog dialog = FullDialog.ActiveObject!;
        Assert.NotNull(dialog);
        Assert.False(dialog.Closed);
        Assert.Null(SongListManager.CurrentChapter);
        Press(Key.Enter);
        Assert.True(dialog.Closed);
        Run(0.5);
        Assert.Null(FullDialog.ActiveObject);
        Assert.Null(SongListManager.CurrentChapter); // the closing Enter did not reach the chapters

        Press(Key.Left);
        Press(Key.Enter);
        Run(1);
        Assert.Equal("Drizzle", SongListManager.CurrentChapterID);
        Assert.Equal(FirstDrops, Selected);
        Assert.False(List.StartButton.Clicked); // the Enter that opened the chapter started nothing

        // Difficulties by the arrows: only those the song has, no wrapping at either end.
        Press(Key.Right);
        Assert.Equal("Sprinkle", SongListManager.SelectDifficulty);
        Press(Key.Right);
        Press(Key.Right);
        Assert.Equal("Cloudburst", SongListManager.SelectDifficulty);
        Press(Key.Left);
        Assert.Equal("Sprinkle", SongListManager.SelectDifficulty);
        Press(Key.Down);
        Press(Key.Down); // Umbrella Street: Drizzle, Sprinkle, Clear
        Press(Key.Right);
        Assert.Equal("Clear", SongListManager.SelectDifficulty);

        // Alt+Enter is the full-screen chord, not a start; Escape and Backspace both lead back to the chapters.
        Press(Key.Up);
        Press(Key.Up); // First Drops has no Clear: its hardest, the locked Cloudburst, is taken
        Press(Key.Left);
        Assert.Equal("Sprinkle", SongListManager.SelectDifficulty);
        Chord(Key.LeftAlt, Key.Enter);
        Assert.False(List.StartButton.Clicked);
        Assert.Null(FullDialog.ActiveObject);
        Press(Key.Escape);
        Run(0.6);
        Assert.Null(SongListManager.CurrentChapter);
        Assert.Empty(List.SongItems);
        Assert.Equal(["Drizzle"], FocusShown()); // the focus stays on the chapter just left
        Press(Key.Enter);
        Run(1);
        Press(Key.Backspace);
        Run(0.6);
        Assert.Null(SongListManager.CurrentChapter);

        Press(Key.Enter);
        Run(1);
        Assert.Equal(SongListManager.PrepareSongListState, List.LoadAnimator.CurrentState);
        Assert.False(List.StartButton.Clicked);
        Press(Key.Enter);
        Assert.Equal(FirstDropsSprinkle, BeatmapLoader.PlayingUID);
        RunUntil(() => SceneManager.ActiveScene.Name == PlayScene.SceneName, 5);
        AssertNoErrors();
    }

    [Fact]
    public void ALockedDifficultyLeavesNoLockBehindWhenAnOpenOneIsChosen()
    {
        // First Drops' Cloudburst opens only after its Sprinkle is completed.
        ChapterItem.ChapterItems.First(c => c.Binding.ChapterID == "Drizzle").OnClick();
        Run(1);
        Press(Key.Right);
        Press(Key.Right);
        Assert.Equal("Cloudburst", SongListManager.SelectDifficulty);
        Assert.True(List.LockShown);
        // To Lantern Drizzle, whose Cloudburst is open: the old picture fades out with its lock, then that is gone.
        Press(Key.Down);
        Assert.True(List.OldLock.ActiveSelf, "the picture that fades out had a lock over it");
        Assert.False(List.LockShown);
        Run(0.6);
        Assert.False(List.OldLock.ActiveSelf);
        // Back: the fading picture (Lantern's) had none; choosing the open Sprinkle leaves no lock at all.
        Press(Key.Up);
        Assert.True(List.LockShown);
        Assert.False(List.OldLock.ActiveSelf);
        Press(Key.Left);
        Run(0.6);
        Assert.Equal("Sprinkle", SongListManager.SelectDifficulty);
        Assert.False(List.LockShown);
        Assert.False(List.OldLock.ActiveSelf);
    }

    [Fact]
    public void RandomSongSkipsTheSelectedOneAndSongsWithoutTheDifficulty()
    {
        ChapterItem.ChapterItems.First(c => c.Binding.ChapterID == "Drizzle").OnClick();
        Run(1);
        SongListManager.SelectDifficulty = "Drizzle";
        Step();
        // Only First Drops and Firework Rain have a Drizzle in this chapter.
        for (int i = 0; i < 6; i++)
        {
            string before = Selected;
            List.RandomSong();
            Step();
            Assert.NotEqual(before, Selected);
        }
        // Only Innocent White has a Special: when it is selected there is nothing else to pick.
        List.SongItems.First(i => i.Binding.SongID == InnocentWhite).Select();
        SongListManager.SelectDifficulty = "Special";
        Step();
        List.RandomSong();
        Assert.Equal(InnocentWhite, Selected);
    }

    [Fact]
    public void ThePreviewStartsAgainAfterTwoSilentSecondsInAllSinceTheReset()
    {
        PreviewAudioSource preview = PreviewAudioSource.Instance!;
        preview.DefaultClip = Silence(0.5);
        preview.Reset();
        preview.Player.Loop = false;
        Run(0.75);
        Assert.False(preview.Player.IsPlaying);
        Run(1.5); // 2 s of silence not yet reached
        Assert.False(preview.Player.IsPlaying);
        Run(0.5);
        Assert.True(preview.Player.IsPlaying);
        // The timer is not zeroed by the restart: the next end starts the clip again at once.
        Run(0.6);
        Assert.True(preview.Player.IsPlaying);
        Assert.True(preview.StopTimer >= PreviewAudioSource.RestartAfter);
    }

    [Fact]
    public void TheChapterAllIsNotRememberedAndReadingATipRedrawsTheList()
    {
        ChapterItem.ChapterItems.First(c => c.Binding.ChapterID == "Drizzle").OnClick();
        Run(1);
        List.OnClickBack();
        Run(1);
        Assert.Null(SongListManager.CurrentChapter);
        Assert.Empty(List.SongItems);
        ChapterItem.ChapterItems.First(c => c.Binding.ChapterID == ChapterData.AllID).OnClick();
        Run(1);
        Assert.Equal("Drizzle", PlayerFile.Instance.LastSelectChapterID);

        // Umbrella Street's Clear opens by reading the tip on lines; the list sees it when the panel closes.
        SongItem street = List.SongItems.First(i => i.Binding.SongID == "1f3c2a10-6b7e-4c55-9a0e-0d1f2a3b4c03");
        PlayerFile.RecordPlay("364be32e-f685-4efb-80b5-64281c93939d", Tavren.Scoring.SummaryLevel.C, 700000, 0.7f, []);
        street.Select();
        SongListManager.SelectDifficulty = "Clear";
        Step(2);
        Assert.False(street.Unlocked);
        TextCanvasManager.ShowTextCanvas();
        Step(20);
        PlayerFile.ReadTip("lines");
        Assert.False(street.Unlocked);
        TextCanvasManager.Instance!.QuitCanvas();
        Step();
        Assert.True(street.Unlocked);
        Assert.False(List.Lock.GameObject.ActiveSelf);
    }

    [Fact]
    public void TheRatingOpensTheMessagesOverMuffledMusic()
    {
        var displays = new List<Tavren.Scoring.RealityDisplay>();
        foreach (GameObject root in SceneManager.ActiveScene.RootObjects) root.GetComponentsInChildren(displays, includeInactive: false);
        Tavren.Scoring.RealityDisplay display = Assert.Single(displays);
        Assert.Equal("0.00", display.Text.Value);
        Assert.True(Tavren.Scoring.RealityCalculator.DifficultyDict.Count > 0, "the rating knows every chart's level");
        display.OpenTextPanel();
        Step(5);
        Assert.NotNull(TextCanvasManager.Instance);
        Assert.True(PreviewAudioSource.Instance!.Player.LowPass);
        TextCanvasManager.Instance!.QuitCanvas();
        Step(30);
        Assert.False(PreviewAudioSource.Instance.Player.LowPass);
    }
}
