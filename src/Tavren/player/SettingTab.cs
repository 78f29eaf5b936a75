using Tavren.Play;
using Tavren.Runtime;

namespace Tavren.Player;

/// <summary>
/// The tabs of the settings screen. <see cref="PreSelectIndex"/> names the tab the next opening shows (the
/// first run opens on the calibration tab); the back button returns where the screen was entered from. It
/// also keeps the language notice, which stays until the game restarts, and the delay warnings.
/// </summary>
public sealed class SettingTab : Component
{
    public const string SceneName = "Settings";

    static SettingTab()
    {
        Engine.Resetting += static () =>
        {
            PreSelectIndex = 0;
            Instance = null;
            OriginLanguage = -1;
        };
    }

    /// <summary>The tab the next opening of the settings shows; back to 0 once used.</summary>
    public static int PreSelectIndex;

    public static SettingTab? Instance { get; private set; }

    /// <summary>"OverrideLanguage" as it was when the settings were first opened in this process; −1 before.</summary>
    public static int OriginLanguage = -1;

    /// <summary>The tab buttons' faces, in tab order.</summary>
    public Image[] TabBtns = [];

    /// <summary>The tab buttons' captions, coloured with their faces; optional.</summary>
    public Text[] TabTexts = [];

    public Sprite? Active, Deactive;
    public Color ActiveColor = Color.White, DeactiveColor = Color.White;
    public Color ActiveTextColor = Color.White, DeactiveTextColor = Color.White;

    /// <summary>One panel per tab.</summary>
    public GameObject[] Panels = [];

    /// <summary>The language restart notice and its text.</summary>
    public GameObject? RestartTip;
    public Text? RestartTipText;

    /// <summary>Shown while the delay is more than 80 ms either way.</summary>
    public GameObject[] DelayWarnings = [];

    private bool? largeDelay;
    private bool opened;

    /// <summary>The tab on screen.</summary>
    public int Selected { get; private set; }

    /// <summary>Raised after a tab has been opened, with its index.</summary>
    public event Action<int>? TabOpened;

    protected override void Awake()
    {
        Instance = this;
        Selected = PreSelectIndex;
        PreSelectIndex = 0;
    }

    protected override void Start()
    {
        if (OriginLanguage == -1) OriginLanguage = Settings.OverrideLanguage;
        ShowRestartTip(Settings.OverrideLanguage);
    }

    protected override void LateUpdate()
    {
        // The first frame lets every tab's controls read their values before the other tabs are hidden: a
        // hidden control would not start, and would neither show nor store anything.
        if (opened) return;
        opened = true;
        OnClick(Selected);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Opens tab <paramref name="index"/> and lights its button.</summary>
    public void OnClick(int index)
    {
        if (Panels.Length == 0) return;
        index = Math.Clamp(index, 0, Panels.Length - 1);
        for (int i = 0; i < Panels.Length; i++) Panels[i].SetActive(i == index);
        for (int i = 0; i < TabBtns.Length; i++)
        {
            bool on = i == index;
            TabBtns[i].Sprite = on ? Active : Deactive;
            TabBtns[i].Color = on ? ActiveColor : DeactiveColor;
            if (i < TabTexts.Length) TabTexts[i].Color = on ? ActiveTextColor : DeactiveTextColor;
        }
        Selected = index;
        TabOpened?.Invoke(index);
    }

    /// <summary>
    /// The notice that a new language needs a restart: shown exactly while <paramref name="language"/> differs
    /// from the language of this run, and written in the new language so the player can read it.
    /// </summary>
    public void ShowRestartTip(int language)
    {
        if (RestartTip == null) return;
        bool show = OriginLanguage != -1 && language != OriginLanguage;
        RestartTip.SetActive(show);
        if (show && RestartTipText != null)
            RestartTipText.Value = Localization.Get("LanguageSetting.Tip", Localization.LanguageForSetting(language));
    }

    protected override void Update()
    {
        bool large = MathF.Abs(Settings.Delay) > 80f;
        if (large == largeDelay) return;
        largeDelay = large;
        foreach (GameObject warning in DelayWarnings) warning.SetActive(large);
    }

    /// <summary>Plays the hit of a tapped note judged Exact, in the chosen hit-sound set.</summary>
    public void TestHitSndPlay()
    {
        GameSettings.HitSndSet = Settings.HitSndPress;
        // The sound test plays even with hit sounds off: the player asked to hear the set.
        bool muted = GameSettings.NoHitSnd;
        GameSettings.NoHitSnd = false;
        HitJudge.PlayHitSnd(HitType.Tap, JudgeLevel.Exact);
        GameSettings.NoHitSnd = muted;
    }

    /// <summary>Back where the settings were opened from, black when that is a play.</summary>
    public void BackBtn() =>
        SceneChanges.Run(SceneChanges.ReturnScene, null, SceneChanges.PreviousScene == "PlayScene" ? LoadingArgs.BlackLoading : LoadingArgs.Default);
}
