/*
 * Builds the main menu scene and wires its parts together. Register hooks the chart data into the
 * rating and the summary and gives Build to the scene manager. Build lays the waves, the music and
 * two full-size screens, chapters and songs, on one canvas, then adds an animator whose two states
 * fade one screen into the other. The SongListManager is the hub of the song screen:
 * BuildSongScreen fills its fields while its object is switched off, and Build switches it on only
 * after giving it the animator. SongListManager.CurrentChapter decides which screen is in front at
 * the start.
 */
using System.Globalization;
using System.Numerics;
using Tavren.Animation;
using Tavren.Chart;
using Tavren.Player;
using Tavren.Runtime;
using Tavren.Scoring;
using Tavren.Selection;
using Tavren.Shell;
using static Tavren.Common.UiPieces;
using static Tavren.Scenes.SceneTexts;

namespace Tavren.Scenes;

/// <summary>
/// "MainScene", built in code: the chapter list riding the wave, the Reality display with the messages
/// marker, and the song list with its entries, illustration, record panel, difficulty selector and start
/// button; the animations "PrepareSongList" and "BackToChapterList" move between the two screens.
/// </summary>
public static class MainScene
{
    public const string SceneName = "MainScene";

    private static readonly Color Sky = new(0.05f, 0.07f, 0.13f);
    private static readonly Color Card = new(0.10f, 0.12f, 0.19f, 0.92f);
    /// <summary>
    /// The far end of the blend for a song entry: Mix goes from Card to this colour as the entry is
    /// selected, and back again when it is deselected.
    /// </summary>
    private static readonly Color CardSelected = new(0.20f, 0.24f, 0.36f, 0.96f);
    private static readonly Color Edge = new(1f, 1f, 1f, 0.12f);
    private static readonly Color DarkInk = new(0.10f, 0.08f, 0.05f);
    private static readonly Color Gold = new(1f, 0.84f, 0.40f);

    /// <summary>
    /// The rating's chart source is set only if none is there yet, while the immersion lookup is
    /// replaced on each call. Both read ChartDict when they are invoked, not now, so the charts
    /// need not be loaded before this runs. A chart the dictionary does not know gets an empty tag.
    /// </summary>
    public static void Register()
    {
        // The rating reads every chart's level from the registry's songs.
        RealityDisplay.AllSong ??= static () => AllCharts();
        // A recorded play fills its song's immersion tag.
        SummaryInfoCollector.ImmerseTagOf = static chartID =>
            GameSettings.ChartDict.TryGetValue(chartID, out var entry) ? entry.Song.ImmerseTag : "";
        LoadingTemplates.Register();
        SceneManager.Register(SceneName, Build);
    }

    /// <summary>
    /// An iterator: nothing is read until the caller enumerates it, and each new enumeration of a
    /// fresh call walks the dictionary as it stands at that time.
    /// </summary>
    private static IEnumerable<(string ChartID, double Difficulty)> AllCharts()
    {
        foreach (var entry in GameSettings.ChartDict.Values) yield return (entry.Level.BeatmapID, entry.Level.DifficultyValue);
    }

    /// <summary>
    /// The order matters in several places: the music objects are complete before the menu music is
    /// entered, both screens exist before the animation tracks capture them, and the list manager
    /// is woken last.
    /// </summary>
    private static void Build(Scene scene)
    {
        _ = scene;
        ResultArt.EnsureResources();
        var cameraObject = new GameObject("Main Camera") { Tag = "MainCamera" };
        cameraObject.Transform.LocalPosition = new Vector3(0, 0, -10);
        cameraObject.AddComponent<Camera>().BackgroundColor = Sky;
        BuildWaves();

        var music = new GameObject("Menu Music");
        MusicPlayer player = music.AddComponent<MusicPlayer>();
        PreviewAudioSource preview = music.AddComponent<PreviewAudioSource>();
        // One MusicPlayer serves three users: this preview source, the volume setting below and
        // the song list manager, which receives it through BuildSongScreen. A change to the player
        // therefore affects the menu music and the song previews alike.
        preview.Player = player;
        preview.DefaultClip = Resources.Load<AudioClip>("Music/Menu");
        // The menu music and the previews play at the player's music volume, as in every menu scene.
        VolumeSettings volume = music.AddComponent<VolumeSettings>();
        volume.Source = player;
        volume.SettingName = Settings.Keys.BGMVolume;
        volume.DefaultVolume = 0.5f;
        // Called only now that the preview source has its player and default clip and the volume
        // component is set up.
        MenuMusic.EnterSongList(preview);

        Canvas canvas = RootCanvas("Main UI", 0);
        Transform root = canvas.Transform;

        GameObject chapterScreen = Stretch(root, "Chapter Screen");
        CanvasGroup chapterGroup = chapterScreen.AddComponent<CanvasGroup>();
        BuildChapterScreen(chapterScreen.Transform);

        // Created after the chapter screen, so it is the later sibling on the same canvas and is
        // drawn over it while the two fade.
        GameObject songScreen = Stretch(root, "Song Screen");
        CanvasGroup songGroup = songScreen.AddComponent<CanvasGroup>();
        SongListManager list = BuildSongScreen(songScreen.Transform, player);

        var animator = canvas.GameObject.AddComponent<Animator>();
        // Keeps the change of screens running at its normal speed whatever the game's time scale
        // is.
        animator.UnscaledTime = true;
        RectTransform listPanel = list.List.GameObject.RectTransform!;
        // Only the screen in front takes taps; the one behind stays awake, as its components serve the other.
        static void Show(float v, GameObject screen, CanvasGroup group)
        {
            _ = screen;
            // A screen takes taps only when it is almost fully visible, so in the middle of a
            // change neither does. Going to the songs, the song screen starts to fade in at 0.1 s
            // and passes 0.99 at about 0.37 s of the 0.45 s.
            group.Alpha = v;
            group.BlocksRaycasts = v > 0.99f;
        }
        // The load event fires at time 0, ahead of the song screen's fade, which starts at 0.1 s.
        // The list panel slides in from x = -120 to 40 and keeps its y; 40 is also the x that
        // BuildSongScreen gives the list, so change the two together or the list will rest in a
        // different place after the animation.
        animator.AddState(new AnimationState(SongListManager.PrepareSongListState, 0.45f)
            .Event(0f, SongListManager.LoadOperation)
            .Track(v => Show(v, chapterScreen, chapterGroup), Ease.OutCubic, (0f, 1f), (0.25f, 0f))
            .Track(v => Show(v, songScreen, songGroup), Ease.OutCubic, (0.1f, 0f), (0.45f, 1f))
            .Track(x => listPanel.AnchoredPosition = new Vector2(x, listPanel.AnchoredPosition.Y), Ease.OutCubic, (0.1f, -120f), (0.45f, 40f)));
        // The way back: the back event fires at 0.2 s, exactly when the song screen has reached
        // zero alpha, so what it changes there is not seen. The chapters begin to appear at 0.15
        // s, and the closing event fires at 0.4 s, when they are fully in.
        animator.AddState(new AnimationState(SongListManager.BackToChapterListState, 0.4f)
            .Track(v => Show(v, songScreen, songGroup), Ease.InCubic, (0f, 1f), (0.2f, 0f))
            .Track(v => Show(v, chapterScreen, chapterGroup), Ease.OutCubic, (0.15f, 0f), (0.4f, 1f))
            .Event(0.2f, SongListManager.BackOperation)
            .Event(0.4f, "SelectChapter"));
        // The name must match the event at the end of the back state above, as the two are joined
        // only by this string.
        animator.On("SelectChapter", list.SelectChapter);
        list.LoadAnimator = animator;
        // Sets the starting picture without playing an animation. With no chapter chosen the
        // chapters are in front; with one still set from before, the scene opens straight on the
        // song list.
        Show(SongListManager.CurrentChapter == null ? 1f : 0f, chapterScreen, chapterGroup);
        Show(SongListManager.CurrentChapter == null ? 0f : 1f, songScreen, songGroup);
        // The manager wires itself to the animator when it wakes; it was made before the animator existed.
        list.GameObject.SetActive(true);
    }

    /// <summary>A list that scrolls one way: the list takes drags anywhere, its viewport clips the content.</summary>
    private static (ScrollRect Scroll, GameObject Content) ScrollArea(GameObject list, bool horizontal)
    {
        ScrollRect scroll = list.AddComponent<ScrollRect>();
        scroll.Horizontal = horizontal;
        scroll.Vertical = !horizontal;
        // The transparent image gives the list a surface of its own to be hit, so a drag that
        // starts in a gap between two entries still scrolls.
        list.AddComponent<Image>().Color = Color.Clear;
        GameObject viewport = GameObject.CreateUI("Viewport", list.Transform);
        viewport.RectTransform!.Stretch();
        viewport.AddComponent<RectMask2D>();
        GameObject content = GameObject.CreateUI("Content", viewport.Transform);
        scroll.Content = content.RectTransform;
        scroll.Viewport = viewport.RectTransform;
        // The content comes back without anchors, pivot or layout; the caller sets them for its
        // direction, as the chapter row and the song column do.
        return (scroll, content);
    }

    private static void BuildWaves()
    {
        ScreenMetrics.Compute();
        Backdrop(new Color(0.55f, 0.6f, 0.75f));
        (float degree, float pitch, Color color, float y)[] fills =
        [
            (60f, 0f, new Color(0.22f, 0.36f, 0.62f, 0.35f), -1.2f),
            (40f, 1.7f, new Color(0.30f, 0.50f, 0.80f, 0.30f), -1.8f),
        ];
        // The first fill sits at depth 10 with sorting order 0, the second at 9 with order 1, so
        // the second is drawn over the first. Only the first has Affect switched on.
        for (int i = 0; i < fills.Length; i++)
        {
            var obj = new GameObject("Wave Fill " + i);
            obj.Transform.LocalPosition = new Vector3(0, fills[i].y, 10 - i);
            TriangleMeshRenderer mesh = obj.AddComponent<TriangleMeshRenderer>();
            mesh.SortingOrder = i;
            UIWaveFill fill = obj.AddComponent<UIWaveFill>();
            fill.filter = mesh;
            fill.Degree = fills[i].degree;
            fill.Pitch = fills[i].pitch;
            fill.Affect = i == 0;
            fill.Color = fills[i].color;
        }
        // Two lines at depth 5 and order 5, in front of both fills. The second is lower, fainter
        // and out of step with the first: y -1.1 against -0.6, alpha 0.30 against 0.45, degree 24
        // against 36, pitch 0.8 against 0. As with the fills, only the first has Affect on.
        for (int i = 0; i < 2; i++)
        {
            var obj = new GameObject("Wave Line " + i);
            obj.Transform.LocalPosition = new Vector3(0, -0.6f - 0.5f * i, 5);
            LineRenderer line = obj.AddComponent<LineRenderer>();
            line.Width = 0.025f;
            line.Color = new Color(0.75f, 0.85f, 1f, 0.45f - 0.15f * i);
            line.SortingOrder = 5;
            UIWaveLine wave = obj.AddComponent<UIWaveLine>();
            wave.line = line;
            wave.Degree = 36f - 12f * i;
            wave.Pitch = 0.8f * i;
            wave.Affect = i == 0;
        }
    }

    // ---- the chapter screen --------------------------------------------------------------------------

    private static void BuildChapterScreen(Transform screen)
    {
        Text brand = Place(Label(screen, "Brand", "<b>TAVREN</b>", 56, Ink), new Vector2(0, 1), new Vector2(70, -48), new Vector2(600, 70));
        _ = brand;
        Place(Label(screen, "Chapters Caption", TextOr("Chapter.Caption", "Choose a chapter"), 28, Muted), new Vector2(0, 1), new Vector2(74, -118), new Vector2(700, 40));

        GameObject realityBox = GameObject.CreateUI("Reality Box", screen);
        Place(realityBox, new Vector2(1, 1), new Vector2(-500, -40), new Vector2(440, 120));
        RectTransform box = realityBox.RectTransform!;
        // Moves the pivot to the top left corner after placing, so that -500 measures to the box's
        // left edge and the box grows to the right from there.
        box.Pivot = new Vector2(0, 1);
        RealityDisplay reality = SummaryScreen.BuildReality(realityBox.Transform);
        _ = reality;

        Button tips = Button(screen, "Tips Button", TextOr("Story.TabTips", "Tips"), new Color(1f, 1f, 1f, 0.10f), Ink, 28);
        Place(tips, new Vector2(1, 1), new Vector2(-40, -64), new Vector2(0, 72));
        // This is the size that counts: the Place call above passes a width of 0, which is
        // overwritten here.
        tips.GameObject.RectTransform!.SizeDelta = new Vector2(120, 72);
        // The text canvas is asked to show first, since the switch to the tips goes through its
        // Instance; if there is still none, the switch is skipped.
        tips.OnClick.AddListener(static () =>
        {
            TextCanvasManager.ShowTextCanvas();
            TextCanvasManager.Instance?.SwitchToTip();
        });
        tips.GameObject.AddComponent<TipsVisibility>();

        // The quit button is left out entirely on mobile platforms, so nothing else may rely on
        // its being there.
        if (!PlatformUtil.IsMobile)
        {
            Button quit = Button(screen, "Quit Button", TextOr("Menu.Quit", "Quit"), new Color(1f, 1f, 1f, 0.08f), Muted, 24);
            Place(quit, new Vector2(0, 0), new Vector2(40, 30), new Vector2(120, 56));
            quit.OnClick.AddListener(quit.GameObject.AddComponent<LeaveGame>().QuitGame);
        }
        MainSceneCorner.Build(screen);
        TestCharts.BuildEntry(screen);

        Button settings = Button(screen, "Settings Button", TextOr("MainScene.Settings", "Settings"), new Color(1f, 1f, 1f, 0.10f), Ink, 26);
        Place(settings, new Vector2(1, 0), new Vector2(-120, 30), new Vector2(170, 56));
        settings.OnClick.AddListener(static () => Loading.Run(SettingTab.SceneName, MainScene.SceneName, LoadingArgs.Default));

        // The chapter list: a horizontal strip across the whole stage.
        GameObject listObj = GameObject.CreateUI("Chapter List", screen);
        RectTransform listRt = listObj.RectTransform!;
        // Anchored to both sides with a width delta of 0, the strip is as wide as the screen
        // whatever its ratio, while its height stays 640, centred 10 units above the middle.
        listRt.AnchorMin = new Vector2(0, 0.5f);
        listRt.AnchorMax = new Vector2(1, 0.5f);
        listRt.Pivot = new Vector2(0.5f, 0.5f);
        listRt.AnchoredPosition = new Vector2(0, 10);
        listRt.SizeDelta = new Vector2(0, 640);
        (ScrollRect scroll, GameObject content) = ScrollArea(listObj, horizontal: true);
        RectTransform contentRt = content.RectTransform!;
        // The content hangs on the viewport's left edge and takes its full height. The fitter
        // below sets its width from the row's preferred width, so more chapters make it grow to
        // the right and scroll.
        contentRt.AnchorMin = new Vector2(0, 0);
        contentRt.AnchorMax = new Vector2(0, 1);
        contentRt.Pivot = new Vector2(0, 0.5f);
        HorizontalLayoutGroup row = content.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 56;
        // 70 on each side, as the brand's margin: four cards and their gaps fill 1908 of the 1920-wide stage, so
        // on a 16:9 screen the whole row shows and the first card is never cut at the start.
        row.Padding = new Padding(70, 70, 0, 0);
        row.ChildAlignment = TextAnchor.MiddleLeft;
        // The row only positions the slots and leaves their size alone; they keep the 400 by 540
        // that ChapterCard gives them.
        row.ChildControlHeight = false;
        row.ChildControlWidth = false;
        ContentSizeFitter fitter = content.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = FitMode.PreferredSize;

        foreach (ChapterData chapter in GameSettings.Chapters) ChapterCard(content.Transform, chapter);
        listObj.AddComponent<ChapterNavigator>();

        GameObject tipLine = GameObject.CreateUI("One Line Tip", screen);
        Place(tipLine, new Vector2(0.5f, 0), new Vector2(0, 36), new Vector2(1600, 40));
        Text tipText = Label(tipLine.Transform, "Tip", "", 26, new Color(1f, 1f, 1f, 0.7f), TextAnchor.MiddleCenter);
        tipText.RectTransform.Stretch();
        Tips oneLine = tipLine.AddComponent<Tips>();
        oneLine.Target = tipText;
        // The three Chinese variants share one tips file, and every other language uses the common
        // one. The choice is made once, as the scene is built.
        oneLine.ResourcePath = Localization.CurrentLanguage is Localization.LanguageType.ChineseSimplified
            or Localization.LanguageType.ChineseTraditionalMO or Localization.LanguageType.ChineseTraditionalTW
            ? "Tips/OneLine_zh-cn" : "Tips/OneLine";
    }

    /// <summary>
    /// Builds one chapter's card in its slot. The layout group places only its direct children, the
    /// slots, so the card can be moved inside its slot without the layout pulling it back. The lock
    /// cover is created after the cover picture and the texts, so that it lies over them.
    /// </summary>
    private static void ChapterCard(Transform content, ChapterData chapter)
    {
        // The slot keeps the card's place in the row; the card inside it rides the wave.
        GameObject slot = GameObject.CreateUI("Chapter " + chapter.ChapterID, content);
        slot.RectTransform!.SizeDelta = new Vector2(400, 540);
        GameObject card = GameObject.CreateUI("Card", slot.Transform);
        Place(card, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 540));
        Image face = card.AddComponent<Image>();
        face.Sprite = Sprites.Rounded;
        face.Type = ImageType.Sliced;
        face.Color = Card;
        Button button = card.AddComponent<Button>();
        button.TargetGraphic = face;
        ChapterItem item = card.AddComponent<ChapterItem>();
        item.Binding = chapter;
        item.Slot = slot.RectTransform;
        // The chapter's action is a string and must match the member name exactly; anything else,
        // an unset action included, counts as None.
        item.Action = chapter.Action == nameof(ChapterItem.SpecialAction.RainWorld) ? ChapterItem.SpecialAction.RainWorld : ChapterItem.SpecialAction.None;
        button.OnClick.AddListener(item.OnClick);

        // The keyboard's focus: a bright outline just outside the card, riding the wave with it.
        Image focus = Picture(card.Transform, "Focus", Sprites.Outline, Gold, sliced: true);
        Place(focus, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(420, 560));
        // Starts hidden; the item holds the frame as FocusFrame so that it can be shown when the
        // card has the focus.
        focus.GameObject.SetActive(false);
        item.FocusFrame = focus.GameObject;

        GameObject coverBox = GameObject.CreateUI("Cover Box", card.Transform);
        // The insets leave a window of 372 by 356 units in the 400 by 540 card. The 170 below it
        // make room for the title, whose box ends at 152, the subtitle and the count.
        coverBox.RectTransform!.Stretch(left: 14, bottom: 170, right: 14, top: 14);
        coverBox.AddComponent<RectMask2D>();
        Image cover = Picture(coverBox.Transform, "Cover", Resources.Load<Sprite>("Cover/" + chapter.Cover), Color.White);
        cover.RectTransform.Stretch();
        // Fills the window completely, at the price of stretching a picture whose ratio is not 372
        // to 356.
        cover.PreserveAspect = false;
        Image shade = Picture(coverBox.Transform, "Shade", Sprites.Rounded, new Color(0, 0, 0, 0.18f), sliced: true);
        shade.RectTransform.Stretch();

        Color tint = ChapterTint(chapter);
        Text title = Place(Label(card.Transform, "Title", Localization.Resolve(chapter.Title), 40, Ink), new Vector2(0, 0), new Vector2(28, 100), new Vector2(344, 52));
        Text sub = Place(Label(card.Transform, "SubTitle", Localization.Resolve(chapter.SubTitle), 28, Muted), new Vector2(0, 0), new Vector2(28, 58), new Vector2(344, 40));
        string count = chapter.Songs.Count.ToString(CultureInfo.InvariantCulture);
        Place(Label(card.Transform, "Count", "<size=80%>SONGS</size>  " + count, 24, new Color(1, 1, 1, 0.55f), TextAnchor.MiddleRight), new Vector2(1, 0), new Vector2(-28, 20), new Vector2(200, 34));
        Image bar = Picture(card.Transform, "Accent", Sprites.Pill, tint, sliced: true);
        Place(bar, new Vector2(0, 0), new Vector2(28, 28), new Vector2(64, 6));

        // The lock cover: shown while the chapter's group is not met; a tap says what it needs.
        GameObject cover2 = GameObject.CreateUI("Lock", card.Transform);
        cover2.RectTransform!.Stretch();
        Image veil = cover2.AddComponent<Image>();
        veil.Sprite = Sprites.Rounded;
        veil.Type = ImageType.Sliced;
        veil.Color = new Color(0.02f, 0.03f, 0.06f, 0.72f);
        LockIcon(cover2.Transform, new Vector2(0, 60), 1.4f);
        Text lockText = Label(cover2.Transform, "Lock Caption", Localization.Get("Song.Locked"), 30, Ink, TextAnchor.MiddleCenter);
        Place(lockText, new Vector2(0.5f, 0.5f), new Vector2(0, -40), new Vector2(340, 44));
        GameLockPanel panel = cover2.AddComponent<GameLockPanel>();
        // Must be set before RefreshVisibility below, which decides from it whether this card
        // starts out covered.
        panel.Config = chapter.UnlockConfig;
        Button lockButton = cover2.AddComponent<Button>();
        lockButton.TargetGraphic = veil;
        // While the cover shows, its veil lies over the card's face and has a button of its own,
        // so a tap goes to the unlock tip and not to the card's OnClick.
        lockButton.OnClick.AddListener(panel.ShowUnlockTip);
        panel.RefreshVisibility();
        item.Lock = panel;

        // Only the title is handed over for recolouring, with the tint also used for the accent
        // bar; the subtitle keeps its muted colour. The component gets the lock panel as well,
        // which is why it is added after it.
        ChapterTextColor colour = card.AddComponent<ChapterTextColor>();
        colour.TargetColor = tint;
        colour.Texts.Add(title);
        colour.Lock = panel;
        _ = sub;
    }

    /// <summary>
    /// Picks the colour by the exact chapter ID. A chapter that is not listed, such as a newly
    /// added one, gets the pale blue of the last arm.
    /// </summary>
    private static Color ChapterTint(ChapterData chapter) => chapter.ChapterID switch
    {
        "Drizzle" => new Color(0.55f, 0.82f, 1f),
        "City" => new Color(0.72f, 0.70f, 1f),
        "RainWorld" => new Color(1f, 0.72f, 0.45f),
        _ => new Color(0.85f, 0.90f, 1f),
    };

    /// <summary>A padlock of a ring and a rounded body; <paramref name="scale"/> 1 is 40 units tall.</summary>
    public static GameObject LockIcon(Transform parent, Vector2 position, float scale)
    {
        GameObject icon = GameObject.CreateUI("Lock Icon", parent);
        // The scale multiplies the sizes of the icon and its parts, not a transform, so a scale of
        // 1.4 gives an icon of 44.8 by 56 units. The ring and the body are anchored to the icon's
        // edges and keep their proportions.
        Place(icon, new Vector2(0.5f, 0.5f), position, new Vector2(32, 40) * scale);
        icon.RectTransform!.Pivot = new Vector2(0.5f, 0.5f);
        Image ring = Picture(icon.Transform, "Shackle", Sprites.Ring, Ink);
        Place(ring, new Vector2(0.5f, 1), Vector2.Zero, new Vector2(22, 22) * scale);
        Image body = Picture(icon.Transform, "Body", Sprites.Rounded, Ink, sliced: true);
        Place(body, new Vector2(0.5f, 0), Vector2.Zero, new Vector2(32, 24) * scale);
        Image hole = Picture(body.Transform, "Keyhole", Sprites.Disc, new Color(0.1f, 0.1f, 0.15f));
        Place(hole, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(7, 7) * scale);
        return icon;
    }

    // ---- the song screen -----------------------------------------------------------------------------

    private static SongListManager BuildSongScreen(Transform screen, MusicPlayer preview)
    {
        // The manager is woken once the animator exists (see Build).
        GameObject holder = GameObject.CreateUI("Song List Manager", screen);
        holder.RectTransform!.Stretch();
        // Switched off before the component is added, so the manager does not wake with empty
        // fields. Everything assigned to m in this method, and the animator in Build, has to be in
        // place before the holder is switched on.
        holder.SetActive(false);
        SongListManager m = holder.AddComponent<SongListManager>();
        m.PreviewAudio = preview;
        m.SecretClip = Resources.Load<AudioClip>("Music/Summary");
        Transform s = holder.Transform;

        // Background: the song's picture filling the stage, the old one fading above it, then a shade.
        m.Background = Picture(s, "Background", null, Color.White);
        Place(m.Background, new Vector2(0.5f, 0.5f), Vector2.Zero, SongListManager.BackgroundBox);
        m.OldBackground = Picture(s, "Old Background", null, Color.White);
        Place(m.OldBackground, new Vector2(0.5f, 0.5f), Vector2.Zero, SongListManager.BackgroundBox);
        Image shade = Picture(s, "Shade", null, new Color(0.03f, 0.04f, 0.08f, 0.78f));
        shade.RectTransform.Stretch();
        var backAnimator = m.Background.GameObject.AddComponent<Animator>();
        // The track captures the image itself, not the manager's field, so it goes on fading this
        // object even if the field is later pointed at another.
        Image oldBack = m.OldBackground;
        // Fades the old picture from opaque to clear over 0.5 s, uncovering the new one beneath
        // it. Only the alpha is written; red, green and blue are read back at each step, so a tint
        // set elsewhere survives.
        backAnimator.AddState(new AnimationState(SongListManager.ChangeIllustrationState, 0.5f)
            .Track(a => oldBack.Color = new Color(oldBack.Color.r, oldBack.Color.g, oldBack.Color.b, a), Ease.OutCubic, (0f, 1f), (0.5f, 0f)));
        m.BackgroundAnimator = backAnimator;

        // Header: back, the chapter's name, random.
        Button back = Button(s, "Back Button", "‹", new Color(1, 1, 1, 0.10f), Ink, 44);
        Place(back, new Vector2(0, 1), new Vector2(40, -36), new Vector2(84, 72));
        back.OnClick.AddListener(m.OnClickBack);
        // The heading runs on one line up to the modifier and random buttons at the far right.
        Text chapterTitle = Place(Label(s, "Chapter Title", "", 40, Ink), new Vector2(0, 1), new Vector2(144, -38), new Vector2(1330, 68));
        chapterTitle.HorizontalOverflow = HorizontalWrapMode.Overflow;
        holder.AddComponent<ChapterHeading>().Target = chapterTitle;
        Button randomButton = Button(s, "Random Button", TextOr("Song.Random", "Random"), new Color(1, 1, 1, 0.10f), Ink, 26);
        Place(randomButton, new Vector2(1, 1), new Vector2(-40, -36), new Vector2(150, 72));
        randomButton.OnClick.AddListener(m.RandomSong);
        ModPanel.Build(s, new Vector2(1490, -36)); // beside the random button

        // The list of songs on the left.
        GameObject listObj = GameObject.CreateUI("Song List", s);
        Place(listObj, new Vector2(0, 0.5f), new Vector2(40, -50), new Vector2(640, 900));
        (ScrollRect scroll, GameObject content) = ScrollArea(listObj, horizontal: false);
        RectTransform contentRt = content.RectTransform!;
        // Pinned to the top left corner, so the column grows downwards. The width is fixed at the
        // list's 640, and the fitter below sets the height from the entries.
        contentRt.AnchorMin = new Vector2(0, 1);
        contentRt.AnchorMax = new Vector2(0, 1);
        contentRt.Pivot = new Vector2(0, 1);
        contentRt.SizeDelta = new Vector2(640, 0);
        VerticalLayoutGroup column = content.AddComponent<VerticalLayoutGroup>();
        // No margin on the left and 20 on the right: an entry is 600 wide, so its contents still
        // lie inside the 640 units of the viewport when selection moves them 18 to the right.
        column.Padding = new Padding(0, 20, 16, 16);
        column.ChildControlHeight = false;
        column.ChildControlWidth = false;
        content.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        m.List = scroll;
        m.ListLayout = column;
        // Hands the manager a factory: this class settles how an entry looks, and the manager
        // calls it whenever it needs another one.
        m.MakeSongItem = MakeSongItem;

        // The illustration in the middle, fitted into its box at a third of the picture box's size.
        GameObject art = GameObject.CreateUI("Illustration Box", s);
        // The factor 0.28 appears here, in the frame and in the scale of the inner object, and
        // must be the same in all three. The pictures inside are laid out at the full
        // IllustrationBox size and only shrunk by that scale, so positions set on them are in
        // full-size units.
        Place(art, new Vector2(0.5f, 0.5f), new Vector2(88, 120), SongListManager.IllustrationBox * 0.28f);
        art.RectTransform!.Pivot = new Vector2(0.5f, 0.5f);
        Image frame = Picture(art.Transform, "Frame", Sprites.Outline, Edge, sliced: true);
        Place(frame, new Vector2(0.5f, 0.5f), Vector2.Zero, SongListManager.IllustrationBox * 0.28f + new Vector2(16, 16));
        GameObject mask = GameObject.CreateUI("Mask", art.Transform);
        mask.RectTransform!.Stretch();
        mask.AddComponent<RectMask2D>();
        GameObject inner = GameObject.CreateUI("Pictures", mask.Transform);
        Place(inner, new Vector2(0.5f, 0.5f), Vector2.Zero, SongListManager.IllustrationBox);
        inner.RectTransform!.Pivot = new Vector2(0.5f, 0.5f);
        inner.RectTransform.LocalScale = new Vector3(0.28f, 0.28f, 1);
        m.LoadIllustration = Picture(inner.Transform, "Load Illustration", null, Color.White);
        Place(m.LoadIllustration, new Vector2(0.5f, 0.5f), Vector2.Zero, SongListManager.IllustrationBox);
        m.LoadIllustration.GameObject.SetActive(false);
        m.Illustration = Picture(inner.Transform, "Illustration", null, Color.White);
        Place(m.Illustration, new Vector2(0.5f, 0.5f), Vector2.Zero, SongListManager.IllustrationBox);
        // Created after the new illustration, so it lies on top of it and reveals it while fading
        // out.
        m.OldIllustration = Picture(inner.Transform, "Old Illustration", null, Color.White);
        Place(m.OldIllustration, new Vector2(0.5f, 0.5f), Vector2.Zero, SongListManager.IllustrationBox);
        m.OldLock = LockCover(mask.Transform, "Old Lock");
        m.OldLock.SetActive(false);
        // A group of its own lets one alpha fade the old lock's veil, icon and caption together.
        CanvasGroup oldLockGroup = m.OldLock.AddComponent<CanvasGroup>();
        var artAnimator = art.AddComponent<Animator>();
        Image oldArt = m.OldIllustration, newArt = m.Illustration;
        // The old picture and its lock fade out together in 0.3 s while the new picture settles
        // from 1.04 to its normal size in 0.4 s. The closing event comes at 0.4 s, after both
        // fades have ended, so the manager's OldIllustrationGone runs when nothing of the old
        // picture can be seen any more.
        artAnimator.AddState(new AnimationState(SongListManager.ChangeIllustration2State, 0.4f)
            .Track(a => oldArt.Color = new Color(oldArt.Color.r, oldArt.Color.g, oldArt.Color.b, a), Ease.OutCubic, (0f, 1f), (0.3f, 0f))
            .Track(a => oldLockGroup.Alpha = a, Ease.OutCubic, (0f, 1f), (0.3f, 0f))
            .Track(k => newArt.RectTransform.LocalScale = new Vector3(k, k, 1), Ease.OutCubic, (0f, 1.04f), (0.4f, 1f))
            .Event(0.4f, SongListManager.OldIllustrationGoneOperation));
        artAnimator.On(SongListManager.OldIllustrationGoneOperation, m.OldIllustrationGone);
        m.IllustrationAnimator = artAnimator;
        GameObject lockCover = LockCover(mask.Transform, "Lock");
        // This cover belongs to the current song and comes after the pictures and the old lock in
        // the mask, so it lies over them.
        m.Lock = lockCover.AddComponent<GameLockPanel>();
        m.Lock.RefreshVisibility();

        // Two lines of room: a blurb longer than the picture is wide wraps instead of losing its end.
        m.FromText = Place(Label(art.Transform, "From", "", 26, Muted, TextAnchor.UpperLeft), new Vector2(0, 0), new Vector2(0, -32), new Vector2(716, 76));
        // The anchor is the picture's lower left corner and the pivot the text's upper left one,
        // so the text begins 32 units under the picture and a second line goes further down.
        m.FromText.RectTransform.Pivot = new Vector2(0, 1);

        // The record panel under the illustration.
        GameObject record = GameObject.CreateUI("Record", s);
        Place(record, new Vector2(0.5f, 0), new Vector2(88, 90), new Vector2(716, 170));
        record.RectTransform!.Pivot = new Vector2(0.5f, 0);
        Image recordBack = Picture(record.Transform, "Back", Sprites.Rounded, Card, sliced: true);
        recordBack.RectTransform.Stretch();
        m.RecordGrade = Picture(record.Transform, "Grade", null, Color.White);
        Place(m.RecordGrade, new Vector2(0, 0.5f), new Vector2(30, 0), new Vector2(120, 120));
        Place(Label(record.Transform, "Best Caption", "<b>BEST</b>", 22, Muted), new Vector2(0, 1), new Vector2(180, -22), new Vector2(200, 30));
        m.BestScore = Place(Label(record.Transform, "Best Score", "", 58, Ink), new Vector2(0, 0.5f), new Vector2(178, -6), new Vector2(330, 70));
        m.BestAccuracy = Place(Label(record.Transform, "Best Accuracy", "", 32, Muted, TextAnchor.MiddleRight), new Vector2(1, 0.5f), new Vector2(-30, -6), new Vector2(180, 50));
        // Has exactly the same place and size as the best score, so only one of the two may be
        // shown at a time. This one starts hidden.
        m.APScore = Place(Label(record.Transform, "AP Score", "", 58, Gold), new Vector2(0, 0.5f), new Vector2(178, -6), new Vector2(330, 70));
        m.APScore.GameObject.SetActive(false);

        // The difficulty selector on the right, the start button below it.
        GameObject selector = GameObject.CreateUI("Difficulties", s);
        Place(selector, new Vector2(1, 0.5f), new Vector2(-40, 100), new Vector2(240, 560));
        selector.RectTransform!.Pivot = new Vector2(1, 0.5f);
        DifficultyManager d = selector.AddComponent<DifficultyManager>();
        d.Active = Sprites.Rounded;
        d.Deactive = Sprites.Outline;
        for (int i = 0; i < 5; i++)
        {
            // A copy for the lambda below: a for loop has a single variable that all its lambdas
            // would share, so without the copy a click on any of the buttons would pass 5.
            int index = i;
            Image button = Picture(selector.Transform, DifficultyManager.DifficultyName[i], Sprites.Outline, new Color(1, 1, 1, 0.9f), sliced: true);
            // The buttons stand at 220, 110, 0, -110 and -220. At 90 units tall they leave gaps of
            // 20 and take up 530 of the selector's 560.
            Place(button, new Vector2(1, 0.5f), new Vector2(0, 220 - 110 * i), new Vector2(240, 90));
            button.RaycastTarget = true;
            // The difficulty's name serves both as the object's name and as the picture's file
            // name, so renaming one in DifficultyName also needs a picture of the new name.
            Image badge = Picture(button.Transform, "Name", Resources.Load<Sprite>("UI/Difficulty/" + DifficultyManager.DifficultyName[i]), Color.White);
            Place(badge, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(220, 80));
            Button b = button.GameObject.AddComponent<Button>();
            b.TargetGraphic = button;
            b.OnClick.AddListener(() => d.OnClick(index));
            d.Difficulties[i] = button;
        }
        GameObject tip = GameObject.CreateUI("Level Tip", selector.Transform);
        // Centred on its anchor, narrow and tall: it fills the gap between the picture and the buttons.
        Place(tip, new Vector2(1, 0.5f), new Vector2(DifficultyManager.TipX, 220), new Vector2(190, 132));
        tip.RectTransform!.Pivot = new Vector2(0.5f, 0.5f);
        Image tipBack = Picture(tip.Transform, "Back", Sprites.Rounded, new Color(0.06f, 0.07f, 0.11f, 0.95f), sliced: true);
        tipBack.RectTransform.Stretch();
        d.LevelTip = Label(tip.Transform, "Text", "", 20, Ink, TextAnchor.MiddleLeft);
        d.LevelTip.RectTransform.Stretch(left: 14, right: 10, top: 6, bottom: 6);
        d.LevelTipRect = tip.RectTransform;

        Button start = Button(s, "Start Button", "<b>START</b>", Accent, DarkInk, 40);
        Place(start, new Vector2(1, 0), new Vector2(-40, 90), new Vector2(240, 110));
        StartPlayBtn startPlay = start.GameObject.AddComponent<StartPlayBtn>();
        start.OnClick.AddListener(startPlay.Click);
        // The difficulty selector and the song list manager share this one start button, so a
        // state set by one is seen by the other.
        d.StartButton = startPlay;
        m.StartButton = startPlay;
        return m;
    }

    /// <summary>
    /// Makes only the look of a lock: veil, icon and caption. It comes back visible and with no
    /// logic, so the caller has to hide it or add a GameLockPanel; the illustration does one of
    /// these for each of its two covers. The caption's text is fetched once, when the cover is
    /// made.
    /// </summary>
    private static GameObject LockCover(Transform parent, string name)
    {
        GameObject cover = GameObject.CreateUI(name, parent);
        cover.RectTransform!.Stretch();
        Image veil = cover.AddComponent<Image>();
        veil.Color = new Color(0.02f, 0.03f, 0.06f, 0.62f);
        LockIcon(cover.Transform, new Vector2(0, 24), 2f);
        Text caption = Label(cover.Transform, "Caption", Localization.Get("Song.Locked"), 34, Ink, TextAnchor.MiddleCenter);
        Place(caption, new Vector2(0.5f, 0.5f), new Vector2(0, -60), new Vector2(400, 50));
        return cover;
    }

    /// <summary>
    /// Builds one empty entry for the list manager: the texts are blank and the grade has no
    /// sprite. It is returned switched off, so the caller has to fill it and then activate it.
    /// </summary>
    private static SongItem MakeSongItem(Transform content)
    {
        GameObject entry = GameObject.CreateUI("Song Item", content);
        entry.RectTransform!.SizeDelta = new Vector2(600, 116);
        Image face = entry.AddComponent<Image>();
        face.Sprite = Sprites.Rounded;
        face.Type = ImageType.Sliced;
        face.Color = Card;
        Button button = entry.AddComponent<Button>();
        button.TargetGraphic = face;
        SongItem item = entry.AddComponent<SongItem>();
        button.OnClick.AddListener(item.Select);

        // The contents sit in a body of their own because the column's layout sets the entry's
        // position; the selection animation can slide the body without touching what the layout
        // controls.
        GameObject body = GameObject.CreateUI("Body", entry.Transform);
        body.RectTransform!.Stretch();

        (item.Title, item.TitleScroll, item.TitleScrollCopy) = Line(body.Transform, "Title", 36, Ink, new Vector2(28, -14), 400);
        (item.Composer, item.ComposerScroll, item.ComposerScrollCopy) = Line(body.Transform, "Composer", 24, Muted, new Vector2(28, -66), 400);

        item.Difficulty = Place(Label(body.Transform, "Difficulty", "", 46, Ink, TextAnchor.MiddleRight), new Vector2(1, 0.5f), new Vector2(-26, 0), new Vector2(96, 70));
        item.Grade = Picture(body.Transform, "Grade", null, Color.White);
        Place(item.Grade, new Vector2(1, 0.5f), new Vector2(-128, 0), new Vector2(60, 60));
        // The lock sits where the grade would (a locked entry shows no grade), clear of the widest level ("10⁺").
        item.LockIcon = LockIcon(body.Transform, Vector2.Zero, 0.9f);
        // LockIcon has put the icon in the middle of the body; this moves it to the right edge and
        // repeats the size for the scale of 0.9.
        Place(item.LockIcon, new Vector2(1, 0.5f), new Vector2(-150, 0), new Vector2(32, 40) * 0.9f);

        var animator = entry.AddComponent<Animator>();
        RectTransform bodyRt = body.RectTransform;
        // Selecting slides the contents 18 units to the right and brightens the card in 0.25 s;
        // the face belongs to the entry and does not move. The deselected state below starts from
        // the same 18 and full blend, so a change to one end must be made in both states or the
        // entry will jump.
        animator.AddState(new AnimationState(SongItem.SelectedState, 0.25f)
            .Track(x => bodyRt.AnchoredPosition = new Vector2(x, 0), Ease.OutCubic, (0f, 0f), (0.25f, 18f))
            .Track(t => face.Color = Mix(Card, CardSelected, t), Ease.OutCubic, (0f, 0f), (0.25f, 1f)));
        animator.AddState(new AnimationState(SongItem.DeselectedState, 0.2f)
            .Track(x => bodyRt.AnchoredPosition = new Vector2(x, 0), Ease.OutCubic, (0f, 18f), (0.2f, 0f))
            .Track(t => face.Color = Mix(Card, CardSelected, t), Ease.OutCubic, (0f, 1f), (0.2f, 0f)));
        item.Animator = animator;
        entry.SetActive(false);
        return item;
    }

    /// <summary>A line of an entry: the plain text and, in the same clipped box, the scrolling text with its second copy.</summary>
    private static (Text Plain, Text Scroll, Text Copy) Line(Transform parent, string name, float size, Color color, Vector2 at, float width)
    {
        // The box clips to the given width and is 1.4 times the font size tall, 50.4 units for the
        // title's 36. The texts may overflow their own width, so a long title stays on one line
        // and is cut at the box's edge.
        GameObject box = GameObject.CreateUI(name + " Box", parent);
        Place(box, new Vector2(0, 1), at, new Vector2(width, size * 1.4f));
        box.AddComponent<RectMask2D>();
        Text plain = Place(Label(box.Transform, name, "", size, color), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(width, size * 1.4f));
        plain.HorizontalOverflow = HorizontalWrapMode.Overflow;
        Text scroll = Place(Label(box.Transform, name + " Scroll", "", size, color), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(width, size * 1.4f));
        scroll.HorizontalOverflow = HorizontalWrapMode.Overflow;
        // The copy is a child of the scrolling text, so moving that text carries the copy along.
        // Its offset starts at zero and has to be set before the two can follow one another.
        Text copy = Place(Label(scroll.Transform, name + " Copy", "", size, color), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(width, size * 1.4f));
        copy.HorizontalOverflow = HorizontalWrapMode.Overflow;
        // The entry starts with the plain text only; the scrolling text and its copy are switched
        // on separately when they are needed.
        scroll.GameObject.SetActive(false);
        copy.GameObject.SetActive(false);
        return (plain, scroll, copy);
    }

    /// <summary>
    /// Blends the four channels in a straight line, alpha included. Halfway from Card to
    /// CardSelected, red goes from 0.10 to 0.15 and alpha from 0.92 to 0.94. The factor is not
    /// clamped, so values outside 0 to 1 go past the two colours.
    /// </summary>
    private static Color Mix(Color a, Color b, float t) =>
        new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);
}
