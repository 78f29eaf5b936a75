using Tavren.Chart;

namespace Tavren.Player;

/// <summary>The chart registry of the start-up object: every chart of the catalogue by its ID, and every difficulty's unlock group.</summary>
public partial class GameSettings
{
    /// <summary>The catalogue's chapters in display order, "All" among them.</summary>
    public static List<ChapterData> Chapters = new();

    /// <summary>The chapter "All", listing every song.</summary>
    public static ChapterData? AllChapter;

    /// <summary>Chart ID → its song and difficulty.</summary>
    public static readonly Dictionary<string, (BeatmapObject Song, BeatmapObject.DifficultyObject Level)> ChartDict = new(StringComparer.Ordinal);

    /// <summary>A difficulty's unlock group → that difficulty's chart ID (groups are told apart by identity).</summary>
    public static readonly Dictionary<GameLockConfigGroup, string> LockDict = new(ReferenceEqualityComparer.Instance);

    /// <summary>Reads the built catalogue and builds the registry from it (the start-up step's work).</summary>
    public static void LoadBuiltInCatalogue() => BuildChartRegistry(BuiltInCatalogue.Load());

    /// <summary>
    /// For every song of "All" in order and every difficulty in order: chart ID → (song, difficulty), and the
    /// difficulty's group → chart ID. A chart ID or a group met twice is a catalogue error.
    /// </summary>
    public static void BuildChartRegistry(List<ChapterData> chapters)
    {
        ChapterData all = chapters.Find(static c => c.ChapterID == ChapterData.AllID)
            ?? throw new InvalidDataException("the catalogue has no chapter \"All\"");
        ChartDict.Clear();
        LockDict.Clear();
        foreach (BeatmapObject song in all.Songs)
        {
            foreach (BeatmapObject.DifficultyObject level in song.Levels)
            {
                if (!ChartDict.TryAdd(level.BeatmapID, (song, level))) throw new InvalidDataException($"chart {level.BeatmapID} is in the catalogue twice");
                if (!LockDict.TryAdd(level.UnlockConfig, level.BeatmapID)) throw new InvalidDataException($"chart {level.BeatmapID} shares its unlock group with chart {LockDict[level.UnlockConfig]}");
            }
        }
        Chapters = chapters;
        AllChapter = all;
    }

    private static void ForgetChartRegistry()
    {
        Chapters = new();
        AllChapter = null;
        ChartDict.Clear();
        LockDict.Clear();
    }
}
