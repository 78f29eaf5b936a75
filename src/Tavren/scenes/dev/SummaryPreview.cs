using System.Numerics;
using Tavren.Chart;
using Tavren.Play;
using Tavren.Player;
using Tavren.Runtime;
using Tavren.Scoring;

namespace Tavren.Scenes;

/// <summary>
/// A developer scene that shows the result screen of a made-up play, so the screen can be looked at without
/// playing: TAVREN_SCENE=SummaryPreview. <see cref="Outcome"/> picks the play.
/// </summary>
public static class SummaryPreview
{
    public const string SceneName = "SummaryPreview";

    public enum Play
    {
        /// <summary>Mostly Exact with a few Perfects and one Good and one Miss: S, with a previous record to beat.</summary>
        Complete,

        /// <summary>Every note Exact.</summary>
        RhythmOfRain,

        /// <summary>Every note Exact or Perfect.</summary>
        AllPerfect,

        /// <summary>No Miss and no Bad, a few Goods.</summary>
        FullCombo,

        /// <summary>Autoplay: not recorded, score 0, with its notice.</summary>
        Autoplay,

        /// <summary>Far too many misses.</summary>
        Crash,
    }

    public static Play Outcome { get; set; } = Play.Complete;

    public const string ChartID = "preview-chart";

    public static void Register() => SceneManager.Register(SceneName, Build);

    private static void Build(Scene scene)
    {
        var cameraObject = new GameObject("Main Camera") { Tag = "MainCamera" };
        cameraObject.Transform.LocalPosition = new Vector3(0, 0, -10);
        cameraObject.AddComponent<Camera>().BackgroundColor = new Color(0.05f, 0.06f, 0.1f);

        Mods.Reset();
        if (Outcome == Play.Autoplay) Mods.Data[Mods.Mod.AutoPlay] = true;
        else Mods.Data[Mods.Mod.Mirror] = true;
        Mods.Data[Mods.Mod.StrictJudge] = Outcome == Play.Complete;
        Mods.SetCache();

        RealityCalculator.DifficultyDict.Clear();
        RealityCalculator.DifficultyDict[ChartID] = 12.7;
        RealityCalculator.DifficultyDict["preview-other"] = 9.4;
        if (Outcome == Play.Complete && PlayerFile.FindRecord(ChartID) == null)
        {
            // An earlier, weaker play, so the screen has rises to show.
            PlayerFile.RecordPlay(ChartID, SummaryLevel.A, 912_345, 0.9312f, [SummaryStatus.Complete]);
            PlayerFile.RecordPlay("preview-other", SummaryLevel.FC, 981_000, 0.982f, [SummaryStatus.FullCombo]);
        }

        (HitResult result, List<JudgedNote> notes) = Fabricate(Outcome);
        SummaryInfoCollector.CollectPlay = () => new SummaryPlay(ChartID, "", notes, CancelledTouchNearMiss: Outcome == Play.Crash);

        SummaryInfoCollector collector = SummaryScreen.Build();
        collector.StartSummaryUI();
        collector.PlayWinSummary();
        _ = result;

        // The result's music, as the play starts it.
        MusicPlayer music = new GameObject("Summary Music").AddComponent<MusicPlayer>();
        AudioClip clip = Resources.Load<AudioClip>(PlayScene.ResultMusic) ?? PlaySceneArt.SummaryClip;
        music.Clip = clip;
        music.Volume = Settings.BGMVolume;
        music.Play();
        music.Time = MathF.Min(GamePlayAdapter.DefaultSummaryStart, MathF.Max(0f, clip.Length - 0.01f));
    }

    /// <summary>A chart of 600 taps and its play, judged with timing errors spread like a real player's, slightly late.</summary>
    public static (HitResult, List<JudgedNote>) Fabricate(Play outcome)
    {
        const int taps = 600;
        var map = new BeatmapModel
        {
            LineCount = 1, Title = "Glass Orchard 玻璃果园", Difficulty = "Cloudburst", DifficultyValue = 12.7, BeatmapUID = ChartID,
        };
        map.BPMList.Add(new BeatmapModel.BPMData { BPM = 170 });
        for (int i = 0; i < taps; i++) map.NoteList.Add(new BeatmapModel.NoteData { From = [i, 0, 1], To = [i, 0, 1] });

        HitResult r = HitResult.Instance;
        r.Reset(map);
        var notes = new List<JudgedNote>(taps);
        var random = new Random(7);
        for (int i = 0; i < taps; i++)
        {
            // A sum of uniforms is close to a bell: centred 6 ms late, most within ±25 ms.
            float bias = ((float)(random.NextDouble() + random.NextDouble() + random.NextDouble() - 1.5) * 0.032f) + 0.006f;
            if (outcome == Play.Crash) bias *= 3.2f;
            JudgeLevel level = r.Windows.Level(bias);
            if (outcome == Play.RhythmOfRain) level = JudgeLevel.Exact;
            if (outcome == Play.AllPerfect && level < JudgeLevel.Perfect) level = JudgeLevel.Perfect;
            if (outcome == Play.FullCombo && level < JudgeLevel.Good) level = JudgeLevel.Good;
            if (outcome == Play.FullCombo && i % 97 == 0) level = JudgeLevel.Good;
            if (outcome == Play.Complete && i == 321) level = JudgeLevel.Miss;
            if (outcome == Play.Complete && i == 57) level = JudgeLevel.Good;
            if (outcome == Play.Crash && i % 5 == 0) level = JudgeLevel.Miss;
            if (outcome == Play.Autoplay) (level, bias) = (JudgeLevel.Exact, 0f);
            if (level == JudgeLevel.Exact) r.HP += 1;
            r.Count(level, bias);
            notes.Add(new JudgedNote(level, bias, HitType.Tap));
        }
        r.Status = ResultStatus.Clear;
        return (r, notes);
    }
}
