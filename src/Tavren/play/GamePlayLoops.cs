using System.Diagnostics;
using System.Numerics;
using Tavren.Animation;
using Tavren.Audio;
using Tavren.Runtime;
using Tavren.Scoring;

namespace Tavren.Play;

/// <summary>
/// The per-frame driver of a play. In the update phase it keeps the status caption and the progress bar,
/// evaluates every animation, detects the end of the chart and handles pause and leave requests; in the late
/// step it updates lines, notes, themes and storyboard objects, and hands the time that took to the clock.
/// <see cref="PlayFrame"/> runs that step, then input and judgement, then the clock.
/// </summary>
public partial class GamePlayLoops : Component
{
    public static GamePlayLoops? Instance;

    /// <summary>A pending request to pause (or to leave, before the music starts).</summary>
    public static bool PauseBtn { get => PlaySession.Current.PauseRequested; set => PlaySession.Current.PauseRequested = value; }

    /// <summary>Progress of the fail fade, 0 … 1; lines and notes fade by it.</summary>
    public static float DeadAniPro { get => PlaySession.Current.DeadAniPro; set => PlaySession.Current.DeadAniPro = value; }

    /// <summary>Raised when the window loses (true) or regains (false) the player's attention.</summary>
    public static event Action<bool>? ApplicationPaused;

    private static readonly string[] playStatusName = ["ALL PERFECT", "FULL COMBO", "COMBO"];

    // Set in the scene.
    public Transform? ProgressBar;
    public SpriteRenderer? Brightness;
    public Text? Combo;
    public Text? ComboTip;
    public Text? Title;
    public Text? Difficulty;
    public Animator? DangerAni;
    public Animator? SummaryAni;
    public Animator? ComboAni;
    public Animator? RetryAni;
    public GameObject? BlackScreen;
    public GameObject? PauseScreen;
    public GameObject? CountDown;
    public GameObject? Rain;
    public GameObject? AutoPlayWarning;
    public string? Firework;
    public GameObject? FakePro;
    public CanvasScaler? Scaler;
    public BackBtn? BackButton;

    private bool terminated;
    private int playStatusCache = -1;
    private bool lstPlayUIVisibility;
    private bool applicationActive = true;
    private readonly Stopwatch watch = new();
    private Action? musicStarted;
    private Action<HitResult>? healthRanOut;

    static GamePlayLoops()
    {
        Engine.Resetting += static () => Instance = null;
    }

    /// <summary>Whether the pause screen is up.</summary>
    public bool PauseShown => PauseScreen != null && PauseScreen.ActiveSelf;

    /// <summary>Whether the play's pause screen is up; judgement does not run while it is.</summary>
    public static bool PauseScreenShown => Instance is { } loops && loops.PauseShown;

    public bool CountDownShown => CountDown != null && CountDown.ActiveSelf;

    /// <summary>Whether the play has been left (before its music started); nothing runs any more.</summary>
    public bool Terminated => terminated;

    protected override void Awake()
    {
        Instance = this;
        PauseBtn = false;
        DeadAniPro = 0f;
        musicStarted = RestartFakePro;
        AudioUpdate.MusicStarted += musicStarted;
        healthRanOut = OnHealthRanOut;
        HitResult.Instance.HealthRanOut += healthRanOut;
    }

    protected override void Start()
    {
        if (BeatmapLoader.Playing != null && ComboTip != null)
        {
            ComboTip.Value = Mods.Data[Mods.Mod.AutoPlay] ? "AUTOPLAY" : "COMBO";
        }
        if (Scaler != null) Scaler.MatchWidthOrHeight = PlatformUtil.IsMobile ? 1f : 0.5f;
        if (Brightness == null) return;
        float darkness = PlayHost.Current.ReadOptions().BackgroundDarkness * 0.7f;
        Color c = Brightness.Color;
        Brightness.Color = new Color(c.r, c.g, c.b, darkness);
        Brightness.GameObject.SetActive(darkness > 0f);
    }

    protected override void OnDestroy()
    {
        AudioUpdate.MusicStarted -= musicStarted;
        HitResult.Instance.HealthRanOut -= healthRanOut;
        // The chart's own hit sounds go with the play scene.
        if (PlayHost.Installed) PlayHost.Current.ForgetChartHitSounds();
        if (Instance == this) Instance = null;
    }

    /// <summary>The play failed: the summary is worked out and the failed result comes in, unless a special event takes the end.</summary>
    private void OnHealthRanOut(HitResult result)
    {
        PlayResultHooks.StartSummaryUI();
        if (!PlayResultHooks.OfferEndOfPlay()) SummaryAni?.Play(PlayAnimations.WinSummary);
        DangerAni?.GameObject.SetActive(false);
    }

    private void RestartFakePro()
    {
        if (FakePro == null) return;
        FakePro.SetActive(false);
        FakePro.SetActive(true);
    }

    protected override void Update()
    {
        WatchApplicationFocus();
        if (terminated) return;
        HitResult result = HitResult.Instance;
        bool autoPlay = Mods.Cache[(int)Mods.Mod.AutoPlay];
        if (!autoPlay)
        {
            int status = PlayStatusOf(result);
            if (status != playStatusCache)
            {
                playStatusCache = status;
                if (ComboTip != null) ComboTip.Value = playStatusName[status];
            }
        }
        if (AudioUpdate.FixedCount > 5) AudioUpdate.ClearResyncCount();
        if (result.Status == ResultStatus.None && autoPlay && AutoPlayWarning != null && (Input.AnyKeyDown || AnyTouchBegan()))
        {
            AutoPlayWarning.SetActive(false);
            AutoPlayWarning.SetActive(true);
        }
        DeadAniPro = result.Status == ResultStatus.Failed
            ? MathF.Min((float)(Runtime.Time.Now - result.DeadTime).TotalSeconds / 3f, 1f)
            : 0f;
        UpdateProgressBar();

        ChartAnimationManager.UpdateCalculation(AudioUpdate.Time - BeatmapLoader.Delay);

        if (result.Status == ResultStatus.None && !PauseShown && BeatmapLoader.Playing != null
            && HitJudge.ActiveStart == HitJudge.ActiveEnd && HitJudge.ActiveStart >= HitJudge.Objects.Length)
        {
            result.Status = ResultStatus.Clear;
            PlayResultHooks.StartSummaryUI();
            // The summary offers the end to a special event itself; when none took it, the result follows.
            if (PlayResultHooks.SummaryStageStarted) SummaryAni?.Play(PlayAnimations.SummaryStage2);
        }
        if (PauseShown)
        {
            PauseBtn = false;
            TakePauseMenuKeys();
        }

        bool requested = PauseBtn || Input.GetKeyUp(Key.Escape);
        bool musicPlaying = AudioUpdate.Audio?.IsPlaying ?? false;
        if (requested && !musicPlaying && result.Status == ResultStatus.None && !AudioUpdate.Started)
        {
            PauseBtn = false;
            terminated = true;
            BackButton?.Click();
            return;
        }
        if (requested && !PauseShown && result.Status == ResultStatus.None && AudioUpdate.Started && !CountDownShown)
        {
            PauseBtn = false;
            AudioUpdate.Audio?.Pause();
            PauseScreen?.SetActive(true);
            lstPlayUIVisibility = GamePlayAdapter.PlayUIVisibility;
            if (lstPlayUIVisibility) SummaryAni?.Play(PlayAnimations.HidePlayUI);
            return;
        }
    }

    /// <summary>On the pause screen, Enter resumes and R retries, as its buttons do.</summary>
    private void TakePauseMenuKeys()
    {
        if (CountDownShown || GamePlayAdapter.Retrying || GamePlayAdapter.Instance is not { } adapter) return;
        if (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.KeypadEnter)) adapter.ContinuePlay();
        else if (Input.GetKeyDown(Key.R)) adapter.Retry();
    }

    /// <summary>The UI visibility saved when the play was paused, restored by the resume countdown.</summary>
    public bool SavedPlayUIVisibility => lstPlayUIVisibility;

    /// <summary>2 with any Miss or Bad, 1 with any Good, else 0.</summary>
    public static int PlayStatusOf(HitResult? result)
    {
        if (result == null) return 0;
        JudgeResultStatistic s = result.Statistic;
        if (s.Miss > 0 || s.Bad > 0) return 2;
        return s.Good > 0 ? 1 : 0;
    }

    private static bool AnyTouchBegan()
    {
        IReadOnlyList<Touch> touches = Input.Touches;
        for (int i = 0; i < touches.Count; i++) if (touches[i].Phase == TouchPhase.Began) return true;
        return false;
    }

    private void UpdateProgressBar()
    {
        if (ProgressBar == null) return;
        float t = AudioUpdate.Time;
        float x;
        if (t < 0f)
        {
            float prepare = BeatmapLoader.Playing?.PrepareDuration(BeatmapLoader.Delay) ?? AudioUpdate.PrepareDuration;
            x = t / prepare + 1f;
        }
        else
        {
            float length = AudioUpdate.Audio?.Length ?? 0f;
            x = length > 0f ? t / length : 0f;
        }
        x = Math.Clamp(x, 0f, 1f);
        if (ProgressBar.LocalScale.X != x) ProgressBar.LocalScale = new Vector3(x, 1f, 1f);
    }

    /// <summary>Losing focus or being minimised is the desktop's way of sending the game to the background.</summary>
    private void WatchApplicationFocus()
    {
        bool active = Screen.IsFocused && !Screen.IsMinimized;
        if (active == applicationActive) return;
        applicationActive = active;
        OnApplicationPause(!active);
    }

    /// <summary>The game goes to (true) or comes back from (false) the background.</summary>
    public void OnApplicationPause(bool paused)
    {
        ApplicationPaused?.Invoke(paused);
        if (!paused || terminated) return;
        if (HitResult.Instance.Status != ResultStatus.None) return;
        Log.Info("Auto pause");
        PauseBtn = true;
    }

    /// <summary>
    /// The note pass of the frame: lines, notes, theme skins, storyboard objects, and the time they took handed
    /// to the clock. The play's frame driver (<see cref="PlayFrame"/>) calls it first of the late steps.
    /// </summary>
    public void LateStep()
    {
        if (terminated) return;
        watch.Restart();
        LineController.PreUpdateLineStatus();
        HitObject.UpdateAllStatus();
        LineController.UpdateLineStatus();
        PlayStoryHooks.UpdateThemes();
        StoryBoard.UpdateAllStatus();
        AudioUpdate.Instance?.PushFrameLatency((float)watch.Elapsed.TotalSeconds);
    }

    /// <summary>Over one second, raises the play music from silence to the music volume setting (a routine).</summary>
    public static IEnumerator<object?> BGMFadeIn() =>
        AudioUpdate.Audio is { } music ? AudioAnimationUtils.BGMFadeIn(music) : Nothing();

    /// <summary>Over <paramref name="duration"/> seconds, lowers the play music to silence (a routine).</summary>
    public static IEnumerator<object?> BGMFadeOut(float duration) =>
        AudioUpdate.Audio is { } music ? AudioAnimationUtils.BGMFadeOut(music, duration) : Nothing();

    private static IEnumerator<object?> Nothing()
    {
        yield break;
    }
}
