/*
 * Builds a JSON tree in memory from the chapters and songs and returns it as UTF-8 bytes, leaving
 * the file itself to the caller. Write first settles one song order, then emits the songs and the
 * chapters from it. Meta and Group make the nested objects for metadata and unlock rules, new ones
 * on each call. Unknown themes and condition types throw a FormatException, so a catalogue with
 * such a name yields no output at all.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tavren.ContentBuilder;

/// <summary>
/// Writes the built catalogue (resource "Catalogue"): every song once with its difficulties and unlock
/// groups, and the chapters naming their songs by ID. The game reads it into its catalogue records, whose
/// field names this JSON uses. The chapter "All" lists every song, in the order the chapters first name them.
/// </summary>
public static class CatalogueWriter
{
    /// <summary>
    /// Only membership counts, so the order here is free. The comparison is exact, including case.
    /// </summary>
    private static readonly string[] ConditionTypes =
    [
        "GradeS", "GradeA", "SpecificGrade", "Complete", "FullCombo", "AllPerfect", "SpecificStatus", "AnyLevelGradeA",
        "AnyLevelGradeS", "RainCityMark", "MeetScore", "Single", "ReadTip", "SpecificRainCityMark", "AnyLevelGradeC",
        "GradeC", "DogbiteSP", "RainWorldMark", "ReadEpisode",
    ];

    private static readonly string[] Themes = ["Dark", "Light", "SuperStructure", "BioEngineering", "SkyIsland"];

    /// <summary>
    /// Song IDs must be unique, or ToDictionary throws. Each ID a chapter names must be among the
    /// songs, and lengths needs an entry for each song; a missing one ends in a
    /// KeyNotFoundException.
    /// </summary>
    public static byte[] Write(CatalogueSource catalogue, List<SongSource> songs, Dictionary<string, double> lengths)
    {
        var byId = songs.ToDictionary(s => s.Id);
        var order = new List<string>();
        // The first mention decides the place: chapters with [a, b] and [b, c] give a, b, c.
        foreach (ChapterSource ch in catalogue.Chapters)
            foreach (string id in ch.Songs)
                if (!order.Contains(id)) order.Add(id);
        // Songs that no chapter names follow at the end in list order, so they are still written
        // and still appear under "All".
        foreach (SongSource s in songs) if (!order.Contains(s.Id)) order.Add(s.Id);

        var songArray = new JsonArray();
        foreach (string id in order)
        {
            SongSource s = byId[id];
            // A JsonNode can have only one parent, so this object serves the song alone and each
            // level below calls Meta again; adding the same object twice would throw.
            JsonObject meta = Meta(s);
            var levels = new JsonArray();
            foreach (DifficultySource d in s.Difficulties)
            {
                if (Array.IndexOf(Themes, d.Theme) < 0) throw new FormatException($"song {s.Title}: unknown theme {d.Theme}");
                levels.Add(new JsonObject
                {
                    ["Difficulty"] = d.Difficulty,
                    ["DifficultyValue"] = d.Value,
                    ["Beatmapper"] = d.Beatmapper,
                    ["BeatmapID"] = d.Id,
                    ["UITheme"] = d.Theme,
                    ["UnlockConfig"] = Group(d.Unlock, s.Title),
                    ["MetaData"] = Meta(s),
                });
            }
            songArray.Add(new JsonObject
            {
                ["SongID"] = s.Id,
                ["SharingMetaData"] = meta,
                ["Levels"] = levels,
                ["UnlockConfig"] = Group(s.Unlock, s.Title),
                ["HideBeforeUnlock"] = s.HideBeforeUnlock,
                ["ImmerseTag"] = s.ImmerseTag,
                ["FromText"] = s.FromText,
                ["Length"] = Math.Round(lengths[s.Id], 3),
            });
        }
        var chapters = new JsonArray();
        foreach (ChapterSource ch in catalogue.Chapters)
        {
            var ids = new JsonArray();
            // The chapter "All" gets the full order whatever its own list holds, though that list
            // has already taken part in settling the order above. Other chapters keep their songs
            // as given.
            foreach (string id in ch.Id == "All" ? order : ch.Songs) ids.Add(id);
            chapters.Add(new JsonObject
            {
                ["Title"] = ch.Title,
                ["SubTitle"] = ch.SubTitle,
                ["ChapterID"] = ch.Id,
                ["Cover"] = ch.Cover,
                ["Action"] = ch.Action,
                ["UnlockConfig"] = Group(ch.Unlock, ch.Id),
                ["Songs"] = ids,
            });
        }
        var root = new JsonObject { ["Songs"] = songArray, ["Chapters"] = chapters };
        return JsonSerializer.SerializeToUtf8Bytes(root, new JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
    }

    /// <summary>
    /// The three paths come from the song's ID, not its title, and carry no file extension: ID
    /// "abc" gives "Songs/abc/music".
    /// </summary>
    private static JsonObject Meta(SongSource s)
    {
        var culture = new JsonArray();
        foreach (string c in s.TitleCulture) culture.Add(c);
        return new JsonObject
        {
            ["Title"] = s.Title,
            ["TitleCulture"] = culture,
            ["LatinTitle"] = s.LatinTitle,
            ["Composer"] = s.Composer,
            ["Illustrator"] = s.Illustrator,
            ["AudioPath"] = "Songs/" + s.Id + "/music",
            ["IllustrationPath"] = "Songs/" + s.Id + "/illustration",
            ["PreviewPath"] = "Songs/" + s.Id + "/preview",
        };
    }

    /// <summary>
    /// Keeps the two levels of the lock group: each inner list becomes one config, so [[x, y], [z]]
    /// gives two configs with two conditions and one. An empty group gives an empty "Configs"
    /// array. The owner only names the culprit in the error message.
    /// </summary>
    private static JsonObject Group(LockGroup g, string owner)
    {
        var configs = new JsonArray();
        foreach (List<LockCondition> all in g.Any)
        {
            var conditions = new JsonArray();
            foreach (LockCondition c in all)
            {
                if (Array.IndexOf(ConditionTypes, c.Type) < 0) throw new FormatException($"{owner}: unknown unlock condition {c.Type}");
                conditions.Add(new JsonObject { ["ConditionType"] = c.Type, ["TargetChart"] = c.Chart, ["Data"] = c.Data });
            }
            configs.Add(new JsonObject { ["Conditions"] = conditions });
        }
        return new JsonObject { ["Configs"] = configs, ["InheritHarderChart"] = g.Inherit };
    }
}
