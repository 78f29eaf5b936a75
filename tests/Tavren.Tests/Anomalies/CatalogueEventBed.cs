using Tavren.Anomalies;
using Tavren.Audio;
using Tavren.Chart;
using Tavren.Play;
using Tavren.Player;
using Tavren.Runtime;
using Tavren.Scenes;
using Tavren.Selection;
using Tavren.Tests.Play;

namespace Tavren.Tests.Anomalies;

/// <summary>
/// A headless play of one of the game's own charts, with its music and its special event as the catalogue
/// gives them. The event's steps can be run at chosen chart times, or the play's clock moved to a moment.
/// </summary>
public abstract class CatalogueEventBed : PlayTestBed
{
    protected CatalogueEventBed()
    {
        Resources.Root = Path.Combine(AppContext.BaseDirectory, "content");
        Resources.Clear();
        GameSettings.LoadBuiltInCatalogue();
    }

    public override void Dispose()
    {
        AnomaliesManager.DebugMode = false;
        GameSettings.ChartDict.Clear();
        // The result of a catalogue chart reads the text table from this bed's resources: forget it again.
        Localization.ResetForTests(Environment.GetEnvironmentVariable("TAVREN_REGION"));
        base.Dispose();
    }

    /// <summary>The chart as the game ships it.</summary>
    protected static BeatmapModel ShippedChart(string chartId) =>
        BeatmapNative.LoadFromPackedBeatmap(Resources.Load<TextAsset>("Charts/" + chartId)!.Bytes);

    /// <summary>Chart time at which the chart's last note ends.</summary>
    protected static float LastNote(string chartId)
    {
        BeatmapModel chart = ShippedChart(chartId);
        float end = 0f;
        foreach (BeatmapModel.NoteData n in chart.NoteList) end = MathF.Max(end, chart.ToRealTime(n).end);
        return end;
    }

    /// <summary>Starts a shipped chart as the song list does (its music, its illustration) and runs the play's first frames.</summary>
    protected void StartShipped(string chartId, bool autoPlay = true)
    {
        (BeatmapObject song, BeatmapObject.DifficultyObject level) = GameSettings.ChartDict[chartId];
        Mods.Data[Mods.Mod.AutoPlay] = autoPlay;
        StartPlayBtn.StartPlay(song, level, null, null);
        SceneManager.LoadScene(PlayScene.SceneName);
        Step(2);
        AssertNoErrors();
    }

    protected static AnomaliesManager Manager => AnomaliesManager.Instance!;

    protected static T Provider<T>() where T : class, IAnomaliesProvider => Assert.IsType<T>(Manager.Provider);

    protected static GameObject Res(string name) => Manager.Resources[name];

    protected static T Res<T>(string name) where T : Component => Res(name).GetComponent<T>()!;

    protected static PostProcessVolume.ColorGradingEffect Grading => Res<PostProcessVolume>(AnomalyResources.PostProcess).ColorGrading;

    /// <summary>Runs the event's steps as the driver does in a frame whose chart time is <paramref name="t"/>.</summary>
    protected static void StepsAt(float t) => AnomaliesTimings.Run(Manager.Timings!, t, ended: false);

    /// <summary>Moves the music, and with it the play's clock, to chart time <paramref name="t"/> and runs one frame.</summary>
    protected void JumpTo(float t)
    {
        MusicPlayer music = AudioUpdate.Audio!;
        if (!AudioUpdate.Started) RunUntil(() => AudioUpdate.Started, 10);
        music.Time = t + BeatmapLoader.Delay;
        AudioUpdate.ForceUpdate();
        Step();
    }
}
