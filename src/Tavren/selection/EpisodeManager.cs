using Tavren.Player;

namespace Tavren.Selection;

/// <summary>The story: chapters of episodes, each opening at a share of its chapter's immersion progress.</summary>
public sealed class EpisodeManager
{
    public const string StoryPath = "Localization/story";

    public static EpisodeManager Instance { get; internal set; } = new();

    public ScriptFile Script { get; private set; } = new();

    public sealed class ScriptFile
    {
        public List<Chapter> Chapters { get; set; } = new();
    }

    public sealed class Chapter
    {
        public string Title { get; set; } = "";
        public string SubTitle { get; set; } = "";

        /// <summary>The immersion-progress tag whose value opens this chapter's episodes.</summary>
        public string ImmerseTag { get; set; } = "";

        /// <summary>Name of the chapter's cover under "Cover/".</summary>
        public string Cover { get; set; } = "";

        public List<Episode> Episodes { get; set; } = new();

        public double Progress => PlayerFile.GetImmerseProgress(ImmerseTag);
    }

    public sealed class Episode
    {
        public string Title { get; set; } = "";

        /// <summary>Text key of the episode's body, and its identity for the read mark.</summary>
        public string Key { get; set; } = "";

        /// <summary>Text key of the footnote; empty for none.</summary>
        public string Tip { get; set; } = "";

        /// <summary>Immersion progress needed, in percent.</summary>
        public double Need { get; set; }
    }

    /// <summary>Starts reading the story on another thread, for <see cref="LoadEpisodes"/> at start-up.</summary>
    public static void PrefetchInBackground() => StoryYaml.PrefetchInBackground<ScriptFile>(StoryPath);

    /// <summary>Loads the story for the process; "@key" titles become their texts in the language in use now.</summary>
    public static void LoadEpisodes() => Instance = FromScript(StoryYaml.Load<ScriptFile>(StoryPath));

    internal static EpisodeManager FromScript(ScriptFile script)
    {
        script.Chapters ??= new();
        foreach (Chapter chapter in script.Chapters)
        {
            chapter.Title = Resolve(chapter.Title);
            chapter.SubTitle = Resolve(chapter.SubTitle);
            chapter.Episodes ??= new();
        }
        return new EpisodeManager { Script = script };
    }

    public static bool IsUnlocked(Chapter chapter, Episode episode) => chapter.Progress >= episode.Need / 100.0;

    public static bool IsRead(Episode episode) => PlayerFile.HasReadEpisode(episode.Key);

    private static string Resolve(string? value)
    {
        if (string.IsNullOrEmpty(value)) return "";
        return value[0] == '@' ? Localization.Get(value[1..]) : value;
    }
}
