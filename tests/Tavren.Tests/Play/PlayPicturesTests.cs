using Tavren.Chart;
using Tavren.Play;
using Tavren.Runtime;
using Tavren.Scenes;
using Tavren.Selection;

namespace Tavren.Tests.Play;

/// <summary>
/// A built-in chart's play shows its song's illustration on the loading card and as the backdrop, both from the
/// one image the song list decoded; under Mirror the backdrop's back face, which the turned camera sees, shows it too.
/// </summary>
[Collection(StaticStateCollection.Name)]
public class PlayPicturesTests : PlayTestBed
{
    private const string FirstDropsDrizzle = "364be32e";

    private readonly List<string> log = new();
    private readonly Action<LogEntry> sink;

    public PlayPicturesTests()
    {
        Resources.Root = Path.Combine(AppContext.BaseDirectory, "content");
        Resources.Clear();
        sink = e => log.Add(e.Message);
        Log.Subscribe(sink);
    }

    public override void Dispose()
    {
        Log.Unsubscribe(sink);
        base.Dispose();
    }

    private BeatmapObject.DifficultyObject StartBuiltIn(string idPrefix, bool mirror)
    {
        BeatmapObject song = BuiltInCatalogue.Load().Single(c => c.ChapterID == ChapterData.AllID).Songs
            .Single(s => s.Levels.Any(l => l.BeatmapID.StartsWith(idPrefix, StringComparison.Ordinal)));
        BeatmapObject.DifficultyObject level = song.Levels.Single(l => l.BeatmapID.StartsWith(idPrefix, StringComparison.Ordinal));
        // The song list has shown the illustration before the play starts.
        Sprite listed = song.SharingMetaData.Illustration!.ToSprite();
        Mods.Data[Mods.Mod.AutoPlay] = true;
        Mods.Data[Mods.Mod.Mirror] = mirror;
        StartPlayBtn.StartPlay(song, level, null, null);
        SceneManager.LoadScene(PlayScene.SceneName);
        Step(3);
        Assert.Same(listed, level.MetaData.Illustration!.ToSprite());
        return level;
    }

    /// <summary>The first difficulty of every built-in song; First Drops' Drizzle also under Mirror.</summary>
    public static TheoryData<string, bool> Plays()
    {
        Resources.Root = Path.Combine(AppContext.BaseDirectory, "content");
        var data = new TheoryData<string, bool> { { FirstDropsDrizzle, true } };
        foreach (BeatmapObject song in BuiltInCatalogue.Load().Single(c => c.ChapterID == ChapterData.AllID).Songs)
            data.Add(song.Levels[0].BeatmapID, false);
        return data;
    }

    [Theory]
    [MemberData(nameof(Plays))]
    public void LoadingCardAndBackdropShowTheSongListsImage(string chartId, bool mirror)
    {
        BeatmapObject.DifficultyObject level = StartBuiltIn(chartId, mirror);
        Tavimg image = level.MetaData.Illustration!;

        PlayLoadScreen card = SceneSearch.Find<PlayLoadScreen>();
        Assert.Same(image.ToSprite(), card.Illustration!.Sprite);

        BeatmapLoader loader = BeatmapLoader.Instance!;
        TwoSidedSpriteRenderer sky = loader.SkyBox!;
        Assert.Same(loader.Illustration, sky.Front);
        Assert.Same(image.ToTexture2D(), sky.Front!.Texture);
        // The screen-shaped middle of the picture, not a copy of it.
        Assert.Equal(image.Width, (uint)sky.Front.Region.Width + 2 * (uint)sky.Front.Region.X, 1u);
        Assert.Same(mirror ? sky.Front : null, sky.Back);
        // The turned camera sees the back face; the ordinary one the front.
        Camera camera = Camera.Main!;
        Assert.Equal(!mirror, sky.FacesFront(camera.ViewFor(Screen.Width, Screen.Height)));

        Assert.DoesNotContain(log, m => m.Contains("Invalid header", StringComparison.Ordinal));
        Assert.DoesNotContain(log, m => m.Contains("could not be", StringComparison.Ordinal));
        AssertNoErrors();

        // Leaving the play frees nothing the song list still shows.
        SceneManager.LoadScene(PlayScene.SceneName);
        Step(3);
        Assert.False(image.ToTexture2D().IsDisposed);
    }
}
