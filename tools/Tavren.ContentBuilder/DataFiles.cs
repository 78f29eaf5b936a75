/*
 * Loads the text table, story, tips and agreements under the content folder and looks up what they
 * name, together with the loaded catalogue, songs and drawn pictures. Check reads the text keys
 * first, then the story and the tips, which fill two sets of ids, and goes through the unlock
 * conditions last because they are looked up in those sets. Broken references gather in one list
 * and are thrown together at the end, while a missing text table, story or tip index stops the run
 * at once. The nested classes give the YAML its shape.
 */
using YamlDotNet.Serialization;

namespace Tavren.ContentBuilder;

/// <summary>
/// Checks the data files the game reads as they are (stories, tips, agreements, texts) against each other and
/// against the catalogue, so a broken reference fails the build instead of a screen: every text key a data
/// file names is in the text table, every tip has its messages, every picture a message shows is drawn, and
/// every tip and episode an unlock condition names exists.
/// </summary>
public static class DataFiles
{
    /// <summary>
    /// In these YAML classes the property names are the keys of the file, so renaming one breaks
    /// reading. The deserializer rejects a key with no matching property, so properties that Check
    /// does not use must stay too.
    /// </summary>
    public sealed class StoryFile { public List<StoryChapter> Chapters { get; set; } = []; }
    public sealed class StoryChapter
    {
        public string Title { get; set; } = "";
        public string SubTitle { get; set; } = "";
        public string ImmerseTag { get; set; } = "";
        public string Cover { get; set; } = "";
        public List<StoryEpisode> Episodes { get; set; } = [];
    }
    public sealed class StoryEpisode
    {
        public string Title { get; set; } = "";
        /// <summary>
        /// Serves both as the episode's id, which ReadEpisode conditions name, and as a text key
        /// written without the leading @.
        /// </summary>
        public string Key { get; set; } = "";
        public string Tip { get; set; } = "";
        public double Need { get; set; }
    }
    public sealed class TipFile { public List<TipEntry> Tips { get; set; } = []; }
    public sealed class TipEntry
    {
        public string Title { get; set; } = "";
        /// <summary>
        /// The tip's id, which ReadTip conditions name, and the start of its message file name: a
        /// File of "x" is read from x_zh-cn.yaml.
        /// </summary>
        public string File { get; set; } = "";
        public int Important { get; set; }
    }
    public sealed class TipContent { public List<TipMessage> Msg { get; set; } = []; }
    public sealed class TipMessage
    {
        public int Sender { get; set; }
        /// <summary>
        /// When 1, Content is the name of a picture instead of text.
        /// </summary>
        public int IsImage { get; set; }
        public string Content { get; set; } = "";
    }

    private static readonly string[] Agreements = ["eula_zh-cn", "eula_en-us", "privacy_policy_zh-cn", "privacy_policy_en-us"];

    /// <summary>
    /// The entries of drawn are compared exactly, so they must be relative paths with forward
    /// slashes, the same case and the .png ending, such as Cover/name.png.
    /// </summary>
    public static void Check(string content, CatalogueSource catalogue, List<SongSource> songs, string[] drawn)
    {
        var errors = new List<string>();
        HashSet<string> keys = TextKeys(Path.Combine(content, "Texts", "texts.txt"));
        void Key(string where, string value)
        {
            if (value.Length > 1 && value[0] == '@' && !keys.Contains(value[1..])) errors.Add($"{where}: no text for {value}");
        }
        var yaml = new DeserializerBuilder().Build(); // member names as written: the game reads them so

        var story = yaml.Deserialize<StoryFile>(File.ReadAllText(Path.Combine(content, "Localization", "story.yaml")));
        var episodes = new HashSet<string>();
        foreach (StoryChapter ch in story.Chapters)
        {
            Key("story", ch.Title);
            Key("story", ch.SubTitle);
            if (!drawn.Contains($"Cover/{ch.Cover}.png")) errors.Add($"story chapter {ch.SubTitle}: no cover {ch.Cover}");
            foreach (StoryEpisode e in ch.Episodes)
            {
                // Added before its checks, so an episode with an error of its own does not also
                // make the conditions that name it fail.
                episodes.Add(e.Key);
                if (!keys.Contains(e.Key)) errors.Add($"story episode {e.Title}: no text for {e.Key}");
                if (e.Tip.Length > 0 && !keys.Contains(e.Tip)) errors.Add($"story episode {e.Title}: no text for {e.Tip}");
                if (e.Need is < 0 or > 100) errors.Add($"story episode {e.Title}: need {e.Need} is outside 0 … 100");
            }
        }

        var tips = yaml.Deserialize<TipFile>(File.ReadAllText(Path.Combine(content, "Tips", "config_zh-cn.yaml")));
        var tipIds = new HashSet<string>();
        foreach (TipEntry t in tips.Tips)
        {
            tipIds.Add(t.File);
            string file = Path.Combine(content, "Tips", "Resources", t.File + "_zh-cn.yaml");
            // The id is already in tipIds, so a missing message file gives one error here and none
            // for the conditions that name the tip.
            if (!File.Exists(file)) { errors.Add($"tip {t.File}: no messages {file}"); continue; }
            var msgs = yaml.Deserialize<TipContent>(File.ReadAllText(file));
            if (msgs.Msg.Count == 0) errors.Add($"tip {t.File}: no messages");
            foreach (TipMessage m in msgs.Msg)
                if (m.IsImage == 1 && !drawn.Contains($"ZazaVOZ/{m.Content}.png")) errors.Add($"tip {t.File}: no picture ZazaVOZ/{m.Content}");
        }

        foreach (string a in Agreements)
        {
            string file = Path.Combine(content, "Agreements", a + ".txt");
            // A title and a text take at least two lines that are not blank. The existence test
            // comes first so that a missing file is reported, not read.
            if (!File.Exists(file) || File.ReadAllLines(file).Count(l => l.Trim().Length > 0) < 2) errors.Add($"agreement {a}: missing or without a title and a text");
        }

        void Group(string where, LockGroup g)
        {
            // The nested lists are flattened because each named id must exist, however the
            // conditions are combined. Condition types other than these two pass unchecked.
            foreach (LockCondition c in g.Any.SelectMany(x => x))
            {
                if (c.Type == "ReadTip" && !tipIds.Contains(c.Data)) errors.Add($"{where}: no tip {c.Data}");
                if (c.Type == "ReadEpisode" && !episodes.Contains(c.Data)) errors.Add($"{where}: no episode {c.Data}");
            }
        }
        foreach (ChapterSource ch in catalogue.Chapters)
        {
            Key("chapter " + ch.Id, ch.Title);
            Key("chapter " + ch.Id, ch.SubTitle);
            Group("chapter " + ch.Id, ch.Unlock);
        }
        foreach (SongSource s in songs)
        {
            Key(s.Title, s.FromText);
            Group(s.Title, s.Unlock);
            foreach (DifficultySource d in s.Difficulties) Group($"{s.Title} {d.Difficulty}", d.Unlock);
        }
        if (errors.Count > 0) throw new FormatException(string.Join("\n", errors));
    }

    /// <summary>The keys of the text table: the first cell of each row after the header.</summary>
    public static HashSet<string> TextKeys(string path)
    {
        var keys = new HashSet<string>(StringComparer.Ordinal);
        bool header = true;
        foreach (string raw in File.ReadAllLines(path))
        {
            // Blank lines and # lines are skipped before the header test, so notes above the
            // header are not taken for it.
            if (raw.Trim().Length == 0 || raw.StartsWith('#')) continue;
            if (header) { header = false; continue; }
            // The cell is kept untrimmed, a row without a tab counts whole as the key, and a
            // repeated key collapses into one.
            keys.Add(raw.Split('\t')[0]);
        }
        return keys;
    }
}
