using Tavren.Audio;
using Tavren.Play;
using Tavren.Player;
using Tavren.Runtime;
using Tavren.Scoring;
using Tavren.Selection;

namespace Tavren.Anomalies;

/// <summary>
/// Vivov's dog: each of sixteen notes in a run barks when hit well; when all sixteen have barked the music
/// winds down to a stop, the picture bulges and greys, and the dog carries the player off to Tail Wind's
/// Special. Runs only for a player who has not met the dog yet and plays by hand, not in bed.
/// </summary>
public sealed class VivovAnomaliesProvider : IAnomaliesProvider
{
    public const string Mark = "DogbiteSP";

    /// <summary>A grade A on Vivov's Sprinkle opens the way.</summary>
    public const string GateChart = "7cdb8a2c-e133-4a91-a29f-4e21ba4e442a";

    /// <summary>Tail Wind's Special, where the dog leads.</summary>
    public const string NextChart = "e543f4a5-5f55-45e5-9c41-ebe1c155c12e";

    public const string BarkSound = "Animal Dog Bark 08";
    public const string EndSound = "etfx_explosion_soul";
    public const string NextLoading = "WhiteLoading";

    /// <summary>Index of the first barking note, and how many there are.</summary>
    public const int FirstNote = 101;
    public const int NoteCount = 16;

    /// <summary>Real seconds the music takes to wind down.</summary>
    public const float WindDown = 2f;

    public readonly bool[] PlaySnd = new bool[NoteCount];
    public int PlaySndCount;

    /// <summary>Real seconds since the wind-down began.</summary>
    public float time;

    private PostProcessLayer layer = null!;
    private GameObject volumeObject = null!;
    private PostProcessVolume.ColorGradingEffect grading = null!;
    private PostProcessVolume.LensDistortionEffect lens = null!;

    public bool CanEnable() =>
        !PlayerFile.HasMark(Mark) && !Mods.Data[Mods.Mod.AutoPlay] && !Mods.Data[Mods.Mod.Bed]
        && GameLock.HasAchievedGrade(GateChart, SummaryLevel.A);

    public void Initialize(Dictionary<string, GameObject> resources)
    {
        layer = ProviderSupport.Component<PostProcessLayer>(resources, AnomalyResources.Camera);
        PostProcessVolume volume = ProviderSupport.Component<PostProcessVolume>(resources, AnomalyResources.PostProcess, out volumeObject);
        grading = volume.ColorGrading;
        lens = volume.LensDistortion;
        layer.LayerEnabled = true;
        lens.SwitchOn();
        lens.Intensity.Override(0f);
        grading.SwitchOn();
        grading.Saturation.Override(0f);
        volumeObject.SetActive(true);
        ResetCount();
    }

    public AnomaliesTimings[] ConfigureTimings() => [AnomaliesTimings.UpdateEvent(_ => Tick())];

    private void Tick()
    {
        if (PlaySndCount < NoteCount)
        {
            List<HitObject> all = HitObject.All;
            for (int k = 0; k < NoteCount; k++)
            {
                int index = FirstNote + k;
                if (PlaySnd[k] || index >= all.Count || all[index].JudgeLevel < JudgeLevel.Good) continue;
                PlaySnd[k] = true;
                PlaySndCount++;
                SndPlayer.Play(BarkSound, SndPlayer.SndPlayerVolumePreset.Sound);
            }
            return;
        }

        float p = Math.Clamp(time / WindDown, 0f, 1f);
        time += Time.UnscaledDeltaTime;
        float speed = 1f - p;
        if (AudioUpdate.Audio is { } music)
        {
            // A player cannot run at no speed at all: at the very end the music stops instead.
            if (speed > 0f) music.Pitch = speed;
            else music.Pause();
        }
        AudioUpdate.SetPlaySpeed(speed);
        AudioUpdate.ClearResyncCount();
        AudioUpdate.ForceUpdate();
        lens.Intensity.Override(64f * p);
        grading.Saturation.Override(-100f * p);
        if (p < 1f) return;

        // Counted back to 0 with every note already barked: the run cannot start again in this play.
        PlaySndCount = 0;
        PlayerFile.SetMark(Mark, true);
        if (GameSettings.ChartDict.TryGetValue(NextChart, out (Chart.BeatmapObject Song, Chart.BeatmapObject.DifficultyObject Level) next))
            StartPlayBtn.StartPlay(next.Song, next.Level, "MainScene", new LoadingArgs { AniPrefab = NextLoading });
        else Log.Warning("vivov: the catalogue has no chart " + NextChart);
        SndPlayer.Play(EndSound, SndPlayer.SndPlayerVolumePreset.BGM);
    }

    private void ResetCount()
    {
        PlaySndCount = 0;
        Array.Clear(PlaySnd);
        time = 0f;
    }

    public bool HandleEndPlay()
    {
        Clear();
        return false;
    }

    public void Clear()
    {
        layer.LayerEnabled = false;
        lens.SwitchOff();
        grading.SwitchOff();
        volumeObject.SetActive(false);
        ResetCount();
    }
}
