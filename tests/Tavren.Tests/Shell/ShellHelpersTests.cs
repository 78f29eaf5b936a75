/*
 * Checks small helpers of the shell: the help that pops up by itself, the version, year and clock
 * texts, the row margin and the blur capture. The constructor points the default store at a
 * temporary folder and resets the player file and the platform. Dispose resets the player file and
 * the store before it removes that folder.
 */
using System.Numerics;
using Tavren.Player;
using Tavren.Runtime;
using Tavren.Scoring;
using Tavren.Shell;
using Tavren.Tests.Runtime;

namespace Tavren.Tests.Shell;

[Collection(StaticStateCollection.Name)]
public sealed class ShellHelpersTests : IDisposable
{
    private readonly TempFolder temp = new();
    private readonly UiFixture ui = new();

    public ShellHelpersTests()
    {
        KeyValueStore.ResetDefault(KeyValueStore.Open(temp.Combine("store.db")));
        PlayerFile.ResetForTests();
        // With no emulated device the type is PC, in line with the PC tip counted below.
        PlatformUtil.ResetForTests(null);
    }

    public void Dispose()
    {
        // The clock source is static and one test replaces it, so the real time is put back.
        TimeUpdate.Now = static () => DateTime.Now;
        // The help test has already disposed this fixture itself, so a second call must do no
        // harm.
        ui.Dispose();
        PlayerFile.ResetForTests();
        KeyValueStore.ResetDefault();
        temp.Dispose();
    }

    private static void CompleteFirstChart() => PlayerFile.Instance.SongRecords.Add(new PlayerFile.SongRecord
    {
        BeatmapID = IntroductionBtn.FirstChartID,
        AchievedStatus = { SummaryStatus.Complete },
    });

    /// <summary>
    /// Looks among the roots of the persistent scene, where dialogs outlive scene changes, and
    /// knows the tip by its title in the current language. Destroyed dialogs do not count.
    /// </summary>
    private int PcTipsOpen()
    {
        int n = 0;
        foreach (GameObject root in SceneManager.PersistentScene.RootObjects)
            if (root.GetComponent<FullDialog>() is { IsDestroyed: false } d && d.Title.Value == Localization.Get("PCTip.Title")) n++;
        return n;
    }

    /// <summary>
    /// The flag is set before the first frame, so the component already has it when that frame
    /// runs.
    /// </summary>
    private void Button(bool popup)
    {
        new GameObject("Help").AddComponent<IntroductionBtn>().PopupIntroduction = popup;
        ui.Frame();
    }

    [Fact]
    public void TheHelpPopsUpByItselfOnceAfterTheFirstChartIsCompleted()
    {
        Button(popup: true);
        Assert.Equal(0, PcTipsOpen()); // not before the first chart is completed

        CompleteFirstChart();
        Button(popup: false);
        Assert.Equal(0, PcTipsOpen()); // only a button that asks for it

        Button(popup: true);
        Assert.Equal(1, PcTipsOpen());
        Assert.Equal(IntroductionBtn.PoppedUp, Settings.Introduction);

        Button(popup: true); // the main screen built again in the same process
        Assert.Equal(1, PcTipsOpen());

        // A later start of the game: the setting remembers.
        ui.Dispose();
        using var again = new UiFixture();
        Settings.Introduction = IntroductionBtn.PoppedUp;
        Assert.False(IntroductionBtn.ShouldPopUp());
        // The chart is still completed, so the setting alone decides: cleared, the help is due
        // again.
        Settings.Introduction = 0;
        Assert.True(IntroductionBtn.ShouldPopUp());
    }

    [Fact]
    public void VersionYearAndClockTexts()
    {
        Assert.Equal("v1.2.0", MainSceneVersion.Fill("v$VERSION$", "1.2.0"));
        Assert.Equal("Tavren 1.2.0 (42) © 2026 · 2026", AboutUsTitle.Fill("Tavren $VERSION$ © $CNTYEAR$ · $CNTYEAR$", "1.2.0 (42)", 2026));
        Assert.Equal("中文", OfficialAccountInfo.Choose(Localization.LanguageType.ChineseSimplified, "中文", "English"));
        // Only Simplified Chinese takes the first text here; Traditional Chinese gets the English
        // one.
        Assert.Equal("English", OfficialAccountInfo.Choose(Localization.LanguageType.ChineseTraditionalTW, "中文", "English"));

        var now = new DateTime(2026, 1, 2, 7, 5, 59);
        // The lambda reads the variable, so assigning now later moves the clock.
        TimeUpdate.Now = () => now;
        Text clock = new GameObject("Clock").AddComponent<Text>();
        clock.GameObject.AddComponent<TimeUpdate>().Target = clock;
        ui.Frame();
        // The seconds are dropped, not rounded: 07:05:59 still shows 07:05.
        Assert.Equal("07:05", clock.Value);
        now = new DateTime(2026, 1, 2, 19, 6, 0);
        ui.Frame();
        Assert.Equal("19:06", clock.Value);
    }

    /// <summary>
    /// Half the width in whole units, less 373, times 0.8889. A width of 746 gives exactly 0, and a
    /// narrower canvas goes negative instead of stopping there.
    /// </summary>
    [Theory]
    [InlineData(1920f, 521)] // (960 − 373) × 0.8889 = 521.8
    [InlineData(2560.9f, 806)] // the width truncated first: 2560 / 2 = 1280; 907 × 0.8889 = 806.2
    [InlineData(1001f, 112)] // integer halving: 500; 127 × 0.8889 = 112.9
    [InlineData(746f, 0)]
    [InlineData(700f, -20)] // −23 × 0.8889 = −20.4, truncated toward zero
    public void TheRowMarginFollowsTheCanvasWidth(float width, int margin) => Assert.Equal(margin, DynamicXMargin.Margin(width));

    [Fact]
    public void TheBlurIsCapturedForOneFixedStepAfterAPictureChanges()
    {
        Image watched = new GameObject("Picture").AddComponent<Image>();
        var camera = new GameObject("Capture").AddComponent<Camera>();
        BlurPerformanceSaver saver = new GameObject("Blur").AddComponent<BlurPerformanceSaver>();
        saver.Watched.Add(watched);
        saver.CaptureCamera = camera;
        ui.Frame();
        Assert.True(saver.Refreshing); // everything counts as changed at first
        ui.Frame(6); // past two fixed steps of 0.02 s
        Assert.False(saver.Refreshing);
        Assert.False(camera.Enabled);
        // A rate of 0 goes with capturing off, a negative one with capturing on, as the end of the
        // test shows.
        Assert.Equal(0f, saver.UpdateRate);

        ui.Frame(3);
        Assert.False(camera.Enabled); // an unchanged picture captures nothing
        // Assigning another sprite is the change the saver must notice, whatever the pixel holds.
        watched.Sprite = Sprite.Create(Texture2D.FromPixels("p", 1, 1, new byte[4]));
        ui.Frame();
        Assert.True(camera.Enabled);
        Assert.True(saver.UpdateRate < 0);
    }
}
