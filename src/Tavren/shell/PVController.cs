using Tavren.Audio;
using Tavren.Chart;
using Tavren.Player;
using Tavren.Runtime;
using Tavren.Runtime.Video;
using Tavren.Selection;

namespace Tavren.Shell;

/// <summary>
/// The story video before a chart, full screen in "PVScene". The sound effects' player is shut down while it
/// plays and the output buffer made large (the video's sound streams as music); at the end, or when the
/// player skips it (Escape, or holding a finger down for a second), the buffer of the settings comes back,
/// the effects' player opens again and the target chart starts. A video that is missing or damaged is
/// logged and skipped: the player still gets the chart.
/// </summary>
public sealed class PVController : Component
{
    public const string SceneName = "PVScene";
    public const string EndSound = "UI_Buttons_Pack2\\Button_28_Pack2";

    /// <summary>Frames of the output buffer while the video plays.</summary>
    public const int VideoBufferFrames = 1024;

    /// <summary>Seconds a finger must stay down to skip the video.</summary>
    public const float HoldToSkip = 1f;

    /// <summary>Seconds the skip hint stays after the last touch, move or key.</summary>
    public const float HintShown = 2.5f;

    /// <summary>The video's resource name, without the platform suffix ("PV/DestinyDay").</summary>
    public static string? TargetVideoClip;

    /// <summary>The chart played after the video.</summary>
    public static string? TargetChart;

    static PVController()
    {
        Engine.Resetting += static () =>
        {
            TargetVideoClip = null;
            TargetChart = null;
        };
    }

    public VideoPlayer Player = null!;

    /// <summary>The picture of the video, letterboxed over the whole screen.</summary>
    public Image? Screen;

    /// <summary>The skip ring, filled as the finger stays down, and its hint.</summary>
    public Image? SkipRing;
    public CanvasGroup? SkipHint;

    private bool ended;
    private float held;
    private float hintLeft;
    private System.Numerics.Vector2 lastMouse;

    /// <summary>The video resource's suffix: the phone build's encoding is the one the game carries.</summary>
    public const string ClipSuffix = "-android";

    public const string FileExtension = ".tvid";

    public const string DefaultClip = "PV/DestinyDay";

    /// <summary>Seconds the finger has been held so far (0 when none is down).</summary>
    public float Held => held;

    public bool Ended => ended;

    /// <summary>
    /// Plays the video <paramref name="clip"/>, then the chart of <paramref name="difficulty"/> of the song that
    /// chart <paramref name="chartID"/> belongs to. Throws when the catalogue has no such chart or difficulty.
    /// </summary>
    public static void StartPV(string clip, string chartID, string difficulty)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!GameSettings.ChartDict.TryGetValue(chartID, out var entry)) throw new ArgumentException($"chart {chartID} is not in the catalogue", nameof(chartID));
        BeatmapObject.DifficultyObject? level = entry.Song.Levels.Find(l => l.Difficulty == difficulty)
            ?? throw new ArgumentException($"the song of chart {chartID} has no difficulty {difficulty}", nameof(difficulty));
        TargetVideoClip = clip;
        TargetChart = level.BeatmapID;
        Loading.Run(SceneName, "MainScene", LoadingArgs.BlackLoading);
        Loading.PreviousScene = "MainScene";
    }

    /// <summary>The file of a video resource, or null when the name leads outside the content folder.</summary>
    public static string? VideoPath(string clip)
    {
        string root = Path.GetFullPath(Resources.Root).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        string file = Path.GetFullPath(Path.Combine(root, clip.Replace('\\', '/').Trim('/') + ClipSuffix + FileExtension));
        return file.StartsWith(root, StringComparison.Ordinal) ? file : null;
    }

    protected override void Awake()
    {
        // The video's sound plays as music; the effects' player is closed meanwhile, its sounds forgotten.
        SndPlayer.ShutdownNativePlayer();
        AudioSystem.BufferFrames = VideoBufferFrames;
    }

    protected override void Start()
    {
        Player.LoopPointReached += OnVideoEnd;
        // Opened directly (a developer's TAVREN_SCENE), the scene plays the story video and then opens the song list.
        string? clip = TargetVideoClip ?? DefaultClip;
        string? file = clip == null ? null : VideoPath(clip);
        try
        {
            if (file == null) throw new FileNotFoundException($"no video resource {clip ?? "(none)"}");
            if (!File.Exists(file)) throw new FileNotFoundException($"no video resource {clip}{ClipSuffix}");
            Player.Play(file);
            Player.Volume = Settings.BGMVolume;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Warning("story video not played: " + e.Message);
            End();
        }
    }

    protected override void Update()
    {
        if (ended) return;
        if (Screen != null && Screen.Sprite == null && Player.Texture is { } texture)
        {
            Screen.Sprite = Sprite.Create(texture);
            Screen.Color = Color.White;
        }

        bool down = Input.GetMouseButton(0) || Input.TouchCount > 0;
        System.Numerics.Vector2 mouse = Input.MousePosition;
        if (down || Input.AnyKeyDown || mouse != lastMouse) hintLeft = HintShown;
        lastMouse = mouse;
        hintLeft = MathF.Max(0f, hintLeft - Time.UnscaledDeltaTime);
        held = down ? held + Time.UnscaledDeltaTime : 0f;
        if (SkipHint != null) SkipHint.Alpha = MathF.Min(1f, hintLeft / 0.4f);
        if (SkipRing != null) SkipRing.FillAmount = MathF.Min(1f, held / HoldToSkip);

        if (Input.GetKeyDown(Key.Escape) || held >= HoldToSkip)
        {
            Log.Info("story video skipped");
            End();
        }
    }

    private void OnVideoEnd(VideoPlayer player)
    {
        if (player.Error != null) Log.Warning("story video ended early: " + player.Error);
        End();
    }

    /// <summary>The one way out, at the video's end, on a skip, or when it cannot play.</summary>
    private void End()
    {
        if (ended) return;
        ended = true;
        held = 0f;
        if (SkipRing != null) SkipRing.FillAmount = 0f;
        Player.LoopPointReached -= OnVideoEnd;
        Player.Stop();
        AudioSystem.BufferFrames = Settings.BufferFramesFor(Settings.DSP);
        SndPlayer.RestartNativePlayer();
        if (TargetChart != null && GameSettings.ChartDict.TryGetValue(TargetChart, out var entry))
        {
            StartPlayBtn.StartPlay(entry.Song, entry.Level, "MainScene", LoadingArgs.BlackLoading);
        }
        else
        {
            Log.Warning($"the chart after the story video ({TargetChart ?? "none"}) is not in the catalogue; back to the song list");
            Loading.Run("MainScene", "MainScene", LoadingArgs.BlackLoading);
        }
        SndPlayer.Play(EndSound, SndPlayer.SndPlayerVolumePreset.Sound);
    }
}
