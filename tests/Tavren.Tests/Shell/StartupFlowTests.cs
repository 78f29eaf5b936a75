/*
 * Drives the game headless from the boot scene to the title and beyond, by feeding taps and keys
 * to the backend and stepping frames. The constructor puts the static holders, such as locale,
 * device, region and hour, into a known state and registers the scenes. A test changes what it
 * needs of that state, calls Boot, advances with Run or RunUntil, and finds live components
 * through Login and Title. Dispose undoes the static overrides before the base class cleans up, so
 * that later tests in the collection do not inherit them.
 */
using System.Numerics;
using Tavren.Play;
using Tavren.Player;
using Tavren.Runtime;
using Tavren.Scenes;
using Tavren.Scoring;
using Tavren.Selection;
using Tavren.Shell;
using Tavren.Tests.Play;

namespace Tavren.Tests.Shell;

/// <summary>
/// The way into the game headless with the built content: boot, warnings, agreements, verification, title,
/// and the first run through the calibration tab into the first chart.
/// </summary>
[Collection(StaticStateCollection.Name)]
public sealed class StartupFlowTests : PlayTestBed
{
    private static readonly Vector2 Centre = new(960, 540);

    public StartupFlowTests()
    {
        // AppContext.BaseDirectory is the folder of the test binaries, so the content is found
        // whatever the working directory is.
        Resources.Root = Path.Combine(AppContext.BaseDirectory, "content");
        Resources.Clear();
        Util.ResetLocaleForTests(static () => "en-US");
        // With neither device nor region the run counts as a desktop, which asks for no
        // agreements. Tests for phones or for China call Emulate again before Boot.
        Emulate(device: null, region: null);
        SongListManager.ResetForTests();
        GameSettings.DontSkipChart = false;
        GameSettings.LoadBuiltInCatalogue();
        TextCanvasManager.LoadStoriesAndTips();
        AntiAdiction.Service = null;
        // Pins the hour so that the pictures do not depend on when the tests run; 21 gives picture
        // set 3.
        StartupScene.TestHour = 21;
        MainScene.Register();
        SettingsScene.Register();
        StartupScene.Register();
        BootScene.Register();
        StartupScene.TestHour = 21;
    }

    public override void Dispose()
    {
        SongListManager.ResetForTests();
        AntiAdiction.Service = null;
        StartupScene.TestHour = -1;
        Util.ResetLocaleForTests(null);
        // Device and region go back to the environment's values rather than to null, so a choice
        // made for the whole test run holds again afterwards.
        PlatformUtil.ResetForTests(Environment.GetEnvironmentVariable("TAVREN_DEVICE"));
        Localization.ResetForTests(Environment.GetEnvironmentVariable("TAVREN_REGION"));
        base.Dispose();
    }

    private static void Emulate(string? device, string? region)
    {
        PlatformUtil.ResetForTests(device);
        Localization.ResetForTests(region);
    }

    /// <summary>
    /// Searched anew at each read, because a scene change replaces the objects; null where the
    /// active scene has no such component.
    /// </summary>
    private static LoginController? Login => FindInScene<LoginController>();

    private static AnykeyStart? Title => FindInScene<AnykeyStart>();

    /// <summary>
    /// Inactive objects are included because tests also ask about hidden screens: Login must still
    /// be found once it is switched off. Gives the first match in the order of the root objects, or
    /// null.
    /// </summary>
    private static T? FindInScene<T>() where T : Component
    {
        var found = new List<T>();
        foreach (GameObject root in SceneManager.ActiveScene.RootObjects) root.GetComponentsInChildren(found, includeInactive: true);
        return found.Count > 0 ? found[0] : null;
    }

    /// <summary>
    /// Uses ActiveInHierarchy, so a title that is on itself but sits under a switched-off parent
    /// counts as not shown.
    /// </summary>
    private static bool TitleShown => Title is { } t && t.GameObject.ActiveInHierarchy;

    /// <summary>
    /// Finger down and finger up fall in separate frames, so the game gets a frame with the touch
    /// held before it ends.
    /// </summary>
    private void Tap()
    {
        Backend.TouchDown(1, Centre);
        Step();
        Backend.TouchUp(1);
        Step();
    }

    private void Press(Key key)
    {
        Backend.KeyDown(key);
        Step();
        Backend.KeyUp(key);
        Step();
    }

    /// <summary>Boots and waits in the start scene; the warnings run from its first frame.</summary>
    private void Boot()
    {
        SceneManager.LoadScene(BootScene.SceneName);
        // Two frames cover loading the boot scene and its hand-over to the start scene; the assert
        // fails if the hand-over takes longer.
        Step(2);
        Assert.Equal(StartupScene.SceneName, SceneManager.ActiveScene.Name);
    }

    /// <summary>Both taps of the title; then the start animation hands over to the next scene.</summary>
    private void StartFromTitle()
    {
        Assert.True(TitleShown);
        // The first tap only jumps the opening forward to its prompt; Played stays false until the
        // second tap.
        Tap();
        Assert.True(Title!.IsSkiped);
        Assert.False(Title.Played);
        // The opening moved on to where its prompt is up (two frames past the jump).
        Assert.InRange(Title.animator.NormalizedTime, AnykeyStart.SkipPoint, AnykeyStart.SkipPoint + 0.02f);
        Tap();
        Assert.True(Title.Played);
        // Time for the start animation to play out. The caller checks or waits for the scene that
        // follows.
        Run(1.5);
    }

    /// <summary>
    /// Plays two starts in one process. The first has unread warnings and an unplayed first chart;
    /// the second finds ReadWarnings at 1 and a completed play on record, which shortens the
    /// warnings and changes where the title leads.
    /// </summary>
    [Fact]
    public void AFirstRunGoesThroughCalibrationAndTheFirstChartAndALaterOneStraightToTheMainScene()
    {
        Boot();
        Assert.NotNull(Login);
        // Nobody skips warnings they have never read.
        Run(1);
        // This tap must have no effect: the warnings are still up four seconds later and then end
        // by themselves within the next eight.
        Tap();
        Run(4);
        Assert.True(Login!.GameObject.ActiveInHierarchy);
        Assert.False(TitleShown);
        RunUntil(() => TitleShown, 8);
        Assert.Equal(1, Settings.ReadWarnings);
        Assert.Equal(3, FindInScene<DynamicLaunchScreen>()!.PictureSet); // 21 h is night
        Assert.Null(AgreementController.Current); // a desktop asks for no agreement

        // A key works on the title as a tap does.
        Press(Key.Space);
        Assert.True(Title!.IsSkiped);
        Press(Key.Enter);
        Assert.True(Title.Played);
        Run(1.5);

        Assert.Equal(SettingTab.SceneName, SceneManager.ActiveScene.Name);
        // The tab at index 1 is open while PreSelectIndex already reads 0, so the choice does not
        // carry over to a later visit to the settings.
        Assert.Equal(1, SettingTab.Instance!.Selected);
        Assert.Equal(0, SettingTab.PreSelectIndex);
        Assert.Equal(AnykeyStart.FirstChart, BeatmapLoader.PlayingUID);
        // Names the play scene although it has not been entered yet; BackBtn below then leads
        // there instead of to a scene visited before.
        Assert.Equal("PlayScene", Loading.PreviousScene);

        // Leaving the settings plays the first chart, to its result and on to the main scene.
        Mods.Data[Mods.Mod.AutoPlay] = true;
        // AutoPlay is switched on before the play scene loads, so the chart can reach Clear
        // without any input from the test.
        SettingTab.Instance.BackBtn();
        RunUntil(() => SceneManager.ActiveScene.Name == PlayScene.SceneName, 3);
        Step(3);
        Assert.Equal(AnykeyStart.FirstChart, BeatmapLoader.Playing!.BeatmapUID);
        RunUntil(() => Result.Status != ResultStatus.None, 240);
        Assert.Equal(ResultStatus.Clear, Result.Status);
        // The condition itself presses Enter each time it finds another scene active, so the test
        // need not know when the result screen begins to take keys.
        RunUntil(() =>
        {
            if (SceneManager.ActiveScene.Name == MainScene.SceneName) return true;
            Press(Key.Enter);
            return false;
        }, 20);
        AssertNoErrors();

        // The start scene entered again in this process shows the title at once.
        SceneManager.LoadScene(StartupScene.SceneName);
        Step(2);
        Assert.True(TitleShown);
        Assert.False(Login!.GameObject.ActiveSelf);

        // A later start by a player who has completed the first chart: a tap skips the warnings, the title leads to the main scene.
        PlayerFile.RecordPlay(AnykeyStart.FirstChart, SummaryLevel.A, 950_000, 0.95f, [SummaryStatus.Complete]);
        // The static flag outlives scene changes. Left set, it would send the second start
        // straight to the title, and the tap on the warnings would go untested.
        LoginController.Login = false;
        Boot();
        Run(0.5);
        Tap();
        // The short limit is the point: the title must appear within half a second of the tap,
        // long before the warnings would have ended by themselves.
        RunUntil(() => TitleShown, 0.5);
        StartFromTitle();
        RunUntil(() => SceneManager.ActiveScene.Name == MainScene.SceneName, 2);
        Assert.Equal(0, SettingTab.PreSelectIndex);
        AssertNoErrors();
    }

    /// <summary>
    /// An acceptance counts for a version: with eula stored at 2023102104 only the privacy policy
    /// is asked for, while 2023102103, one lower, brings the eula back. The region picks the
    /// policy's language, -zh for cn and -en without a region.
    /// </summary>
    [Theory]
    // device, region, version of a stored "eula" acceptance (0: none), the agreements asked for in order
    [InlineData("phone", null, 0, "eula privacy_policy-en")]
    [InlineData("phone", null, 2023102104, "privacy_policy-en")]
    [InlineData("pad", null, 2023102103, "eula privacy_policy-en")]
    [InlineData("phone", "cn", 0, "eula privacy_policy-zh")]
    public void PhonesAskForEachAgreementNotYetAcceptedAtItsVersion(string device, string? region, int storedEula, string asked)
    {
        Emulate(device, region);
        if (storedEula > 0) PlayerFile.Accept("eula", storedEula, new DateTime(2023, 10, 1));
        Settings.AntiAdictionOnlineTip = 1; // the verification's first notice is another test's
        Boot();
        var seen = new List<string>();
        // No tap is sent, so the wait has to cover the full length of the warnings.
        RunUntil(() => AgreementController.Current != null, 11);
        // Each pass answers one agreement. Current can still hold the last screen after it was
        // answered, so the loop ends on Answered as well as on null.
        while (AgreementController.Current is { } screen && !screen.Answered)
        {
            seen.Add(screen.Binding!.ID);
            Step(30);
            // Accept waits until the text has been read to its end.
            Assert.Equal("Please read to the end", screen.AcBtnText.Value);
            screen.Accept();
            Assert.False(screen.Answered);
            Assert.False(PlayerFile.HasAccepted(screen.Binding.ID, screen.Binding.VersionCode));
            // End moves the text to its last line and the extra frame lets the screen notice. That
            // sets Reached, and only then does Accept store anything.
            Press(Key.End);
            Step();
            Assert.True(screen.Reached);
            Assert.Equal("Accept", screen.AcBtnText.Value);
            Assert.Equal(1f, screen.AcBtn.Color.a);
            screen.Accept();
            Assert.True(PlayerFile.HasAccepted(screen.Binding.ID, screen.Binding.VersionCode));
            // Lets the next agreement take over Current; without these frames the loop would meet
            // the screen just answered and stop early.
            Step(30);
        }
        Assert.Equal(asked, string.Join(' ', seen));
        RunUntil(() => TitleShown, 1);

        // Saved in the store: a fresh read of the player file has every acceptance with its version and dates.
        PlayerFile.ResetForTests();
        foreach (string id in seen)
        {
            // Single also demands one record for each agreement: in the pad case the new
            // acceptance must have replaced the stored 2023102103 instead of standing beside it.
            PlayerFile.AgreementRecord record = PlayerFile.Instance.Agreements.Single(r => r.ID == id);
            Assert.Equal(AgreementManager.Table.Single(a => a.ID == id).VersionCode, record.AgreementVersion);
            Assert.NotEmpty(record.AcceptTime);
            Assert.NotEmpty(record.AgreementUpdateTime);
        }
        AssertNoErrors();
    }

    [Fact]
    public void TheAgreementScreenShowsItsTextAndDecliningQuits()
    {
        Emulate("phone", null);
        Boot();
        RunUntil(() => AgreementController.Current != null, 11);
        AgreementController screen = AgreementController.Current!;
        // Builds the expected text from the file itself: blank lines are dropped, the first line
        // left is the title, and the others are trimmed and joined by single newlines.
        string[] lines = File.ReadAllLines(Path.Combine(Resources.Root, "Agreements", "eula_en-us.txt")).Where(l => l.Trim().Length > 0).ToArray();
        Assert.Equal(lines[0], screen.Title.Value);
        Assert.Equal(string.Join("\n", lines.Skip(1).Select(l => l.Trim())), screen.Content.Value);
        Assert.Contains("2023", screen.UpdateTime.Value, StringComparison.Ordinal);
        // Position 1 is the top of the text, so nothing has been read yet, and the accept button
        // is accordingly at half opacity.
        Assert.Equal(1f, screen.Slider.VerticalNormalizedPosition, 3);
        Assert.Equal(0.5f, screen.AcBtn.Color.a);

        // Checked beforehand so that the true after Deny can only come from Deny.
        Assert.False(Engine.QuitRequested);
        screen.Deny();
        Assert.True(Engine.QuitRequested);
        // Declining leaves no acceptance behind, so the question is still open at the next start.
        Assert.Empty(PlayerFile.Instance.Agreements);
    }

    [Fact]
    public void InMainlandChinaATapSkipsOnlyAfterTheLogoAndTheVerificationNoticeLeadsOn()
    {
        Emulate(null, "cn");
        // With the warnings marked as read, only the region's own rule can hold the tap back.
        Settings.ReadWarnings = 1;
        Boot();
        Run(1);
        // Comes before ChinaRegionSkip is set, so the warnings must stay up. The same tap after
        // the flag turns true closes them within ten frames.
        Tap();
        Run(1);
        Assert.True(Login!.GameObject.ActiveInHierarchy);
        Assert.False(Login.ChinaRegionSkip);
        RunUntil(() => Login.ChinaRegionSkip, 3);
        Tap();
        Step(10);
        Assert.False(Login.GameObject.ActiveInHierarchy);

        // The first verification notice; closing it goes on to the title, as no service is installed yet.
        FullDialog notice = FullDialog.ActiveObject!;
        Assert.Equal(AntiAdiction.TipTitle, notice.Title.Value);
        Assert.Equal(AntiAdiction.TipContent, notice.Content.Value);
        Assert.NotEmpty(notice.SubTitle.Value);
        Assert.False(TitleShown);
        Run(0.5);
        notice.HideCanvas();
        Run(0.5);
        Assert.True(TitleShown);
        AssertNoErrors();
    }

    [Fact]
    public void AServiceVerifiesBeforeTheTitleOnceTheNoticeWasSeen()
    {
        Emulate(null, "cn");
        Settings.ReadWarnings = 1;
        // Marks the notice as seen, so the service is asked directly and no dialog may be open.
        Settings.AntiAdictionOnlineTip = 1;
        Action? pass = null;
        AntiAdiction.Service = then => pass = then;
        Boot();
        RunUntil(() => pass != null, 11);
        Assert.Null(FullDialog.ActiveObject);
        Assert.False(TitleShown);
        pass!();
        Step();
        Assert.True(TitleShown);
    }

    /// <summary>
    /// The rows sit on both sides of each change: hours 5 to 8 give set 0, 9 to 15 set 1, 16 to 18
    /// set 2, and 19 to 4 set 3, which runs across midnight.
    /// </summary>
    [Theory]
    // hour, picture set, rain
    [InlineData(4, 3, 0.05f)]
    [InlineData(5, 0, 0.3f)]
    [InlineData(8, 0, 0.3f)]
    [InlineData(9, 1, 0.4f)]
    [InlineData(12, 1, 0.4f)]
    [InlineData(15, 1, 0.4f)]
    [InlineData(16, 2, 0.2f)]
    [InlineData(17, 2, 0.2f)]
    [InlineData(18, 2, 0.2f)]
    [InlineData(19, 3, 0.05f)]
    [InlineData(0, 3, 0.05f)]
    public void TheLaunchScreenFollowsTheHour(int hour, int set, float rain)
    {
        Assert.Equal(set, DynamicLaunchScreen.SetForHour(hour));
        Assert.Equal(rain, DynamicLaunchScreen.RainForHour(hour));
    }

    [Theory]
    [InlineData(4)]
    [InlineData(8)]
    [InlineData(12)]
    [InlineData(17)]
    public void TheTitleShowsTheHoursPicturesAndRain(int hour)
    {
        // Set before the scene loads, so that it is built for this hour and not for the 21 of the
        // constructor.
        StartupScene.TestHour = hour;
        LoginController.Login = true; // straight to the title
        SceneManager.LoadScene(StartupScene.SceneName);
        Step(2);
        DynamicLaunchScreen screen = FindInScene<DynamicLaunchScreen>()!;
        Assert.Equal(DynamicLaunchScreen.SetForHour(hour), screen.PictureSet);
        Image[] layers = [screen.Background, screen.Foreground, screen.Character, screen.Reflection, screen.BlurMask, screen.Logo];
        Assert.All(layers, l => Assert.NotNull(l.Sprite));
        Assert.Equal(DynamicLaunchScreen.RainForHour(hour), screen.Rain!.Intensity);
        Run(3);
        // After three seconds at least nine tenths of the share set by the intensity must be
        // falling: at hour 12 that is 0.4 * 0.9, or 36 % of MaxDrops, and at hour 4 it is 4.5 %.
        Assert.InRange(screen.Rain.Falling, (int)(LaunchRain.MaxDrops * DynamicLaunchScreen.RainForHour(hour) * 0.9f), LaunchRain.MaxDrops);
        AssertNoErrors();
    }

    [Fact]
    public void TheFontReplacerLastsTheProcessAndWarnsWhereThereIsNone()
    {
        var warnings = new List<string>();
        void Collect(LogEntry e)
        {
            if (e.Type == LogType.Warning) warnings.Add(e.Message);
        }
        Log.Subscribe(Collect);
        // Called before Boot, while there is no replacer, so the call has to warn instead of
        // failing.
        FontReplace.ReplaceFontsInChild(new GameObject("Dialog"));
        Log.Unsubscribe(Collect);
        Assert.Contains(FontReplace.MissingWarning, warnings);
        Boot();
        FontReplace first = FontReplace.Instance!;
        SceneManager.LoadScene(MainScene.SceneName);
        Step(2);
        // The same instance, not destroyed, shows that the replacer survived the scene change and
        // was not made a second time.
        Assert.Same(first, FontReplace.Instance);
        Assert.False(first.IsDestroyed);
    }
}
