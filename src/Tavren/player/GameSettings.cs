using System.Numerics;
using Tavren.Animation;
using Tavren.Runtime;

namespace Tavren.Player;

/// <summary>
/// The start-up object: applies the stored settings once per process, reads the build information, runs the
/// one-time loaders of the other subsystems, and holds the per-play copies of the few settings and screen
/// measures that a play reads many times a frame.
/// </summary>
public partial class GameSettings
{
    // Judgement windows in seconds, by their settings names: the one definition is the play's JudgeWindows.
    public const float Exact = JudgeWindows.Exact;
    public const float Perfect = JudgeWindows.Perfect;
    public const float Good = JudgeWindows.Good;
    public const float Bad = JudgeWindows.Bad;
    public const float Valid = JudgeWindows.Valid;
    public const float HoldValid = JudgeWindows.HoldValid;
    public const float HoldLeave = JudgeWindows.HoldLeave;

    /// <summary>The text resource with the version on its first line and the main version on its second.</summary>
    public const string BuildInfoPath = "BuildInfo";

    /// <summary>Logged when the build information is not exactly two lines.</summary>
    public const string MalformedBuildInfoWarning = "版本信息未能正确设置。";

    /// <summary>The point of the mouse cursor image that clicks, in pixels from its top left.</summary>
    private static readonly Vector2 cursorHotspot = new(16, 16);

    /// <summary>True once the start-up sequence has run; it runs once per process.</summary>
    public static bool Initialized;

    /// <summary>Version texts from the build information (its first and second line); null when unset.</summary>
    public static string? Version;
    public static string? MainVersion;

    /// <summary>The anti-aliasing the window opened with; the settings say "at next start" while the stored one differs.</summary>
    public static int? AntiAliasingAtStart;

    /// <summary>The screen size in pixels at start-up, before any resolution change.</summary>
    public static int OriginScreenWidth;
    public static int OriginScreenHeight;

    // Per-play copies, written by the chart loader at every load and retry. They live in the play session and
    // go with its reset; these names reach them.

    /// <summary>"NoHitSnd" of the current play.</summary>
    public static bool NoHitSnd { get => Play.PlaySession.Current.NoHitSnd; set => Play.PlaySession.Current.NoHitSnd = value; }

    /// <summary>"HitSndPress" of the current play; the settings screen's sound test sets it too.</summary>
    public static int HitSndSet { get => Play.PlaySession.Current.HitSndSet; set => Play.PlaySession.Current.HitSndSet = value; }

    /// <summary>"ShowEarlyLateIndicator" of the current play.</summary>
    public static bool ShowEarlyLate { get => Play.PlaySession.Current.ShowEarlyLate; set => Play.PlaySession.Current.ShowEarlyLate = value; }

    /// <summary>A Perfect shows its own hit effect instead of Exact's (a play modifier).</summary>
    public static bool DiffRealNormalPerfect { get => Play.PlaySession.Current.DiffRealNormalPerfect; set => Play.PlaySession.Current.DiffRealNormalPerfect = value; }

    /// <summary>Note scale of the current (or last) play; 1 until a play has been built.</summary>
    public static float UserScale { get => Play.PlaySession.Current.UserScale; set => Play.PlaySession.Current.UserScale = value; }

    /// <summary>The play was started with a double tap on the loading screen.</summary>
    public static bool DontSkipChart { get => Play.PlaySession.Current.DontSkipChart; set => Play.PlaySession.Current.DontSkipChart = value; }

    // Play-area geometry of the current play, in world units unless named for the interface. The values live in
    // the animation's stage metrics, which is what the animated objects read; these are their names here.

    /// <summary>The visible area grown by a tenth, centred on the origin: what is outside is culled.</summary>
    public static Rect ScreenRect { get => StageMetrics.Current.ScreenRect; set => StageMetrics.Current.ScreenRect = value; }

    /// <summary>Width and height of the camera's visible area.</summary>
    public static float ScreenW { get => StageMetrics.Current.ScreenW; set => StageMetrics.Current.ScreenW = value; }

    public static float ScreenH { get => StageMetrics.Current.ScreenH; set => StageMetrics.Current.ScreenH = value; }

    /// <summary>World units per reference unit of the 1920 × 1080 stage (1 until a play is built).</summary>
    public static float WFactor { get => StageMetrics.Current.WFactor; set => StageMetrics.Current.WFactor = value; }

    public static float HFactor { get => StageMetrics.Current.HFactor; set => StageMetrics.Current.HFactor = value; }

    /// <summary>Screen pixels per reference unit (1 until a play is built).</summary>
    public static float WUIFactor { get => StageMetrics.Current.WUIFactor; set => StageMetrics.Current.WUIFactor = value; }

    public static float HUIFactor { get => StageMetrics.Current.HUIFactor; set => StageMetrics.Current.HUIFactor = value; }

    /// <summary>
    /// Start-up step for the song list: builds the chart registry from the catalogue. Runs before the settings
    /// are migrated, as the registry does not depend on them.
    /// </summary>
    public static event Action? BuildingChartRegistry;

    /// <summary>Start-up step for stories and tips: loads them and counts the unread messages.</summary>
    public static event Action? LoadingStoriesAndTips;

    /// <summary>
    /// The start-up sequence. Does nothing and answers false when it has already run in this process, so a
    /// later scene that starts it again changes nothing. <paramref name="cursorTexture"/> becomes the mouse
    /// cursor on the desktop.
    /// </summary>
    public static bool Initialise(Texture2D? cursorTexture = null)
    {
        if (Initialized) return false;
        // Charts converted from now on hear of this player, not of an untouched process.
        Chart.BeatmapNative.User = ConverterUser;
        ReadBuildInfo();
        BuildingChartRegistry?.Invoke();
        StartupProbe.Mark("catalogue and chart registry");
        Settings.CheckSettingsDataUpdate();
        if (!PlatformUtil.IsMobile && cursorTexture != null) Screen.SetCursor(cursorTexture, cursorHotspot);
        OriginScreenWidth = Screen.Width;
        OriginScreenHeight = Screen.Height;
        AntiAliasingAtStart ??= Settings.AntiAliasing;
        // The next start chooses its default anti-aliasing by what drew this window.
        Settings.RememberRenderer(Screen.Renderer);
        if (PlatformUtil.IsMobile) Settings.ApplyLowResolution();
        else Settings.ApplyResolution();
        // Vertical sync starts on; a player who has chosen gets the choice back.
        if (KeyValueStore.Default.HasKey(Settings.Keys.EnableVSync)) Settings.ApplyVSyncSettings();
        // The output stays as it is apart from its buffer, which music opened from now on uses.
        AudioSystem.BufferFrames = Settings.BufferFramesFor(Settings.DSP);
        Settings.ApplyFPSSettings();
        StartupProbe.Mark("settings applied");
        // Keeping the display from sleeping has no call in the runtime yet; the desktop build goes without it.
        Localization.Initialise();
        StartupProbe.Mark("texts of the language");
        // The store opens once per process, so a damaged one is reported at the start it was found in only.
        if (KeyValueStore.Default.MovedAsideTo is { } aside && Engine.IsRunning) TellStoreDamaged(aside);
        NativeAudio.Initialise();
        StartupProbe.Mark("sound effects");
        LoadingStoriesAndTips?.Invoke();
        StartupProbe.Mark("stories and tips");
        Engine.Quitting -= ReleaseNativeAudio;
        Engine.Quitting += ReleaseNativeAudio;
        // A player file that failed to save is written again every few seconds and a last time at quit.
        Engine.RenderFinished -= RetryPlayerFileSave;
        Engine.RenderFinished += RetryPlayerFileSave;
        Engine.Quitting -= SavePlayerFileAtQuit;
        Engine.Quitting += SavePlayerFileAtQuit;
        Initialized = true;
        return true;
    }

    /// <summary>
    /// <see cref="Version"/> and <see cref="MainVersion"/> from the build information. Anything but exactly two
    /// lines — a missing resource, one line, or a line feed after the second — leaves both unset with a warning,
    /// and start-up goes on: the version is only shown, never relied on.
    /// </summary>
    private static void ReadBuildInfo()
    {
        string[]? lines = Resources.Load<TextAsset>(BuildInfoPath)?.Text.Split('\n');
        if (lines is { Length: 2 })
        {
            Version = lines[0];
            MainVersion = lines[1];
        }
        else
        {
            Log.Warning(MalformedBuildInfoWarning);
        }
    }

    private static void ReleaseNativeAudio() => NativeAudio.Shutdown();

    private static void TellStoreDamaged(string aside)
    {
        string title = Localization.Get("Store.Damaged.Title");
        string content = Localization.Get("Store.Damaged.Content");
        if (title == "Store.Damaged.Title") title = "Saved data was damaged";
        if (content == "Store.Damaged.Content")
            content = "The file holding your settings and progress was damaged, so the game has started fresh. The damaged file was moved to {0} and was not deleted.";
        Dialogs.Show(title, "", string.Format(System.Globalization.CultureInfo.CurrentCulture, content, aside));
    }

    private static void RetryPlayerFileSave() => PlayerFile.RetrySaveWhenDue();

    internal static void SavePlayerFileAtQuit()
    {
        if (!PlayerFile.HasUnsavedChanges) return;
        if (PlayerFile.RetrySave()) return;
        Log.Error("退出时玩家存档仍未能保存；本次运行的记录已丢失。");
        Console.Error.WriteLine("tavren: the player file could not be saved at quit (is the disk full?); this run's records are lost.");
    }

    /// <summary>
    /// The one reset of the start-up object: every static back to its value at process start, the per-play
    /// copies with the whole play session. The engine's start resets the play session on its own; the
    /// start-up state is left to this, since it belongs to the process and not to one run of the engine.
    /// </summary>
    internal static void ResetForTests()
    {
        Engine.Quitting -= ReleaseNativeAudio;
        Engine.RenderFinished -= RetryPlayerFileSave;
        Engine.Quitting -= SavePlayerFileAtQuit;
        Initialized = false;
        Version = MainVersion = null;
        OriginScreenWidth = OriginScreenHeight = 0;
        AntiAliasingAtStart = null;
        Play.PlaySession.Reset();
        ScreenRect = default;
        ScreenW = ScreenH = WFactor = HFactor = WUIFactor = HUIFactor = 0f;
        ForgetChartRegistry();
    }
}
