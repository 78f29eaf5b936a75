using Tavren.Animation;
using Tavren.Audio;
using Tavren.Chart;
using Tavren.Play;
using Tavren.Runtime;
using Tavren.Scenes;
using Tavren.Shell;
using Theme = Tavren.Chart.Theme;

namespace Tavren.Tests.Play;

/// <summary>The play scene's themed elements, with the theme note pictures of the built content.</summary>
[Collection(StaticStateCollection.Name)]
public class PlayThemeTests : PlayTestBed
{
    private static readonly string[] VariantNames = ["", "Double", "AP", "DoubleAP"];

    public PlayThemeTests()
    {
        Resources.Root = Path.Combine(AppContext.BaseDirectory, "content");
        Resources.Clear();
    }

    [Fact]
    public void APlayTakesItsChartsThemeAndEveryThemedElementFollowsAChange()
    {
        BeatmapModel map = PlayFixture.Build();
        map.UITheme = Theme.Light;
        StartPlay(map, PlayFixture.BuildSong(map));
        Assert.Equal(Theme.Light, BaseThemeController.Current);

        // The notes show the light theme's pictures, each in the variant the loader chose: the chord (two
        // notes at 6 s) double, the always-perfect note its own look, holds a body and a matching head.
        RunToTime(2.2f); // the first hold is on screen
        AssertNotesIn("Light");
        HitObject[] chord = HitObject.All.Where(n => Math.Abs(n.From - 6f) < 0.001f).ToArray();
        Assert.Equal(2, chord.Length);
        Assert.All(chord, n => Assert.Equal("Light/" + n.HitTypeName + "Double", n.Drawer.Sprite!.Name));
        Assert.Equal("Light/TapAP", HitObject.All.Single(n => n.IsAlwaysPerfect).Drawer.Sprite!.Name);
        HoldController hold = HitObject.All.OfType<HoldController>().First(h => h.LayerCache == HitObject.LayerShown);
        Assert.Equal("Light/HoldBody", hold.Drawer.Sprite!.Name);
        Assert.Equal("Light/Hold", hold.HeadRender!.Sprite!.Name);
        Assert.Equal("Light/HoldHeld", hold.ActiveRender.Sprite!.Name);

        // Its Exact hits burst in the light theme's own deeper gold.
        Assert.Equal("_Skin1", HitJudge.SkinPostfix);
        Assert.True(HasObject("Perfect+Sparkle_Skin1") && HasObject("Perfect+_Hold_Skin1"), "no light-theme Exact effect in the scene");

        // The play UI: dark grey texts, the dark grey pause icon, the light loading card.
        Color grey = TMPTextThemeController.Colors[(int)Theme.Light];
        Assert.Equal((grey.r, grey.g, grey.b), Rgb(Loops.Combo!.Color));
        Assert.Equal((grey.r, grey.g, grey.b), Rgb(Loops.Title!.Color));
        PauseBtn pause = SceneSearch.Find<PauseBtn>();
        Assert.Same(pause.PauseSprite[(int)Theme.Light], pause.Image!.Sprite);
        Assert.NotSame(pause.PauseSprite[(int)Theme.Dark], pause.Image.Sprite);
        PlayLoadScreen card = SceneSearch.Find<PlayLoadScreen>();
        Assert.Equal("UI/PanelLight", card.Panel!.Sprite!.Name);
        AssertEveryControllerShows(Theme.Light);

        // Another theme mid-play (as a special event sets one): everything follows on the next frame, the
        // chord and the always-perfect note keep their looks, and the pause screen opened later has it too.
        BaseThemeController.Current = Theme.SkyIsland;
        Step();
        AssertEveryControllerShows(Theme.SkyIsland);
        AssertNotesIn("SkyIsland");
        Assert.All(chord, n => Assert.Equal("SkyIsland/" + n.HitTypeName + "Double", n.Drawer.Sprite!.Name));
        Assert.Equal("SkyIsland/TapAP", HitObject.All.Single(n => n.IsAlwaysPerfect).Drawer.Sprite!.Name);
        Step(3);
        Assert.Equal("SkyIsland/Hold", hold.HeadRender!.Sprite!.Name);
        Assert.Equal((1f, 1f, 1f), Rgb(Loops.Combo.Color));

        GamePlayLoops.PauseBtn = true;
        Step(2);
        Assert.True(Loops.PauseScreen!.ActiveSelf);
        Assert.Same(pause.BackSprite[(int)Theme.SkyIsland], pause.Image.Sprite);
        Assert.Equal((0f, 0f, 0f), Rgb(Loops.PauseScreen.GetComponent<Image>()!.Color));
        AssertEveryControllerShows(Theme.SkyIsland);
        AssertNoErrors();
    }

    [Fact]
    public void ARetryBuildsItsNotesInTheTheme()
    {
        BeatmapModel map = PlayFixture.Build();
        map.UITheme = Theme.BioEngineering;
        StartPlay(map, PlayFixture.BuildSong(map));
        RunToTime(1f);
        Adapter.Retry();
        RunUntil(() => !GamePlayAdapter.Retrying && AudioUpdate.Time < 0.5f, 5);
        Step();
        Assert.Equal(Theme.BioEngineering, BaseThemeController.Current);
        Assert.Equal("", HitJudge.SkinPostfix); // the plain Exact effects
        AssertNotesIn("BioEngineering");
        AssertNoErrors();
    }

    /// <summary>Every note shows one of its theme's pictures for its kind.</summary>
    private static void AssertNotesIn(string theme)
    {
        Assert.NotEmpty(HitObject.All);
        foreach (HitObject note in HitObject.All)
        {
            string kind = note.Type == HitType.Hold ? "HoldBody" : note.HitTypeName;
            Assert.Contains(note.Drawer.Sprite!.Name, VariantNames.Select(v => theme + "/" + kind + v));
        }
    }

    /// <summary>Every registered controller has applied <paramref name="theme"/> to its element.</summary>
    private static void AssertEveryControllerShows(Theme theme)
    {
        int i = (int)theme;
        Assert.NotEmpty(BaseThemeController.Controllers);
        foreach (BaseThemeController controller in BaseThemeController.Controllers)
        {
            Assert.Equal(i, controller.cache);
            switch (controller)
            {
                case TMPTextThemeController text:
                    Assert.Equal(Rgb(TMPTextThemeController.Colors[i]), Rgb(text.Target!.Color));
                    break;
                case ImageColorThemeController image:
                    Assert.Equal(Rgb(ImageColorThemeController.Colors[i]), Rgb(image.Target!.Color));
                    break;
                case ImageSpriteThemeController image:
                    Assert.Same(image.Sprites[i], image.Target!.Sprite);
                    break;
                case NoteSpriteThemeController notes:
                    Assert.True(notes.Enable);
                    Sprite?[] shown = [notes.Sprites[i], notes.DoubleSprites[i], notes.APSprites[i], notes.DoubleAPSprites[i]];
                    foreach (HitObject note in HitObject.All.Where(n => n.Type == notes.TargetHitType)) Assert.Contains(note.Drawer.Sprite, shown);
                    break;
                default:
                    Assert.Fail("a controller this check does not know: " + controller.GetType().Name);
                    break;
            }
        }
        // The scene themes the texts of its play UI, pause screen and loading card, and all three note kinds.
        Assert.True(BaseThemeController.Controllers.OfType<TMPTextThemeController>().Count() >= 10);
        Assert.Equal(3, BaseThemeController.Controllers.OfType<NoteSpriteThemeController>().Select(n => n.TargetHitType).Distinct().Count());
    }

    private static (float, float, float) Rgb(Color c) => (c.r, c.g, c.b);

    private static bool HasObject(string name)
    {
        static bool Under(Transform t, string name)
        {
            if (t.GameObject.Name == name) return true;
            for (int i = 0; i < t.ChildCount; i++) if (Under(t.GetChild(i), name)) return true;
            return false;
        }
        return SceneManager.ActiveScene.RootObjects.Any(root => Under(root.Transform, name));
    }
}
