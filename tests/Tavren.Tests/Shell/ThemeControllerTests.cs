/*
 * Checks that theme controllers dress their component when they are created and again when
 * UpdateThemes finds that BaseThemeController.Current has changed. A test sets Current, calls
 * UpdateThemes in place of the game's frame, and compares colours or picture names. The current
 * theme, the list of controllers and the source of notes are static, so the state is reset before
 * and after each test and the class never runs in parallel. Each test gets its own headless
 * engine.
 */
using Tavren.Animation;
using Tavren.Play;
using Tavren.Runtime;
using Tavren.Shell;
using Theme = Tavren.Chart.Theme;

namespace Tavren.Tests.Shell;

[Collection(StaticStateCollection.Name)]
public sealed class ThemeControllerTests : IDisposable
{
    /// <summary>
    /// The text colour of the Light theme at full opacity; asserts replace the alpha where the text
    /// had its own.
    /// </summary>
    private static readonly Color Grey = new(0x3F / 255f, 0x3F / 255f, 0x3F / 255f, 1f);

    public ThemeControllerTests()
    {
        Log.EchoToConsole = false;
        Engine.Start(new HeadlessBackend());
        BaseThemeController.Reset();
    }

    public void Dispose()
    {
        BaseThemeController.Reset();
        // The note test leaves a delegate here that holds its notes; the empty source keeps later
        // tests from reskinning them.
        NoteSpriteThemeController.Notes = static () => Array.Empty<IThemedNote>();
        Engine.Shutdown();
        Log.EchoToConsole = true;
    }

    /// <summary>
    /// A single pixel is enough, since the tests tell pictures apart by name or by reference.
    /// </summary>
    private static Sprite Pic(string name) => Sprite.Create(Texture2D.FromPixels(name, 1, 1, new byte[4]));

    /// <summary>
    /// The index is the theme's number, so a name shows which theme was applied: Dark takes entry
    /// 0, Light 1, SuperStructure 2 and BioEngineering 3.
    /// </summary>
    private static Sprite?[] Table(string name) => [Pic(name + "0"), Pic(name + "1"), Pic(name + "2"), Pic(name + "3"), Pic(name + "4")];

    [Fact]
    public void ControllersApplyTheThemeAtCreationAndReskinOnceWhenItChanges()
    {
        BaseThemeController.Current = Theme.Light;
        GameObject ui = GameObject.CreateUI("label");
        Text text = ui.AddComponent<Text>();
        text.Color = new Color(1f, 1f, 1f, 0.5f);
        TMPTextThemeController textTheme = ui.AddComponent<TMPTextThemeController>();
        Assert.Equal(Grey with { a = 0.5f }, text.Color); // Light at once, own opacity kept

        GameObject panel = GameObject.CreateUI("panel");
        Image image = panel.AddComponent<Image>();
        ImageColorThemeController imageTheme = panel.AddComponent<ImageColorThemeController>();
        // Light leaves images white and turns text grey; SkyIsland below does the reverse kind of
        // change, with white text on black images.
        Assert.Equal(new Color(1f, 1f, 1f, 1f), image.Color);

        // Runs once with the theme unchanged, so the colours seen after the next update come from
        // the switch to SkyIsland alone.
        BaseThemeController.UpdateThemes();
        BaseThemeController.Current = Theme.SkyIsland;
        Assert.Equal(Grey with { a = 0.5f }, text.Color); // nothing until the next frame's update
        BaseThemeController.UpdateThemes();
        Assert.Equal(new Color(1f, 1f, 1f, 0.5f), text.Color);
        Assert.Equal(new Color(0f, 0f, 0f, 1f), image.Color);
        Assert.Equal((int)Theme.SkyIsland, textTheme.cache);

        // An unchanged theme costs nothing: a colour changed by hand stays.
        image.Color = new Color(0.3f, 0.3f, 0.3f, 1f);
        BaseThemeController.UpdateThemes();
        Assert.Equal(new Color(0.3f, 0.3f, 0.3f, 1f), image.Color);
        // Controllers are listed in the order in which they were created.
        Assert.Equal(new BaseThemeController[] { textTheme, imageTheme }, BaseThemeController.Controllers);

        Component.Destroy(panel);
        // The controller is expected to leave the list only once a frame has completed the
        // Destroy.
        Engine.Frame();
        Assert.Equal(new BaseThemeController[] { textTheme }, BaseThemeController.Controllers);
    }

    [Fact]
    public void SpriteControllersShowThePictureOfTheTheme()
    {
        BaseThemeController.Current = Theme.BioEngineering;
        var obj = new GameObject("backdrop");
        SpriteRenderer renderer = obj.AddComponent<SpriteRenderer>();
        SpriteThemeController world = obj.AddComponent<SpriteThemeController>();
        world.Sprites = Table("world");
        world.SetTheme(); // tables are set after the controller wakes, as a scene does
        Assert.Equal("world3", renderer.Sprite!.Name);

        GameObject button = GameObject.CreateUI("pause");
        Image image = button.AddComponent<Image>();
        ImageSpriteThemeController ui = button.AddComponent<ImageSpriteThemeController>();
        ui.Sprites = Table("pause");
        BaseThemeController.Current = Theme.Dark;
        // One update has to reach both controllers, the one in the world and the one in the UI.
        BaseThemeController.UpdateThemes();
        Assert.Equal("world0", renderer.Sprite!.Name);
        Assert.Equal("pause0", image.Sprite!.Name);
    }

    /// <summary>
    /// A note that only stores what it is given. Active starts as null, so a test can tell whether
    /// SetActiveSprite was ever called with a picture.
    /// </summary>
    private sealed class Note(HitType type, Sprite normal, Sprite doubled, Sprite ap, Sprite doubleAP) : IThemedNote
    {
        public HitType Type { get; } = type;
        public Sprite? DefaultSprite { get; set; } = normal;
        public Sprite? DoubleSprite { get; set; } = doubled;
        public Sprite? DefaultAPSprite { get; set; } = ap;
        public Sprite? DoubleAPSprite { get; set; } = doubleAP;
        public Sprite? ShownSprite { get; set; } = normal;
        public Sprite? Active;
        public void SetActiveSprite(Sprite? sprite) => Active = sprite;
    }

    /// <summary>
    /// A note does not say which variant it shows; that can only be told by which of its own four
    /// pictures equals ShownSprite. The four tap notes start on one variant each, and the hold note
    /// checks that the other kind is left alone.
    /// </summary>
    [Fact]
    public void NoteSkinsKeepEachNotesVariantAndTouchOnlyTheirKind()
    {
        // Notes made from their templates: pictures that are in none of the scene's tables.
        Sprite t = Pic("tap"), td = Pic("tapDouble"), ta = Pic("tapAP"), tda = Pic("tapDoubleAP");
        var plain = new Note(HitType.Tap, t, td, ta, tda);
        var doubled = new Note(HitType.Tap, t, td, ta, tda) { ShownSprite = td };
        var ap = new Note(HitType.Tap, t, td, ta, tda) { ShownSprite = ta };
        var doubleAP = new Note(HitType.Tap, t, td, ta, tda) { ShownSprite = tda };
        var hold = new Note(HitType.Hold, t, td, ta, tda);
        IThemedNote[] notes = [plain, doubled, ap, doubleAP, hold];
        NoteSpriteThemeController.Notes = () => notes;

        var obj = new GameObject("tap skins");
        NoteSpriteThemeController skins = obj.AddComponent<NoteSpriteThemeController>();
        skins.TargetHitType = HitType.Tap;
        skins.Sprites = Table("n");
        skins.DoubleSprites = Table("d");
        skins.APSprites = Table("a");
        skins.DoubleAPSprites = Table("da");
        skins.ActiveSprites = Table("act");
        Assert.Same(t, plain.ShownSprite); // switched off while the loader builds the notes

        skins.Enable = true;
        BaseThemeController.Current = Theme.Light;
        BaseThemeController.UpdateThemes();
        Assert.Equal(["n1", "d1", "a1", "da1"], notes[..4].Select(n => n.ShownSprite!.Name));
        // The note's own pictures are replaced together with the shown one. Otherwise ShownSprite
        // would match none of them at the next theme change and the variant would be lost.
        Assert.Equal("d1", plain.DoubleSprite!.Name);
        Assert.Same(t, hold.ShownSprite); // another kind

        // Once more, now from pictures of the tables.
        BaseThemeController.Current = Theme.SuperStructure;
        BaseThemeController.UpdateThemes();
        Assert.Equal(["n2", "d2", "a2", "da2"], notes[..4].Select(n => n.ShownSprite!.Name));

        skins.TargetHitType = HitType.Hold;
        // Called directly because the theme has not changed since the last update, so UpdateThemes
        // would do nothing for the new target kind.
        skins.SetTheme();
        Assert.Equal("n2", hold.ShownSprite!.Name);
        Assert.Equal("act2", hold.Active!.Name);
        // The tap note was reskinned twice and still has no active picture, so that picture goes
        // to holds and not to taps.
        Assert.Null(plain.Active);
    }
}
