/*
 * Builds the two delay calibration screens and the small pooled effects they use. BuildManualPanel
 * lays out the track, beat and steppers, wires them to a DelaySettings and remembers it as Panel;
 * OpenTapTest builds the full-screen test around a DelayManager and remembers it as TapTest. Both
 * roots are assembled switched off and activated last, so their components wake with every field
 * set. When the tap test is left, the panel, if there is one, reads the stored delay again. The
 * sparkle and hint marks are registered as templates, which the panel is given by name.
 */
using System.Numerics;
using Tavren.Audio;
using Tavren.Play;
using Tavren.Player;
using Tavren.Runtime;
using static Tavren.Common.UiPieces;
using static Tavren.Scenes.SceneTexts;

namespace Tavren.Scenes;

/// <summary>The delay calibration: the manual panel inside the settings, and the tap test over it.</summary>
public static class DelayScreens
{
    public const string SparkleTemplate = "Delay/Sparkle";
    public const string HintTemplate = "Delay/HintLine";
    public const string TestRhythm = "Music/DelayTest";
    public const string PanelBeat = "Music/DelayBeat";

    /// <summary>The tap test sits over every screen but below the dialogs.</summary>
    public const int TapTestOrder = 850;

    /// <summary>The track is built at twice the size it is shown at: the note's 1700 units a second fit the panel.</summary>
    public const float TrackScale = 0.5f;

    private static readonly Color Exact = new(1f, 0.86f, 0.4f);
    private static readonly Color LineColor = new(1f, 0.96f, 0.86f);
    private static readonly Color Backdrop = new(0.03f, 0.04f, 0.08f, 0.99f);

    /// <summary>
    /// May still point at a panel that has been destroyed; read it through Panel, which turns that
    /// case into null.
    /// </summary>
    private static DelaySettings? panel;

    /// <summary>The manual panel built last, while it exists.</summary>
    public static DelaySettings? Panel => panel is { IsDestroyed: false } ? panel : null;

    /// <summary>The tap test open now, while it exists.</summary>
    public static DelayManager? TapTest { get; private set; }

    /// <summary>
    /// Safe to repeat for every panel built, since a name that is already registered is skipped.
    /// </summary>
    private static void EnsureTemplates()
    {
        if (!Templates.Has(SparkleTemplate)) Templates.Register(SparkleTemplate, BuildSparkle);
        if (!Templates.Has(HintTemplate)) Templates.Register(HintTemplate, BuildHint);
    }

    /// <summary>Fills <paramref name="parent"/> (an area of the delay tab) with the manual delay panel.</summary>
    public static void BuildManualPanel(Transform parent)
    {
        // Has to come before the panel wakes, because DelaySettings gets the templates by name and
        // not as objects.
        EnsureTemplates();
        GameObject root = GameObject.CreateUI("Delay Panel", parent);
        // Everything is in place before the panel wakes (it reads the store and fills its pools then).
        root.SetActive(false);
        root.RectTransform!.Stretch();

        Text instruction = Label(root.Transform, "Instruction",
            TextOr("Delay.Manual.Instruction", "Move the line until the flash and the click land on the beat."), 30, Muted, TextAnchor.MiddleCenter);
        Place(instruction, new Vector2(0.5f, 1f), new Vector2(0, -4), new Vector2(1700, 44));

        // The track: a window 1700 wide onto a track of 3400 units shown at half size.
        Image window = Picture(root.Transform, "Track Window", Sprites.Rounded, new Color(0.06f, 0.07f, 0.11f, 0.95f), sliced: true);
        Place(window, new Vector2(0.5f, 1f), new Vector2(0, -56), new Vector2(1700, 220));
        // Cuts off whatever part of the track reaches beyond the window, such as a note entering
        // or leaving at the side.
        window.GameObject.AddComponent<RectMask2D>();
        Image edge = Picture(window.RectTransform, "Edge", Sprites.Outline, new Color(1f, 1f, 1f, 0.08f), sliced: true);
        edge.RectTransform.Stretch();
        GameObject trackObj = GameObject.CreateUI("Track", window.RectTransform);
        RectTransform track = trackObj.RectTransform!;
        track.Anchor = new Vector2(0.5f, 0.5f);
        track.SizeDelta = new Vector2(3400, 440);
        // Sizes and positions inside the track are in track units and show at half that size: the
        // note of 40 by 330 appears as 20 by 165.
        track.LocalScale = new Vector3(TrackScale, TrackScale, 1f);

        Image guide = Picture(track, "Guide", null, new Color(1f, 1f, 1f, 0.10f));
        Place(guide, new Vector2(0.5f, 0.5f), new Vector2(0, 0), new Vector2(3400, 4));
        // Later children are drawn over earlier ones, so the order here is a layer order: guide
        // and ticks at the back, then the hint marks, the note and the marker in front.
        Ticks(track);

        GameObject hints = GameObject.CreateUI("Hints", track);
        hints.RectTransform!.Stretch();

        PlayArt art = PlayArt.Current;
        Image note = Picture(track, "Note", art.Tap[0], Color.White);
        // Starts one second of travel to the right of the centre, where the tick for a delay of 0
        // stands.
        Place(note, new Vector2(0.5f, 0.5f), new Vector2(DelaySettings.UnitsPerSecond, 0), new Vector2(40, 330));

        // The marker: the play's judgement line, with a handle and a wide grip to drag it by.
        GameObject marker = GameObject.CreateUI("Marker", track);
        Place(marker, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(150, 440));
        Image grip = marker.AddComponent<Image>();
        // Invisible, yet it still takes touches, so the marker can be caught anywhere in its 150
        // units of width and not just on the line of 24.
        grip.Color = Color.Clear;
        grip.RaycastTarget = true;
        Image glow = Picture(marker.Transform, "Glow", art.LineBody, new Color(LineColor.r, LineColor.g, LineColor.b, 0.5f));
        Place(glow, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(80, 400));
        Image line = Picture(marker.Transform, "Line", art.Line, LineColor);
        Place(line, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(24, 400));
        Image handle = Picture(marker.Transform, "Handle", Sprites.Pill, Accent, sliced: true);
        Place(handle, new Vector2(0.5f, 1f), new Vector2(0, -6), new Vector2(84, 30));
        Image handleLow = Picture(marker.Transform, "Handle Low", Sprites.Pill, Accent, sliced: true);
        Place(handleLow, new Vector2(0.5f, 0f), new Vector2(0, 6), new Vector2(84, 30));

        // The looping beat with its clock.
        var beatObj = new GameObject("Beat", root.Transform);
        MusicPlayer beat = beatObj.AddComponent<MusicPlayer>();
        beat.Clip = Resources.Load<AudioClip>(PanelBeat);
        // A missing beat is reported and the build goes on, so the fields and buttons of the panel
        // still come up.
        if (beat.Clip == null) Log.Warning($"delay panel: no beat {PanelBeat} in the content; the note stands still");
        beat.Loop = true;
        AudioUpdate clock = beatObj.AddComponent<AudioUpdate>();
        clock.PreviewMode = true;

        (InputField delayField, Button minus, Button plus) = Stepper(root.Transform, "Delay", new Vector2(-430, -352),
            TextOr("Delay.Manual.Audio", "Audio delay"), TextOr("Delay.Manual.AudioHint", "later notes: +"));
        (InputField visualField, Button vMinus, Button vPlus) = Stepper(root.Transform, "Visual", new Vector2(430, -352),
            TextOr("Delay.Manual.Visual", "Visual offset"), TextOr("Delay.Manual.VisualHint", "notes drawn later: +"));

        var animator = root.AddComponent<Animator>();
        CanvasGroup group = root.AddComponent<CanvasGroup>();
        // Closing fades the group for 0.2 seconds, then the event switches the root off. The panel
        // is hidden and not destroyed, so Panel keeps returning it.
        animator.AddState(new AnimationState(DelaySettings.CloseState, 0.2f)
            .Track(a => group.Alpha = a, Ease.InCubic, (0f, 1f), (0.2f, 0f))
            .Event(0.2f, "Closed"));
        animator.On("Closed", () => root.SetActive(false));

        DelaySettings settings = root.AddComponent<DelaySettings>();
        settings.Panel = animator;
        settings.DelayInput = delayField;
        settings.VisualInput = visualField;
        settings.Note = note.RectTransform;
        settings.Line = marker.RectTransform!;
        // These two are template names; the pools are filled from them when the panel wakes.
        settings.HintLine = HintTemplate;
        settings.PerfectSprinkle = SparkleTemplate;
        settings.BGM = beat;
        // Marks spawned under this container share the track's scale and its layer between the
        // ticks and the note.
        settings.parent = hints.Transform;
        DelayLineDrag drag = marker.AddComponent<DelayLineDrag>();
        drag.Settings = settings;

        // The typed text in the event is ignored; FromField tells the settings to take the value
        // from the input field itself. The visual offset works the same way.
        delayField.OnEndEdit.AddListener(_ => settings.UpdateDelay(DelaySettings.FromField));
        minus.OnClick.AddListener(settings.MinusDelay);
        plus.OnClick.AddListener(settings.PlusDelay);
        visualField.OnEndEdit.AddListener(_ => settings.UpdateVisualOffset(DelaySettings.FromField));
        vMinus.OnClick.AddListener(settings.MinusVisualOffset);
        vPlus.OnClick.AddListener(settings.PlusVisualOffset);

        // Set before the root is activated, so code that runs while the panel wakes already finds
        // it through Panel.
        panel = settings;
        root.SetActive(true);
    }

    /// <summary>Marks every 100 ms of delay along the track, labelled every 200 ms (later to the left).</summary>
    private static void Ticks(RectTransform track)
    {
        // Seventeen ticks from -800 to 800. Nine of them, the multiples of 200, are taller and get
        // a label.
        for (int ms = -800; ms <= 800; ms += 100)
        {
            // The negative divisor turns the axis round, so a later delay lies further left. At
            // 1700 units a second, 200 ms gives x = -340, which shows as 170 to the left of the
            // centre, and -800 ms gives 1360, still inside the track's half of 1700.
            float x = ms * DelaySettings.UnitsPerSecond / -1000f;
            bool major = ms % 200 == 0;
            Image tick = Picture(track, "Tick", null, new Color(1f, 1f, 1f, ms == 0 ? 0.45f : major ? 0.22f : 0.12f));
            Place(tick, new Vector2(0.5f, 0f), new Vector2(x, 58), new Vector2(ms == 0 ? 6 : 4, major ? 44 : 24));
            if (!major) continue;
            // The sign is written by hand so that positive values show a plus, and the absolute
            // value keeps a negative one from getting two minus signs: 200 gives "+200", -200
            // gives "-200".
            string caption = ms == 0 ? "0" : (ms > 0 ? "+" : "-") + Math.Abs(ms);
            Text label = Label(track, "Tick Label", caption, 42, new Color(0.62f, 0.66f, 0.75f, 0.8f), TextAnchor.MiddleCenter);
            Place(label, new Vector2(0.5f, 0f), new Vector2(x, 0), new Vector2(180, 60));
        }
    }

    /// <summary>A caption, and below it minus, a whole-number field with its unit, and plus.</summary>
    private static (InputField Field, Button Minus, Button Plus) Stepper(Transform parent, string name, Vector2 centre, string caption, string hint)
    {
        GameObject group = GameObject.CreateUI(name + " Control", parent);
        Place(group, new Vector2(0.5f, 1f), centre, new Vector2(620, 130));
        RectTransform g = group.RectTransform!;
        // Makes the given centre the middle of the group. The two steppers stand at x = -430 and
        // 430 with a width of 620, so each ends 120 from the panel's middle, leaving 240 between
        // them.
        g.Pivot = new Vector2(0.5f, 0.5f);

        Text title = Label(group.Transform, "Caption", caption, 32, Ink);
        Place(title, new Vector2(0f, 1f), new Vector2(0, 0), new Vector2(300, 44));
        Text note = Label(group.Transform, "Hint", hint, 24, Muted, TextAnchor.MiddleRight);
        Place(note, new Vector2(1f, 1f), new Vector2(0, 0), new Vector2(320, 44));

        // The caption is left empty, as Sign draws the symbol on top of the button.
        Button minus = Button(group.Transform, "Minus", "", new Color(0.16f, 0.18f, 0.26f), Ink);
        Place(minus, new Vector2(0f, 0f), new Vector2(0, 0), new Vector2(120, 76));
        Sign(minus.Transform, plus: false);
        Button plus = Button(group.Transform, "Plus", "", new Color(0.16f, 0.18f, 0.26f), Ink);
        Place(plus, new Vector2(1f, 0f), new Vector2(0, 0), new Vector2(120, 76));
        Sign(plus.Transform, plus: true);

        GameObject fieldObj = GameObject.CreateUI("Field", group.Transform);
        Place(fieldObj, new Vector2(0.5f, 0f), new Vector2(0, 0), new Vector2(340, 76));
        Image face = fieldObj.AddComponent<Image>();
        face.Sprite = Sprites.Rounded;
        face.Type = ImageType.Sliced;
        face.Color = new Color(0.05f, 0.06f, 0.10f);
        Image frame = Picture(fieldObj.Transform, "Frame", Sprites.Outline, new Color(Accent.r, Accent.g, Accent.b, 0.55f), sliced: true);
        frame.RectTransform.Stretch();
        GameObject area = GameObject.CreateUI("Text Area", fieldObj.Transform);
        // The 80 units on the right stay free for the "ms" label, so long numbers are clipped
        // before they run into it.
        area.RectTransform!.Stretch(left: 24, right: 80);
        area.AddComponent<RectMask2D>();
        Text text = Label(area.Transform, "Text", "0", 38, Ink, TextAnchor.MiddleRight);
        text.RectTransform.Stretch();
        Text unit = Label(fieldObj.Transform, "Unit", "ms", 30, Muted);
        Place(unit, new Vector2(1f, 0.5f), new Vector2(-18, 0), new Vector2(56, 50));
        // The field and buttons go back without listeners; the caller connects them, which lets
        // one layout serve both the delay and the visual offset.
        InputField field = fieldObj.AddComponent<InputField>();
        field.TextComponent = text;
        // Room for a sign and five digits, such as "-12345".
        field.CharacterLimit = 6;
        field.CaretColor = Accent;
        return (field, minus, plus);
    }

    /// <summary>A drawn minus or plus sign on a button.</summary>
    private static void Sign(Transform button, bool plus)
    {
        Image across = Picture(button, "Across", Sprites.Pill, Ink, sliced: true);
        Place(across, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(30, 6));
        across.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        // A minus is the horizontal bar alone; a plus gets the vertical one as well.
        if (!plus) return;
        Image up = Picture(button, "Up", Sprites.Pill, Ink, sliced: true);
        Place(up, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(6, 30));
        up.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
    }

    /// <summary>Opens the tap test over the current screen.</summary>
    public static void OpenTapTest()
    {
        // One test at a time: a call while it is open does nothing. A destroyed test no longer
        // counts, so the next call builds a new one.
        if (TapTest is { IsDestroyed: false }) return;
        Canvas canvas = RootCanvas("Tap Test", TapTestOrder);
        GameObject root = canvas.GameObject;
        // Kept off until the manager has all its references; it is switched on at the end of this
        // method.
        root.SetActive(false);
        CanvasGroup group = root.AddComponent<CanvasGroup>();
        Image backdrop = Picture(root.Transform, "Backdrop", null, Backdrop);
        backdrop.RectTransform.Stretch();
        backdrop.RaycastTarget = true; // the screen below takes no touch during the test

        Text title = Label(root.Transform, "Title", TextOr("Delay.TapTest.Title", "Tap test"), 60, Ink, TextAnchor.MiddleCenter);
        Place(title, new Vector2(0.5f, 1f), new Vector2(0, -90), new Vector2(1400, 80));
        Text instruction = Label(root.Transform, "Instruction",
            TextOr("Delay.TapTest.Instruction", "Tap in time with the 3rd beat"), 40, Accent, TextAnchor.MiddleCenter);
        Place(instruction, new Vector2(0.5f, 1f), new Vector2(0, -180), new Vector2(1600, 60));
        Text how = Label(root.Transform, "How", TextOr("Delay.TapTest.How",
            "Listen: one, two — tap on three. Five rounds; tap the screen or press any key."), 30, Muted, TextAnchor.MiddleCenter);
        Place(how, new Vector2(0.5f, 1f), new Vector2(0, -240), new Vector2(1700, 50));

        // The three count-in tips; the third is the one to tap on.
        var tips = new Animator[3];
        // The array order is the beat order, and the tip at index 2 is the one built in the
        // highlighted look.
        for (int i = 0; i < 3; i++) tips[i] = Tip(root.Transform, i);

        Text delayText = Label(root.Transform, "Delay", "", 120, Ink, TextAnchor.MiddleCenter);
        Place(delayText, new Vector2(0.5f, 0.5f), new Vector2(0, -70), new Vector2(1000, 150));
        Text round = Label(root.Transform, "Round", "", 30, Muted, TextAnchor.MiddleCenter);
        Place(round, new Vector2(0.5f, 0.5f), new Vector2(0, -165), new Vector2(800, 44));

        Image barTrack = Picture(root.Transform, "Bar Track", Sprites.Pill, new Color(1f, 1f, 1f, 0.08f), sliced: true);
        Place(barTrack, new Vector2(0.5f, 0.5f), new Vector2(0, -215), new Vector2(900, 14));
        Image bar = Picture(barTrack.RectTransform, "Bar", Sprites.Pill, Accent, sliced: true);
        RectTransform barRt = bar.RectTransform;
        barRt.Anchor = new Vector2(0f, 0.5f);
        // With anchor and pivot on the left edge, a change of width moves only the right end: 450
        // would fill the left half of the 900 track. It is built at full width and handed to the
        // manager as its progress bar.
        barRt.Pivot = new Vector2(0f, 0.5f);
        barRt.AnchoredPosition = Vector2.Zero;
        barRt.SizeDelta = new Vector2(900, 14);

        Text spread = Label(root.Transform, "Spread", "", 32, Muted, TextAnchor.MiddleCenter);
        Place(spread, new Vector2(0.5f, 0.5f), new Vector2(0, -275), new Vector2(1600, 48));

        Text start = Label(root.Transform, "Start Tip", TextOr("Delay.TapTest.Start", "Tap anywhere or press a key to start"), 38, Ink, TextAnchor.MiddleCenter);
        Place(start, new Vector2(0.5f, 0f), new Vector2(0, 170), new Vector2(1600, 60));
        Pulse(start.GameObject, start);
        Text done = Label(root.Transform, "Done Tip", TextOr("Delay.TapTest.Done", "Done! Tap to save and go back"), 40, Exact, TextAnchor.MiddleCenter);
        // Stands exactly where the start tip stands, so the two must not be shown together. The
        // manager gets both objects to switch them.
        Place(done, new Vector2(0.5f, 0f), new Vector2(0, 170), new Vector2(1600, 60));
        Pulse(done.GameObject, done);
        Text cancel = Label(root.Transform, "Cancel", TextOr("Delay.TapTest.Cancel", "Esc: leave without saving"), 26, Muted, TextAnchor.MiddleCenter);
        Place(cancel, new Vector2(0.5f, 0f), new Vector2(0, 80), new Vector2(1000, 40));

        var rhythmObj = new GameObject("Rhythm", root.Transform);
        MusicPlayer rhythm = rhythmObj.AddComponent<MusicPlayer>();
        rhythm.Clip = Resources.Load<AudioClip>(TestRhythm);
        // The screen still opens without the clip; the warning is what tells this case apart in
        // the log.
        if (rhythm.Clip == null) Log.Warning($"tap test: no rhythm {TestRhythm} in the content; the test cannot run");
        rhythm.Loop = true;
        AudioUpdate clock = rhythmObj.AddComponent<AudioUpdate>();
        clock.PreviewMode = true;

        var animator = root.AddComponent<Animator>();
        animator.UnscaledTime = true;
        animator.AddState(new AnimationState("CanvasEnter", 0.25f).Track(a => group.Alpha = a, Ease.OutCubic, (0f, 0f), (0.25f, 1f)));
        // The fade ends at 0.3 seconds, and the event at that same moment calls the manager's
        // Vanish, connected below under the same name.
        animator.AddState(new AnimationState(DelayManager.QuitState, 0.3f)
            .Track(a => group.Alpha = a, Ease.InCubic, (0f, 1f), (0.3f, 0f))
            .Event(0.3f, "Vanish"));

        DelayManager manager = root.AddComponent<DelayManager>();
        manager.Audio = rhythm;
        manager.SndTip = tips;
        manager.DelayText = delayText;
        manager.DoneTip = done.GameObject;
        manager.StartTip = start.GameObject;
        manager.progress = barRt;
        manager.ProgressGraphic = bar;
        manager.ScreenAnimator = animator;
        manager.SpreadText = spread;
        manager.RoundText = round;
        manager.SpreadColor = Muted;
        animator.On("Vanish", manager.Vanish);
        // Panel is looked up when the test is left, not when it opens, so a panel that was
        // destroyed or rebuilt meanwhile is handled; without one nothing happens.
        manager.Left += () => Panel?.UpdateDelay(DelaySettings.FromStore);
        // Stored before the root is activated, so the test can already be found through TapTest
        // while it wakes.
        TapTest = manager;
        root.SetActive(true);
        animator.Play("CanvasEnter");
    }

    /// <summary>The delay changed in the store (a profile switch): the shown delay reads it again.</summary>
    public static void ReloadDelay() => Panel?.UpdateDelay(DelaySettings.FromStore);

    /// <summary>One count-in tip: a disc with its number (the third says when to tap) that bursts on its beat.</summary>
    private static Animator Tip(Transform parent, int index)
    {
        // The index counts from 0, so 2 is the third beat, the one to tap on. It gets a larger
        // disc, the gold colour and a word in place of its number.
        bool beat = index == 2;
        GameObject tip = GameObject.CreateUI("Tip " + (index + 1), parent);
        // Indexes 0, 1 and 2 give x = -260, 0 and 260, a row centred on the screen.
        Place(tip, new Vector2(0.5f, 0.5f), new Vector2((index - 1) * 260, 95), new Vector2(beat ? 190 : 150, beat ? 190 : 150));
        tip.RectTransform!.Pivot = new Vector2(0.5f, 0.5f);
        Color rest = beat ? new Color(Exact.r, Exact.g, Exact.b, 0.35f) : new Color(1f, 1f, 1f, 0.16f);
        Color lit = beat ? Exact : new Color(0.85f, 0.9f, 1f, 1f);
        Image ring = Picture(tip.Transform, "Ring", Sprites.Ring, rest);
        ring.RectTransform.Stretch();
        // Disc and wave start with alpha 0, so a resting tip shows just its faint ring and its
        // caption until the state plays.
        Image disc = Picture(tip.Transform, "Disc", Sprites.Disc, new Color(lit.r, lit.g, lit.b, 0f));
        disc.RectTransform.Stretch();
        Image wave = Picture(tip.Transform, "Wave", Sprites.Ring, new Color(lit.r, lit.g, lit.b, 0f));
        wave.RectTransform.Stretch();
        string caption = beat ? TextOr("Delay.TapTest.Beat", "TAP") : (index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        Text number = Label(tip.Transform, "Number", caption, beat ? 48 : 56, beat ? Exact : Ink, TextAnchor.MiddleCenter);
        number.RectTransform.Stretch();

        RectTransform rt = tip.RectTransform!;
        RectTransform waveRt = wave.RectTransform;
        var animator = tip.AddComponent<Animator>();
        animator.UnscaledTime = true;
        // One burst of 0.45 seconds: the tip shrinks from 1.3 to 1, the disc fades from 0.85 and
        // the wave grows to 1.55 while fading. The caption's track is used as a switch at 0.5: it
        // turns dark over the bright disc, then falls from 1 to 0 between 0.20 and 0.21 seconds
        // and so returns to its own colour at about 0.205.
        animator.AddState(new AnimationState(DelayManager.TipState, 0.45f)
            .Track(s => rt.LocalScale = new Vector3(s, s, 1f), Ease.OutCubic, (0f, 1.3f), (0.45f, 1f))
            .Track(a => disc.Color = new Color(lit.r, lit.g, lit.b, a), Ease.OutCubic, (0f, 0.85f), (0.45f, 0f))
            .Track(a => number.Color = a > 0.5f ? Backdrop with { a = 1f } : (beat ? Exact : Ink), Ease.Linear, (0f, 1f), (0.2f, 1f), (0.21f, 0f))
            .Track(s => waveRt.LocalScale = new Vector3(s, s, 1f), Ease.OutCubic, (0f, 1f), (0.45f, 1.55f))
            .Track(a => wave.Color = new Color(lit.r, lit.g, lit.b, a), Ease.Linear, (0f, 0.8f), (0.45f, 0f)));
        // The state is added but not played here; whoever holds the animator plays it on the beat.
        return animator;
    }

    /// <summary>A tip that breathes while it is shown.</summary>
    private static void Pulse(GameObject obj, Text text)
    {
        // The colour is taken once, at this call. The animation rewrites all of the text's colour
        // from it, so a colour set on the text later is overwritten while it runs.
        Color c = text.Color;
        var animator = obj.AddComponent<Animator>();
        animator.UnscaledTime = true;
        // Alpha goes from 1 down to 0.45 at 0.8 seconds and back to 1 at 1.6, so the loop starts
        // where it ended and shows no jump.
        animator.AddState(new AnimationState("Breathe", 1.6f, loop: true)
            .Track(a => text.Color = new Color(c.r, c.g, c.b, a), Ease.InOutCubic, (0f, 1f), (0.8f, 0.45f), (1.6f, 1f)));
        animator.Play("Breathe");
    }

    /// <summary>The flash where the note is judged: a gold ring opening out over a fading glow.</summary>
    private static GameObject BuildSparkle(Transform? parent)
    {
        GameObject root = GameObject.CreateUI("Delay Sparkle", parent);
        RectTransform rt = root.RectTransform!;
        rt.Anchor = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(220, 220);
        PlayArt art = PlayArt.Current;
        Image flash = Picture(root.Transform, "Flash", art.Flash, Exact);
        flash.RectTransform.Stretch();
        Image ring = Picture(root.Transform, "Ring", art.Ring, Exact);
        ring.RectTransform.Stretch();
        RecyclableObject pooled = root.AddComponent<RecyclableObject>();
        // Recycling uses the animation's own length, so the object goes back when the flash has
        // faded out. A shorter time would cut the flash off, a longer one would hold an invisible
        // object.
        pooled.RecycleTimeOut = DelayBurst.Length;
        DelayBurst burst = root.AddComponent<DelayBurst>();
        burst.Ring = ring;
        burst.Flash = flash;
        return root;
    }

    /// <summary>A mark where the player tapped, fading slowly so a few taps show their spread.</summary>
    private static GameObject BuildHint(Transform? parent)
    {
        GameObject root = GameObject.CreateUI("Hint Line", parent);
        RectTransform rt = root.RectTransform!;
        rt.Anchor = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(10, 300);
        Image mark = root.AddComponent<Image>();
        mark.Sprite = Sprites.Pill;
        mark.Type = ImageType.Sliced;
        // The same colour and starting alpha of 0.8 that HintFade writes each frame; change both
        // together, or the mark jumps on its first update.
        mark.Color = new Color(0.56f, 0.77f, 0.99f, 0.8f);
        mark.RaycastTarget = false;
        RecyclableObject pooled = root.AddComponent<RecyclableObject>();
        // Tied to the fade's length, so the mark is recycled when it has become invisible.
        // HintFade changes the colour and leaves the recycling to this component.
        pooled.RecycleTimeOut = HintFade.Length;
        HintFade fade = root.AddComponent<HintFade>();
        fade.Mark = mark;
        return root;
    }

    /// <summary>Plays the sparkle once each time it is shown.</summary>
    internal sealed class DelayBurst : Component
    {
        public const float Length = 0.5f;
        public Image Ring = null!, Flash = null!;
        private float t;

        /// <summary>
        /// Pooled objects are used again, so the clock starts over each time the object is enabled;
        /// otherwise a second use would begin at the end of the fade.
        /// </summary>
        protected override void OnEnable() => t = 0f;

        protected override void Update()
        {
            t += Runtime.Time.UnscaledDeltaTime;
            // Clamped because the last frame can run past the length, which would turn the alphas
            // wrong and make the ring shrink again.
            float p = Math.Clamp(t / Length, 0f, 1f);
            // Opens fast and slows towards the end. Halfway, p = 0.5 gives open = 0.75: the ring
            // has scale 1.25 and alpha 0.5, the flash scale 0.9 and alpha 0.25. At the end the
            // ring is at 1.5 and both are invisible.
            float open = 1f - (1f - p) * (1f - p);
            Ring.RectTransform.LocalScale = new Vector3(0.5f + open, 0.5f + open, 1f);
            Ring.Color = new Color(Exact.r, Exact.g, Exact.b, 1f - p);
            Flash.RectTransform.LocalScale = new Vector3(1.2f - 0.6f * p, 1.2f - 0.6f * p, 1f);
            Flash.Color = new Color(Exact.r, Exact.g, Exact.b, (1f - p) * (1f - p));
        }
    }

    /// <summary>A hint mark fades out over a few seconds and goes back to its pool.</summary>
    internal sealed class HintFade : Component
    {
        public const float Length = 4f;
        public Image Mark = null!;
        private float t;

        /// <summary>
        /// Starts the fade again at full strength for each reuse from the pool.
        /// </summary>
        protected override void OnEnable() => t = 0f;

        protected override void Update()
        {
            t += Runtime.Time.UnscaledDeltaTime;
            // A straight fade from 0.8 to 0 over four seconds: after one second 0.8 * 0.75 = 0.6.
            // The clamp keeps the alpha from going below 0 if a frame runs past the end.
            float a = 0.8f * (1f - Math.Clamp(t / Length, 0f, 1f));
            Mark.Color = new Color(0.56f, 0.77f, 0.99f, a);
        }
    }
}
