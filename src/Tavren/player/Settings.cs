using System.Globalization;
using Tavren.Runtime;

namespace Tavren.Player;

/// <summary>
/// The player's preferences in the key-value store: every key the game uses, its type and its default, the
/// migration between layout versions, and the few settings that are applied to the screen as a whole.
/// Nothing here keeps a value: every accessor reads or writes the store at the moment it is used, so a change
/// made anywhere (the settings screen, a cloud download) is what the next reader sees.
/// </summary>
public static class Settings
{
    /// <summary>The layout of the stored settings that this build writes.</summary>
    public const int LatestSettingVersion = 1;

    /// <summary>The buffer of the audio output is this many frames times 2^"DSP".</summary>
    public const int BaseBufferFrames = 128;

    /// <summary>Height in pixels that the low-resolution mode of phones and tablets renders at.</summary>
    public const int LowResolutionHeight = 400;

    /// <summary>
    /// The window sizes offered on the desktop, by "Resolution" entry. Entry 0 is full screen at the monitor's
    /// own size whatever its caption says; every other caption is "width x height". A caption starting with "@"
    /// is a text key.
    /// </summary>
    public static readonly IReadOnlyList<string> DesktopResolutions =
    [
        "@GraphicsSettings.FullScreen", "1280x720", "1366x768", "1600x900", "1920x1080", "2560x1440", "3840x2160",
    ];

    /// <summary>The key of every stored entry. Booleans are text entries holding "True" or "False".</summary>
    public static class Keys
    {
        public const string FPS = "FPS";
        public const string EnableVSync = "EnableVSync";
        public const string LowResolution = "LowResolution";
        public const string RenderOutsideSafeArea = "RenderOutsideSafeArea";
        public const string Resolution = "Resolution";
        public const string DSP = "DSP";
        public const string FlowSpeed = "FlowSpeed";
        public const string Scale = "Scale";
        public const string Delay = "Delay";
        public const string DelayPress = "DelayPress";
        public const string VisualOffset = "VisualOffset";
        public const string DelayTestSpread = "DelayTestSpread";
        public const string BackgroundDarkness = "BackgroundDarkness";
        public const string HighLightMultiNotes = "HighLightMultiNotes";
        public const string ShowEarlyLateIndicator = "ShowEarlyLateIndicator";
        public const string NoHitSnd = "NoHitSnd";
        public const string HitSndPress = "HitSndPress";
        public const string BGMVolume = "BGMVolume";
        public const string HitVolume = "HitVolume";
        public const string OverrideLanguage = "OverrideLanguage";
        public const string SongTitlePolicy = "SongTitlePolicy";
        public const string SongItemBehaviour = "SongItemBehaviour";
        public const string SettingVersion = "setting_version";
        public const string PlayerFile = "PlayerFile";
        public const string ReadWarnings = "ReadWarnings";
        public const string Introduction = "Introduction";
        public const string AntiAdictionOnlineTip = "AntiAdictionOnlineTip";
        public const string LastTapTapData = "LastTapTapData";
        public const string UploadedTapTapData = "UploadedTapTapData";
        public const string LocaleInCn = "LocaleInCn";

        /// <summary>Multisampling of the window: 0 off, 1 two samples, 2 four samples; applies at the next start.</summary>
        public const string AntiAliasing = "AntiAliasing";

        /// <summary>"software" or "hardware": what drew the last start's window, so the next one knows before it opens.</summary>
        public const string RendererKind = "RendererKind";

        /// <summary>Boolean text: the debug overlay is shown.</summary>
        public const string ShowDebugInfo = "ShowDebugInfo";

        /// <summary>Followed by a Reality value as text: set to 1 once its overflow notice has been shown.</summary>
        public const string OverflowNotifyPrefix = "OverflowNotify_";

        /// <summary>The saved delay of profile 0, 1 or 2: "DelayPress" followed by the profile number.</summary>
        public static string DelayProfile(int profile) => DelayPress + profile.ToString(CultureInfo.InvariantCulture);
    }

    // Unreadable boolean texts already reported, so a damaged entry is named once and not at every read.
    private static readonly HashSet<(string, string)> reportedBooleans = new();

    private static KeyValueStore Store => KeyValueStore.Default;

    // Graphics and audio.

    /// <summary>Index into the frame-rate table; 7 (and anything not in the table) follows the display.</summary>
    public static int FPS { get => Store.GetInt(Keys.FPS, 7); set => Store.SetInt(Keys.FPS, value); }

    public static bool EnableVSync { get => GetBool(Keys.EnableVSync, false); set => SetBool(Keys.EnableVSync, value); }

    /// <summary>Phones and tablets only: render 400 pixels high instead of at the screen's size.</summary>
    public static bool LowResolution { get => GetBool(Keys.LowResolution, false); set => SetBool(Keys.LowResolution, value); }

    /// <summary>
    /// False only when the stored text is exactly "False": cameras then keep to the safe area. Any other text,
    /// or none, uses the whole screen — a cautious reading, since a wrong "false" would crop the play.
    /// </summary>
    public static bool RenderOutsideSafeArea
    {
        get => Store.GetString(Keys.RenderOutsideSafeArea, "True") != "False";
        set => SetBool(Keys.RenderOutsideSafeArea, value);
    }

    /// <summary>Desktop window entry of <see cref="DesktopResolutions"/>; null until the player has chosen one.</summary>
    public static int? Resolution
    {
        get => Store.HasKey(Keys.Resolution) ? Store.GetInt(Keys.Resolution, 0) : null;
        set
        {
            if (value is int entry) Store.SetInt(Keys.Resolution, entry);
            else Store.DeleteKey(Keys.Resolution);
        }
    }

    /// <summary>
    /// Multisampling the window opens with (0 off, 1 two samples, 2 four). Until the player chooses it is off on a
    /// software renderer, where four samples cost about half of each frame, and four samples elsewhere.
    /// </summary>
    public static int AntiAliasing
    {
        get => Store.GetInt(Keys.AntiAliasing, DefaultAntiAliasing);
        set => Store.SetInt(Keys.AntiAliasing, value);
    }

    /// <summary>The anti-aliasing a player who never chose gets: by the renderer of the last start, else by a guess.</summary>
    public static int DefaultAntiAliasing => (RendererKind switch
    {
        "software" => true,
        "hardware" => false,
        _ => Screen.LooksLikeSoftwareRenderer(),
    }) ? 0 : 2;

    /// <summary>"software", "hardware", or empty before a window has been opened with this store.</summary>
    public static string RendererKind { get => Store.GetString(Keys.RendererKind, ""); set => Store.SetString(Keys.RendererKind, value); }

    /// <summary>Remembers what drew this start's window (when the backend can tell) for the next start's default.</summary>
    public static void RememberRenderer(string? renderer)
    {
        if (string.IsNullOrEmpty(renderer)) return;
        string kind = Screen.IsSoftwareRenderer(renderer) ? "software" : "hardware";
        if (RendererKind != kind) RendererKind = kind;
    }

    public static bool ShowDebugInfo { get => GetBool(Keys.ShowDebugInfo, false); set => SetBool(Keys.ShowDebugInfo, value); }

    /// <summary>Exponent k of the audio buffer of 128 × 2^k frames.</summary>
    public static int DSP { get => Store.GetInt(Keys.DSP, 1); set => Store.SetInt(Keys.DSP, value); }

    public static float BGMVolume { get => Store.GetFloat(Keys.BGMVolume, 0.5f); set => Store.SetFloat(Keys.BGMVolume, value); }

    public static float HitVolume { get => Store.GetFloat(Keys.HitVolume, 1f); set => Store.SetFloat(Keys.HitVolume, value); }

    // Play.

    /// <summary>Note speed; a play runs at this + 0.75.</summary>
    public static float FlowSpeed { get => Store.GetFloat(Keys.FlowSpeed, 0.25f); set => Store.SetFloat(Keys.FlowSpeed, value); }

    /// <summary>Note size; its default depends on the kind of device (<see cref="DefaultScale"/>).</summary>
    public static float Scale
    {
        get => Store.GetFloat(Keys.Scale, DefaultScale(PlatformUtil.CurrentDeviceType()));
        set => Store.SetFloat(Keys.Scale, value);
    }

    /// <summary>Audio offset in whole milliseconds, added to every note's time.</summary>
    public static float Delay { get => Store.GetFloat(Keys.Delay, 0f); set => Store.SetFloat(Keys.Delay, value); }

    /// <summary>Which delay profile (0, 1, 2) is active.</summary>
    public static int DelayPress { get => Store.GetInt(Keys.DelayPress, 0); set => Store.SetInt(Keys.DelayPress, value); }

    /// <summary>The saved delay of a profile: 0 for profiles 0 and 1, 300 for profile 2 until one is saved.</summary>
    public static float GetDelayProfile(int profile) => Store.GetFloat(Keys.DelayProfile(profile), DefaultDelayProfile(profile));

    public static void SetDelayProfile(int profile, float delay) => Store.SetFloat(Keys.DelayProfile(profile), delay);

    public static float DefaultDelayProfile(int profile) => profile == 2 ? 300f : 0f;

    /// <summary>The furthest notes are drawn ahead of or behind their judged time, in milliseconds.</summary>
    public const float MaxVisualOffset = 300f;

    /// <summary>
    /// Milliseconds by which notes are drawn later (positive) or earlier than they are judged, for a screen that
    /// shows the picture late or early against the sound. Kept within ±<see cref="MaxVisualOffset"/>, also when
    /// the stored value is not.
    /// </summary>
    public static float VisualOffset
    {
        get => ClampVisualOffset(Store.GetFloat(Keys.VisualOffset, 0f));
        set => Store.SetFloat(Keys.VisualOffset, ClampVisualOffset(value));
    }

    public static float ClampVisualOffset(float ms) => float.IsNaN(ms) ? 0f : Math.Clamp(ms, -MaxVisualOffset, MaxVisualOffset);

    /// <summary>The spread (standard deviation, ms) of the taps of the last completed tap test.</summary>
    public static float DelayTestSpread
    {
        get => Store.GetFloat(Keys.DelayTestSpread, 0f);
        set => Store.SetFloat(Keys.DelayTestSpread, value);
    }

    public static float BackgroundDarkness
    {
        get => Store.GetFloat(Keys.BackgroundDarkness, 0f);
        set => Store.SetFloat(Keys.BackgroundDarkness, value);
    }

    public static bool HighLightMultiNotes
    {
        get => GetBool(Keys.HighLightMultiNotes, true);
        set => SetBool(Keys.HighLightMultiNotes, value);
    }

    public static bool ShowEarlyLateIndicator
    {
        get => GetBool(Keys.ShowEarlyLateIndicator, false);
        set => SetBool(Keys.ShowEarlyLateIndicator, value);
    }

    public static bool NoHitSnd { get => GetBool(Keys.NoHitSnd, false); set => SetBool(Keys.NoHitSnd, value); }

    /// <summary>Hit-sound set 0, 1 or 2.</summary>
    public static int HitSndPress { get => Store.GetInt(Keys.HitSndPress, 0); set => Store.SetInt(Keys.HitSndPress, value); }

    // Interface.

    /// <summary>Display language by the language table of the text lookup; 0 follows the device.</summary>
    public static int OverrideLanguage
    {
        get => Store.GetInt(Keys.OverrideLanguage, 0);
        set => Store.SetInt(Keys.OverrideLanguage, value);
    }

    /// <summary>How song titles are shown, 0 … 4.</summary>
    public static int SongTitlePolicy
    {
        get => Store.GetInt(Keys.SongTitlePolicy, 0);
        set => Store.SetInt(Keys.SongTitlePolicy, value);
    }

    /// <summary>0 or 1: whether a retry skips the lead-in, together with the double tap of the loading screen.</summary>
    public static int SongItemBehaviour
    {
        get => Store.GetInt(Keys.SongItemBehaviour, 0);
        set => Store.SetInt(Keys.SongItemBehaviour, value);
    }

    // Bookkeeping.

    public static int SettingVersion
    {
        get => Store.GetInt(Keys.SettingVersion, 0);
        set => Store.SetInt(Keys.SettingVersion, value);
    }

    /// <summary>The player file as JSON; empty when there is none.</summary>
    public static string PlayerFileJson { get => Store.GetString(Keys.PlayerFile, ""); set => Store.SetString(Keys.PlayerFile, value); }

    /// <summary>1 once the start-up warnings have been read.</summary>
    public static int ReadWarnings { get => Store.GetInt(Keys.ReadWarnings, 0); set => Store.SetInt(Keys.ReadWarnings, value); }

    /// <summary>404 once the introduction has been offered by itself.</summary>
    public static int Introduction { get => Store.GetInt(Keys.Introduction, 0); set => Store.SetInt(Keys.Introduction, value); }

    /// <summary>1 once the age verification has succeeded.</summary>
    public static int AntiAdictionOnlineTip
    {
        get => Store.GetInt(Keys.AntiAdictionOnlineTip, 0);
        set => Store.SetInt(Keys.AntiAdictionOnlineTip, value);
    }

    /// <summary>Identifier of the cloud save last uploaded or downloaded; empty when none.</summary>
    public static string LastTapTapData
    {
        get => Store.GetString(Keys.LastTapTapData, "");
        set => Store.SetString(Keys.LastTapTapData, value);
    }

    /// <summary>1 after a successful upload.</summary>
    public static int UploadedTapTapData
    {
        get => Store.GetInt(Keys.UploadedTapTapData, 0);
        set => Store.SetInt(Keys.UploadedTapTapData, value);
    }

    /// <summary>Whether the overflow notice has been shown for a Reality value (given as its text).</summary>
    public static bool GetOverflowNotified(string reality) => Store.GetInt(Keys.OverflowNotifyPrefix + reality, 0) == 1;

    public static void SetOverflowNotified(string reality) => Store.SetInt(Keys.OverflowNotifyPrefix + reality, 1);

    /// <summary>
    /// The last answer of the region question: "true" or "false" in lower case, empty when never answered.
    /// The text lookup reads and writes it.
    /// </summary>
    public static string LocaleInCn { get => Store.GetString(Keys.LocaleInCn, ""); set => Store.SetString(Keys.LocaleInCn, value); }

    // Text booleans.

    /// <summary>
    /// A boolean setting: its text parsed without regard to case, <paramref name="defaultValue"/> when absent. A
    /// text that is no boolean (a damaged entry, another program's writing) counts as absent and is reported once,
    /// rather than stopping the play or the screen that reads it.
    /// </summary>
    public static bool GetBool(string key, bool defaultValue)
    {
        string text = Store.GetString(key, defaultValue ? "True" : "False");
        if (bool.TryParse(text, out bool value)) return value;
        lock (reportedBooleans)
        {
            if (reportedBooleans.Add((key, text)))
                Log.Warning($"setting {key} holds \"{text}\", which is neither True nor False; using {(defaultValue ? "True" : "False")}");
        }
        return defaultValue;
    }

    /// <summary>Stores a boolean as "True" or "False".</summary>
    public static void SetBool(string key, bool value) => Store.SetString(key, value ? "True" : "False");

    // Defaults and rules.

    /// <summary>The note size a device starts with: small on a monitor, large on a phone.</summary>
    public static float DefaultScale(DeviceType device) => device switch
    {
        DeviceType.PC => 0.1f,
        DeviceType.Phone => 0.45f,
        DeviceType.Pad => 0.25f,
        _ => 0.5f,
    };

    /// <summary>Frames per audio buffer for a "DSP" exponent: 0 → 128, 1 → 256, 2 → 512, 3 → 1024.</summary>
    public static int BufferFramesFor(int dsp) => BaseBufferFrames << dsp;

    /// <summary>
    /// The target frame rate of an "FPS" entry on a display refreshing at <paramref name="refreshRate"/> Hz. Entry
    /// 7 and every value outside the table follow the display.
    /// </summary>
    public static int FrameRateFor(int fps, double refreshRate) => fps switch
    {
        0 => 60,
        1 => 90,
        2 => 120,
        3 => 144,
        4 => 165,
        5 => 240,
        6 => 480,
        8 => 10000,
        _ => AutomaticFrameRate(refreshRate),
    };

    /// <summary>
    /// The display's rate rounded to a whole number, halves to the even neighbour (143.5 → 144, 142.5 → 142), and
    /// never below 60, so a 50 Hz or unknown display still plays smoothly.
    /// </summary>
    public static int AutomaticFrameRate(double refreshRate)
    {
        double rounded = Math.Round(refreshRate, MidpointRounding.ToEven);
        return rounded >= 60 ? (int)rounded : 60;
    }

    /// <summary>
    /// Brings stored settings of an older layout up to <see cref="LatestSettingVersion"/>. The frame-rate table
    /// of layout 0 had no 165 entry; every entry after 144 moves up by one so that it keeps its rate.
    /// </summary>
    public static void CheckSettingsDataUpdate()
    {
        KeyValueStore store = Store;
        if (store.GetInt(Keys.SettingVersion, 0) <= 0 && store.HasKey(Keys.FPS))
        {
            // An "FPS" of another type than integer is no table entry; it is left as it is.
            int fps = store.GetInt(Keys.FPS, int.MinValue);
            if (fps >= 4) store.SetInt(Keys.FPS, fps + 1);
        }
        store.SetInt(Keys.SettingVersion, LatestSettingVersion);
    }

    /// <summary>Sets the target frame rate from "FPS".</summary>
    public static void ApplyFPSSettings() => Screen.TargetFrameRate = FrameRateFor(FPS, Screen.RefreshRate);

    /// <summary>Vertical sync from "EnableVSync"; the settings screen calls it when the toggle changes.</summary>
    public static void ApplyVSyncSettings() => Screen.VSync = EnableVSync;

    /// <summary>
    /// Phones and tablets: render full screen at 400 pixels high and the width that keeps the screen's shape, or
    /// at the screen size measured at start-up.
    /// </summary>
    public static void ApplyLowResolution()
    {
        int width = GameSettings.OriginScreenWidth, height = GameSettings.OriginScreenHeight;
        if (LowResolution) Screen.SetResolution(LowResolutionWidth(width, height), LowResolutionHeight, fullScreen: true);
        else Screen.SetResolution(width, height, fullScreen: true);
    }

    /// <summary>400 ÷ height × width, in double precision, truncated toward zero.</summary>
    public static int LowResolutionWidth(int screenWidth, int screenHeight) =>
        (int)((double)LowResolutionHeight / screenHeight * screenWidth);

    /// <summary>
    /// The desktop window from "Resolution": entry 0 is full screen at the monitor's size, another entry a window
    /// of its caption's size. Until the player has chosen, the window stays as it opened.
    /// </summary>
    public static void ApplyResolution()
    {
        if (Resolution is int entry) ApplyResolution(entry, DesktopResolutions);
    }

    /// <summary>
    /// Applies one entry of a resolution list. An entry the list does not have, or a caption that is no size,
    /// leaves the window as it is: the game must still start after the list has changed under a stored entry.
    /// </summary>
    public static void ApplyResolution(int entry, IReadOnlyList<string> captions)
    {
        if (entry == 0)
        {
            (int w, int h) = Screen.MonitorSize;
            Screen.SetResolution(w, h, fullScreen: true);
            return;
        }
        if (entry < 0 || entry >= captions.Count || !TryParseResolution(captions[entry], out int width, out int height))
        {
            Log.Warning($"setting {Keys.Resolution} {entry} names no window size; the window stays as it is");
            return;
        }
        Screen.SetResolution(width, height, fullScreen: false);
    }

    /// <summary>A caption such as "1920x1080": two positive integers separated by the letter x.</summary>
    public static bool TryParseResolution(string caption, out int width, out int height)
    {
        width = height = 0;
        string[] parts = caption.Split('x');
        return parts.Length == 2
            && int.TryParse(parts[0].Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(parts[1].Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width > 0 && height > 0;
    }

    /// <summary>Forgets which damaged boolean texts have been reported.</summary>
    internal static void ResetForTests()
    {
        lock (reportedBooleans) reportedBooleans.Clear();
    }
}
