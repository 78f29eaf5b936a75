using Tavren.Audio;
using Tavren.Chart;
using Tavren.Play;
using Tavren.Player;
using Tavren.Runtime;

namespace Tavren.Anomalies;

/// <summary>
/// What the events of this folder share: looking up their scene objects and game resources, where a missing
/// one is a content error that stops the event's preparation; playing the play screen's UI states; and, for
/// the events that lead from one chart to the next, the difficulty being played, the chart of another song at
/// that difficulty and the wait for the play's music to end.
/// </summary>
internal static class ProviderSupport
{
    /// <summary>The resource object of that name.</summary>
    /// <exception cref="KeyNotFoundException">The play scene has no such object.</exception>
    public static GameObject Object(Dictionary<string, GameObject> resources, string name) =>
        resources.TryGetValue(name, out GameObject? obj) ? obj : throw new KeyNotFoundException("the play scene has no resource object '" + name + "'");

    /// <summary>The component <typeparamref name="T"/> of the resource object of that name.</summary>
    public static T Component<T>(Dictionary<string, GameObject> resources, string name) where T : Component => Component<T>(resources, name, out _);

    /// <summary>The component <typeparamref name="T"/> of the resource object of that name, and the object.</summary>
    public static T Component<T>(Dictionary<string, GameObject> resources, string name, out GameObject obj) where T : Component
    {
        obj = Object(resources, name);
        return obj.GetComponent<T>() ?? throw new KeyNotFoundException("the resource object '" + name + "' has no " + typeof(T).Name);
    }

    /// <summary>A music clip of the game's resources.</summary>
    public static AudioClip Clip(string path) =>
        Resources.Load<AudioClip>(path) ?? throw new KeyNotFoundException("the game has no clip '" + path + "'");

    /// <summary>A Tavimg picture of the game's resources.</summary>
    public static Tavimg Picture(string path) =>
        Tavimg.Load(path) ?? throw new KeyNotFoundException("the game has no picture '" + path + "'");

    /// <summary>
    /// Plays a state of the play screen's UI animation (<see cref="PlayAnimations.HidePlayUI"/> …), from its
    /// start, or entered at its end when <paramref name="atOnce"/>.
    /// </summary>
    public static void PlayUI(string state, bool atOnce = false)
    {
        Animator? ui = GamePlayLoops.Instance?.SummaryAni;
        if (ui == null) return;
        ui.Play(state, atOnce ? 1f : 0f);
        if (!atOnce) return;
        // Entered at its end, the state skips the event at its end that tells the play whether its UI shows;
        // the pause screen reads that to restore the UI, and would bring a hidden one back.
        if (state == PlayAnimations.HidePlayUI) GamePlayAdapter.PlayUIVisibility = false;
        else if (state == PlayAnimations.ShowPlayUI) GamePlayAdapter.PlayUIVisibility = true;
    }

    /// <summary>The difficulty name of the chart being played: its catalogue entry's, else the chart's own.</summary>
    public static string PlayingDifficulty()
    {
        BeatmapModel? playing = BeatmapLoader.Playing;
        if (playing == null) return "";
        if (GameSettings.ChartDict.TryGetValue(playing.BeatmapUID, out (BeatmapObject Song, BeatmapObject.DifficultyObject Level) entry)) return entry.Level.Difficulty;
        return playing.Difficulty ?? "";
    }

    /// <summary>The difficulty entry named <paramref name="difficulty"/> of the song chart <paramref name="chartID"/> belongs to; none when either is missing.</summary>
    public static (BeatmapObject Song, BeatmapObject.DifficultyObject Level)? SameDifficulty(string chartID, string difficulty)
    {
        if (!GameSettings.ChartDict.TryGetValue(chartID, out (BeatmapObject Song, BeatmapObject.DifficultyObject Level) entry)) return null;
        List<BeatmapObject.DifficultyObject> levels = entry.Song.Levels;
        for (int i = 0; i < levels.Count; i++)
            if (levels[i].Difficulty == difficulty) return (entry.Song, levels[i]);
        return null;
    }

    /// <summary>Length of the play's music in seconds (0 without one).</summary>
    public static float MusicLength => AudioUpdate.Audio?.Length ?? 0f;

    /// <summary>Runs <paramref name="action"/> once the play's music has ended, plus <paramref name="delay"/> seconds.</summary>
    public static void AfterMusic(Action action, float delay)
    {
        GamePlayAdapter adapter = GamePlayAdapter.Instance ?? throw new InvalidOperationException("no play scene to wait for its music");
        adapter.StartCoroutine(adapter.WaitForMusicDone(action, delay));
    }
}
