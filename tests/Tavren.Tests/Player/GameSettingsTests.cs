/*
 * Exercises GameSettings.Initialise, the start-up step that reads stored settings and applies them
 * to screen, audio, texts and the chart converter. Stored values, content files and screen values
 * are put in place before the call, because it reads them while it runs; the tests then look at
 * the static state it leaves. Tests that replace the default store, event handlers or
 * BeatmapNative.User put them back in a finally block, so a failed assertion does not carry them
 * into the next test.
 */
using Tavren.Chart;
using Tavren.Player;
using Tavren.Runtime;
using Tavren.Shell;

namespace Tavren.Tests.Player;

[Collection(StaticStateCollection.Name)]
public sealed class GameSettingsTests : SettingsFixture
{
    [Fact]
    public void AStoreFoundDamagedAtStartIsReportedInADialogNamingWhereItWent()
    {
        using var ui = new Tavren.Tests.Runtime.UiFixture();
        string folder = Directory.CreateTempSubdirectory("tavren-damaged-").FullName;
        try
        {
            string path = Path.Combine(folder, "store.db");
            // The bytes step by 37 and wrap at 256 (0, 37, 74, ... 222, 3), which makes no
            // readable store. Open moves such a file aside and gives the new path in MovedAsideTo.
            File.WriteAllBytes(path, Enumerable.Range(0, 8192).Select(i => (byte)(i * 37)).ToArray());
            KeyValueStore.ResetDefault(KeyValueStore.Open(path));
            string aside = KeyValueStore.Default.MovedAsideTo!;
            Assert.True(File.Exists(aside));

            GameSettings.Initialise();
            FullDialog dialog = Assert.IsType<FullDialog>(FullDialog.ActiveObject);
            Assert.Contains(aside, dialog.Content.Value, StringComparison.Ordinal);
        }
        finally
        {
            // Puts the fixture's store back as the default first, so KeyValueStore.Default no
            // longer points into the folder deleted next.
            KeyValueStore.ResetDefault(Store);
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void FirstStartAppliesTheStoreAndRunsTheLoadersInOrderOnce()
    {
        WriteContent("BuildInfo.txt", "1.4.2 (build 88)\n1.4");
        WriteContent("Texts/texts.txt", "key\ten-US\n");
        Screen.RefreshRate = 75;
        var seen = new List<string>();
        // The -1 is the answer for a missing key. Seeing it in the handler proves that the
        // registry is built before setting_version is written.
        Action registry = () => seen.Add($"registry: version {Store.GetInt("setting_version", -1)}");
        Action stories = () => seen.Add($"stories: text lookup {Localization.IsInitialised}, sounds {NativeAudio.IsInitialised}");
        GameSettings.BuildingChartRegistry += registry;
        GameSettings.LoadingStoriesAndTips += stories;
        try
        {
            Assert.True(GameSettings.Initialise());
            Assert.False(GameSettings.Initialise());  // a later scene's copy changes nothing
        }
        finally
        {
            // The events are static, so handlers left on them would run again in another test's
            // Initialise.
            GameSettings.BuildingChartRegistry -= registry;
            GameSettings.LoadingStoriesAndTips -= stories;
        }

        Assert.True(GameSettings.Initialized);
        Assert.Equal(["registry: version -1", "stories: text lookup True, sounds True"], seen);
        Assert.Equal(("1.4.2 (build 88)", "1.4"), (GameSettings.Version, GameSettings.MainVersion));
        Assert.Equal(1, Store.GetInt("setting_version", -1));
        // With no stored FPS the frame rate follows the screen's 75, and that choice is not
        // written to the store.
        Assert.False(Store.HasKey("FPS"));
        Assert.Equal(75, Screen.TargetFrameRate);
        Assert.Equal(256, AudioSystem.BufferFrames);
        Assert.Equal((1920, 1080), (GameSettings.OriginScreenWidth, GameSettings.OriginScreenHeight));
        Assert.Empty(Warnings);
    }

    [Fact]
    public void StartUpTellsTheChartConverterAboutThePlayer()
    {
        Func<ChartUser> before = BeatmapNative.User;
        try
        {
            // Another delegate is installed first, so the test fails if Initialise does not set
            // its own. Scale and culture change only after start-up, which shows that the delegate
            // reads them when called.
            BeatmapNative.User = static () => ChartUser.Untouched;
            Assert.True(GameSettings.Initialise());
            GameSettings.UserScale = 1.5f;
            Localization.CurrentCulture = System.Globalization.CultureInfo.GetCultureInfo("ja-JP");

            ChartUser user = BeatmapNative.User();

            Assert.Equal((1.5f, "ja-JP"), (user.NoteScale, user.Culture.Name));
        }
        finally
        {
            BeatmapNative.User = before;
        }
    }

    /// <summary>
    /// The text has to split at line feeds into exactly two pieces. "1.4.2" and the empty text give
    /// one piece, the two longer texts give three.
    /// </summary>
    [Theory]
    [InlineData("1.4.2")]
    [InlineData("1.4.2\n1.4\n")]  // a line feed after the second line makes a third piece
    [InlineData("1.4.2\n1.4\nextra")]
    [InlineData("")]
    [InlineData(null)]            // no build information at all
    public void MalformedBuildInformationIsReportedAndLeavesTheVersionsUnset(string? buildInfo)
    {
        if (buildInfo != null) WriteContent("BuildInfo.txt", buildInfo);
        Store.SetInt("FPS", 0);

        Assert.True(GameSettings.Initialise());

        Assert.Single(Warnings, "版本信息未能正确设置。");
        Assert.Null(GameSettings.Version);
        Assert.Null(GameSettings.MainVersion);
        Assert.Equal(60, Screen.TargetFrameRate);  // and start-up went on
    }

    /// <summary>
    /// The buffer is 128 × 2^DSP frames, so a step of one doubles it: DSP 2 gives 128 × 4 = 512.
    /// </summary>
    [Theory]
    [InlineData(0, 128)]
    [InlineData(1, 256)]
    [InlineData(2, 512)]
    [InlineData(3, 1024)]
    public void DspSetsTheAudioBuffer(int dsp, int frames)
    {
        Store.SetInt("DSP", dsp);
        GameSettings.Initialise();
        Assert.Equal(frames, AudioSystem.BufferFrames);
    }

    [Theory]
    [InlineData(null, 1920, 1080)]  // never chosen: the window stays as it opened
    [InlineData(2, 1366, 768)]
    [InlineData(0, 1920, 1080)]     // full screen at the monitor's size
    [InlineData(99, 1920, 1080)]    // an entry the list does not have
    public void OnTheDesktopTheStoredResolutionEntrySizesTheWindow(int? entry, int width, int height)
    {
        if (entry is int e) Store.SetInt("Resolution", e);
        GameSettings.Initialise();
        Assert.Equal((width, height), (Screen.Width, Screen.Height));
        // The size alone cannot tell entry 99 from entry 0, as both end at 1920 × 1080; the single
        // warning does.
        Assert.Equal(entry == 99 ? 1 : 0, Warnings.Count(w => w.Contains("Resolution", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The width keeps the screen's proportions and is cut to a whole number: 2340 × 400 / 1080 =
    /// 866.67, so 866.
    /// </summary>
    [Theory]
    [InlineData(null, 2340, 1080)]
    [InlineData("False", 2340, 1080)]
    [InlineData("True", 866, 400)]
    public void OnAPhoneLowResolutionRendersFourHundredPixelsHigh(string? low, int width, int height)
    {
        PlatformUtil.ResetForTests("phone");
        (Screen.Width, Screen.Height) = (2340, 1080);
        if (low != null) Store.SetString("LowResolution", low);
        Store.SetInt("Resolution", 2);  // a desktop setting; a phone has no windows

        GameSettings.Initialise();

        Assert.Equal((width, height), (Screen.Width, Screen.Height));
        // The origin size is the one before scaling, so it is the same for the low-resolution row.
        Assert.Equal((2340, 1080), (GameSettings.OriginScreenWidth, GameSettings.OriginScreenHeight));
    }
}
