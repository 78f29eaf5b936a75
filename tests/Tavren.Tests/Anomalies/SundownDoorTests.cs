using Tavren.Anomalies;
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

namespace Tavren.Tests.Anomalies;

/// <summary>The rain world's chapter on the real scenes: its door is Sundown's play until that play has marked it open.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class SundownDoorTests : PlayTestBed
{
    public SundownDoorTests()
    {
        Resources.Root = Path.Combine(AppContext.BaseDirectory, "content");
        Resources.Clear();
        PlayerFile.ResetForTests();
        SongListManager.ResetForTests();
        SongTitleUtil.ResetForTests();
        GameSettings.LoadBuiltInCatalogue();
        TextCanvasManager.LoadStoriesAndTips();
        // Other tests play without a song list to go back to: a song list this bed adds is forgotten again.
        addedMainScene = !SceneManager.IsRegistered(MainScene.SceneName);
        MainScene.Register();
        SceneManager.LoadScene(MainScene.SceneName);
        Step(2);
    }

    private readonly bool addedMainScene;

    public override void Dispose()
    {
        SongListManager.ResetForTests();
        GameSettings.ChartDict.Clear();
        Localization.ResetForTests(Environment.GetEnvironmentVariable("TAVREN_REGION"));
        base.Dispose();
        if (addedMainScene) SceneManager.Unregister(MainScene.SceneName);
    }

    private static ChapterItem Door => ChapterItem.ChapterItems.First(c => c.Action == ChapterItem.SpecialAction.RainWorld);

    [Fact]
    public void SundownFromTheRainWorldsChapterOpensItAndTheChapterThenOpensItsList()
    {
        Mods.Data[Mods.Mod.AutoPlay] = true;
        Assert.False(PlayerFile.HasMark(SundownAnomaliesProvider.Mark));
        Door.OnClick();
        RunUntil(() => SceneManager.ActiveScene.Name == PlayScene.SceneName, 6);
        Step(3);
        Assert.Equal(ChapterItem.RainWorldChart, BeatmapLoader.Playing!.BeatmapUID);
        var sundown = Assert.IsType<SundownAnomaliesProvider>(AnomaliesManager.Instance!.Provider);
        Assert.True(sundown.FullAnomalies);

        // Through the play to its last notes and its end.
        BeatmapModel chart = BeatmapLoader.Playing;
        float end = 0f;
        foreach (BeatmapModel.NoteData n in chart.NoteList) end = MathF.Max(end, chart.ToRealTime(n).end);
        RunUntil(() => AudioUpdate.Started, 10);
        AudioUpdate.Audio!.Time = end - 2f + BeatmapLoader.Delay;
        AudioUpdate.ForceUpdate();
        RunUntil(() => PlayerFile.HasMark(SundownAnomaliesProvider.Mark), 30);
        Assert.Equal(ResultStatus.Clear, HitResult.Instance.Status);

        BackBtn.Leave();
        RunUntil(() => SceneManager.ActiveScene.Name == MainScene.SceneName, 6);
        Step(3);
        // The door is open: the chapter's button now opens the rain world's songs.
        Door.OnClick();
        Run(1);
        Assert.Null(Loading.Current);
        Assert.Equal(MainScene.SceneName, SceneManager.ActiveScene.Name);
        Assert.Same(Door.Binding, SongListManager.CurrentChapter);
        Assert.Contains(SongListManager.Instance!.SongItems, s => s.Binding.ImmerseTag == "RainWorld");
        AssertNoErrors();
    }
}
