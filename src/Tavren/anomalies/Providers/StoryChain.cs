using Tavren.Chart;
using Tavren.Play;
using Tavren.Player;
using Tavren.Runtime;

namespace Tavren.Anomalies;

/// <summary>
/// What the events that lead from one chart to the next share: the resource objects they cannot do without,
/// the difficulty being played, the chart of another song at that difficulty, and the play screen's UI states.
/// </summary>
internal static class StoryChain
{
    /// <summary>The resource object of that name with its component of type T.</summary>
    /// <exception cref="InvalidOperationException">The scene lacks the object or the object the component: a content error.</exception>
    public static T Require<T>(Dictionary<string, GameObject> resources, string name, out GameObject obj) where T : class
    {
        if (!resources.TryGetValue(name, out GameObject? found)) throw new InvalidOperationException("the play scene has no resource object \"" + name + "\"");
        obj = found;
        return found.GetComponent<T>() ?? throw new InvalidOperationException("the resource object \"" + name + "\" has no " + typeof(T).Name);
    }

    public static T Require<T>(Dictionary<string, GameObject> resources, string name) where T : class => Require<T>(resources, name, out _);

    public static GameObject RequireObject(Dictionary<string, GameObject> resources, string name) =>
        resources.TryGetValue(name, out GameObject? found) ? found : throw new InvalidOperationException("the play scene has no resource object \"" + name + "\"");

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

    /// <summary>Plays a state of the play screen's UI animation ("HidePlayUI", "ShowPlayUI").</summary>
    public static void PlayUI(string state) => GamePlayLoops.Instance?.SummaryAni?.Play(state);

    /// <summary>Length of the play's music in seconds (0 without one).</summary>
    public static float MusicLength => Audio.AudioUpdate.Audio?.Length ?? 0f;

    /// <summary>Runs <paramref name="action"/> once the play's music has ended, plus <paramref name="delay"/> seconds.</summary>
    public static void AfterMusic(Action action, float delay)
    {
        GamePlayAdapter adapter = GamePlayAdapter.Instance ?? throw new InvalidOperationException("no play scene to wait for its music");
        adapter.StartCoroutine(adapter.WaitForMusicDone(action, delay));
    }
}
