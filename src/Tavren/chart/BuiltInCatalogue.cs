using System.Text.Json;
using System.Text.Json.Serialization;
using Tavren.Runtime;

namespace Tavren.Chart;

/// <summary>
/// The song catalogue shipped with the game, read from the built resource "Catalogue" (JSON written by the
/// content builder): the chapters in display order, each listing its songs by ID, and every song once. The
/// chapter "All" lists every song in catalogue order.
/// </summary>
public static class BuiltInCatalogue
{
    public const string ResourcePath = "Catalogue";

    /// <summary>The file's shape: songs once, chapters naming them by ID.</summary>
    public sealed class CatalogueFile
    {
        public List<BeatmapObject> Songs = [];
        public List<ChapterEntry> Chapters = [];
    }

    public sealed class ChapterEntry
    {
        public string Title = "";
        public string SubTitle = "";
        public string ChapterID = "";
        public string Cover = "";
        public string Action = "None";
        public GameLockConfigGroup UnlockConfig = new();
        public List<string> Songs = [];
    }

    public static readonly JsonSerializerOptions Json = new()
    {
        IncludeFields = true,
        WriteIndented = true,
        Converters = { new JsonStringEnumConverter() },
    };

    /// <summary>The chapters of the built catalogue, "All" among them; fails when the resource is missing or broken.</summary>
    public static List<ChapterData> Load() => Prefetch.Take(ResourcePath, Read);

    /// <summary>Starts reading the catalogue on another thread; the next <see cref="Load"/> takes what it read.</summary>
    public static void PrefetchInBackground() => Prefetch.Start(ResourcePath, Read);

    private static List<ChapterData> Read()
    {
        TextAsset asset = Resources.Load<TextAsset>(ResourcePath)
            ?? throw new FileNotFoundException($"the built catalogue {ResourcePath} is missing; build the content first");
        return Parse(asset.Text);
    }

    public static List<ChapterData> Parse(string json)
    {
        CatalogueFile file = JsonSerializer.Deserialize<CatalogueFile>(json, Json)
            ?? throw new InvalidDataException("the catalogue is empty");
        var byId = new Dictionary<string, BeatmapObject>(StringComparer.Ordinal);
        foreach (BeatmapObject song in file.Songs)
        {
            if (!byId.TryAdd(song.SongID, song)) throw new InvalidDataException($"song {song.SongID} is listed twice");
        }
        var chapters = new List<ChapterData>();
        foreach (ChapterEntry entry in file.Chapters)
        {
            var chapter = new ChapterData
            {
                Title = entry.Title,
                SubTitle = entry.SubTitle,
                ChapterID = entry.ChapterID,
                Cover = entry.Cover,
                Action = entry.Action,
                UnlockConfig = entry.UnlockConfig,
            };
            foreach (string id in entry.Songs)
            {
                chapter.Songs.Add(byId.TryGetValue(id, out BeatmapObject? song) ? song
                    : throw new InvalidDataException($"chapter {entry.ChapterID} names song {id}, which the catalogue lacks"));
            }
            chapters.Add(chapter);
        }
        return chapters;
    }
}
