using Tavren.Player;
using Tavren.Runtime;

namespace Tavren.Shell;

/// <summary>
/// Gives every text of each scene the font of the current language. One for the process: made with the first
/// scene and kept; a second one removes itself. Texts tagged "DontReplaceFont" keep their own font.
/// </summary>
public sealed class FontReplace : Component
{
    public const string DontReplaceTag = "DontReplaceFont";
    public const string MissingWarning = "字体替换组件未生成，若您当前处于调试模式则可忽略此警告。";

    public static FontReplace? Instance { get; private set; }

    /// <summary>The font of each language; a language without one keeps the texts' fonts as they are.</summary>
    public readonly List<(Localization.LanguageType Language, Font Font)> Configs = new();

    private readonly List<Text> scratch = new();

    static FontReplace()
    {
        Engine.Resetting += static () => Instance = null;
    }

    /// <summary>The process's font replacer, made with every language on the game's font when there is none yet.</summary>
    public static FontReplace Ensure()
    {
        if (Instance is { IsDestroyed: false } existing) return existing;
        var obj = new GameObject("Font Replace");
        obj.SetActive(false);
        FontReplace replace = obj.AddComponent<FontReplace>();
        foreach (Localization.LanguageType language in Enum.GetValues<Localization.LanguageType>())
            replace.Configs.Add((language, Fonts.Default));
        obj.SetActive(true);
        return replace;
    }

    protected override void Awake()
    {
        if (Instance is { IsDestroyed: false } other && other != this)
        {
            Destroy(GameObject);
            return;
        }
        Instance = this;
        GameObject.DontDestroyOnLoad(GameObject);
        SceneManager.SceneLoaded += OnSceneLoaded;
    }

    protected override void Start() => ReplaceInScene(SceneManager.ActiveScene);

    protected override void OnDestroy()
    {
        if (Instance != this) return;
        SceneManager.SceneLoaded -= OnSceneLoaded;
        Instance = null;
    }

    private void OnSceneLoaded(Scene scene) => ReplaceInScene(scene);

    /// <summary>The configured font of the current language, or none.</summary>
    public Font? CurrentFont()
    {
        Localization.LanguageType language = Localization.CurrentLanguage;
        for (int i = 0; i < Configs.Count; i++)
        {
            if (Configs[i].Language == language) return Configs[i].Font;
        }
        return null;
    }

    private void ReplaceInScene(Scene scene)
    {
        IReadOnlyList<GameObject> roots = scene.RootObjects;
        for (int i = 0; i < roots.Count; i++) Replace(roots[i]);
    }

    /// <summary>Every text under <paramref name="parent"/>, shown or not, takes the language's font.</summary>
    public void Replace(GameObject parent)
    {
        Font? font = CurrentFont();
        if (font == null) return;
        scratch.Clear();
        parent.GetComponentsInChildren(scratch, includeInactive: true);
        for (int i = 0; i < scratch.Count; i++)
        {
            Text text = scratch[i];
            if (!text.GameObject.CompareTag(DontReplaceTag) && text.Font != font) text.Font = font;
        }
        scratch.Clear();
    }

    /// <summary>The same for one object tree (a dialog made after the scene); only a warning without a replacer.</summary>
    public static void ReplaceFontsInChild(GameObject parent)
    {
        if (Instance == null)
        {
            Log.Warning(MissingWarning);
            return;
        }
        Instance.Replace(parent);
    }
}
