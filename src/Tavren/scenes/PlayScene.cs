/*
 * Registers the play scene's builder and, when it runs, creates the scene's objects, connects them
 * and leaves the play to its components. Build makes the visible parts first and the control
 * object after them, because GamePlayLoops and GamePlayAdapter are given references to those
 * parts. Control then passes through animator events: a state fades something and, at set times,
 * calls a method on the adapter, the countdown or the retry control. Several hooks of the result
 * screen are static and are set again at each build. PlayFrame is connected near the end, once the
 * loops, the input and the clock it drives exist.
 */
using System.Numerics;
using Tavren.Anomalies;
using Tavren.Audio;
using Tavren.Play;
using Tavren.Runtime;
using Tavren.Scoring;
using static Tavren.Common.UiPieces;

namespace Tavren.Scenes;

/// <summary>
/// The play scene, built in code: the camera, the backdrop, the chart's root, the play UI (pause button,
/// combo, status caption, score, accuracy, progress bar, title and difficulty), the pause screen with its
/// resume countdown, the black screen of the retries, the result screen, the loading card, and the UI animations whose
/// events drive the play's control flow. The play's late steps (the note pass, input and judgement, the clock) run
/// from one frame driver in the order it states, not in the order the components were created.
/// </summary>
public static class PlayScene
{
    public const string SceneName = "PlayScene";

    /// <summary>The result screen's music; a pad made in code stands in when the content has none.</summary>
    public const string ResultMusic = "Music/Summary";

    /// <summary>
    /// Ink is for main figures and titles, Muted for captions and credits, Accent for the progress
    /// bar and the card's difficulty. The theme calls near the end of Build run over the same
    /// canvases, so these are starting colours.
    /// </summary>
    private static readonly Color Ink = new(0.95f, 0.96f, 0.99f);
    private static readonly Color Muted = new(0.72f, 0.76f, 0.86f);
    private static readonly Color Accent = new(1f, 0.86f, 0.45f);

    /// <summary>
    /// Makes none of the scene's objects itself: the builder is stored under the scene's name, and
    /// the host and templates are put in place before it can run.
    /// </summary>
    public static void Register()
    {
        // The play reaches the settings, texts and song resources through the game's host.
        GamePlayHost.Install();
        PlayTemplates.Register();
        StoryBoardTemplates.Register();
        ResultEffects.Register();
        SceneManager.Register(SceneName, Build);
    }

    /// <summary>
    /// Order matters here: button listeners, loop references and the frame driver all need objects
    /// made earlier in the method. Screens that start hidden are deactivated after their components
    /// and states have been added.
    /// </summary>
    private static void Build(Scene scene)
    {
        var cameraObject = new GameObject(AnomalyResources.Camera) { Tag = "MainCamera" };
        // The camera stands at z -10, the chart's root at 0, the dimming sheet at 40 and the sky
        // at 50, so the sheet lies between the sky and the chart. The sorting orders -100 and -99
        // keep the same order.
        cameraObject.Transform.LocalPosition = new Vector3(0, 0, -10);
        Camera camera = cameraObject.AddComponent<Camera>();
        camera.BackgroundColor = new Color(0.05f, 0.06f, 0.1f);
        cameraObject.AddComponent<CameraSync>();

        var sky = new GameObject("SkyBox");
        sky.Transform.LocalPosition = new Vector3(0, 0, 50);
        TwoSidedSpriteRenderer skyRenderer = sky.AddComponent<TwoSidedSpriteRenderer>();
        skyRenderer.SortingOrder = -100;

        var dim = new GameObject("Brightness");
        dim.Transform.LocalPosition = new Vector3(0, 0, 40);
        dim.Transform.LocalScale = new Vector3(40, 12, 1);
        SpriteRenderer dimRenderer = dim.AddComponent<SpriteRenderer>();
        dimRenderer.Sprite = PlaySceneArt.White;
        // Starts fully transparent, so the sky shows undimmed until the renderer's colour is
        // changed through GamePlayLoops or the chart's special event, which both receive it.
        dimRenderer.Color = new Color(0, 0, 0, 0);
        dimRenderer.SortingOrder = -99;

        var chartRoot = new GameObject("Chart");

        var music = new GameObject("Music");
        // The song and the result music have separate players: this one goes to the loader, the
        // other to the adapter as its BGM. Starting the result music therefore does not replace
        // the song's clip.
        MusicPlayer player = music.AddComponent<MusicPlayer>();
        var summaryMusic = new GameObject("Summary Music");
        MusicPlayer summaryPlayer = summaryMusic.AddComponent<MusicPlayer>();

        // ---- the play UI ----
        GameObject playCanvas = GameObject.CreateUI("Play UI");
        playCanvas.AddComponent<Canvas>().SortingOrder = 10;
        // This scaler is handed to GamePlayLoops, while those of the pause and loading canvases
        // get a fixed match of 0.5 here.
        CanvasScaler scaler = playCanvas.AddComponent<CanvasScaler>();
        GameObject playUi = Stretch(playCanvas.Transform, "Play Group");
        // One group holds the whole play UI, so a single alpha fades everything under it.
        CanvasGroup playGroup = playUi.AddComponent<CanvasGroup>();
        Transform ui = playUi.Transform;

        GameObject barBack = Box(ui, "Progress Back", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -3), new Vector2(0, 6), new Color(1, 1, 1, 0.12f));
        GameObject bar = Box(barBack.Transform, "Progress Bar", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, Accent);
        // With the pivot on the left edge, the X scale is the progress: 0 is empty, 0.5 fills the
        // left half and 1 the full width. A centred pivot would make the bar grow both ways.
        bar.RectTransform!.Pivot = new Vector2(0, 0.5f);
        bar.RectTransform.LocalScale = new Vector3(0, 1, 1);

        GameObject pause = Box(ui, "Pause Button", new Vector2(0, 1), new Vector2(0, 1), new Vector2(70, -62), new Vector2(64, 64), new Color(1, 1, 1, 0.9f));
        Image pauseImage = pause.GetComponent<Image>()!;
        pauseImage.RaycastTarget = true; // the button takes the mouse and touches
        PauseBtn pauseBtn = pause.AddComponent<PauseBtn>();
        pauseBtn.Image = pauseImage;
        PlaySceneThemes.PauseButton(pauseBtn, pauseImage);
        pause.AddComponent<Button>().OnClick.AddListener(pauseBtn.ClickPause);

        Text combo = Label(ui, "Combo", "0", 96, Ink, new Vector2(0.5f, 1), new Vector2(0, -70), new Vector2(600, 110), TextAnchor.MiddleCenter);
        Text comboTip = Label(ui, "Combo Tip", "COMBO", 30, Muted, new Vector2(0.5f, 1), new Vector2(0, -150), new Vector2(600, 40), TextAnchor.MiddleCenter);
        ComboAnimation comboAnimation = combo.GameObject.AddComponent<ComboAnimation>();
        comboAnimation.Combo = combo;
        // The animator scales the number alone; the caption is a separate object and stays still.
        Animator comboAni = combo.GameObject.AddComponent<Animator>();
        AddComboStates(comboAni, combo.RectTransform);

        Text score = Label(ui, "Score", "0000000", 64, Ink, new Vector2(1, 1), new Vector2(-40, -62), new Vector2(520, 80), TextAnchor.MiddleRight);
        score.GameObject.AddComponent<ScoreAnimation>().Text = score;
        Text accuracy = Label(ui, "Accuracy", "100.00%", 32, Muted, new Vector2(1, 1), new Vector2(-40, -118), new Vector2(520, 40), TextAnchor.MiddleRight);
        accuracy.GameObject.AddComponent<AccuracyAnimation>().Text = accuracy;
        // The play-status gem, left of the accuracy.
        GameObject statusIcon = Box(ui, "Play Status", new Vector2(1, 1), new Vector2(1, 1), new Vector2(-230, -118), new Vector2(30, 30), Color.White);
        PlayStatus playStatus = statusIcon.AddComponent<PlayStatus>();
        playStatus.Image = statusIcon.GetComponent<Image>();
        playStatus.Sprites = PlaySceneArt.StatusIcons;

        Text title = Label(ui, "Title", "", 38, Ink, new Vector2(0, 0), new Vector2(40, 56), new Vector2(900, 50), TextAnchor.MiddleLeft);
        Text difficulty = Label(ui, "Difficulty", "", 38, Ink, new Vector2(1, 0), new Vector2(-40, 56), new Vector2(600, 50), TextAnchor.MiddleRight);
        Text autoplay = Label(ui, "AutoPlay Warning", "AUTOPLAY", 26, new Color(1, 1, 1, 0.5f), new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(400, 36), TextAnchor.MiddleCenter);
        // The mod is read once, at build time. GamePlayLoops also receives the object, so it can
        // change this later.
        autoplay.GameObject.SetActive(Mods.Data[Mods.Mod.AutoPlay]);

        // ---- the result screen, filled and shown by the result summary ----
        PlayResultHooks.Results = PlayResults.Instance;
        // The hook is set before the result screen is built, and it is static, so it outlives this
        // scene's objects until the next build assigns it again.
        SummaryInfoCollector.CollectPlay = PlayResults.CollectPlay;
        SummaryInfoCollector summary = SummaryScreen.Build();
        // The result's rain falls just over its backdrop and glow, behind everything else on it.
        GameObject rainHolder = ResultEffects.PlaceRainHolder(summary.Transform, 2);

        // ---- pause screen and resume countdown ----
        GameObject pauseCanvas = GameObject.CreateUI("Pause UI");
        // Above the play UI at 10 and below the loading card at 40.
        pauseCanvas.AddComponent<Canvas>().SortingOrder = 20;
        pauseCanvas.AddComponent<CanvasScaler>().MatchWidthOrHeight = 0.5f;
        GameObject pauseScreen = Box(pauseCanvas.Transform, "Pause Screen", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, new Color(0.02f, 0.03f, 0.06f, 0.72f));
        CanvasGroup pauseGroup = pauseScreen.AddComponent<CanvasGroup>();
        Label(pauseScreen.Transform, "Paused", "PAUSED", 72, Ink, new Vector2(0.5f, 0.5f), new Vector2(0, 170), new Vector2(800, 90), TextAnchor.MiddleCenter);
        // The three buttons get their listeners near the end of Build, because the adapter, the
        // retry control and the back control do not exist yet.
        Button resume = Button(pauseScreen.Transform, "Continue", "Continue", new Vector2(-300, -20), PlaySceneArt.Rounded);
        Button retry = Button(pauseScreen.Transform, "Retry", "Retry", new Vector2(0, -20), PlaySceneArt.Rounded);
        Button back = Button(pauseScreen.Transform, "Back", "Back", new Vector2(300, -20), PlaySceneArt.Rounded);
        Animator pauseAni = pauseScreen.AddComponent<Animator>();
        // The fade must not depend on the game's time scale, or it would stand still while a pause
        // holds time at zero.
        pauseAni.UnscaledTime = true;
        // Both ways of hiding end in the same Close event, timed at the last key of the fade, so
        // the panel is switched off when it has become invisible. A changed duration needs its
        // last key and its event moved with it.
        pauseAni.AddState(new AnimationState(PlayAnimations.HidePausePanel, 0.3f)
                .Track(v => pauseGroup.Alpha = v, (0f, 1f), (0.3f, 0f))
                .Event(0.3f, "Close"))
            .AddState(new AnimationState(PlayAnimations.HidePausePanelFast, 0.05f)
                .Track(v => pauseGroup.Alpha = v, (0f, 1f), (0.05f, 0f))
                .Event(0.05f, "Close"))
            .On("Close", () =>
            {
                // Alpha returns to 1 after the panel is off. No state here fades it in, so without
                // the reset the next pause would open an invisible panel.
                pauseScreen.SetActive(false);
                pauseGroup.Alpha = 1f;
            });
        pauseScreen.SetActive(false);

        // The countdown is a sibling of the pause screen, not its child, so it can run while that
        // screen is inactive.
        GameObject countObject = GameObject.CreateUI("Count Down", pauseCanvas.Transform);
        countObject.RectTransform!.Stretch();
        Text countText = Label(countObject.Transform, "Digit", "3", 160, Ink, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 200), TextAnchor.MiddleCenter);
        Animator countAni = countObject.AddComponent<Animator>();
        CountDown countDown = countObject.AddComponent<CountDown>();
        countDown.Animator = countAni;
        // The last, empty entry is for the final moment: at exactly 3 s the index is 3 and the
        // digit disappears.
        string[] digits = ["3", "2", "1", ""];
        // The first track's value equals the elapsed seconds, and its whole part picks the digit:
        // 1.4 s gives index 1, which is "2". The second track holds each digit opaque for 0.8 s,
        // lets it sink to 0.4 and jumps back within a millisecond for the next. ResetPlayUI comes
        // half a second before ContinueGame, so the UI is reset before play goes on.
        countAni.AddState(new AnimationState(PlayAnimations.CountDownAni, 3f)
                .Track(v => countText.Value = digits[Math.Clamp((int)v, 0, 3)], (0f, 0f), (2.999f, 2.999f), (3f, 3f))
                .Track(v => countText.Color = countText.Color with { a = v }, (0f, 1f), (0.8f, 1f), (1f, 0.4f), (1.001f, 1f), (1.8f, 1f), (2f, 0.4f), (2.001f, 1f), (2.8f, 1f), (3f, 0.4f))
                .Event(2.5f, "ResetPlayUI")
                .Event(3f, "ContinueGame"))
            .On("ResetPlayUI", countDown.ResetPlayUI)
            .On("ContinueGame", countDown.ContinueGame);
        countObject.SetActive(false);

        // ---- black screen of the retries ----
        GameObject blackCanvas = GameObject.CreateUI("Black UI");
        // Over everything, the result screen included: a retry from the result goes through black too.
        blackCanvas.AddComponent<Canvas>().SortingOrder = SummaryScreen.SortingOrder + 100;
        // The image itself is opaque black and takes the pointer while active; how much of it
        // shows is set by the group's alpha, which starts at 0.
        GameObject black = Box(blackCanvas.Transform, "Black Screen", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, new Color(0, 0, 0, 1));
        black.GetComponent<Image>()!.RaycastTarget = true;
        CanvasGroup blackGroup = black.AddComponent<CanvasGroup>();
        blackGroup.Alpha = 0f;
        // The retry control and its animator sit beside the black screen and not on it, because
        // the Hide event deactivates that screen and the animator has to work again at the next
        // retry.
        var retryObject = new GameObject("Retry Control", blackCanvas.Transform);
        RetryBtn retryBtn = retryObject.AddComponent<RetryBtn>();
        Animator retryAni = retryObject.AddComponent<Animator>();
        // LoadRetry must fall inside the dark hold so that the reset is not seen. The full retry
        // is black from 0.35 to 0.55 s and loads at 0.4 s; the soft one stays at 0.85 alpha from
        // 0.15 to 0.3 s and loads at 0.2 s. Hide comes with the last key, when alpha is back at 0,
        // and also stops the screen from taking the pointer.
        retryAni.AddState(new AnimationState(PlayAnimations.BlackScreenShow, 0.9f)
                .Track(v => blackGroup.Alpha = v, (0f, 0f), (0.35f, 1f), (0.55f, 1f), (0.9f, 0f))
                .Event(0.4f, "LoadRetry")
                .Event(0.9f, "Hide"))
            .AddState(new AnimationState(PlayAnimations.SoftRetryAni, 0.6f)
                .Track(v => blackGroup.Alpha = v, (0f, 0f), (0.15f, 0.85f), (0.3f, 0.85f), (0.6f, 0f))
                .Event(0.2f, "LoadRetry")
                .Event(0.6f, "Hide"))
            .On("LoadRetry", retryBtn.LoadRetry)
            .On("Hide", () => black.SetActive(false));
        black.SetActive(false);

        // ---- the loading card ----
        GameObject cardCanvas = GameObject.CreateUI("Load UI");
        cardCanvas.AddComponent<Canvas>().SortingOrder = 40;
        cardCanvas.AddComponent<CanvasScaler>().MatchWidthOrHeight = 0.5f;
        GameObject card = Box(cardCanvas.Transform, "Load Card", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1240, 340), new Color(0.09f, 0.1f, 0.16f, 0.94f));
        card.GetComponent<Image>()!.Sprite = PlaySceneArt.Rounded;
        card.GetComponent<Image>()!.Type = ImageType.Sliced;
        CanvasGroup cardGroup = card.AddComponent<CanvasGroup>();
        // The card lies over the play and pause canvases, so it must let presses through to them.
        cardGroup.BlocksRaycasts = false;
        GameObject art = Box(card.Transform, "Illustration", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(230, 0), new Vector2(400, 225), new Color(1, 1, 1, 0.08f));
        Transform c = card.Transform;
        // The same component drives the separate loading screens. It is given references here, and
        // the texts stay empty until it fills them.
        PlayLoadScreen loadScreen = card.AddComponent<PlayLoadScreen>();
        loadScreen.Group = cardGroup;
        loadScreen.Illustration = art.GetComponent<Image>();
        loadScreen.Title = Label(c, "Title", "", 60, Ink, new Vector2(0, 1), new Vector2(470, -80), new Vector2(720, 70), TextAnchor.MiddleLeft);
        loadScreen.Difficulty = Label(c, "Difficulty", "", 40, Accent, new Vector2(0, 1), new Vector2(470, -145), new Vector2(720, 50), TextAnchor.MiddleLeft);
        loadScreen.Composor = Label(c, "Composer", "", 28, Muted, new Vector2(0, 1), new Vector2(470, -205), new Vector2(720, 36), TextAnchor.MiddleLeft);
        loadScreen.Beatmapper = Label(c, "Beatmapper", "", 28, Muted, new Vector2(0, 1), new Vector2(470, -245), new Vector2(720, 36), TextAnchor.MiddleLeft);
        loadScreen.Illustrator = Label(c, "Illustrator", "", 28, Muted, new Vector2(0, 1), new Vector2(470, -285), new Vector2(720, 36), TextAnchor.MiddleLeft);
        PlaySceneThemes.LoadCardPanel(loadScreen, card.GetComponent<Image>()!);

        // ---- the play's components (their late steps run in the order the play frame states) ----
        var control = new GameObject("Play Control");
        GamePlayLoops playLoops = control.AddComponent<GamePlayLoops>();
        GamePlayAdapter adapter = control.AddComponent<GamePlayAdapter>();
        // BGM means the result music's player here, not the song's.
        adapter.BGM = summaryPlayer;
        adapter.DefaultSummaryClip = Resources.Load<AudioClip>(ResultMusic) ?? PlaySceneArt.SummaryClip;
        BackBtn backBtn = control.AddComponent<BackBtn>();
        // The transform is what the loops need, since the bar's length is its X scale.
        playLoops.ProgressBar = bar.Transform;
        playLoops.Brightness = dimRenderer;
        playLoops.Combo = combo;
        playLoops.ComboTip = comboTip;
        playLoops.Title = title;
        playLoops.Difficulty = difficulty;
        playLoops.ComboAni = comboAni;
        // The animator and the black screen go together: the retry states move the alpha and end
        // by hiding the object, but none of them activates it, so it must be switched on before a
        // state is played.
        playLoops.RetryAni = retryAni;
        playLoops.BlackScreen = black;
        playLoops.PauseScreen = pauseScreen;
        playLoops.CountDown = countObject;
        playLoops.AutoPlayWarning = autoplay.GameObject;
        playLoops.Scaler = scaler;
        playLoops.BackButton = backBtn;
        playLoops.Rain = rainHolder;
        playLoops.Firework = ResultEffects.FireworkTemplate;

        // The animator sits on the group it fades, and the score sound and the notice are still to
        // come from it after the group has reached alpha 0.
        Animator summaryAni = playUi.AddComponent<Animator>();
        playLoops.SummaryAni = summaryAni;
        AddSummaryStates(summaryAni, playGroup, adapter);

        // The pause screen's Retry and Back call the same methods as the result screen's requests
        // below, so a change to either click affects both screens.
        resume.OnClick.AddListener(adapter.ContinuePlay);
        retry.OnClick.AddListener(retryBtn.Click);
        back.OnClick.AddListener(backBtn.Click);
        // Plain assignment replaces the handler of an earlier build. Adding to it instead would
        // keep calling the controls of a scene that is gone.
        SummaryInfoCollector.RetryRequested = retryBtn.Click;
        SummaryInfoCollector.ReturnRequested = backBtn.Click;

        control.AddComponent<KeyboardFingers>();
        // The input component has to be on this object before the frame driver is connected,
        // because it is fetched from there by type.
        control.AddComponent<HitInput>();

        // The loader shares its object with the song's player and the clock. It receives the
        // chart's root and the sky, which were made at the start of the method.
        BeatmapLoader loader = music.AddComponent<BeatmapLoader>();
        loader.Audio = player;
        loader.ChartRoot = chartRoot.Transform;
        loader.SkyBox = skyRenderer;
        // The colour theme: note skins for the loader, and the texts and veils of the play's canvases.
        PlaySceneThemes.PlaceNoteSkins(loader);
        // Called when the labels of these three canvases have been made. The result and black
        // canvases are not passed.
        PlaySceneThemes.Texts(playCanvas.Transform);
        PlaySceneThemes.Texts(pauseCanvas.Transform);
        PlaySceneThemes.Texts(cardCanvas.Transform);
        PlaySceneThemes.Veil(pauseScreen);
        AudioUpdate clock = music.AddComponent<AudioUpdate>();
        // The late steps in their stated order: the note pass, input and judgement, then the clock.
        control.AddComponent<PlayFrame>().Drive(playLoops, control.GetComponent<HitInput>(), clock);

        // The chart's special event, if it has one; its resource objects go under the container by name.
        PlaySceneAnomalies.Place(cameraObject, skyRenderer, dimRenderer);
    }

    /// <summary>Animator states of the play UI and the result: how they fade, and which operations they call when.</summary>
    private static void AddSummaryStates(Animator a, CanvasGroup play, GamePlayAdapter adapter)
    {
        // States and handlers are joined by the event's name as a string, so a name changed in a
        // state, including those from ResultState, must be changed in its On call too. The show
        // and hide events fire at the last key, so the adapter hears of a change when the fade is
        // complete. PlayEnterAni and ShowPlayUI end in the same handler.
        a.AddState(new AnimationState(PlayAnimations.PlayEnterAni, 0.5f)
                .Track(v => play.Alpha = v, Ease.OutCubic, (0f, 0f), (0.5f, 1f))
                .Event(0.5f, "WhenShowPlayUI"))
            .AddState(new AnimationState(PlayAnimations.HidePlayUI, 0.3f)
                .Track(v => play.Alpha = v, (0f, 1f), (0.3f, 0f))
                .Event(0.3f, "WhenHidePlayUI"))
            .AddState(new AnimationState(PlayAnimations.ShowPlayUI, 0.3f)
                .Track(v => play.Alpha = v, (0f, 0f), (0.3f, 1f))
                .Event(0.3f, "WhenShowPlayUI"))
            // The result: the sound of the end, a wait for the play music to run out, the result music, the
            // play UI gone and the result shown, then the score sound and the rating notice. A failed play gets
            // the same steps more slowly, while its lines and notes fade out.
            .AddState(ResultState(PlayAnimations.SummaryStage2, 0f, play))
            .AddState(ResultState(PlayAnimations.WinSummary, 1.2f, play))
            .On("WhenShowPlayUI", adapter.WhenShowPlayUI)
            .On("WhenHidePlayUI", adapter.WhenHidePlayUI)
            .On("PlaySummarySnd", adapter.PlaySummarySnd)
            .On("WaitForBGMStop", adapter.WaitForBGMStop)
            .On("PlaySummaryBGM", adapter.PlaySummaryBGM)
            .On("ShowSummary", adapter.ShowSummary)
            .On("PlayScoreSnd", adapter.PlayScoreSnd)
            .On("NoticeNotRecord", adapter.NoticeNotRecord);
    }

    /// <summary>
    /// The lead delays everything after the first two events, which stay at 0 and 0.05 s. With lead
    /// 0 the music starts at 0.1 s, the result shows at 0.3, the play UI is gone at 0.6, the score
    /// sounds at 1.2, the notice comes at 2 and the state ends at 2.5. With lead 1.2 those times
    /// are 1.3, 1.5, 1.8, 2.4, 3.2 and 3.7. The result appears while the play UI is still fading,
    /// at about 0.6 alpha, so one passes into the other.
    /// </summary>
    private static AnimationState ResultState(string name, float lead, CanvasGroup play) =>
        new AnimationState(name, lead + 2.5f)
            .Event(0f, "PlaySummarySnd")
            .Event(0.05f, "WaitForBGMStop")
            .Event(lead + 0.1f, "PlaySummaryBGM")
            .Track(v => play.Alpha = v, (lead + 0.1f, 1f), (lead + 0.6f, 0f))
            .Event(lead + 0.3f, "ShowSummary")
            .Event(lead + 0.6f, "WhenHidePlayUI")
            .Event(lead + 1.2f, "PlayScoreSnd")
            .Event(lead + 2f, "NoticeNotRecord");

    /// <summary>
    /// Both states jump away from normal size at their first key and settle at 1, so whichever
    /// finishes last leaves the number unscaled. A bounce starts 12 percent larger and takes 0.12
    /// s; a break starts 15 percent smaller and takes 0.25 s.
    /// </summary>
    private static void AddComboStates(Animator a, RectTransform combo)
    {
        a.AddState(new AnimationState(PlayAnimations.ComboBounce, 0.12f)
                .Track(v => combo.LocalScale = new Vector3(v, v, 1), Ease.OutCubic, (0f, 1.12f), (0.12f, 1f)))
            .AddState(new AnimationState(PlayAnimations.ComboBreak, 0.25f)
                .Track(v => combo.LocalScale = new Vector3(v, v, 1), (0f, 0.85f), (0.25f, 1f)));
    }
}
