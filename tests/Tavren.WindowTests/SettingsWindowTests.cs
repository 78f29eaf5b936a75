using System.Diagnostics;
using System.Numerics;
using Tavren.Player;
using Tavren.Runtime;
using Tavren.Scenes;
using Tavren.Shell;

namespace Tavren.WindowTests;

/// <summary>
/// The settings in a real window, worked with real X input: every tab looked at, a window size chosen from the
/// list, full screen by F11 and back; then the next start of the game, a process of its own, opens at the size chosen.
/// </summary>
[Collection(WindowCollection.Name)]
public class SettingsWindowTests
{
    [Fact]
    public void EveryTabAWindowSizeAndFullScreenOnTheRealWindow()
    {
        string folder = Path.Combine(Path.GetTempPath(), "tavren-settings-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        string storePath = Path.Combine(folder, "store.db");
        KeyValueStore.ResetDefault(KeyValueStore.Open(storePath));
        try
        {
            KeyValueStore.Default.SetInt(Settings.Keys.OverrideLanguage, SelectionSetup.English);
            using (var run = new WindowRun(1920, 1080))
            using (var os = new OsInput())
            {
                var player = new WindowPlayer(run, os);
                WindowPlayer.StartUpLikeTheGame();
                FullScreenToggle.Install();
                SettingsScene.Register();
                run.Load(SettingTab.SceneName);
                os.FocusGameWindow();
                player.For(0.4);

                SettingTab tab = SettingTab.Instance!;
                for (int i = 0; i < tab.TabBtns.Length; i++)
                {
                    player.Click(WindowPlayer.Centre(tab.TabBtns[i].GameObject));
                    player.For(0.2);
                    Assert.Equal(i, tab.Selected);
                    Picture shot = run.Capture("settings-tab-" + i);
                    // Rows, captions and controls in the panel (the about tab is filled elsewhere).
                    if (i != SettingsScene.AboutTab)
                        Assert.True(shot.Count(120, 270, 1800, 980, p => p.r > 200 && p.g > 200 && p.b > 200) > 3000, $"tab {i} drew its rows");
                }

                // A window size from the list: the window really becomes 1600 × 900.
                player.Click(WindowPlayer.Centre(tab.TabBtns[SettingsScene.GraphicsTab].GameObject));
                Dropdown sizes = Find<SettingDropDown>(Settings.Keys.Resolution).DropDown;
                player.Click(WindowPlayer.Centre(sizes.GameObject));
                player.For(0.2);
                Assert.True(sizes.IsExpanded);
                GameObject item = ItemOf(sizes, "1600 × 900");
                player.Click(WindowPlayer.Centre(item));
                player.Until(() => Screen.Width == 1600 && Screen.Height == 900, 3, "the window took the chosen size");
                Assert.Equal(3, KeyValueStore.Default.GetInt(Settings.Keys.Resolution, -1));
                Assert.Equal((1600, 900), WindowSize(Environment.ProcessId));
                run.Capture("settings-window-1600");

                // F11: full screen, kept as the list's first entry; F11 again: the window as it was.
                player.Key("F11");
                player.Until(() => Screen.Width == 1920 && Screen.FullScreen, 3, "full screen");
                Assert.Equal(0, KeyValueStore.Default.GetInt(Settings.Keys.Resolution, -1));
                player.For(0.3);
                Assert.Equal(0, sizes.Value); // the list shows the full screen too
                run.Capture("settings-full-screen");
                player.Key("F11");
                player.Until(() => Screen.Width == 1600 && !Screen.FullScreen, 3, "windowed again");
                Assert.Equal(3, KeyValueStore.Default.GetInt(Settings.Keys.Resolution, -1));

                // By keys on the same tab: the frame rate one step down (480), vertical sync off.
                for (int i = 0; i < 3; i++) player.Key("Down");
                player.Key("Left");
                player.For(0.2);
                Assert.Equal(6, KeyValueStore.Default.GetInt(Settings.Keys.FPS, -1));
                Assert.Equal(480, Screen.TargetFrameRate);
                player.Key("Up");
                player.Key("Return");
                Assert.Equal("False", KeyValueStore.Default.GetString(Settings.Keys.EnableVSync, ""));
                Assert.False(Screen.VSync);
                run.Capture("settings-keys");
                // The window closes windowed: the window library keeps its full-screen flag across windows of one process.
            }
            KeyValueStore.ResetDefault();

            // The next start reads the store from its own process and opens the window at the size chosen.
            Assert.Equal((1600, 900), NextStartWindow(folder));
        }
        finally
        {
            KeyValueStore.ResetDefault();
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static T Find<T>(string key) where T : SettingControl
    {
        var all = new List<T>();
        foreach (GameObject root in SceneManager.ActiveScene.RootObjects) root.GetComponentsInChildren(all, includeInactive: true);
        return all.First(c => c.KeyName == key);
    }

    private static GameObject ItemOf(Dropdown dropdown, string text)
    {
        var buttons = new List<Button>();
        dropdown.GameObject.GetComponentsInChildren(buttons);
        return buttons.First(b => b.GameObject.Name.EndsWith(text, StringComparison.Ordinal)).GameObject;
    }

    // No awaiting here: the engine's main-thread context runs continuations only inside its frames.

    /// <summary>The size of the largest window of a process, as the X server has it.</summary>
    private static (int W, int H)? WindowSizeOrNone(int pid)
    {
        (int code, string ids) = Tool("xdotool", "search", "--pid", pid.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (code != 0) return null;
        (int, int)? best = null;
        foreach (string id in ids.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            (int c, string geometry) = Tool("xdotool", "getwindowgeometry", id.Trim());
            if (c != 0) continue;
            string? line = geometry.Split('\n').FirstOrDefault(l => l.Contains("Geometry:", StringComparison.Ordinal));
            if (line == null) continue;
            string[] wh = line.Split(':')[1].Trim().Split('x');
            (int w, int h) = (int.Parse(wh[0]), int.Parse(wh[1]));
            if (best == null || w * h > best.Value.Item1 * best.Value.Item2) best = (w, h);
        }
        return best;
    }

    private static (int W, int H) WindowSize(int pid) =>
        WindowSizeOrNone(pid) ?? throw new InvalidOperationException("xdotool found no window of the game");

    /// <summary>Starts the game on the folder, waits for its window to settle, reads its size and closes it.</summary>
    private static (int W, int H) NextStartWindow(string folder)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Tavren.dll"));
        start.Environment["TAVREN_DATA_DIR"] = folder;
        start.Environment["TAVREN_AUDIO"] = "off";
        start.Environment["TAVREN_SCENE"] = SettingTab.SceneName;
        using Process game = Process.Start(start) ?? throw new InvalidOperationException("the game did not start");
        try
        {
            var watch = Stopwatch.StartNew();
            (int W, int H)? size = null;
            while (watch.Elapsed.TotalSeconds < 30 && !game.HasExited)
            {
                size = WindowSizeOrNone(game.Id);
                if (size is { W: 1600 }) break;
                Thread.Sleep(250);
            }
            if (game.HasExited) Assert.Fail($"the game left early with {game.ExitCode}");
            return size ?? throw new InvalidOperationException("the game showed no window");
        }
        finally
        {
            if (!game.HasExited) game.Kill();
            game.WaitForExit();
        }
    }

    private static (int Code, string Output) Tool(string file, params string[] args)
    {
        var start = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true };
        foreach (string a in args) start.ArgumentList.Add(a);
        using Process p = Process.Start(start) ?? throw new InvalidOperationException(file + " did not start");
        string text = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, text);
    }
}
