namespace Tavren.Selection;

/// <summary>Tips: short conversations, each read from its own file when it is opened.</summary>
public sealed class TipManager
{
    public const string ConfigPath = "Tips/config_zh-cn";
    public const string ContentFolder = "Tips/Resources/";
    public const string ContentSuffix = "_zh-cn";

    public static TipManager Instance { get; internal set; } = new();

    public TipFile File { get; private set; } = new();

    public sealed class TipFile
    {
        public List<Tip> Tips { get; set; } = new();
    }

    public sealed class Tip
    {
        public string Title { get; set; } = "";

        /// <summary>The tip's ID: names its conversation file and its read mark.</summary>
        public string File { get; set; } = "";

        /// <summary>1 for an important tip.</summary>
        public int Important { get; set; }
    }

    public sealed class TipContent
    {
        public List<TipMessage> Msg { get; set; } = new();
    }

    public sealed class TipMessage
    {
        /// <summary>0 for the first speaker, anything else for the second.</summary>
        public int Sender { get; set; }

        /// <summary>1 when <see cref="Content"/> names a picture under "ZazaVOZ/".</summary>
        public int IsImage { get; set; }

        public string Content { get; set; } = "";
    }

    /// <summary>Starts reading the tips on another thread, for <see cref="LoadTips"/> at start-up.</summary>
    public static void PrefetchInBackground() => StoryYaml.PrefetchInBackground<TipFile>(ConfigPath);

    public static void LoadTips()
    {
        TipFile file = StoryYaml.Load<TipFile>(ConfigPath);
        file.Tips ??= new();
        Instance = new TipManager { File = file };
    }

    public static TipContent LoadContent(string tipID)
    {
        TipContent content = StoryYaml.Load<TipContent>(ContentFolder + tipID + ContentSuffix);
        content.Msg ??= new();
        return content;
    }
}
