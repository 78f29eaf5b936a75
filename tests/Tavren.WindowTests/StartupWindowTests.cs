using Tavren.Player;
using Tavren.Runtime;
using Tavren.Scenes;
using Tavren.Selection;
using Tavren.Shell;

namespace Tavren.WindowTests;

/// <summary>
/// The way into the game in a real window, driven by the mouse and the keyboard: the warnings skipped with a
/// click, the title at dusk with its rain, a click and a key press, and the first run's calibration tab.
/// </summary>
[Collection(WindowCollection.Name)]
public class StartupWindowTests
{
    [Fact]
    public void WarningsTitleAndTheFirstRunsSettingsByRealInput()
    {
        using var run = new WindowRun();
        using var os = new OsInput();
        var player = new WindowPlayer(run, os);
        // As a fresh player meets it, without registering the song list: a play test after this one counts on
        // having no song list to return to.
        Resources.Clear();
        KeyValueStore.Default.SetInt("OverrideLanguage", SelectionSetup.English);
        Localization.Initialise();
        GameSettings.LoadBuiltInCatalogue();
        TextCanvasManager.LoadStoriesAndTips();
        SettingsScene.Register();
        StartupScene.Register();
        BootScene.Register();
        StartupScene.TestHour = 17;
        LoginController.Login = false;
        Settings.ReadWarnings = 1; // read at an earlier start: a click may skip them
        // A first run: the first chart not yet completed.
        PlayerFile.Instance.SongRecords.RemoveAll(r => r.BeatmapID == AnykeyStart.FirstChart);
        try
        {
            run.Load(BootScene.SceneName);
            os.FocusGameWindow();
            player.Until(() => SceneManager.ActiveScene.Name == StartupScene.SceneName, 2, "the start scene");
            player.For(4.3);
            Picture warnings = run.Capture("startup-warnings");
            // The warning's text, light on black, in the middle of the window.
            Assert.True(warnings.Count(200, 250, 1080, 450, p => p.r > 180 && p.g > 180 && p.b > 180) > 800, "the warning text drew");

            player.Click(new System.Numerics.Vector2(640, 600));
            AnykeyStart title = FindTitle();
            player.Until(() => title.GameObject.ActiveInHierarchy, 1.5, "the title after the skipped warnings");
            player.For(0.6);
            player.Click(new System.Numerics.Vector2(640, 400));
            Assert.True(title.IsSkiped, "the first click hurries the title to its prompt");
            player.For(0.8);
            Picture dusk = run.Capture("startup-title-17h");
            Assert.Equal(2, title.GameObject.GetComponentInChildren<DynamicLaunchScreen>()!.PictureSet);
            // Dusk: an orange sky low over the city.
            Assert.True(dusk.Count(0, 200, 1280, 480, p => p.r > 150 && p.r > p.b + 40) > 5000, "the dusk sky drew");

            player.Key("space");
            Assert.True(title.Played, "a key starts the game on a desktop");
            player.Until(() => SceneManager.ActiveScene.Name == SettingTab.SceneName, 3, "the settings of a first run");
            Assert.Equal(1, SettingTab.Instance!.Selected);
            Assert.Equal("PlayScene", Loading.PreviousScene);
        }
        finally
        {
            StartupScene.TestHour = -1;
            // The boot scene turned vertical sync on; the window library keeps that for the next test's window.
            Screen.VSync = false;
        }
    }

    private static AnykeyStart FindTitle()
    {
        var found = new List<AnykeyStart>();
        foreach (GameObject root in SceneManager.ActiveScene.RootObjects) root.GetComponentsInChildren(found, includeInactive: true);
        return Assert.Single(found);
    }
}
