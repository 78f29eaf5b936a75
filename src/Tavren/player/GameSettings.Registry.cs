using Tavren.Chart;
using Tavren.Runtime;
using Tavren.Scoring;
using Tavren.Selection;

namespace Tavren.Player;

public partial class GameSettings
{
    /// <summary>Every chapter of the catalogue in display order; empty until the registry is built.</summary>
    public static List<ChapterData> Chapters = [];

    /// <summary>The catalogue's chapter "All", listing every song; none until the registry is built.</summary>
    public static ChapterData? AllChapter;

    /// <summary>Chart ID → its song and difficulty, for every chart of the catalogue.</summary>
    public static readonly Dictionary<string, (BeatmapObject Song, BeatmapObject.DifficultyObject Level)> ChartDict = new(StringComparer.Ordinal);

    /// <summary>A difficulty's unlock group → that difficulty's chart ID (groups are told apart by identity).</summary>
    public static readonly Dictionary<GameLockConfigGroup, string> LockDict = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// Reads the built catalogue and builds the registry from it. A catalogue that is missing or broken leaves
    /// the song list empty and says why in the log; the rest of the game goes on.
    /// </summary>
    public static void BuildChartRegistryFromCatalogue()
    {
        List<ChapterData> chapters;
        try
        {
            chapters = BuiltInCatalogue.Load();
        }
        catch (Exception e) when (e is IOException or InvalidDataException or System.Text.Json.JsonException)
        {
            Log.Error("曲目目录无法读取：" + e.Message);
            chapters = [];
        }
        BuildChartRegistry(chapters);
    }

    /// <summary>Fills <see cref="ChartDict"/> and <see cref="LockDict"/> from the songs of the chapter "All", in order.</summary>
    public static void BuildChartRegistry(List<ChapterData> chapters)
    {
        Chapters = chapters;
        AllChapter = null;
        ChartDict.Clear();
        LockDict.Clear();
        foreach (ChapterData chapter in chapters)
        {
            if (chapter.ChapterID == ChapterData.AllID) AllChapter = chapter;
        }
        // The rating reads every chart's level from the same songs.
        RealityDisplay.AllSong = static () => AllCharts();
        if (AllChapter == null) return;
        foreach (BeatmapObject song in AllChapter.Songs)
        {
            foreach (BeatmapObject.DifficultyObject level in song.Levels)
            {
                ChartDict[level.BeatmapID] = (song, level);
                if (level.UnlockConfig != null) LockDict[level.UnlockConfig] = level.BeatmapID;
            }
        }
    }

    private static IEnumerable<(string ChartID, double Difficulty)> AllCharts()
    {
        foreach (var entry in ChartDict.Values) yield return (entry.Level.BeatmapID, entry.Level.DifficultyValue);
    }

    /// <summary>Forgets the registry (tests build their own).</summary>
    internal static void ResetChartRegistry()
    {
        Chapters = [];
        AllChapter = null;
        ChartDict.Clear();
        LockDict.Clear();
    }
}
