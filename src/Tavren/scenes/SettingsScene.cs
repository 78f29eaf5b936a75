/*
 * Builds the settings screen in one pass: Register ties Build to SettingTab.SceneName, and Build
 * creates camera, music, canvas, header, tab buttons and then the panels. The per-tab methods fill
 * a scrolling column through the row helpers, which lay out a control and record a
 * SettingsKeys.Row in the same call, so screen order and keyboard order come from one sequence.
 * Setting components receive their key, default and widgets here by field assignment. SettingTab
 * and SettingsKeys end up holding arrays indexed by the tab constants, so names, panels, rows and
 * scrolls must keep the same order.
 */
using System.Globalization;
using System.Numerics;
using Tavren.EditorLink;
using Tavren.Player;
using Tavren.Runtime;
using Tavren.Shell;
using static Tavren.Common.UiPieces;
using static Tavren.Scenes.SceneTexts;

namespace Tavren.Scenes;

/// <summary>
/// "Settings", built in code: a tab bar (general, audio and delay, play, graphics, about) over one panel per
/// tab. Each setting is a row with its name, its control and a reset button shown while the value is not the
/// default; long tabs scroll, and the keyboard reaches every row (<see cref="SettingsKeys"/>).
/// </summary>
public static class SettingsScene
{
    /// <summary>
    /// These numbers are also positions in tabNames, panels, rows and scrolls. A new tab needs a
    /// constant, a name at that position and a case in Build's switch, or its panel stays empty.
    /// </summary>
    public const int GeneralTab = 0, AudioTab = 1, PlayTab = 2, GraphicsTab = 3, AboutTab = 4;

    private static readonly Color Sky = new(0.05f, 0.07f, 0.13f);
    private static readonly Color ControlColor = new(1f, 1f, 1f, 0.08f);
    /// <summary>
    /// Rows are created in this colour, and SettingsKeys receives the same value as FaceColor. Keep
    /// the two equal, or a row that loses the focus would not return to the look it was built with.
    /// </summary>
    private static readonly Color RowFace = new(1f, 1f, 1f, 0.035f);
    private static readonly Color RowFocus = new(1f, 0.70f, 0.28f, 0.14f);
    private static readonly Color Warning = new(1f, 0.62f, 0.38f);
    private static readonly Color DarkInk = new(0.10f, 0.08f, 0.05f);
    private static readonly Color TapBlue = new(0.243f, 0.796f, 1f);

    private const float RowHeight = 92f;
    /// <summary>
    /// Measured from the row's left edge, not the label's: the label starts at 36 and is 620 - 36 =
    /// 584 wide, so it ends at 620 and leaves 40 units before ControlLeft.
    /// </summary>
    private const float LabelWidth = 620f;
    private const float ControlLeft = 660f;
    /// <summary>
    /// Also enters the right inset of the control area in Row, so a larger button narrows the
    /// controls instead of overlapping them.
    /// </summary>
    private const float ResetSize = 56f;

    /// <summary>
    /// Has to run before the scene is loaded by name. StartupScene.Register makes the same
    /// LoadingTemplates call, so that call is repeated when both scenes are registered.
    /// </summary>
    public static void Register()
    {
        LoadingTemplates.Register();
        SceneManager.Register(SettingTab.SceneName, Build);
    }

    /// <summary>What one tab's rows are being built into.</summary>
    private sealed class TabBuild(Transform column, List<SettingsKeys.Row> rows)
    {
        public Transform Column { get; } = column;
        /// <summary>
        /// The very list that Build stores in its rows array, not a copy: what a helper adds here
        /// is what SettingsKeys later sees for this tab.
        /// </summary>
        public List<SettingsKeys.Row> Rows { get; } = rows;
    }

    /// <summary>
    /// The order matters: the tab component must exist before the header and rows that bind its
    /// methods, and the header before the general tab, which needs the name display it returns.
    /// </summary>
    private static void Build(Scene scene)
    {
        _ = scene;
        var cameraObject = new GameObject("Main Camera") { Tag = "MainCamera" };
        cameraObject.Transform.LocalPosition = new Vector3(0, 0, -10);
        cameraObject.AddComponent<Camera>().BackgroundColor = Sky;
        Backdrop(new Color(0.30f, 0.33f, 0.42f));
        MusicPlayer music = BuildMenuMusic();

        Canvas canvas = RootCanvas("Settings UI", 0);
        Transform root = canvas.Transform;
        // Added early because BackBtn, OnClick and TestHitSndPlay are bound as handlers below. Its
        // arrays are filled in only as the buttons and panels come into being, so it cannot use
        // them until Build is done.
        SettingTab tab = canvas.GameObject.AddComponent<SettingTab>();
        SettingsKeys keys = canvas.GameObject.AddComponent<SettingsKeys>();
        keys.Tabs = tab;
        keys.FaceColor = RowFace;
        keys.FocusColor = RowFocus;

        UserNameText shownName = BuildHeader(root, tab);

        string[] tabNames =
        [
            TextOr("Settings.Tab.General", "General"), TextOr("Settings.Tab.Audio", "Audio & delay"),
            TextOr("Settings.Tab.Play", "Play"), TextOr("Settings.Tab.Graphics", "Graphics"), TextOr("Settings.Tab.About", "About"),
        ];
        var faces = new Image[tabNames.Length];
        var captions = new Text[tabNames.Length];
        for (int i = 0; i < tabNames.Length; i++)
        {
            Button button = Button(root, "Tab " + i, tabNames[i], Color.White, Ink, 30);
            // A step of 296 with a width of 280 leaves 16 between buttons; the fifth one sits at
            // 80 + 4 × 296 = 1264. Longer captions or a sixth tab must fit this fixed grid.
            Place(button, new Vector2(0, 1), new Vector2(80 + i * 296, -150), new Vector2(280, 70));
            // The handler needs its own copy. A lambda over i would share the one loop variable
            // and, after the loop, every button would ask for tab 5, which does not exist.
            int index = i;
            button.OnClick.AddListener(() => tab.OnClick(index));
            faces[i] = button.GetComponent<Image>()!;
            captions[i] = button.GameObject.GetComponentInChildren<Text>()!;
        }
        // faces and captions run parallel to the tab numbers, so SettingTab can restyle a button
        // and its caption with one index. The selected tab gets a filled shape with dark ink, the
        // others an outline with light ink.
        tab.TabBtns = faces;
        tab.TabTexts = captions;
        tab.Active = Sprites.Rounded;
        tab.Deactive = Sprites.Outline;
        tab.ActiveColor = Accent;
        tab.DeactiveColor = new Color(1f, 1f, 1f, 0.30f);
        tab.ActiveTextColor = DarkInk;
        tab.DeactiveTextColor = Ink;

        var panels = new GameObject[tabNames.Length];
        var rows = new List<SettingsKeys.Row>[tabNames.Length];
        // Nullable because the about tab has no scrolling column: its entry stays null, and its
        // row list stays empty, so readers of these arrays must allow for both.
        var scrolls = new ScrollRect?[tabNames.Length];
        for (int i = 0; i < tabNames.Length; i++)
        {
            GameObject panel = GameObject.CreateUI("Panel " + i, root);
            // The 250 at the top keeps the panel below the header and the tab buttons, and the 90
            // at the bottom leaves the key hint free.
            panel.RectTransform!.Stretch(left: 80, bottom: 90, right: 80, top: 250);
            Image face = panel.AddComponent<Image>();
            face.Sprite = Sprites.Rounded;
            face.Type = ImageType.Sliced;
            face.Color = PanelColor;
            panels[i] = panel;
            rows[i] = new List<SettingsKeys.Row>();
            // Leaves only after the panel and its empty row list are stored, because the about
            // content is hung into panels[AboutTab] once the loop is over.
            if (i == AboutTab) continue;
            GameObject area = GameObject.CreateUI("Rows", panel.Transform);
            area.RectTransform!.Stretch(left: 16, bottom: 16, right: 16, top: 16);
            (ScrollRect scroll, Transform column) = ScrollColumn(area, spacing: 8f, padding: 12f);
            scrolls[i] = scroll;
            // Ties the column and this tab's row list together, so a helper cannot add a control
            // to one tab and its keyboard entry to another.
            var build = new TabBuild(column, rows[i]);
            switch (i)
            {
                case GeneralTab:
                    BuildGeneral(build, tab, shownName);
                    // Runs after BuildGeneral, so anything it adds to the column or the row list
                    // comes behind the general settings. It gets the plain list rather than the
                    // TabBuild.
                    TapTapTransferPanel.Build(column, root, build.Rows);
                    break;
                case AudioTab:
                    BuildAudio(build, tab);
                    break;
                case PlayTab:
                    BuildPlay(build);
                    break;
                case GraphicsTab:
                    BuildGraphics(build);
                    break;
            }
        }
        GameObject about = GameObject.CreateUI("About", panels[AboutTab].Transform);
        about.RectTransform!.Stretch(left: 40, bottom: 32, right: 40, top: 32);
        AboutPanel.Build(about.Transform);
        // Handed over only now, when the loop has filled each position; the panels, rows and
        // scrolls all use the tab number as index.
        tab.Panels = panels;
        keys.Rows = rows;
        keys.Scrolls = scrolls;
        Image ring = Picture(root, "Choice Ring", Sprites.Outline, Accent, sliced: true);
        // The ring is a mere marker drawn around a choice, so it must not catch clicks meant for
        // the control beneath. It starts hidden, and SettingsKeys holds the reference to show it.
        ring.RaycastTarget = false;
        ring.GameObject.SetActive(false);
        keys.ChoiceRing = ring;

        Text hint = Label(root, "Keys Hint", TextOr("Settings.Keys", "↑↓ choose   ←→ change   Tab switch tabs   Esc back"), 24, Muted, TextAnchor.MiddleCenter);
        Place(hint, new Vector2(0.5f, 0), new Vector2(0, 28), new Vector2(1600, 40));
        _ = music;
    }

    /// <summary>The menu music under the settings; it follows the music volume as the slider moves.</summary>
    private static MusicPlayer BuildMenuMusic()
    {
        var obj = new GameObject("Menu Music");
        MusicPlayer player = obj.AddComponent<MusicPlayer>();
        player.Clip = Resources.Load<AudioClip>("Music/Menu");
        player.Loop = true;
        VolumeSettings volume = obj.AddComponent<VolumeSettings>();
        volume.Source = player;
        volume.SettingName = Settings.Keys.BGMVolume;
        // The same 0.5 as the default of the music slider in BuildAudio. Change both together, or
        // an untouched setting would play at one volume and show another.
        volume.DefaultVolume = 0.5f;
        // Player is set right after the component is added and read only in Start, which comes
        // later, so the null! in the field is never seen there.
        obj.AddComponent<StartMusic>().Player = player;
        return player;
    }

    /// <summary>Starts its player before the first frame, once the volume has been set.</summary>
    private sealed class StartMusic : Component
    {
        public MusicPlayer Player = null!;

        protected override void Start()
        {
            // With no clip loaded the screen simply stays silent, and a player that already runs
            // is not started again from the beginning.
            if (Player.Clip != null && !Player.IsPlaying) Player.Play();
        }
    }

    /// <summary>
    /// Returns the component that shows the player's name, so that the name row in the general tab
    /// can refresh it after an edit.
    /// </summary>
    private static UserNameText BuildHeader(Transform root, SettingTab tab)
    {
        Button back = Button(root, "Back", "‹  " + TextOr("Settings.Back", "Back"), new Color(1f, 1f, 1f, 0.10f), Ink, 30);
        Place(back, new Vector2(0, 1), new Vector2(80, -44), new Vector2(180, 68));
        back.OnClick.AddListener(tab.BackBtn);
        Text title = Label(root, "Title", TextOr("Settings.Title", "Settings"), 56, Ink);
        Place(title, new Vector2(0, 1), new Vector2(292, -40), new Vector2(800, 76));

        Text caption = Label(root, "Player Caption", TextOr("Settings.Player", "Player"), 26, Muted, TextAnchor.MiddleRight);
        Place(caption, new Vector2(1, 1), new Vector2(-80, -36), new Vector2(600, 34));
        // Created empty: UserNameText gets this label as its Text and is what fills it in.
        Text name = Label(root, "Player Name", "", 34, Ink, TextAnchor.MiddleRight);
        Place(name, new Vector2(1, 1), new Vector2(-80, -72), new Vector2(800, 48));
        UserNameText shown = name.GameObject.AddComponent<UserNameText>();
        shown.Text = name;
        return shown;
    }

    // ---- the tabs ---------------------------------------------------------------------------------------

    private static void BuildGeneral(TabBuild b, SettingTab tab, UserNameText shownName)
    {
        // The player's name.
        (GameObject nameRow, Transform nameArea) = Row(b, "User Name", TextOr("Settings.UserName", "Player name"));
        InputField field = Field(nameArea, TextOr("Settings.UserName.Placeholder", "Enter a name"));
        UserNameEdit edit = nameRow.AddComponent<UserNameEdit>();
        edit.Field = field;
        // The header is a separate object and does not see the edit. The event's argument is
        // ignored, since Show takes none and finds the name by itself.
        edit.Saved += _ => shownName.Show();
        // After the row and its face come three slots: setting control, button, input field.
        // Exactly one is filled per row here, and the filled slot tells SettingsKeys what kind of
        // row it is. The name row has no default and therefore no reset button.
        b.Rows.Add(new SettingsKeys.Row(nameRow, nameRow.GetComponent<Image>()!, null, null, field));

        string[] languages =
        [
            TextOr("Settings.Language.Device", "Same as the system"), TextOr("Settings.Language.1", "简体中文"),
            TextOr("Settings.Language.2", "繁體中文（澳門）"), TextOr("Settings.Language.3", "繁體中文（台灣）"),
            TextOr("Settings.Language.4", "English"), TextOr("Settings.Language.5", "日本語"),
        ];
        // No Codes are set for this list, so a language is known only by its position, which also
        // matches the number in its text key. Reordering the captions would change what a position
        // means.
        DropDownRow(b, Settings.Keys.OverrideLanguage, TextOr("Settings.Language", "Language"), languages, 0);
        Text tip = Note(b, "Restart Tip", "", Accent);
        // Note returns the text, but the line around it carries the LayoutElement with the height.
        // The tab gets both: the line to show or hide, the text to fill.
        tab.RestartTip = tip.GameObject.Transform.Parent!.GameObject;
        tab.RestartTipText = tip;

        DropDownRow(b, Settings.Keys.SongTitlePolicy, TextOr("Settings.TitlePolicy", "Song titles"),
            Texts("Settings.TitlePolicy.", "Original when readable, else Latin", "Always original", "Always Latin letters", "Always both", "Original when readable, else both"), 0);
        DropDownRow(b, Settings.Keys.SongItemBehaviour, TextOr("Settings.SongItemBehaviour", "Retry starts"),
            Texts("Settings.SongItemBehaviour.", "Just before the first note", "At the beginning of the song"), 0);
        Note(b, "Retry Note", TextOr("Settings.SongItemBehaviour.Note", "A double tap on the loading screen does the other."), Muted);

        // The editor link opens a port that writes files: off until the player turns it on.
        SettingToggle link = ToggleRow(b, EditorLocalTest.SwitchKey, TextOr("Settings.EditorLink", "Chart editor link"), false);
        Text address = Note(b, "Editor Link Address", "", Accent);
        // Sits on the same object as the SettingToggle, the link row, while the address it
        // controls is a separate line further down the column.
        EditorLinkSwitch follow = link.GameObject.AddComponent<EditorLinkSwitch>();
        follow.AddressRow = address.GameObject.Transform.Parent!.GameObject;
        follow.Address = address;
        // The two spaces at the end separate the caption from the address that is to follow it.
        follow.Caption = TextOr("Settings.EditorLink.Address", "Editors connect to") + "  ";
        // The line is still blank at this point, so it starts hidden and EditorLinkSwitch holds
        // the reference needed to bring it up.
        follow.AddressRow.SetActive(false);
    }

    private static void BuildAudio(TabBuild b, SettingTab tab)
    {
        // The delay first: the first start of the game opens this tab to set it before the first chart.
        SettingDropDown profile = DropDownRow(b, Settings.Keys.DelayPress, TextOr("Settings.DelayPress", "Delay profile"),
            Texts("Settings.DelayPress.", "Speakers", "Headphones", "Wireless"), 0);
        // Binding takes a method here, which lets the profile list pass a new choice on to the
        // delay code without this class knowing how the delay is loaded.
        profile.Binding = DelayScreens.ReloadDelay;
        ButtonRow(b, "Tap Test", TextOr("Settings.TapTest", "Tap test"), TextOr("Settings.TapTest.Open", "Start"), DelayScreens.OpenTapTest);

        // Goes straight into the column instead of through Row, so it has no row face, no reset
        // button and no entry in b.Rows; BuildManualPanel gets only the transform to build under.
        GameObject delayArea = GameObject.CreateUI("Delay Area", b.Column);
        LayoutElement size = delayArea.AddComponent<LayoutElement>();
        // The manual panel: its instruction, the track and the two value rows below it.
        size.PreferredHeight = size.MinHeight = 430f;
        DelayScreens.BuildManualPanel(delayArea.Transform);

        Text warning = Note(b, "Delay Warning", TextOr("Settings.DelayWarning", "The delay is more than 80 ms. Check it with the tap test."), Warning);
        GameObject warningRow = warning.GameObject.Transform.Parent!.GameObject;
        // Starts hidden. The 80 ms in the text is only wording here: no delay is compared in this
        // method, and the tab, which receives the line, decides when it appears.
        warningRow.SetActive(false);
        tab.DelayWarnings = [warningRow];

        // controlVolume is passed as true only for the two volume sliders; for the other sliders
        // it stays false, as they do not set a loudness.
        SliderRow(b, Settings.Keys.BGMVolume, TextOr("Settings.BGMVolume", "Music volume"), 0.5f, controlVolume: true);
        SliderRow(b, Settings.Keys.HitVolume, TextOr("Settings.HitVolume", "Effects volume"), 1f, controlVolume: true);
        DropDownRow(b, Settings.Keys.HitSndPress, TextOr("Settings.HitSnd", "Hit sounds"), Texts("Settings.HitSnd.", "Soft", "Hard", "Classic"), 0);
        ButtonRow(b, "Sound Test", TextOr("Settings.HitSndTest", "Sound test"), TextOr("Settings.HitSndTest.Play", "Play"), tab.TestHitSndPlay);
        ToggleRow(b, Settings.Keys.NoHitSnd, TextOr("Settings.NoHitSnd", "Mute hit sounds"), false);
        // The last argument is a position in the list, not a sample count: 1 selects "256".
        // Inserting a value before it would silently move the default.
        SteppedRow(b, Settings.Keys.DSP, TextOr("Settings.DSP", "Audio buffer (samples)"), ["128", "256", "512", "1024"], 1);
    }

    private static void BuildPlay(TabBuild b)
    {
        SliderRow(b, Settings.Keys.FlowSpeed, TextOr("Settings.FlowSpeed", "Note speed"), 0.25f);
        SettingSlider scale = SliderRow(b, Settings.Keys.Scale, TextOr("Settings.Scale", "Note size"), 0.1f);
        // The preview is created after the slider, so it appears right below it. Only the note's
        // transform is bound, so scaling leaves the judgement line and the reserved height alone.
        scale.BindObj = PreviewNote(b);
        SliderRow(b, Settings.Keys.BackgroundDarkness, TextOr("Settings.BackgroundDarkness", "Background darkness"), 0f);
        ToggleRow(b, Settings.Keys.HighLightMultiNotes, TextOr("Settings.HighLight", "Highlight notes hit together"), true);
        ToggleRow(b, Settings.Keys.ShowEarlyLateIndicator, TextOr("Settings.EarlyLate", "Show early and late"), false);
    }

    private static void BuildGraphics(TabBuild b)
    {
        // The choice of window size, and the component that follows full screen, exist only off
        // mobile, so no other code may count on this row being there.
        if (!PlatformUtil.IsMobile)
        {
            (string[] captions, int[] codes) = FittingResolutions();
            SettingDropDown resolution = DropDownRow(b, Settings.Keys.Resolution, TextOr("Settings.Resolution", "Display"), captions, 1);
            // Dropped sizes make list positions and stored values drift apart, so the codes must
            // go with the captions. If entries 1 and 2 do not fit, the second line in the list
            // stands for value 3.
            resolution.Codes = codes;
            resolution.GameObject.AddComponent<FollowFullScreen>().Control = resolution;
        }
        // Vertical sync starts on until the player chooses, so the switch shows it on.
        ToggleRow(b, Settings.Keys.EnableVSync, TextOr("Settings.VSync", "Vertical sync"), true);
        // The default 7 is again a position: counting "60" as 0, it lands on the Auto entry. The
        // two entries with "@" are text keys, not numbers.
        SplitedSettingSlider fps = SteppedRow(b, Settings.Keys.FPS, TextOr("Settings.FPS", "Frame rate"),
            ["60", "90", "120", "144", "165", "240", "480", "@GraphicsSettings.FPS.Auto", "@GraphicsSettings.FPS.Unlimited"], 7);
        // Unlike the Binding of SettingDropDown, which takes a method, this one takes a text. The
        // control also receives the line around it and decides on its visibility, as nothing hides
        // it here.
        fps.Binding = Note(b, "FPS Warning", "", Warning);
        fps.WarningObject = fps.Binding.GameObject.Transform.Parent!.GameObject;
        ToggleRow(b, Settings.Keys.RenderOutsideSafeArea, TextOr("Settings.SafeArea", "Draw outside the safe area"), true);
        if (PlatformUtil.IsMobile) ToggleRow(b, Settings.Keys.LowResolution, TextOr("Settings.LowResolution", "Low resolution"), false);

        // Multisampling is chosen when the window opens; the window library offers four samples or none.
        SettingDropDown aa = DropDownRow(b, Settings.Keys.AntiAliasing, TextOr("Settings.AntiAliasing", "Anti-aliasing"),
            [TextOr("Settings.AntiAliasing.Off", "Off"), TextOr("Settings.AntiAliasing.4x", "4× multisampling")], Settings.DefaultAntiAliasing);
        // Position 0 stores 0 and position 1 stores 2. Both arrays must keep the same length and
        // order.
        aa.Codes = [0, 2];
        Text nextStart = Note(b, "Anti-aliasing Note", TextOr("Settings.NextStart", "Applies the next time the game starts."), Accent);
        GameObject noteRow = nextStart.GameObject.Transform.Parent!.GameObject;
        // Taken once while the screen is built and then kept by ShowNote, so later choices are
        // compared with the state at the start of the game. When that was not recorded, the
        // current setting stands in.
        int atStart = GameSettings.AntiAliasingAtStart ?? Settings.AntiAliasing;
        // Compares the effect, not the number. Starting from 0, choosing 2 gives true against
        // false and shows the note, and going back to 0 hides it; a change from 2 to 4 would show
        // nothing, as both open the window multisampled.
        void ShowNote() => noteRow.SetActive(OpensWith(Settings.AntiAliasing) != OpensWith(atStart));
        // Called once by hand, because a setting changed on an earlier visit in the same run
        // raises no event now but still needs its note.
        ShowNote();
        // ShowNote reads Settings.AntiAliasing rather than a value from the event, so it relies on
        // the new choice being stored before ValueChanged is raised.
        aa.ValueChanged += ShowNote;
        ToggleRow(b, Settings.Keys.ShowDebugInfo, TextOr("Settings.DebugInfo", "Show debug information"), false);
    }

    /// <summary>F11 changes "Resolution" behind the list's back: the list shows it as soon as the window has changed.</summary>
    private sealed class FollowFullScreen : Component
    {
        public SettingDropDown Control = null!;
        /// <summary>
        /// Null until the first LateUpdate, which therefore only records the mode; otherwise
        /// opening the screen would look like a switch.
        /// </summary>
        private bool? fullScreen;

        protected override void LateUpdate()
        {
            bool now = Screen.FullScreen;
            // Before the control is initialised there is nothing to refresh, so the mode is only
            // noted. Afterwards ShowStored makes the list display the stored value again.
            if (fullScreen != null && now != fullScreen && Control.Initialised) Control.ShowStored();
            fullScreen = now;
        }
    }

    /// <summary>Whether an anti-aliasing value opens the window multisampled (two samples are not offered: four).</summary>
    private static bool OpensWith(int antiAliasing) => antiAliasing > 0;

    /// <summary>The window entries that fit on the monitor, and each one's "Resolution" value.</summary>
    private static (string[] Captions, int[] Codes) FittingResolutions()
    {
        (int mw, int mh) = Screen.MonitorSize;
        var captions = new List<string>();
        var codes = new List<int>();
        IReadOnlyList<string> all = Settings.DesktopResolutions;
        for (int i = 0; i < all.Count; i++)
        {
            // Entry 0 is full screen and is kept on any monitor; an entry that cannot be parsed is
            // kept too, since the size test is then skipped. On a 1920 × 1080 monitor "2560x1440"
            // goes because 2560 > 1920, while an exact fit stays.
            if (i > 0 && Settings.TryParseResolution(all[i], out int w, out int h) && (w > mw || h > mh)) continue;
            captions.Add(i == 0 ? TextOr("GraphicsSettings.FullScreen", "Full screen") : all[i].Replace("x", " × ", StringComparison.Ordinal));
            // Stores the position in the unfiltered list, so the same number means the same size
            // on a smaller or larger monitor. The nicer "×" is put in the caption only.
            codes.Add(i);
        }
        return (captions.ToArray(), codes.ToArray());
    }

    /// <summary>
    /// Appends the position to the prefix to form the text key: "Settings.HitSnd." with three
    /// fallbacks looks up "Settings.HitSnd.0" to "Settings.HitSnd.2". The order of the fallbacks
    /// therefore has to follow the numbering of the keys.
    /// </summary>
    private static string[] Texts(string prefix, params string[] fallbacks)
    {
        var texts = new string[fallbacks.Length];
        for (int i = 0; i < fallbacks.Length; i++) texts[i] = TextOr(prefix + i.ToString(CultureInfo.InvariantCulture), fallbacks[i]);
        return texts;
    }

    // ---- rows -------------------------------------------------------------------------------------------

    /// <summary>A row: the setting's name on the left, an area for its control, and the reset button at the right.</summary>
    private static (GameObject Row, Transform Area) Row(TabBuild b, string name, string label, float height = RowHeight)
    {
        GameObject row = GameObject.CreateUI(name + " Row", b.Column);
        LayoutElement e = row.AddComponent<LayoutElement>();
        // With equal minimum and preferred height, a crowded column cannot squeeze the row; it
        // grows longer and scrolls.
        e.PreferredHeight = e.MinHeight = height;
        Image face = row.AddComponent<Image>();
        face.Sprite = Sprites.Rounded;
        face.Type = ImageType.Sliced;
        face.PixelsPerUnitMultiplier = 1.5f;
        face.Color = RowFace;
        Text text = Label(row.Transform, "Label", label, 30, Ink);
        RectTransform lrt = text.RectTransform;
        lrt.AnchorMin = new Vector2(0, 0);
        lrt.AnchorMax = new Vector2(0, 1);
        lrt.Pivot = new Vector2(0, 0.5f);
        lrt.AnchoredPosition = new Vector2(36, 0);
        lrt.SizeDelta = new Vector2(LabelWidth - 36, 0);
        GameObject area = GameObject.CreateUI("Control", row.Transform);
        // The right inset is 36 + 56 + 24 = 116: margin, reset button and gap. Row only leaves
        // this room free; the callers whose setting has a default fill it with ResetButton.
        area.RectTransform!.Stretch(left: ControlLeft, bottom: 14, right: 36 + ResetSize + 24, top: 14);
        return (row, area.Transform);
    }

    /// <summary>
    /// Comes without a click handler. The setting component that receives it as ResetBtn gives it
    /// its action and shows or hides it.
    /// </summary>
    private static Button ResetButton(GameObject row)
    {
        GameObject obj = GameObject.CreateUI("Reset", row.Transform);
        Place(obj, new Vector2(1, 0.5f), new Vector2(-36, 0), new Vector2(ResetSize, ResetSize));
        Image disc = obj.AddComponent<Image>();
        disc.Sprite = Sprites.Disc;
        disc.Color = new Color(1f, 1f, 1f, 0.10f);
        Button button = obj.AddComponent<Button>();
        button.TargetGraphic = disc;
        Image arrow = Picture(obj.Transform, "Arrow", SettingsArt.Reset, Accent);
        // An inset of 10 on all sides leaves an arrow of 36 × 36 inside the 56 wide disc.
        arrow.RectTransform.Stretch(10, 10, 10, 10);
        return button;
    }

    /// <summary>
    /// Stacks two complete switch faces and shows the lit one over the dark one while on, so
    /// nothing has to move. SettingToggle handles the stored value, ToggleCaption the looks.
    /// </summary>
    private static SettingToggle ToggleRow(TabBuild b, string key, string label, bool defaultValue)
    {
        (GameObject row, Transform area) = Row(b, key, label);
        // A switch: a dark track with its knob at the left, covered while on by the lit track with the knob at the right.
        GameObject sw = GameObject.CreateUI("Switch", area);
        RectTransform srt = sw.RectTransform!;
        srt.Anchor = srt.Pivot = new Vector2(0, 0.5f);
        srt.SizeDelta = new Vector2(104, 52);
        Image track = sw.AddComponent<Image>();
        track.Sprite = Sprites.Rounded;
        track.Type = ImageType.Sliced;
        track.PixelsPerUnitMultiplier = 0.95f;
        track.Color = new Color(1f, 1f, 1f, 0.16f);
        Image offKnob = Picture(sw.Transform, "Knob", Sprites.Disc, new Color(0.75f, 0.78f, 0.85f));
        // A knob of 40 in a track 52 high leaves 6 above and below, and the same 6 is used at the
        // side; the lit knob mirrors it with -6 at the right.
        Place(offKnob, new Vector2(0, 0.5f), new Vector2(6, 0), new Vector2(40, 40));
        GameObject on = GameObject.CreateUI("On", sw.Transform);
        on.RectTransform!.Stretch();
        Image lit = on.AddComponent<Image>();
        lit.Sprite = Sprites.Rounded;
        lit.Type = ImageType.Sliced;
        lit.PixelsPerUnitMultiplier = 0.95f;
        lit.Color = Accent;
        // The lit face covers the whole track, so it must let clicks through to the track, which
        // is the toggle's target.
        lit.RaycastTarget = false;
        Image onKnob = Picture(on.Transform, "Knob", Sprites.Disc, Color.White);
        Place(onKnob, new Vector2(1, 0.5f), new Vector2(-6, 0), new Vector2(40, 40));
        Text state = Label(area, "State", "", 28, Muted);
        Place(state, new Vector2(0, 0.5f), new Vector2(128, 0), new Vector2(240, 52));

        Toggle toggle = sw.AddComponent<Toggle>();
        toggle.TargetGraphic = track;
        toggle.Graphic = lit;
        string onText = TextOr("Settings.On", "On"), offText = TextOr("Settings.Off", "Off");
        SettingToggle control = row.AddComponent<SettingToggle>();
        control.KeyName = key;
        control.DefaultValue = defaultValue;
        control.Toggle = toggle;
        control.ResetBtn = ResetButton(row);
        // The state caption follows the stored value from the first frame on.
        row.AddComponent<ToggleCaption>().Set(toggle, on, state, onText, offText);
        b.Rows.Add(new SettingsKeys.Row(row, row.GetComponent<Image>()!, control, null, null));
        return control;
    }

    /// <summary>Keeps a switch's lit face and its "On"/"Off" caption in step with the switch.</summary>
    private sealed class ToggleCaption : Component
    {
        private Toggle toggle = null!;
        private GameObject lit = null!;
        private Text text = null!;
        private string on = "", off = "";

        /// <summary>
        /// Must be called straight after the component is added, since LateUpdate uses these fields
        /// without a null check.
        /// </summary>
        public void Set(Toggle t, GameObject litFace, Text caption, string onText, string offText) =>
            (toggle, lit, text, on, off) = (t, litFace, caption, onText, offText);

        protected override void LateUpdate()
        {
            // Asks the toggle each frame instead of listening for clicks, so a reset or a loaded
            // value shows as well. Writing only on a difference avoids touching the object and the
            // text for nothing.
            if (lit.ActiveSelf != toggle.IsOn) lit.SetActive(toggle.IsOn);
            string want = toggle.IsOn ? on : off;
            if (text.Value != want) text.Value = want;
        }
    }

    private static SettingSlider SliderRow(TabBuild b, string key, string label, float defaultValue, bool controlVolume = false)
    {
        (GameObject row, Transform area) = Row(b, key, label);
        (Slider slider, Text caption) = BuildSlider(area, 0);
        SettingSlider control = row.AddComponent<SettingSlider>();
        control.KeyName = key;
        control.DefaultValue = defaultValue;
        control.Slider = slider;
        control.Text = caption;
        control.ControlVolume = controlVolume;
        control.ResetBtn = ResetButton(row);
        b.Rows.Add(new SettingsKeys.Row(row, row.GetComponent<Image>()!, control, null, null));
        return control;
    }

    /// <summary>
    /// Here defaultValue is an index into values and must lie within it. The list's length also
    /// sets the number of dots, so the marks and the choices cannot disagree.
    /// </summary>
    private static SplitedSettingSlider SteppedRow(TabBuild b, string key, string label, List<string> values, int defaultValue)
    {
        (GameObject row, Transform area) = Row(b, key, label);
        (Slider slider, Text caption) = BuildSlider(area, values.Count);
        SplitedSettingSlider control = row.AddComponent<SplitedSettingSlider>();
        control.KeyName = key;
        control.DefaultValue = defaultValue;
        control.Values = values;
        control.Slider = slider;
        control.Text = caption;
        control.ResetBtn = ResetButton(row);
        b.Rows.Add(new SettingsKeys.Row(row, row.GetComponent<Image>()!, control, null, null));
        return control;
    }

    private static SettingDropDown DropDownRow(TabBuild b, string key, string label, string[] options, int defaultValue)
    {
        (GameObject row, Transform area) = Row(b, key, label);
        GameObject obj = GameObject.CreateUI("Dropdown", area);
        RectTransform drt = obj.RectTransform!;
        drt.AnchorMin = new Vector2(0, 0);
        // Anchored to the full height of the area with a height delta of 0, the list is 92 - 14 -
        // 14 = 64 high and follows RowHeight if that changes.
        drt.AnchorMax = new Vector2(0, 1);
        drt.Pivot = new Vector2(0, 0.5f);
        drt.SizeDelta = new Vector2(620, 0);
        Dropdown dropdown = DropdownParts(obj, ControlColor, 28, 56f);
        dropdown.AddOptions(options);
        SettingDropDown control = row.AddComponent<SettingDropDown>();
        control.KeyName = key;
        control.DefaultValue = defaultValue;
        control.DropDown = dropdown;
        control.ResetBtn = ResetButton(row);
        b.Rows.Add(new SettingsKeys.Row(row, row.GetComponent<Image>()!, control, null, null));
        // Callers still set Codes or Binding on the returned control, so it must not depend on
        // them while it is being added.
        return control;
    }

    /// <summary>
    /// The name only labels the object and is no settings key: the row stores nothing, gets no
    /// reset button, and hands its button to SettingsKeys in the fourth slot.
    /// </summary>
    private static void ButtonRow(TabBuild b, string name, string label, string caption, Action action)
    {
        (GameObject row, Transform area) = Row(b, name, label);
        Button button = Button(area, "Button", caption, Accent, DarkInk, 28);
        RectTransform rt = button.GameObject.RectTransform!;
        rt.AnchorMin = new Vector2(0, 0);
        rt.AnchorMax = new Vector2(0, 1);
        rt.Pivot = new Vector2(0, 0.5f);
        rt.SizeDelta = new Vector2(240, 0);
        button.OnClick.AddListener(action);
        b.Rows.Add(new SettingsKeys.Row(row, row.GetComponent<Image>()!, null, button, null));
    }

    /// <summary>A line of text between the rows (a notice, a warning); returns its text, whose parent is the line.</summary>
    private static Text Note(TabBuild b, string name, string text, Color color)
    {
        // Not added to b.Rows, so the keyboard passes over notes. The text must remain a direct
        // child of the line, because callers reach the line through its Parent.
        GameObject line = GameObject.CreateUI(name, b.Column);
        LayoutElement e = line.AddComponent<LayoutElement>();
        e.PreferredHeight = e.MinHeight = 52f;
        Text t = Label(line.Transform, "Text", text, 26, color);
        t.RectTransform.Stretch(left: 36, right: 36);
        return t;
    }

    /// <summary>A tap note over a judgement line, sized as the "Scale" slider sets it.</summary>
    private static Transform PreviewNote(TabBuild b)
    {
        GameObject stage = GameObject.CreateUI("Note Preview", b.Column);
        LayoutElement e = stage.AddComponent<LayoutElement>();
        e.PreferredHeight = e.MinHeight = 120f;
        Image line = Picture(stage.Transform, "Line", null, new Color(1f, 1f, 1f, 0.55f));
        Place(line, new Vector2(0.5f, 0.5f), new Vector2(0, -30), new Vector2(1100, 4));
        GameObject note = GameObject.CreateUI("Note", stage.Transform);
        Place(note, new Vector2(0.5f, 0.5f), new Vector2(0, 12), new Vector2(220, 26));
        Image face = note.AddComponent<Image>();
        face.Sprite = Sprites.Pill;
        face.Type = ImageType.Sliced;
        face.Color = TapBlue;
        face.RaycastTarget = false;
        Image shine = Picture(note.Transform, "Shine", Sprites.Pill, new Color(1f, 1f, 1f, 0.55f), sliced: true);
        Place(shine, new Vector2(0.5f, 0.5f), new Vector2(0, 0), new Vector2(200, 6));
        // Returns the inner note rather than the stage; the shine is its child and scales along
        // with it.
        return note.Transform;
    }

    private static (Slider Slider, Text Caption) BuildSlider(Transform area, int steps)
    {
        GameObject obj = GameObject.CreateUI("Slider", area);
        // The 170 kept free at the right holds the 150 wide value caption and a gap of 20.
        obj.RectTransform!.Stretch(right: 170);
        Slider slider = SliderParts(obj, Sprites, 12, ControlColor, track =>
        {
            // The steps of a stepped slider, as small dots along the track.
            for (int i = 0; i < steps; i++)
            {
                GameObject dot = GameObject.CreateUI("Step " + i, track.Transform);
                RectTransform drt = dot.RectTransform!;
                // Spreads the dots from end to end: four steps give 0, 1/3, 2/3 and 1. A single
                // step would divide by zero, so it is put at 0.
                float t = steps > 1 ? (float)i / (steps - 1) : 0f;
                drt.AnchorMin = drt.AnchorMax = new Vector2(t, 0.5f);
                drt.SizeDelta = new Vector2(8, 8);
                drt.AnchoredPosition = new Vector2(0, -20);
                Image d = dot.AddComponent<Image>();
                d.Sprite = Sprites.Disc;
                d.Color = new Color(1f, 1f, 1f, 0.35f);
                d.RaycastTarget = false;
            }
        });

        Text caption = Label(area, "Value", "", 30, Accent, TextAnchor.MiddleRight);
        RectTransform crt = caption.RectTransform;
        crt.AnchorMin = new Vector2(1, 0);
        crt.AnchorMax = new Vector2(1, 1);
        crt.Pivot = new Vector2(1, 0.5f);
        crt.SizeDelta = new Vector2(150, 0);
        return (slider, caption);
    }

    private static InputField Field(Transform area, string placeholderText)
    {
        GameObject obj = GameObject.CreateUI("Name Field", area);
        RectTransform ort = obj.RectTransform!;
        ort.AnchorMin = new Vector2(0, 0);
        ort.AnchorMax = new Vector2(0, 1);
        ort.Pivot = new Vector2(0, 0.5f);
        ort.SizeDelta = new Vector2(620, 0);
        Image face = RoundedFace(obj, new Color(0f, 0f, 0f, 0.35f));
        Image frame = Picture(obj.Transform, "Frame", Sprites.Outline, new Color(1f, 0.70f, 0.28f, 0.55f), sliced: true);
        frame.RectTransform.Stretch();
        GameObject textArea = GameObject.CreateUI("Text Area", obj.Transform);
        textArea.RectTransform!.Stretch(left: 22, right: 22);
        // Clips both labels to the field, so a name wider than the box does not run out over the
        // frame.
        textArea.AddComponent<RectMask2D>();
        Text placeholder = Label(textArea.Transform, "Placeholder", placeholderText, 28, new Color(0.62f, 0.66f, 0.75f, 0.7f));
        placeholder.RectTransform.Stretch();
        Text text = Label(textArea.Transform, "Text", "", 28, Ink);
        text.RectTransform.Stretch();
        InputField field = obj.AddComponent<InputField>();
        field.TextComponent = text;
        field.Placeholder = placeholder;
        field.CharacterLimit = 24;
        field.CaretColor = Accent;
        return field;
    }
}
