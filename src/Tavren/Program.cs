using Tavren.Runtime;
using Tavren.Chart;
using Tavren.Player;
using Tavren.Scenes;
using Tavren.Scoring;
using Tavren.Selection;
using Tavren.Shell;

namespace Tavren;

public static class Program
{
    public static int Main(string[] args)
    {
        StartupProbe.Mark("runtime up, Main entered");
        RuntimeShowcase.Register();
        PlayScene.Register();
        SummaryPreview.Register();
        MainScene.Register();
        SettingsScene.Register();
        IntroductionScene.Register();
        DelayTestScene.Register();
        MemoriesPreview.Register();
        StartupScene.Register();
        BootScene.Register();
        PVScene.Register();
        TestCharts.Register();
        FullScreenToggle.Install();
        GameSettings.BuildingChartRegistry += GameSettings.LoadBuiltInCatalogue;
        GameSettings.LoadingStoriesAndTips += TextCanvasManager.LoadStoriesAndTips;
        SummaryInfoCollector.RequestAutoUpload = TapTapDataTransfer.TryUploadData;
        StartupProbe.Mark("scenes registered");
        string scene = Environment.GetEnvironmentVariable("TAVREN_SCENE") is { Length: > 0 } s ? s : BootScene.SceneName;
        if (!SceneManager.IsRegistered(scene))
        {
            Console.Error.WriteLine($"tavren: no scene named '{scene}'");
            return 2;
        }
        // One copy of the game per data folder: two would each save their whole player file over the other's.
        FileStream? folderLock;
        try
        {
            folderLock = DataFolder.TryLock();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"tavren: cannot use the data folder: {e.Message}");
            return 1;
        }
        if (folderLock == null)
        {
            Console.Error.WriteLine($"tavren: {AlreadyRunningMessage(DataFolder.Path)}");
            return 3;
        }
        using FileStream heldLock = folderLock;
        StartupProbe.Mark("data folder locked");
        try
        {
            // The stored buffer size applies to the output the game opens here.
            int bufferFrames = Settings.BufferFramesFor(Settings.DSP);
            StartupProbe.Mark("settings store open");
            AudioSystem.Initialise(wantDevice: true, bufferFrames);
            StartupProbe.Mark("audio output open");
            string? chart = Environment.GetEnvironmentVariable("TAVREN_CHART");
            // Multisampling is fixed when the window opens; a change in the settings waits for the next start.
            GameSettings.AntiAliasingAtStart = Settings.AntiAliasing;
            bool msaa = GameSettings.AntiAliasingAtStart > 0 && Environment.GetEnvironmentVariable("TAVREN_NOAA") == null;
            // Read on other threads while the window opens (mostly a wait on the display); the start-up sequence takes them.
            BuiltInCatalogue.PrefetchInBackground();
            Localization.PrefetchInBackground();
            EpisodeManager.PrefetchInBackground();
            TipManager.PrefetchInBackground();
            Engine.Run(new RaylibBackend(new WindowOptions { Antialias = msaa }), scene, startup: () =>
            {
                StartupProbe.Mark("window open");
                // The log file and the overlay (with its error dialogs) live for the whole process.
                LogRecorder.Install();
                DebugInfo.Install();
                StartupProbe.Mark("log file and overlay");
                // Every scene's texts, and dialogs made later, take the language's font, whichever scene opens first.
                FontReplace.Ensure();
                StartupProbe.Mark("font read");
                PlayAwake.Install();
                GameSettings.Initialise(Resources.Load<Texture2D>("UI/Cursor"));
                StartupProbe.Mark("start-up sequence done");
                // The editor link listens only while switched on (the settings, or TAVREN_LINK=on).
                EditorLink.EditorLocalTest.InstallIfSwitchedOn();
                // A play opened directly needs its chart before the scene is built.
                if (scene == PlayScene.SceneName) PlayLauncher.PrepareFromPath(chart);
            });
            return 0;
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"tavren: {e.Message}");
            return 1;
        }
    }

    /// <summary>What a second copy of the game says before it leaves.</summary>
    public static string AlreadyRunningMessage(string folder) =>
        $"the game is already running with this data folder ({folder}); close that copy first, or set TAVREN_DATA_DIR to use another folder.";
}
