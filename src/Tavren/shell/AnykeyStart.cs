using Tavren.Audio;
using Tavren.Player;
using Tavren.Runtime;
using Tavren.Selection;

namespace Tavren.Shell;

/// <summary>
/// The title screen: a tap anywhere (or, on a desktop, any key) first hurries its opening animation to the
/// prompt, the next one starts the game. A player who has not yet completed the first chart goes to the
/// calibration tab of the settings and from there straight into that chart; everyone else to the main scene.
/// </summary>
public sealed class AnykeyStart : Component
{
    public const string StartupAnimation = "StartupAnimation";
    public const string StartGame = "StartGame";
    public const string StartSound = "UI_Buttons_Pack2\\Button_2_Pack2";

    /// <summary>Where the first tap moves the opening animation: the prompt is up.</summary>
    public const float SkipPoint = 0.8484849f;

    /// <summary>The chart of a first run.</summary>
    public const string FirstChart = "364be32e-f685-4efb-80b5-64281c93939d";

    public const string SettingsScene = "Settings";
    public const string PlaySceneName = "PlayScene";

    public Animator animator = null!;

    /// <summary>The scene after the title once the first chart is done.</summary>
    public string FirstScene = "MainScene";

    private bool played;
    private bool skiped;
    private bool loaded;

    public bool Played => played;

    public bool IsSkiped => skiped;

    protected override void Awake()
    {
        animator.On("Skiped", Skiped);
        animator.On("LoadFirstScene", LoadFirstScene);
    }

    protected override void OnEnable()
    {
        if (!played && !skiped) animator.Play(StartupAnimation);
    }

    protected override void Update()
    {
        if (KeyStarts()) Click();
    }

    /// <summary>
    /// A key went down this frame that means "start": not a mouse button (the tap reaches <see cref="Click"/>
    /// itself), a modifier, Escape, or the full-screen keys. Nothing while a dialog is open.
    /// </summary>
    private static bool KeyStarts()
    {
        if (!Input.AnyKeyDown || MenuKeys.Covered) return false;
        for (int b = 0; b < 3; b++)
        {
            if (Input.GetMouseButtonDown(b)) return false;
        }
        if (MenuKeys.FullScreenChord || MenuKeys.AltHeld || Input.GetKeyDown(Key.Escape)) return false;
        return !(Input.GetKeyDown(Key.LeftShift) || Input.GetKeyDown(Key.RightShift)
            || Input.GetKeyDown(Key.LeftControl) || Input.GetKeyDown(Key.RightControl)
            || Input.GetKeyDown(Key.LeftAlt) || Input.GetKeyDown(Key.RightAlt));
    }

    /// <summary>A tap on the title: first to the prompt, then (once) the start.</summary>
    public void Click()
    {
        if (!skiped)
        {
            animator.Play(StartupAnimation, SkipPoint);
            skiped = true;
            return;
        }
        if (played) return;
        played = true;
        SndPlayer.Play(StartSound, SndPlayer.SndPlayerVolumePreset.Sound);
        animator.Play(StartGame);
    }

    /// <summary>The opening animation has reached the prompt (animation event).</summary>
    public void Skiped() => skiped = true;

    /// <summary>The end of the start animation (animation event): the main scene, or the first run's way.</summary>
    public void LoadFirstScene()
    {
        if (loaded) return;
        loaded = true;
        if (GameLock.HasAchievedComplete(FirstChart))
        {
            Loading.Run(FirstScene, null, LoadingArgs.Default);
            return;
        }
        if (!GameSettings.ChartDict.TryGetValue(FirstChart, out var entry))
        {
            Log.Warning("曲目列表中没有首次游玩的谱面 " + FirstChart + "，直接进入主界面");
            Loading.Run(FirstScene, null, LoadingArgs.Default);
            return;
        }
        // First run: the calibration tab, and leaving it plays the first chart.
        SettingTab.PreSelectIndex = 1;
        StartPlayBtn.StartPlay(entry.Song, entry.Level, "MainScene", null);
        Loading.Run(SettingsScene, PlaySceneName, LoadingArgs.BlackLoading);
    }
}
