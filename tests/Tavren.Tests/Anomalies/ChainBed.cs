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

/// <summary>
/// The story events headless on the built content: the real catalogue, charts, music and scenes, plays
/// started as the song list starts them, and a clock that can be moved into a play the way a jump into the
/// chart moves it.
/// </summary>
public abstract class ChainBed : PlayTestBed
{
    // Chart IDs of the catalogue.
    public const string UmbrellaDrizzle = "2cfa74ee-7e6d-4ebf-8f0a-e7cfb3a7e94c";
    public const string RainCityDrizzle = "e69b4e77-ccb2-4694-ba88-7209ed097783";
    public const string RainCitySprinkle = "acdab435-5aa3-45de-a815-9dbb7cd13130";
    public const string RainCityClear = "858f698c-4bd9-40f0-aa8b-793021e0c550";
    public const string ZeRuDrizzle = "9a55b865-0860-41b9-9f78-bc5209bc9f44";
    public const string ZeRuSprinkle = "217898b1-4806-401f-adf5-740e9d72b66e";
    public const string ZeRuCloudburst = "375f0d93-82e2-4350-9b46-98c3dd836305";
    public const string ZeRuClear = "9953eae4-4f60-4cfe-a8c3-9ada13a4b1ca";
    public const string DestinyDayDrizzle = "04d821ff-493a-421d-83a5-a61a59b2d3d3";
    public const string DestinyDaySprinkle = "4144b702-77bd-4ff4-9ba0-aa7c70b2bab5";
    public const string DestinyDayCloudburst = "5fb8b11b-ec37-418b-a9aa-a56278ddcf9c";
    public const string DestinyDayClear = "63b8512d-ac16-4026-bfee-1317d860ab82";
    public const string VivovSprinkle = "7cdb8a2c-e133-4a91-a29f-4e21ba4e442a";
    public const string VivovCloudburst = "1104f25d-2493-4bc7-9172-b262d36488ac";
    public const string TailWindSpecial = "e543f4a5-5f55-45e5-9c41-ebe1c155c12e";

    protected ChainBed()
    {
        Resources.Root = Path.Combine(AppContext.BaseDirectory, "content");
        Resources.Clear();
        Util.ResetLocaleForTests(static () => "en-US");
        SongListManager.ResetForTests();
        GameSettings.LoadBuiltInCatalogue();
        TextCanvasManager.LoadStoriesAndTips();
        AntiAdiction.Service = null;
        StartupScene.TestHour = 21;
        // The scenes the story leads through; the ones this bed adds are forgotten again afterwards (other
        // tests play without a song list to go back to).
        foreach (string scene in Scenes)
            if (!SceneManager.IsRegistered(scene)) added.Add(scene);
        MainScene.Register();
        StartupScene.Register();
        PVScene.Register();
    }

    private static readonly string[] Scenes = [MainScene.SceneName, StartupScene.SceneName, PVController.SceneName];
    private readonly List<string> added = new();

    public override void Dispose()
    {
        SongListManager.ResetForTests();
        AntiAdiction.Service = null;
        StartupScene.TestHour = -1;
        Util.ResetLocaleForTests(null);
        Localization.ResetForTests(Environment.GetEnvironmentVariable("TAVREN_REGION"));
        GameSettings.ResetForTests();
        base.Dispose();
        foreach (string scene in added) SceneManager.Unregister(scene);
    }

    protected static AnomaliesManager Driver => AnomaliesManager.Instance ?? throw new InvalidOperationException("no play scene");

    protected static T ProviderOf<T>() where T : class, IAnomaliesProvider =>
        Driver.Provider as T ?? throw new InvalidOperationException("this play runs " + (Driver.Provider?.GetType().Name ?? "no event"));

    protected static string ActiveScene => SceneManager.ActiveScene.Name;

    protected static GameObject Resource(string name) => Driver.Resources[name];

    protected static PostProcessVolume Volume => Resource(AnomalyResources.PostProcess).GetComponent<PostProcessVolume>()!;

    protected static PostProcessLayer Layer => Resource(AnomalyResources.Camera).GetComponent<PostProcessLayer>()!;

    /// <summary>A best result on a chart, as a recorded play leaves it.</summary>
    protected static void Record(string chartId, SummaryLevel grade) =>
        PlayerFile.RecordPlay(chartId, grade, 900_000, 0.95f, [SummaryStatus.Complete]);

    /// <summary>The play scene as a played chart sees it, without loading it: what the events' conditions read.</summary>
    protected static void Playing(string chartId)
    {
        (BeatmapObject _, BeatmapObject.DifficultyObject level) = GameSettings.ChartDict[chartId];
        BeatmapLoader.Playing = new BeatmapModel { BeatmapUID = chartId, Difficulty = level.Difficulty };
        BeatmapLoader.PlayingUID = chartId;
    }

    /// <summary>Starts a catalogue chart as the start button does and steps until its play has been set up.</summary>
    protected void Play(string chartId, params Mods.Mod[] mods)
    {
        foreach (Mods.Mod mod in mods) Mods.Data[mod] = true;
        (BeatmapObject song, BeatmapObject.DifficultyObject level) = GameSettings.ChartDict[chartId];
        StartPlayBtn.StartPlay(song, level, MainScene.SceneName, new LoadingArgs { AniPrefab = StartPlayBtn.PlayLoadingAnimation });
        ReachPlay(chartId);
    }

    /// <summary>Steps until the play of <paramref name="chartId"/> has been set up behind whatever curtain brought it.</summary>
    protected void ReachPlay(string chartId, double seconds = 20)
    {
        RunUntil(() => ActiveScene == PlayScene.SceneName && BeatmapLoader.Playing?.BeatmapUID == chartId
            && AnomaliesManager.Instance is { } m && AudioUpdate.Audio?.Clip != null && m.Resources.Count > 0, seconds);
        AssertNoErrors();
    }

    /// <summary>
    /// The game plays the notes from here on, whatever the player chose (the running play's copy of the
    /// modifiers: events that refuse autoplay have already been asked), and cannot fail unless told.
    /// </summary>
    protected static void HandsOff(bool noFail = true)
    {
        Mods.Cache[(int)Mods.Mod.AutoPlay] = true;
        Mods.Cache[(int)Mods.Mod.NoDead] = noFail;
        // As the judge marks the notes of an autoplay when it is prepared.
        foreach (HitObject note in HitJudge.Objects)
            if (note.Status == HitStatus.UnHit) note.Status = HitStatus.AutoHit;
    }

    /// <summary>From here on nobody plays: the notes still to come are left to be missed, and the grade is the player's.</summary>
    protected static void HandsBack()
    {
        Mods.Cache[(int)Mods.Mod.AutoPlay] = false;
        foreach (HitObject note in HitJudge.Objects)
            if (note.Status == HitStatus.AutoHit) note.Status = HitStatus.UnHit;
    }

    /// <summary>
    /// Jumps the play to just before chart time <paramref name="chartTime"/> (the notes on the way are missed)
    /// and steps until the chart time reaches it.
    /// </summary>
    protected void JumpTo(float chartTime, float lead = 0.25f)
    {
        RunUntil(() => AudioUpdate.Started && AudioUpdate.Audio!.IsPlaying, 10);
        if (AnomaliesManager.ChartTime < chartTime - lead)
        {
            AudioUpdate.Audio!.Time = chartTime - lead + BeatmapLoader.Delay;
            AudioUpdate.ForceUpdate();
        }
        RunUntil(() => AnomaliesManager.ChartTime >= chartTime, lead + 5);
    }

    /// <summary>Steps until the active scene is <paramref name="scene"/>.</summary>
    protected void ReachScene(string scene, double seconds = 30) => RunUntil(() => ActiveScene == scene, seconds);
}
