using System.Globalization;
using System.Numerics;
using System.Text;
using Tavren.Player;
using Tavren.Runtime;

namespace Tavren.Shell;

/// <summary>
/// Named diagnostic values and counters that any part of the game may report ("无法播放" with the name of a
/// sound that would not play, for example), and the overlay that shows them. The tables are process-wide.
/// Per-second counters become a history of counts, newest first, green when rising and yellow when falling.
/// </summary>
/// <remarks>
/// One overlay lives for the process, above every screen. F3 shows or hides it for the session; the setting
/// "ShowDebugInfo" decides at start and whenever the player changes it. While hidden it still counts, so the
/// history is there the moment it is shown. Creating the first one also turns every logged error into a
/// dialog (<see cref="ErrorDialogs"/>).
/// </remarks>
public sealed class DebugInfo : Component
{
    public const string SettingKey = "ShowDebugInfo";

    /// <summary>Above every screen, below the dialogs: an error dialog's text must never be hidden by the overlay.</summary>
    public const int SortingOrder = 890;

    /// <summary>A counter's history is cut back to this many characters, at an entry's edge.</summary>
    public const int HistoryLimit = 200;

    private static readonly Dictionary<string, string> infos = new();
    private static readonly Dictionary<string, int> ticks = new();
    private static readonly Dictionary<string, int> lticks = new();
    private static readonly Dictionary<string, int> fticks = new();
    private static readonly StringBuilder lines = new(1024);
    private static float accumulate_time;
    private static int version;

    // The F3 choice holds for the session until the setting itself changes.
    private static bool? sessionShow;
    private static bool lastSetting;

    /// <summary>The error hook is installed (once per process).</summary>
    public static bool LogRegistered { get; private set; }

    public static DebugInfo? Instance { get; private set; }

    /// <summary>The overlay's text; its panel is the parent.</summary>
    public Text Text = null!;

    public GameObject Panel = null!;

    private readonly SyncHealth.Sampler sync = new();
    private int shownVersion = -1;
    private float settingCheck;

    static DebugInfo()
    {
        Engine.Resetting += Clear;
        Engine.RenderStarted += ShowFrameTicks;
    }

    /// <summary>The text shown for each key.</summary>
    public static IReadOnlyDictionary<string, string> Infos => infos;

    /// <summary>Counts of the current second, per key.</summary>
    public static IReadOnlyDictionary<string, int> Ticks => ticks;

    /// <summary>Counts of the current frame, per key.</summary>
    public static IReadOnlyDictionary<string, int> FrameTicks => fticks;

    /// <summary>Whether the overlay is on screen.</summary>
    public bool Shown => Panel.ActiveSelf;

    /// <summary>Sets or replaces the text shown for a key.</summary>
    public static void Output(string key, string text)
    {
        ArgumentNullException.ThrowIfNull(key);
        text ??= string.Empty;
        if (infos.TryGetValue(key, out string? old) && old == text) return;
        infos[key] = text;
        version++;
    }

    /// <summary>Adds 1 to the key's count for the current second.</summary>
    public static void Tick(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        ref int n = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(ticks, key, out _);
        n++;
    }

    /// <summary>Adds 1 to the key's count for the current frame.</summary>
    public static void FrameTick(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        ref int n = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(fticks, key, out _);
        n++;
    }

    public static void Clear()
    {
        infos.Clear();
        ticks.Clear();
        lticks.Clear();
        fticks.Clear();
        accumulate_time = 0f;
        version++;
        Instance = null;
        sessionShow = null;
    }

    /// <summary>Makes the overlay of this process if there is none yet, hidden unless the setting says otherwise.</summary>
    public static DebugInfo Install()
    {
        if (Instance != null && !Instance.IsDestroyed) return Instance;
        var obj = GameObject.CreateUI("Debug Info");
        GameObject.DontDestroyOnLoad(obj);
        Canvas canvas = obj.AddComponent<Canvas>();
        canvas.SortingOrder = SortingOrder;
        obj.AddComponent<CanvasScaler>().MatchWidthOrHeight = 0.5f;

        GameObject panel = GameObject.CreateUI("Panel", obj.Transform);
        RectTransform rt = panel.RectTransform!;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
        rt.Pivot = new Vector2(0, 1);
        // Below the pause button of a play, clear of the score on the right.
        rt.AnchoredPosition = new Vector2(16, -130);
        rt.SizeDelta = new Vector2(400, 0);
        Image backing = panel.AddComponent<Image>();
        backing.Color = new Color(0.02f, 0.03f, 0.06f, 0.72f);
        backing.RaycastTarget = false;
        VerticalLayoutGroup column = panel.AddComponent<VerticalLayoutGroup>();
        column.Padding = new Padding(18, 18, 12, 14);
        column.ChildControlWidth = true;
        column.ChildControlHeight = true;
        ContentSizeFitter fit = panel.AddComponent<ContentSizeFitter>();
        fit.VerticalFit = FitMode.PreferredSize;
        fit.HorizontalFit = FitMode.PreferredSize;

        GameObject label = GameObject.CreateUI("Text", panel.Transform);
        Text text = label.AddComponent<Text>();
        text.FontSize = 22;
        text.LineSpacing = 1.15f;
        text.Color = new Color(0.90f, 0.94f, 0.98f);
        text.RaycastTarget = false;
        text.RichText = true;
        // Long histories stay on their own line and run off the panel rather than pushing the rest down.
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        text.VerticalOverflow = VerticalWrapMode.Overflow;

        DebugInfo info = obj.AddComponent<DebugInfo>();
        info.Text = text;
        info.Panel = panel;
        lastSetting = ReadSetting();
        panel.SetActive(sessionShow ?? lastSetting);
        return info;
    }

    protected override void Awake()
    {
        Instance ??= this;
        if (!LogRegistered)
        {
            LogRegistered = true;
            ErrorDialogs.Install();
        }
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void Update()
    {
        FollowSwitches();
        ErrorDialogs.Drain();
        sync.Frame(Time.UnscaledDeltaTime);
        if (Panel.ActiveSelf && shownVersion != version)
        {
            shownVersion = version;
            Text.Value = Compose();
        }
        accumulate_time += Time.UnscaledDeltaTime;
        Tick("FPS");
        if (accumulate_time >= 1f)
        {
            accumulate_time = 0f;
            RollSecond();
            sync.Report();
        }
    }

    /// <summary>F3 for the session; the stored switch, looked at twice a second and taking over when it changes.</summary>
    private void FollowSwitches()
    {
        settingCheck += Time.UnscaledDeltaTime;
        if (settingCheck >= 0.5f)
        {
            settingCheck = 0f;
            bool setting = ReadSetting();
            if (setting != lastSetting)
            {
                lastSetting = setting;
                sessionShow = null;
                Panel.SetActive(setting);
            }
        }
        if (Input.GetKeyDown(Key.F3) && !PlatformUtil.IsMobile)
        {
            sessionShow = !Panel.ActiveSelf;
            Panel.SetActive(sessionShow.Value);
        }
    }

    private static bool ReadSetting()
    {
        try
        {
            return Settings.GetBool(SettingKey, false);
        }
        catch (InvalidOperationException)
        {
            return false; // no store (a bare engine in a test)
        }
    }

    /// <summary>One line per key: the key in bold, three spaces, its text.</summary>
    internal static string Compose()
    {
        lines.Clear();
        foreach (KeyValuePair<string, string> pair in infos)
        {
            if (lines.Length > 0) lines.Append('\n');
            lines.Append("<b>").Append(pair.Key).Append("</b>   ").Append(pair.Value);
        }
        return lines.ToString();
    }

    /// <summary>The end of a second: each counter's count goes in front of its history.</summary>
    internal static void RollSecond()
    {
        foreach (KeyValuePair<string, int> pair in ticks)
        {
            string key = pair.Key;
            int n = pair.Value;
            int previous = lticks.TryGetValue(key, out int p) ? p : n;
            string count = n.ToString(CultureInfo.InvariantCulture);
            if (infos.TryGetValue(key, out string? shown))
            {
                string entry = n == previous ? count + " "
                    : n > previous ? "<color=green>" + count + "</color> "
                    : "<color=yellow>" + count + "</color> ";
                infos[key] = CutHistory(entry + shown);
            }
            else infos[key] = count;
            lticks[key] = n;
        }
        ticks.Clear();
        version++;
    }

    /// <summary>
    /// A history over the limit loses its oldest entries: it ends at the last space within the limit. Entries
    /// are separated by single spaces and tags hold none, so no count or colour tag is ever split.
    /// </summary>
    internal static string CutHistory(string history)
    {
        if (history.Length <= HistoryLimit) return history;
        int space = history.LastIndexOf(' ', HistoryLimit);
        return space > 0 ? history[..space] : history[..HistoryLimit];
    }

    /// <summary>After every update of the frame: the frame counters are shown with this frame's counts.</summary>
    private static void ShowFrameTicks()
    {
        Instance?.sync.AfterJudgement();
        if (fticks.Count == 0) return;
        foreach (KeyValuePair<string, int> pair in fticks) Output(pair.Key, pair.Value.ToString(CultureInfo.InvariantCulture));
        fticks.Clear();
    }
}
