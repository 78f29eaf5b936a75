/*
 * Makes the objects of the result view in code and wires them to one SummaryInfoCollector, the
 * state that the builder methods share. Build adds the collector to the root early and passes it
 * along, and the builders store in it the texts, pictures and containers they make. The groups
 * that are needed just for the animations come back from BuildResult as out parameters and go on
 * to BuildAnimations. The order in Build matters: the panel switch takes the emblem's parent from
 * the collector, so BuildResult must have run, and hiding the screen comes last. No result is
 * filled in here.
 */
using System.Numerics;
using Tavren.Player;
using Tavren.Runtime;
using Tavren.Scoring;
using Tavren.Shell;
using static Tavren.Common.UiPieces;
using static Tavren.Scenes.SceneTexts;

namespace Tavren.Scenes;

/// <summary>
/// Builds the result screen of the play scene: a header with the chart, its difficulty, the modifiers and the
/// clock; the first panel with the result word, score, accuracy, badges, counts, grade emblem and Reality; the
/// second with the timing statistic; the buttons between them, the retry and return buttons, and the
/// animations. Hidden until the play ends (<see cref="SummaryInfoCollector.PlayWinSummary"/>).
/// </summary>
public static class SummaryScreen
{
    public const int SortingOrder = 200;

    /// <summary>
    /// Marks a gain: the new score, new accuracy and Reality change texts use it.
    /// </summary>
    private static readonly Color Good = new(0.55f, 0.98f, 0.68f);
    /// <summary>
    /// White at 5% opacity, so the count strip and the timing frame lighten the backdrop instead of
    /// covering it.
    /// </summary>
    private static readonly Color Cell = new(1f, 1f, 1f, 0.05f);

    /// <summary>Builds the screen in the active scene and returns its collector.</summary>
    public static SummaryInfoCollector Build()
    {
        // The art and the icon templates are prepared before any picture is made. Both calls run
        // on each build; RegisterTemplates skips names that are already registered.
        ResultArt.EnsureResources();
        RegisterTemplates();
        // Static, so it outlives this screen: a test that is already set stays, and
        // ResultArt.IsDrawn goes in just when there is none.
        SummaryInfoCollector.IsPlainPicture ??= ResultArt.IsDrawn;

        Canvas canvas = RootCanvas("Summary Canvas", SortingOrder);
        GameObject root = canvas.GameObject;
        CanvasGroup screen = root.AddComponent<CanvasGroup>();
        Transform r = root.Transform;

        // Nearly opaque: the play's background shows through only faintly.
        Image backdrop = Picture(r, "Backdrop", ResultArt.Backdrop(), new Color(1f, 1f, 1f, 0.94f));
        backdrop.RectTransform.Stretch();
        backdrop.RaycastTarget = true; // the play below takes no touch
        Image glow = Picture(r, "Glow", ResultArt.Glow(), new Color(0.55f, 0.45f, 1f, 0.16f));
        // Offset 120 to the right and 260 up from the top right corner, so the glow reaches past
        // the screen edge and lights that corner.
        Place(glow, new Vector2(1, 1), new Vector2(120, 260), new Vector2(1300, 1300));

        // Added before the builders run, because each of them writes its parts straight into it.
        var c = root.AddComponent<SummaryInfoCollector>();
        c.ScreenGroup = screen;
        BuildHeader(r, c);

        GameObject panel1 = GameObject.CreateUI("Panel1", r);
        panel1.RectTransform!.Stretch();
        GameObject panel2 = GameObject.CreateUI("Panel2", r);
        panel2.RectTransform!.Stretch();
        // The stage lies inside Panel1 and fills it. The entrance animator sits on the stage,
        // which leaves Panel1 itself to the switcher.
        GameObject stage = GameObject.CreateUI("Stage", panel1.Transform);
        stage.RectTransform!.Stretch();
        // The three groups and the emblem are not stored in the collector, so they are carried
        // from here to BuildAnimations in locals.
        BuildResult(stage.Transform, c, out CanvasGroup wordGroup, out CanvasGroup badgeGroup, out CanvasGroup realityGroup, out RectTransform emblem);
        BuildStatistic(panel2.Transform, c);

        SummaryInfoSwitch switcher = root.AddComponent<SummaryInfoSwitch>();
        switcher.Panel1 = panel1;
        switcher.Panel2 = panel2;
        // BuildResult put the Level picture under "Level Group", so its parent is the whole emblem
        // with halo and caption. Calling this before BuildResult would find no picture in c.Level.
        // Reparenting the picture would change what the switcher holds.
        switcher.Level = c.Level.GameObject.Transform.Parent!.GameObject;
        Button right = Arrow(r, "RightBtn", "›", new Vector2(1, 0.5f), new Vector2(-36, 0));
        Button left = Arrow(r, "LeftBtn", "‹", new Vector2(0, 0.5f), new Vector2(36, 0));
        // Both arrows call the same method without an argument, so the switcher is not told which
        // one was pressed.
        right.OnClick.AddListener(switcher.OnClick);
        left.OnClick.AddListener(switcher.OnClick);
        switcher.RightBtn = right.GameObject;
        switcher.LeftBtn = left.GameObject;
        // Reset once the switcher holds both panels, the emblem and both arrows. Keep the
        // assignments above this call.
        switcher.ResetPanel();
        c.Switch = switcher;

        BuildButtons(r, c);
        BuildWarning(r);
        BuildAnimations(root, stage, c, screen, wordGroup, badgeGroup, realityGroup, emblem);
        // Last, when the group, the buttons and both animators have been handed over.
        c.HideScreen();
        return c;
    }

    /// <summary>
    /// Fills the strip above both panels. It hangs on the root and not on a panel, so it does not
    /// belong to either side of the switch.
    /// </summary>
    private static void BuildHeader(Transform r, SummaryInfoCollector c)
    {
        Image bar = Picture(r, "Header Line", Sprites.Pill, new Color(1f, 1f, 1f, 0.10f), sliced: true);
        // Starts 96 from the left and is 1728 long, so it ends at 1824 and leaves the same margin
        // of 96 on a canvas 1920 wide.
        Place(bar, new Vector2(0, 1), new Vector2(96, -236), new Vector2(1728, 3));
        Image accent = Picture(r, "Header Accent", Sprites.Pill, Accent, sliced: true);
        Place(accent, new Vector2(0, 1), new Vector2(72, -60), new Vector2(8, 120));

        c.Title = Place(Label(r, "Title", "", 62, Ink), new Vector2(0, 1), new Vector2(100, -52), new Vector2(1300, 80));
        c.Difficulty = Place(Label(r, "Difficulty", "", 36, Accent), new Vector2(0, 1), new Vector2(102, -132), new Vector2(900, 48));

        GameObject mods = GameObject.CreateUI("Mods", r);
        Place(mods, new Vector2(1, 1), new Vector2(-96, -150), new Vector2(1100, 52));
        HorizontalLayoutGroup row = mods.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 12;
        row.ChildAlignment = TextAnchor.MiddleRight;
        // The row sets positions and leaves sizes alone, so an icon keeps what its template gave
        // it. At the template width of 200, five icons take 5 * 200 + 4 * 12 = 1048 of the 1100
        // units; a sixth would run past the row.
        row.ChildControlWidth = false;
        row.ChildControlHeight = false;
        c.ModIconContainer = mods.Transform;

        c.TimeText = Place(Label(r, "Clock", "", 34, Muted, TextAnchor.MiddleRight), new Vector2(1, 1), new Vector2(-96, -56), new Vector2(200, 50));
    }

    /// <summary>
    /// Builds the first panel. Texts that change with the result go into the collector or get a
    /// SummaryScoreDisplay; what is merely animated leaves through the out parameters.
    /// </summary>
    private static void BuildResult(Transform p, SummaryInfoCollector c, out CanvasGroup wordGroup, out CanvasGroup badgeGroup,
        out CanvasGroup realityGroup, out RectTransform emblem)
    {
        // The result word: a streak of light with the badge's words over it.
        GameObject word = GameObject.CreateUI("Word Group", p);
        Place(word, new Vector2(0, 1), new Vector2(60, -262), new Vector2(1000, 150));
        // One group over streak and caption, so a single alpha fades both together.
        wordGroup = word.AddComponent<CanvasGroup>();
        c.Word = Picture(word.Transform, "Word", null, Color.White);
        Place(c.Word, new Vector2(0, 0.5f), Vector2.Zero, new Vector2(1000, 150));
        c.WordCaption = Place(Label(word.Transform, "Word Caption", "", 66, Ink), new Vector2(0, 0.5f), new Vector2(44, 0), new Vector2(950, 100));

        // The badges, in a row under the word.
        GameObject badges = GameObject.CreateUI("Badges", p);
        Place(badges, new Vector2(0, 1), new Vector2(96, -404), new Vector2(1000, 60));
        HorizontalLayoutGroup row = badges.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 16;
        row.ChildAlignment = TextAnchor.MiddleLeft;
        // Badges keep their template size, as the modifier icons do. At 300 wide, three take 3 *
        // 300 + 2 * 16 = 932 of the 1000 units.
        row.ChildControlWidth = false;
        row.ChildControlHeight = false;
        badgeGroup = badges.AddComponent<CanvasGroup>();
        c.BadgeContainer = badges.Transform;

        Text scoreLabel = Place(Label(p, "Score Label", "", 26, Muted), new Vector2(0, 1), new Vector2(104, -494), new Vector2(300, 34));
        scoreLabel.Value = "<b>SCORE</b>";
        Text score = Place(Label(p, "Score", "0000000", 136, Ink), new Vector2(0, 1), new Vector2(92, -520), new Vector2(680, 150));
        Overflow(score);
        // The score, extra score and accuracy texts are not stored in the collector. Each is
        // reached through the SummaryScoreDisplay on its own object, whose type tells which number
        // it shows.
        Display(score, SummaryScoreDisplay.DisplayType.Score);
        c.NewScore = Place(Label(p, "NewScore", "", 40, Good), new Vector2(0, 1), new Vector2(760, -546), new Vector2(320, 50));
        Text extra = Place(Label(p, "Extra Score", "", 28, Muted), new Vector2(0, 1), new Vector2(762, -604), new Vector2(320, 38));
        Display(extra, SummaryScoreDisplay.DisplayType.ExtraScore);

        Text accLabel = Place(Label(p, "Accuracy Label", "", 26, Muted), new Vector2(0, 1), new Vector2(104, -680), new Vector2(300, 34));
        accLabel.Value = "<b>ACCURACY</b>";
        Text accuracy = Place(Label(p, "Accuracy", "", 64, Ink), new Vector2(0, 1), new Vector2(100, -708), new Vector2(380, 76));
        Overflow(accuracy);
        Display(accuracy, SummaryScoreDisplay.DisplayType.Accuracy);
        c.NewAcc = Place(Label(p, "NewAcc", "", 34, Good), new Vector2(0, 1), new Vector2(470, -724), new Vector2(300, 44));

        // The counts, five cells in one strip.
        Image strip = Picture(p, "Counts", Sprites.Rounded, Cell, sliced: true);
        Place(strip, new Vector2(0, 0), new Vector2(96, 150), new Vector2(1120, 132));
        // The order is a contract: widths run parallel to it, and the tuple assignment after the
        // loop hands values[0] to MaxCombo, values[1] to Perfect and so on. Moving a caption means
        // moving its width and its target as well.
        string[] captions = ["MAX COMBO", "PERFECT (EXACT)", "GOOD", "BAD / MISS", "EARLY / LATE"];
        float[] widths = [200, 270, 170, 220, 240];
        var values = new Text[captions.Length];
        // Left edge of the current cell inside the strip. The widths move it through 24, 224, 494,
        // 664 and 884.
        float x = 24;
        for (int i = 0; i < captions.Length; i++)
        {
            Text cap = Place(Label(strip.Transform, captions[i] + " Caption", "", 22, Muted), new Vector2(0, 1), new Vector2(x, -20), new Vector2(widths[i], 30));
            cap.Value = "<b>" + captions[i] + "</b>";
            values[i] = Place(Label(strip.Transform, captions[i], "0", 46, Ink), new Vector2(0, 1), new Vector2(x, -58), new Vector2(widths[i], 56));
            // Dividers stand between cells, so the first cell gets none. Each lies 16 before its
            // cell's left edge: 208 for the second cell, 478 for the third.
            if (i > 0)
            {
                Image divider = Picture(strip.Transform, "Divider", null, new Color(1f, 1f, 1f, 0.08f));
                Place(divider, new Vector2(0, 0.5f), new Vector2(x - 16, 0), new Vector2(2, 84));
            }
            x += widths[i];
        }
        (c.MaxCombo, c.Perfect, c.Good, c.BadAndMiss, c.EarlyAndLate) = (values[0], values[1], values[2], values[3], values[4]);

        // Not recorded: a tag beside the score.
        Image tag = Picture(p, "NotRecorded", Sprites.Pill, new Color(0.90f, 0.35f, 0.38f, 0.9f), sliced: true);
        Text tagText = Label(tag.Transform, "Caption", "", 24, Color.White, TextAnchor.MiddleCenter);
        tagText.RectTransform.Stretch();
        // The localized title is looked up once, while the screen is built.
        tagText.Value = "<b>" + Localization.Get("NotRecorded.Title") + "</b>";
        Place(tag, new Vector2(0, 1), new Vector2(250, -492), new Vector2(300, 40));
        c.NotRecordedPanel = tag.GameObject;
        // Starts hidden; the collector keeps the object so that the tag can be switched on.
        tag.GameObject.SetActive(false);

        // The grade emblem with its glow, and the Reality under it.
        GameObject level = GameObject.CreateUI("Level Group", p);
        Place(level, new Vector2(1, 1), new Vector2(-270, -300), new Vector2(400, 400));
        // The emblem is animated by scale, and scaling works around the pivot, so the pivot goes
        // to the middle to let it grow from its centre.
        level.RectTransform!.Pivot = new Vector2(0.5f, 0.5f);
        // Set again for the centred pivot: half of the 400 size further in from (-270, -300) is
        // (-470, -500), which keeps the top right corner at (-270, -300).
        level.RectTransform.AnchoredPosition = new Vector2(-470, -500);
        emblem = level.RectTransform;
        Image halo = Picture(level.Transform, "Halo", ResultArt.Glow(), new Color(1f, 1f, 1f, 0.18f));
        Place(halo, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(640, 640));
        c.Level = Picture(level.Transform, "Level", null, Color.White);
        Place(c.Level, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(320, 320));
        c.LevelCaption = Place(Label(level.Transform, "Level Caption", "", 170, Color.White, TextAnchor.MiddleCenter), new Vector2(0.5f, 0.5f), new Vector2(0, -6), new Vector2(400, 220));
        // At size 170 a caption of several characters may be wider than the 400 box; it then runs
        // over the sides instead of wrapping.
        c.LevelCaption.HorizontalOverflow = HorizontalWrapMode.Overflow;

        GameObject reality = GameObject.CreateUI("Reality Group", p);
        Place(reality, new Vector2(1, 0), new Vector2(-250, 150), new Vector2(440, 120));
        realityGroup = reality.AddComponent<CanvasGroup>();
        c.Reality = BuildReality(reality.Transform);
        // Lies in the same group as the rating, beside its background and not inside it, so the
        // two fade together while BuildReality stays usable without a change text.
        c.RealityChange = Place(Label(reality.Transform, "RealityChange", "", 30, Good, TextAnchor.MiddleRight), new Vector2(1, 0.5f), new Vector2(-28, -22), new Vector2(220, 40));
    }

    /// <summary>The rating with its tier background; used on the result screen and wherever the rating is shown.</summary>
    public static RealityDisplay BuildReality(Transform parent)
    {
        Image back = Picture(parent, "Reality Back", null, Color.White);
        // The size is fixed and does not follow the parent, so a holder should leave 440 by 120
        // free, as "Reality Group" does.
        Place(back, new Vector2(0, 0.5f), Vector2.Zero, new Vector2(440, 120));
        Text caption = Place(Label(back.Transform, "Reality Caption", "", 24, new Color(1f, 1f, 1f, 0.75f)), new Vector2(0, 1), new Vector2(30, -16), new Vector2(200, 30));
        caption.Value = "<b>REALITY</b>";
        Text value = Place(Label(back.Transform, "Reality", "0.00", 54, Color.White), new Vector2(0, 0), new Vector2(28, 12), new Vector2(240, 66));
        GameObject unread = Picture(back.Transform, "Unread", Sprites.Disc, new Color(1f, 0.36f, 0.36f)).GameObject;
        Place(unread, new Vector2(1, 1), new Vector2(-10, -10), new Vector2(22, 22));
        // The dot is off until the display, which receives it below, has a reason to show it.
        unread.SetActive(false);
        RealityDisplay display = back.GameObject.AddComponent<RealityDisplay>();
        display.Text = value;
        display.Back = back;
        display.Sprites = ResultArt.RealityBacks();
        display.UnreadNotify = unread;
        Button open = back.GameObject.AddComponent<Button>();
        open.TargetGraphic = back;
        open.OnClick.AddListener(display.OpenTextPanel);
        // The background is also the face of the button, so it has to receive touches for the
        // click to arrive.
        back.RaycastTarget = true;
        return display;
    }

    /// <summary>
    /// Builds the second panel: a frame that takes the touches, an inner area that serves as the
    /// coordinate space for curve, marks and cursor, and the two components that work on them.
    /// </summary>
    private static void BuildStatistic(Transform p, SummaryInfoCollector c)
    {
        Text header = Place(Label(p, "Timing Header", "", 40, Ink), new Vector2(0, 1), new Vector2(100, -272), new Vector2(900, 52));
        header.Value = "<b>TIMING</b>  <color=#9AA3B8><size=70%>each millisecond from 70 early to 70 late</size></color>";

        Image frame = Picture(p, "Bias Frame", Sprites.Rounded, Cell, sliced: true);
        Place(frame, new Vector2(0.5f, 0), new Vector2(0, 210), new Vector2(1500, 560));
        frame.RaycastTarget = true; // the cursor follows a finger anywhere over the curve

        GameObject area = GameObject.CreateUI("Bias Area", frame.Transform);
        // Leaves an area of 1400 by 350 in the 1500 by 560 frame. The 90 below holds the marks and
        // captions, the 120 above holds the cursor's texts. As the marks span 140 ms, one
        // millisecond is 10 units wide.
        area.RectTransform!.Stretch(left: 50, bottom: 90, right: 50, top: 120);
        Image axis = Picture(area.Transform, "Axis", null, new Color(1f, 1f, 1f, 0.16f));
        Place(axis, new Vector2(0, 0), new Vector2(0, -2), new Vector2(1400, 2));
        // Anchored to both sides from here on, the axis takes its width from the area. The size
        // delta is then an addition to that width, hence 0 below, and the 1400 given to Place no
        // longer counts.
        axis.RectTransform.AnchorMax = new Vector2(1, 0);
        axis.RectTransform.SizeDelta = new Vector2(0, 2);
        Image zero = Picture(area.Transform, "Zero", null, new Color(1f, 1f, 1f, 0.20f));
        // Anchors at half the width and over the full height keep this line on 0 ms, whatever size
        // the area has.
        zero.RectTransform.AnchorMin = new Vector2(0.5f, 0);
        zero.RectTransform.AnchorMax = new Vector2(0.5f, 1);
        zero.RectTransform.SizeDelta = new Vector2(2, 0);

        GameObject curve = GameObject.CreateUI("Bias Curve", area.Transform);
        curve.RectTransform!.Stretch();
        MeshGraphic mesh = curve.AddComponent<MeshGraphic>();
        // The curve lets touches through to the frame, where the BiasDisplayer sits.
        mesh.RaycastTarget = false;

        string[] marks = ["-70ms", "-35ms", "0ms", "+35ms", "+70ms"];
        for (int i = 0; i < marks.Length; i++)
        {
            Text mark = Label(area.Transform, "Mark " + marks[i], marks[i], 24, Muted, TextAnchor.UpperCenter);
            // Five marks make four equal steps, so i / 4f gives 0, 0.25, 0.5, 0.75 and 1; "+35ms"
            // (i = 3) lands at 1050 of 1400. The divisor must stay a float, as integer division
            // would put the first four marks at 0. It also has to change with the number of marks.
            mark.RectTransform.AnchorMin = mark.RectTransform.AnchorMax = new Vector2(i / 4f, 0);
            mark.RectTransform.Pivot = new Vector2(0.5f, 1);
            mark.RectTransform.AnchoredPosition = new Vector2(0, -14);
            mark.RectTransform.SizeDelta = new Vector2(140, 32);
        }
        // Under the end marks, out of the way of the cursor's texts, which ride along the top.
        Text early = Place(Label(frame.Transform, "Early Caption", "", 22, Muted), new Vector2(0, 0), new Vector2(50, 12), new Vector2(300, 30));
        early.Value = "<b>◀ EARLY</b>";
        Text late = Place(Label(frame.Transform, "Late Caption", "", 22, Muted, TextAnchor.MiddleRight), new Vector2(1, 0), new Vector2(-50, 12), new Vector2(300, 30));
        late.Value = "<b>LATE ▶</b>";

        // The cursor: an 18-unit wide object whose line stands 9 units in, with its label and count above.
        GameObject cursor = GameObject.CreateUI("Bias Line", area.Transform);
        RectTransform crt = cursor.RectTransform!;
        crt.AnchorMin = new Vector2(0, 0);
        crt.AnchorMax = new Vector2(0, 1);
        crt.Pivot = new Vector2(1, 0.5f); // the line stands 9 units left of the cursor's position
        // The anchors span the area's height, so 40 is extra: 350 + 40 = 390, which is 20 beyond
        // each end.
        crt.SizeDelta = new Vector2(18, 40);
        Image line = Picture(cursor.Transform, "Line", null, Accent);
        line.RectTransform.AnchorMin = new Vector2(0.5f, 0);
        line.RectTransform.AnchorMax = new Vector2(0.5f, 1);
        // From the axis up to the knob above the curve: the cursor stands 20 units out at each end, and the
        // lower end would cross the millisecond marks.
        line.RectTransform.SizeDelta = new Vector2(3, -20);
        // The line is 390 - 20 = 370 high. Raising its middle by 10 puts the whole cut at the
        // lower end: it starts level with the area's bottom edge and still reaches the cursor's
        // top.
        line.RectTransform.AnchoredPosition = new Vector2(0, 10);
        Image knob = Picture(cursor.Transform, "Knob", Sprites.Disc, Accent);
        Place(knob, new Vector2(0.5f, 1), new Vector2(0, 0), new Vector2(18, 18));
        // Centred on the cursor's top edge, so half of the knob lies above the end of the line.
        knob.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        Text title = Place(Label(cursor.Transform, "Bias Title", "", 30, Ink, TextAnchor.LowerCenter), new Vector2(0.5f, 1), new Vector2(0, 10), new Vector2(200, 40));
        // With the pivot at the bottom, the offset is the gap above the cursor's top. The title
        // begins 10 above it and the count 42 above it. The count's box ends at 82, or 102 above
        // the area, inside the 120 kept free there.
        title.RectTransform.Pivot = new Vector2(0.5f, 0);
        Text count = Place(Label(cursor.Transform, "Bias Count", "", 30, Accent, TextAnchor.LowerCenter), new Vector2(0.5f, 1), new Vector2(0, 42), new Vector2(200, 40));
        count.RectTransform.Pivot = new Vector2(0.5f, 0);

        BiasDisplayer displayer = frame.GameObject.AddComponent<BiasDisplayer>();
        displayer.BiasLine = crt;
        // The displayer gets the inner area and not the frame it sits on, because the cursor is
        // anchored in that area.
        displayer.FrameRect = area.RectTransform;
        displayer.BiasTitle = title;
        displayer.BiasCnt = count;
        BiasStatistic statistic = frame.GameObject.AddComponent<BiasStatistic>();
        // The statistic holds the displayer and the curve's mesh, so the collector needs just this
        // one reference for the whole panel.
        statistic.BiasDisplay = displayer;
        statistic.MeshHolder = mesh;
        statistic.Color = new Color(1f, 0.74f, 0.36f, 0.95f);
        statistic.FloorColor = new Color(0.55f, 0.35f, 0.85f, 0.35f);
        c.Bias = statistic;
    }

    /// <summary>
    /// Makes the two buttons that leave the screen. They hang on the root, apart from both panels,
    /// and Return alone is given keys.
    /// </summary>
    private static void BuildButtons(Transform r, SummaryInfoCollector c)
    {
        Button retry = Button(r, "Retry", TextOr("Summary.Retry", "Retry"), new Color(1f, 1f, 1f, 0.10f), Ink, 32);
        // Both buttons are 300 wide and measured from the same corner, so 424 - 96 - 300 leaves a
        // gap of 28 between them.
        Place(retry, new Vector2(1, 0), new Vector2(-424, 40), new Vector2(300, 84));
        Button back = Button(r, "Return", TextOr("Summary.Return", "Continue"), Accent, new Color(0.10f, 0.08f, 0.05f), 32);
        Place(back, new Vector2(1, 0), new Vector2(-96, 40), new Vector2(300, 84));
        // The callback is read at the moment of the click, so it may be set after the screen is
        // built. While it is null, a click does nothing.
        retry.OnClick.AddListener(static () => SummaryInfoCollector.RetryRequested?.Invoke());
        back.OnClick.AddListener(static () => SummaryInfoCollector.ReturnRequested?.Invoke());
        c.RetryButton = retry;
        c.ReturnButton = back;
        // By keyboard: Enter continues to the song list.
        ButtonKeys.Add(back, Key.Enter, Key.KeypadEnter);
    }

    /// <summary>
    /// Makes the notice button and the component that answers it.
    /// </summary>
    private static void BuildWarning(Transform r)
    {
        Button icon = Button(r, "Warning", "<b>!</b>", new Color(1f, 0.70f, 0.28f, 0.22f), Accent, 38);
        // Sits left of the clock: 316 - 96 - 200 leaves 20 between the two.
        Place(icon, new Vector2(1, 1), new Vector2(-316, -54), new Vector2(60, 60));
        Image face = icon.GetComponent<Image>()!;
        face.Sprite = Sprites.Disc;
        // Simple scales the disc as a whole to the square button, so it stays round. Arrow does
        // the same.
        face.Type = ImageType.Simple;
        // The keeper of the notices wakes knowing its button: it is made on a holder that is inactive until
        // the button is set.
        var holder = new GameObject("Warning Notices", r);
        holder.SetActive(false);
        SummaryWarning warning = holder.AddComponent<SummaryWarning>();
        warning.WarningIcon = icon.GameObject;
        holder.SetActive(true);
        icon.OnClick.AddListener(warning.ShowWarnings);
        // Warnings is static, so notices gathered before this build count here. The icon's state
        // is set after the holder has woken, which gives this line the last word during the build.
        icon.GameObject.SetActive(SummaryWarning.Warnings.Count > 0);
    }

    /// <summary>
    /// Makes a round button at a screen edge.
    /// </summary>
    private static Button Arrow(Transform r, string name, string glyph, Vector2 anchor, Vector2 position)
    {
        Button b = Button(r, name, glyph, new Color(1f, 1f, 1f, 0.08f), Ink, 64);
        Image face = b.GetComponent<Image>()!;
        face.Sprite = Sprites.Disc;
        face.Type = ImageType.Simple;
        RectTransform rt = b.GameObject.RectTransform!;
        rt.Anchor = anchor;
        // Anchor and pivot are the same point, so the position is the gap between the screen edge
        // and the button's own edge: -36 with anchor (1, 0.5) leaves 36 free at the right.
        rt.Pivot = anchor;
        rt.AnchoredPosition = position;
        rt.SizeDelta = new Vector2(84, 84);
        return b;
    }

    /// <summary>
    /// Defines the two entrance animations as states with (time, value) keys and gives their
    /// animators to the collector; no state is played here. The names come from
    /// SummaryInfoCollector, so both sides use the same constants.
    /// </summary>
    private static void BuildAnimations(GameObject root, GameObject stage, SummaryInfoCollector c, CanvasGroup screen,
        CanvasGroup word, CanvasGroup badges, CanvasGroup reality, RectTransform emblem)
    {
        Animator screenAnimator = root.AddComponent<Animator>();
        // Fades the whole screen in over half a second through the root's group.
        screenAnimator.AddState(new AnimationState(SummaryInfoCollector.WinSummaryState, 0.5f)
            .Track(a => screen.Alpha = a, Ease.OutCubic, (0f, 0f), (0.5f, 1f)));
        c.ScreenAnimator = screenAnimator;

        Animator stageAnimator = stage.AddComponent<Animator>();
        RectTransform wordRect = word.GameObject.RectTransform!;
        // The resting place is read once, here, and the slide adds its offset to it. The word must
        // therefore be placed before this method runs, and a later move would be undone when the
        // track plays.
        Vector2 wordAt = wordRect.AnchoredPosition;
        // The parts come in one after another: word from 0.1 s, emblem from 0.3, badges from 0.7,
        // Reality from 0.9 to 1.3. The word slides from x = 60 - 120 = -60 to 60. OutBack carries
        // the emblem a little past full size before it settles at 1. A track that needs longer
        // than 1.4 s needs a longer state.
        stageAnimator.AddState(new AnimationState(SummaryInfoCollector.SummaryStage2State, 1.4f)
            .Track(a => word.Alpha = a, Ease.OutCubic, (0.1f, 0f), (0.5f, 1f))
            .Track(x => wordRect.AnchoredPosition = wordAt + new Vector2(x, 0), Ease.OutCubic, (0.1f, -120f), (0.6f, 0f))
            .Track(s => emblem.LocalScale = new Vector3(s, s, 1), Ease.OutBack, (0.3f, 0.01f), (0.8f, 1f))
            .Track(a => badges.Alpha = a, Ease.OutCubic, (0.7f, 0f), (1.0f, 1f))
            .Track(a => reality.Alpha = a, Ease.OutCubic, (0.9f, 0f), (1.3f, 1f)));
        c.Animator = stageAnimator;
    }

    /// <summary>
    /// For large numbers in a fixed box: a value too big for it runs over the edges instead of
    /// wrapping or being cut.
    /// </summary>
    private static void Overflow(Text text)
    {
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        text.VerticalOverflow = VerticalWrapMode.Overflow;
    }

    /// <summary>
    /// Puts the display component on the text's own object and tells it which number to show there.
    /// </summary>
    private static void Display(Text text, SummaryScoreDisplay.DisplayType type)
    {
        SummaryScoreDisplay d = text.GameObject.AddComponent<SummaryScoreDisplay>();
        d.Type = type;
        d.Text = text;
    }

    /// <summary>
    /// Both templates share one builder and differ in size, font size, ink and slicing. The row
    /// capacities in BuildHeader and BuildResult follow from the widths given here.
    /// </summary>
    private static void RegisterTemplates()
    {
        Icon(SummaryInfoCollector.BadgeTemplateName, "Badge", new Vector2(300, 64), 26, Color.White, sliced: false);
        Icon(SummaryInfoCollector.ModIconTemplateName, "Mod", new Vector2(200, 52), 24, Ink, sliced: true);
    }

    // A template of a picture with its caption over it.
    private static void Icon(string template, string name, Vector2 size, float fontSize, Color ink, bool sliced)
    {
        // Templates outlive a single build, so a later build keeps the first registration,
        // including its size and colours.
        if (Templates.Has(template)) return;
        Templates.Register(template, parent =>
        {
            // Needs a parent, such as the badge or modifier row. The picture starts without a
            // sprite.
            Image image = Picture(parent!, name, null, Color.White, sliced);
            image.RectTransform.SizeDelta = size;
            SummaryIcon icon = image.GameObject.AddComponent<SummaryIcon>();
            // The component exposes picture and caption, so code that makes an icon can fill both
            // without searching its children.
            icon.Icon = image;
            icon.Caption = Label(image.Transform, "Caption", "", fontSize, ink, TextAnchor.MiddleCenter);
            icon.Caption.RectTransform.Stretch();
            return image.GameObject;
        });
    }
}
