/*
 * Builds the opening scene as two full-screen layers on one canvas: the title, made first and left
 * inactive, and the warnings, which are activated as soon as they are complete. The warnings'
 * LoginController receives the title object and so links the two; on the title, AnykeyStart takes
 * the click and holds the name of the next scene. Timing lives in AnimationState timelines, whose
 * tracks set properties and whose events are raised by name. Components that act on being enabled
 * are added to inactive objects, so that their fields are set before they wake.
 */
using System.Globalization;
using System.Numerics;
using Tavren.Chart;
using Tavren.Player;
using Tavren.Runtime;
using Tavren.Shell;
using static Tavren.Common.UiPieces;
using static Tavren.Scenes.SceneTexts;

namespace Tavren.Scenes;

/// <summary>
/// "Startup", built in code: the logo and the health warnings ("LoginAnimation"), then (as the start sequence
/// decides) the agreements and the age verification, and the title screen over the launch screen
/// ("StartupAnimation", "StartGame").
/// </summary>
public static class StartupScene
{
    public const string SceneName = "Startup";

    /// <summary>Developer switch: the hour the launch screen shows (0–23) instead of the clock's.</summary>
    public const string HourVariable = "TAVREN_HOUR";

    /// <summary>
    /// Must not be shorter than the last key of its timeline, the warning's fade-out at 9.2,
    /// because "PostCheck" is raised at this time and ends the sequence.
    /// </summary>
    private const float LoginLength = 9.5f;
    private const float StartupLength = 3.3f;
    private const float StartGameLength = 1.0f;

    /// <summary>The hour the next start scene shows; −1 is the clock's. Read from <see cref="HourVariable"/> at registration.</summary>
    public static int TestHour = -1;

    public static void Register()
    {
        LoadingTemplates.Register();
        DialogTemplates.EnsureRegistered();
        AgreementTemplate.Register();
        // Read once at registration, so a later change of the variable has no effect, while
        // setting TestHour before the scene is built does. "7" gives 7; null, "24" or a word gives
        // -1, which is needed as the marker because 0 is a real hour.
        TestHour = ParseHour(Environment.GetEnvironmentVariable(HourVariable));
        SceneManager.Register(SceneName, Build);
    }

    /// <summary>An hour 0–23, or −1 for anything else (the clock decides).</summary>
    public static int ParseHour(string? value) =>
        int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int hour) && hour is >= 0 and <= 23 ? hour : -1;

    private static void Build(Scene scene)
    {
        _ = scene;
        // Comes before the first label is made, so the texts are built with the font replacement
        // already in place.
        FontReplace.Ensure();
        var cameraObject = new GameObject("Main Camera") { Tag = "MainCamera" };
        cameraObject.Transform.LocalPosition = new Vector3(0, 0, -10);
        cameraObject.AddComponent<Camera>().BackgroundColor = new Color(0.01f, 0.01f, 0.02f);
        cameraObject.AddComponent<SafeAreaFit>();

        Canvas canvas = RootCanvas("Startup UI", 0);
        canvas.GameObject.AddComponent<CanvasBinder>();
        // The title has to exist first, because BuildWarnings passes it on to the LoginController.
        GameObject title = BuildTitle(canvas.Transform);
        BuildWarnings(canvas.Transform, title);
    }

    // ---------- the title screen ----------

    private static GameObject BuildTitle(Transform parent)
    {
        GameObject root = GameObject.CreateUI("Title Screen", parent);
        root.RectTransform!.Stretch();
        // Stays inactive when this method returns. That keeps the music and the title's components
        // asleep behind the warnings, and lets the fields below be assigned before any OnEnable
        // runs.
        root.SetActive(false);
        CanvasGroup group = root.AddComponent<CanvasGroup>();

        DynamicLaunchScreen launch = LaunchArt.Build(root.Transform, TestHour);
        RectTransform logo = launch.Logo.RectTransform;
        Image logoImage = launch.Logo;

        // The prompt: a desktop is clicked or pressed, a phone tapped.
        GameObject prompt = GameObject.CreateUI("Prompt", root.Transform);
        Place(prompt, new Vector2(0.5f, 0f), new Vector2(0f, 150f), new Vector2(1200f, 60f));
        CanvasGroup promptGroup = prompt.AddComponent<CanvasGroup>();
        // A soft band behind the prompt keeps it readable on the bright day sky's water too.
        Image band = Picture(prompt.Transform, "Band", Sprites.Pill, new Color(0.02f, 0.03f, 0.06f, 0.32f), sliced: true);
        Place(band, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(820f, 70f));
        Text tap = Label(prompt.Transform, "Tap", TextOr("Title.TapToStart", "Tap anywhere to start"), 38, Ink, TextAnchor.MiddleCenter);
        tap.RectTransform.Stretch();
        // Both prompts fill the same rectangle, so they rely on PlatformShow leaving just one of
        // them visible.
        Shown(tap.GameObject, PlatformShow.ShowType.MobileOnly);
        Text press = Label(prompt.Transform, "Press", TextOr("Title.PressAnyKey", "Click or press any key to start"), 38, Ink, TextAnchor.MiddleCenter);
        press.RectTransform.Stretch();
        Shown(press.GameObject, PlatformShow.ShowType.PCOnly);

        // The pattern fails for null as well as for an empty text, so a missing version leaves the
        // corner blank instead of showing a lone "v".
        string version = ApplicationVersion.Version is { Length: > 0 } v ? "v" + v : "";
        Text versionText = Label(root.Transform, "Version", version, 24, new Color(1f, 1f, 1f, 0.6f), TextAnchor.LowerRight);
        Place(versionText, new Vector2(1f, 0f), new Vector2(-36f, 24f), new Vector2(600f, 36f));
        Text studio = Label(root.Transform, "Studio", "© Corvale Studio", 24, new Color(1f, 1f, 1f, 0.6f), TextAnchor.LowerLeft);
        Place(studio, new Vector2(0f, 0f), new Vector2(36f, 24f), new Vector2(600f, 36f));
        Text keys = Label(root.Transform, "Keys", TextOr("Title.FullScreenKey", "F11: full screen"), 22, new Color(1f, 1f, 1f, 0.45f), TextAnchor.UpperRight);
        Place(keys, new Vector2(1f, 1f), new Vector2(-36f, -28f), new Vector2(600f, 32f));
        // Switched off while OSShow is added and its list filled, so the component does not wake
        // with an empty list. Whether the hint comes back on then depends on the platform.
        keys.GameObject.SetActive(false);
        OSShow desktop = keys.GameObject.AddComponent<OSShow>();
        desktop.Shows.AddRange([OSShow.OSEnum.Windows, OSShow.OSEnum.Linux, OSShow.OSEnum.MacOS]);
        keys.GameObject.SetActive(!PlatformUtil.IsMobile);

        // The whole screen takes the tap.
        Image catcher = Picture(root.Transform, "Tap Anywhere", null, Color.Clear);
        catcher.RectTransform.Stretch();
        catcher.RaycastTarget = true;
        Button button = catcher.GameObject.AddComponent<Button>();

        Image fade = Picture(root.Transform, "Fade", null, new Color(0f, 0f, 0f, 0f));
        fade.RectTransform.Stretch();

        // The menu music comes up with the title.
        MusicPlayer music = root.AddComponent<MusicPlayer>();
        music.Clip = Resources.Load<AudioClip>("Music/Menu");
        music.Loop = true;
        // TitleMusic reads Player in OnEnable. Adding it is safe only while root is inactive; on
        // an active object OnEnable would run before this assignment and find null.
        root.AddComponent<TitleMusic>().Player = music;

        var animator = root.AddComponent<Animator>();
        AnykeyStart start = root.AddComponent<AnykeyStart>();
        start.animator = animator;
        start.FirstScene = "MainScene";
        button.OnClick.AddListener(start.Click);
        // Connects the event name raised at time 0 of the startup timeline to the launch screen's
        // method; the two strings must match.
        animator.On("SetRainIntensity", launch.SetRainIntensity);

        PromptPulse pulse = prompt.AddComponent<PromptPulse>();
        pulse.Group = promptGroup;
        pulse.Title = start;

        // SkipPoint is a fraction of the timeline. The prompt is fully visible exactly when
        // "Skiped" is raised, and as its fade starts at 2.2 of 3.3, the fraction has to stay above
        // two thirds for the keys to remain in order.
        float skipAt = AnykeyStart.SkipPoint * StartupLength;
        // The steps overlap on purpose: the screen is up at 1.1, the logo fades in from 0.7 while
        // it rises from 180 to 210, and the prompt begins only after it has settled at 2.1.
        animator.AddState(new AnimationState(AnykeyStart.StartupAnimation, StartupLength)
            .Event(0f, "SetRainIntensity")
            .Track(a => group.Alpha = a, Ease.OutCubic, (0f, 0f), (1.1f, 1f))
            .Track(a => logoImage.Color = new Color(1f, 1f, 1f, a), Ease.OutCubic, (0.7f, 0f), (2.0f, 1f))
            .Track(y => logo.AnchoredPosition = new Vector2(0f, y), Ease.OutCubic, (0.7f, 180f), (2.1f, 210f))
            .Track(a => pulse.Shown = a, Ease.OutCubic, (2.2f, 0f), (skipAt, 1f))
            .Event(skipAt, "Skiped"));
        // The black cover is complete at 0.9, a tenth before "LoadFirstScene" is raised at 1.0, so
        // the change of scene happens behind a black screen.
        animator.AddState(new AnimationState(AnykeyStart.StartGame, StartGameLength)
            .Track(a => pulse.Flash = a, (0f, 1f), (0.35f, 0f))
            .Track(a => fade.Color = new Color(0f, 0f, 0f, a), Ease.InCubic, (0.1f, 0f), (0.9f, 1f))
            .Event(StartGameLength, "LoadFirstScene"));
        return root;
    }

    /// <summary>
    /// Puts the object to sleep while the component is added, so PlatformShow has its Type before
    /// it is enabled. The earlier state is then restored, so a hidden object is not shown by
    /// accident.
    /// </summary>
    private static void Shown(GameObject obj, PlatformShow.ShowType type)
    {
        bool was = obj.ActiveSelf;
        obj.SetActive(false);
        obj.AddComponent<PlatformShow>().Type = type;
        obj.SetActive(was);
    }

    /// <summary>Starts the title's music when the title is shown, at the music volume.</summary>
    private sealed class TitleMusic : Component
    {
        public MusicPlayer Player = null!;

        protected override void OnEnable()
        {
            if (Player.Clip == null || Player.IsPlaying) return;
            // The volume is taken from the settings each time playback is started here and is not
            // followed afterwards.
            Player.Volume = Settings.BGMVolume;
            Player.Play();
        }
    }

    /// <summary>The prompt breathes once it is up, and flashes when the start is pressed.</summary>
    private sealed class PromptPulse : Component
    {
        public CanvasGroup Group = null!;
        public AnykeyStart Title = null!;
        /// <summary>
        /// Shown and Flash are written by the tracks of the two timelines; this component only
        /// combines them, so it is the one place that sets the prompt's alpha.
        /// </summary>
        public float Shown;
        public float Flash;

        protected override void Update()
        {
            // Swings between 0.72 - 0.28 = 0.44 and 1, one breath lasting about 2.4 seconds (2π /
            // 2.6). Before the skip point and after the start it is a steady 1, so the fade-in is
            // not disturbed.
            float breath = Title.IsSkiped && !Title.Played ? 0.72f + 0.28f * MathF.Cos(Time.UnscaledGameTime * 2.6f) : 1f;
            // The sum can reach 2, with Shown and Flash both at 1, hence the clamp.
            Group.Alpha = Math.Clamp(Shown * breath + Flash, 0f, 1f);
        }
    }

    // ---------- the warnings ----------

    private static void BuildWarnings(Transform parent, GameObject title)
    {
        GameObject root = GameObject.CreateUI("Warnings", parent);
        root.RectTransform!.Stretch();
        // Kept inactive until the last line of the method, so the LoginController wakes with its
        // animator, title and skip hint in place.
        root.SetActive(false);
        Image black = Picture(root.Transform, "Black", null, new Color(0.01f, 0.01f, 0.02f));
        black.RectTransform.Stretch();

        // The logo, with a ring widening from where the drop lands.
        GameObject logoArea = GameObject.CreateUI("Logo", root.Transform);
        Place(logoArea, new Vector2(0.5f, 0.5f), new Vector2(0f, 0f), new Vector2(1200f, 440f));
        CanvasGroup logoGroup = logoArea.AddComponent<CanvasGroup>();
        Image ring = Picture(logoArea.Transform, "Ring", Sprites.Ring, new Color(0.7f, 0.82f, 1f, 0f));
        Place(ring, new Vector2(0.5f, 0.5f), new Vector2(0f, -40f), new Vector2(200f, 40f));
        Image logo = Picture(logoArea.Transform, "Logo Picture", null, Color.White);
        logo.GameObject.SetActive(false);
        I18NImage localized = logo.GameObject.AddComponent<I18NImage>();
        if (Tavimg.Load("Launch/Logo_en") is { } en) localized.Configs.Add((Localization.LanguageType.English, en.ToSprite()));
        if (Tavimg.Load("Launch/Logo_zh") is { } zh)
        {
            foreach (Localization.LanguageType chinese in new[] { Localization.LanguageType.ChineseSimplified, Localization.LanguageType.ChineseTraditionalTW, Localization.LanguageType.ChineseTraditionalMO })
                localized.Configs.Add((chinese, zh.ToSprite()));
        }
        // Either picture may be missing. With neither, the image stays off, since without a sprite
        // it would show as a plain white block.
        logo.GameObject.SetActive(localized.Configs.Count > 0);

        GameObject warning = GameObject.CreateUI("Warning", root.Transform);
        warning.RectTransform!.Stretch();
        CanvasGroup warningGroup = warning.AddComponent<CanvasGroup>();
        Image sign = Picture(warning.Transform, "Sign", Sprites.Ring, Accent);
        Place(sign, new Vector2(0.5f, 0.5f), new Vector2(0f, 240f), new Vector2(96f, 96f));
        Text mark = Label(sign.RectTransform, "Mark", "!", 60, Accent, TextAnchor.MiddleCenter);
        mark.RectTransform.Stretch();
        Text text = Label(warning.Transform, "Text", "", 34, Ink, TextAnchor.UpperCenter);
        Place(text, new Vector2(0.5f, 0.5f), new Vector2(0f, -20f), new Vector2(1360f, 360f));
        text.LineSpacing = 1.3f;
        text.GameObject.SetActive(false);
        // The text starts empty and is left to this component. The object is off while it is added
        // and on again afterwards, which enables both together.
        text.GameObject.AddComponent<PEWarningText>();
        text.GameObject.SetActive(true);

        // Mainland China shows the health advice every game carries there.
        Text advice = Label(warning.Transform, "Health Advice", HealthAdvice, 26, Muted, TextAnchor.MiddleCenter);
        Place(advice, new Vector2(0.5f, 0f), new Vector2(0f, 120f), new Vector2(1500f, 90f));
        advice.LineSpacing = 1.3f;
        advice.GameObject.SetActive(false);
        // Same order as above: the version must be set before the component is enabled, because it
        // decides whether the advice is shown.
        advice.GameObject.AddComponent<VersionShow>().Version = VersionShow.GameVersions.ChinaMainland;
        advice.GameObject.SetActive(true);

        Text skip = Label(root.Transform, "Skip Hint", TextOr("Startup.TapToSkip", "Tap to skip"), 24, new Color(1f, 1f, 1f, 0.45f), TextAnchor.LowerRight);
        Place(skip, new Vector2(1f, 0f), new Vector2(-40f, 32f), new Vector2(500f, 36f));
        skip.GameObject.SetActive(false);

        var animator = root.AddComponent<Animator>();
        // The logo holds from 1.2 to 2.6 and is gone at 3.2, when "LOGODone" is raised. The
        // warning starts at 3.5, so the two never overlap, and stands at full strength from 4.2 to
        // 8.7. The ring grows from 200 × 40 to 1100 × 220 and so keeps its 5:1 shape.
        animator.AddState(new AnimationState(LoginController.LoginAnimation, LoginLength)
            .Track(a => logoGroup.Alpha = a, Ease.InOutCubic, (0.3f, 0f), (1.2f, 1f), (2.6f, 1f), (3.2f, 0f))
            .Track(s => logoArea.Transform.LocalScale = new Vector3(s, s, 1f), Ease.OutCubic, (0.3f, 0.96f), (3.2f, 1.02f))
            .Track(s => ring.RectTransform.SizeDelta = new Vector2(200f + 900f * s, 40f + 180f * s), Ease.OutCubic, (1.0f, 0f), (3.0f, 1f))
            .Track(a => ring.Color = new Color(0.7f, 0.82f, 1f, a), (1.0f, 0f), (1.2f, 0.5f), (3.0f, 0f))
            .Event(3.2f, "LOGODone")
            .Track(a => warningGroup.Alpha = a, Ease.InOutCubic, (3.5f, 0f), (4.2f, 1f), (8.7f, 1f), (9.2f, 0f))
            .Event(LoginLength, "PostCheck"));

        LoginController login = root.AddComponent<LoginController>();
        login.Animator = animator;
        login.StartupAni = title;
        login.SkipHint = skip.GameObject;
        root.SetActive(true);
    }

    /// <summary>
    /// Fixed wording that does not pass through TextOr, so it stays the same in all languages. The
    /// line break splits it into the two lines for which its label is sized.
    /// </summary>
    private const string HealthAdvice =
        "抵制不良游戏，拒绝盗版游戏。注意自我保护，谨防受骗上当。\n适度游戏益脑，沉迷游戏伤身。合理安排时间，享受健康生活。";
}
