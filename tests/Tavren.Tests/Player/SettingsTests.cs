/*
 * Exercises the static Settings accessors against the key-value store behind them: defaults, key
 * names, stored types, text parsing, the version migration and values worked out from settings. A
 * table with one row per stored setting drives the round-trip theory, which picks a row by key,
 * goes through its delegates and then looks at Store directly. The other store tests work the
 * other way round, putting raw values into Store first and reading them through Settings. The last
 * theories call functions of their arguments alone and need no stored state.
 */
using Tavren.Player;
using Tavren.Runtime;
using Tavren.Shell;
using K = Tavren.Player.Settings.Keys;

namespace Tavren.Tests.Player;

/// <summary>
/// Settings, Screen and PlatformUtil are static, and xUnit does not run the classes of one
/// collection in parallel, so no other member of this collection can change them in the middle of a
/// test.
/// </summary>
[Collection(StaticStateCollection.Name)]
public sealed class SettingsTests : SettingsFixture
{
    /// <summary>
    /// Chooses the store getter for the check. Bool is separate from Text because a boolean is
    /// stored as text but has to be compared as "True" or "False".
    /// </summary>
    private enum Kind
    {
        Int,
        Float,
        Bool,
        Text,
    }

    /// <summary>One stored setting: its accessor, how it is stored, its default and a value that is not the default.</summary>
    private sealed record Row(string Key, Kind Kind, object Default, object Other, Func<object> Read, Action<object> Write);

    /// <summary>
    /// Wraps the typed accessors in object delegates so that rows of different types fit one array.
    /// The cast in the writer unboxes, so it needs a boxed int; a boxed float would throw.
    /// </summary>
    private static Row Int(string key, int d, int other, Func<int> read, Action<int> write) =>
        new(key, Kind.Int, d, other, () => read(), v => write((int)v));

    private static Row Float(string key, float d, float other, Func<float> read, Action<float> write) =>
        new(key, Kind.Float, d, other, () => read(), v => write((float)v));

    /// <summary>
    /// The other value is the negation of the default, so a write changes what is read whichever
    /// way the default lies.
    /// </summary>
    private static Row Bool(string key, bool d, Func<bool> read, Action<bool> write) =>
        new(key, Kind.Bool, d, !d, () => read(), v => write((bool)v));

    /// <summary>
    /// The reader goes in without a lambda around it: string is a reference type, so its Func
    /// converts to Func&lt;object&gt;, which the value types above cannot do.
    /// </summary>
    private static Row Text(string key, Func<string> read, Action<string> write) =>
        new(key, Kind.Text, "", "x", read, v => write((string)v));

    /// <summary>
    /// Keys must be unique, since the theory finds its row by key. The literal keys pin the names
    /// built from a profile number or a version. OverflowNotify_15.5 is read as 1 or 0 because it
    /// is stored as an integer, and its writer ignores the value because the setter can only set
    /// the mark.
    /// </summary>
    private static readonly Row[] rows =
    [
        Int(K.FPS, 7, 3, () => Settings.FPS, v => Settings.FPS = v),
        Bool(K.EnableVSync, false, () => Settings.EnableVSync, v => Settings.EnableVSync = v),
        Bool(K.LowResolution, false, () => Settings.LowResolution, v => Settings.LowResolution = v),
        Bool(K.RenderOutsideSafeArea, true, () => Settings.RenderOutsideSafeArea, v => Settings.RenderOutsideSafeArea = v),
        Int(K.DSP, 1, 3, () => Settings.DSP, v => Settings.DSP = v),
        Float(K.FlowSpeed, 0.25f, 0.5f, () => Settings.FlowSpeed, v => Settings.FlowSpeed = v),
        Float(K.Scale, 0.1f, 0.3f, () => Settings.Scale, v => Settings.Scale = v),
        Float(K.Delay, 0f, -40f, () => Settings.Delay, v => Settings.Delay = v),
        Int(K.DelayPress, 0, 2, () => Settings.DelayPress, v => Settings.DelayPress = v),
        Float("DelayPress0", 0f, 25f, () => Settings.GetDelayProfile(0), v => Settings.SetDelayProfile(0, v)),
        Float("DelayPress1", 0f, 25f, () => Settings.GetDelayProfile(1), v => Settings.SetDelayProfile(1, v)),
        Float("DelayPress2", 300f, 25f, () => Settings.GetDelayProfile(2), v => Settings.SetDelayProfile(2, v)),
        Float(K.BackgroundDarkness, 0f, 0.6f, () => Settings.BackgroundDarkness, v => Settings.BackgroundDarkness = v),
        Bool(K.HighLightMultiNotes, true, () => Settings.HighLightMultiNotes, v => Settings.HighLightMultiNotes = v),
        Bool(K.ShowEarlyLateIndicator, false, () => Settings.ShowEarlyLateIndicator, v => Settings.ShowEarlyLateIndicator = v),
        Bool(K.NoHitSnd, false, () => Settings.NoHitSnd, v => Settings.NoHitSnd = v),
        Int(K.HitSndPress, 0, 2, () => Settings.HitSndPress, v => Settings.HitSndPress = v),
        Float(K.BGMVolume, 0.5f, 0.8f, () => Settings.BGMVolume, v => Settings.BGMVolume = v),
        Float(K.HitVolume, 1f, 0.8f, () => Settings.HitVolume, v => Settings.HitVolume = v),
        Int(K.OverrideLanguage, 0, 5, () => Settings.OverrideLanguage, v => Settings.OverrideLanguage = v),
        Int(K.SongTitlePolicy, 0, 4, () => Settings.SongTitlePolicy, v => Settings.SongTitlePolicy = v),
        Int(K.SongItemBehaviour, 0, 1, () => Settings.SongItemBehaviour, v => Settings.SongItemBehaviour = v),
        Int(K.SettingVersion, 0, 1, () => Settings.SettingVersion, v => Settings.SettingVersion = v),
        Text(K.PlayerFile, () => Settings.PlayerFileJson, v => Settings.PlayerFileJson = v),
        Int(K.ReadWarnings, 0, 1, () => Settings.ReadWarnings, v => Settings.ReadWarnings = v),
        Int(K.Introduction, 0, 404, () => Settings.Introduction, v => Settings.Introduction = v),
        Int(K.AntiAdictionOnlineTip, 0, 1, () => Settings.AntiAdictionOnlineTip, v => Settings.AntiAdictionOnlineTip = v),
        Text(K.LastTapTapData, () => Settings.LastTapTapData, v => Settings.LastTapTapData = v),
        Int(K.UploadedTapTapData, 0, 1, () => Settings.UploadedTapTapData, v => Settings.UploadedTapTapData = v),
        Int("OverflowNotify_15.5", 0, 1, () => Settings.GetOverflowNotified("15.5") ? 1 : 0, _ => Settings.SetOverflowNotified("15.5")),
        Text(K.LocaleInCn, () => Settings.LocaleInCn, v => Settings.LocaleInCn = v),
    ];

    /// <summary>
    /// Passes only the key to the theory: a string can be serialized and shown as the case's name,
    /// while a row full of delegates cannot.
    /// </summary>
    public static TheoryData<string> Keys => new(rows.Select(r => r.Key));

    [Theory]
    [MemberData(nameof(Keys))]
    public void EachSettingHasItsDefaultWhenAbsentAndIsStoredUnderItsKeyAsItsType(string key)
    {
        // Single throws when the key occurs twice, so a duplicated row fails here instead of
        // hiding another.
        Row row = rows.Single(r => r.Key == key);
        Assert.Equal(row.Default, row.Read());
        // Reading an absent setting must not write its default into the store.
        Assert.False(Store.HasKey(key));

        row.Write(row.Other);

        // The fallbacks are values that no row uses, so a key that was not written cannot pass for
        // a stored one.
        object stored = row.Kind switch
        {
            Kind.Int => Store.GetInt(key, -12345),
            Kind.Float => Store.GetFloat(key, -12345f),
            Kind.Bool => Store.GetString(key, "absent"),
            _ => Store.GetString(key, "absent"),
        };
        // Booleans are compared with the exact stored text: NoHitSnd defaults to false, so true is
        // written and "True" must be found.
        Assert.Equal(row.Kind == Kind.Bool ? ((bool)row.Other ? "True" : "False") : row.Other, stored);
        Assert.Equal(row.Other, row.Read());
    }

    [Theory]
    [InlineData(null, 0.1f)]
    [InlineData("phone", 0.45f)]
    [InlineData("pad", 0.25f)]
    public void NoteSizeDefaultsByDevice(string? device, float expected)
    {
        PlatformUtil.ResetForTests(device);
        Assert.Equal(expected, Settings.Scale);
    }

    [Theory]
    [InlineData("True", true)]
    [InlineData("true", true)]
    [InlineData("TRUE", true)]
    [InlineData(" True ", true)]
    [InlineData("False", false)]
    [InlineData("false", false)]
    [InlineData("fAlSe", false)]
    public void BooleanTextsReadWithoutRegardToCase(string text, bool expected)
    {
        // The same text goes to a setting that defaults to false and one that defaults to true, so
        // falling back to the default would fail one of them. "TRUE", for instance, has to turn
        // NoHitSnd on.
        Store.SetString(K.NoHitSnd, text);
        Store.SetString(K.HighLightMultiNotes, text);

        Assert.Equal(expected, Settings.NoHitSnd);
        Assert.Equal(expected, Settings.HighLightMultiNotes);
        // Spaces around the word count as readable too: " True " is accepted without a warning.
        Assert.Empty(Warnings);
    }

    [Theory]
    [InlineData("yes")]
    [InlineData("1")]
    [InlineData("")]
    public void AnUnreadableBooleanTextGivesTheDefaultAndIsReportedOnce(string text)
    {
        Store.SetString(K.NoHitSnd, text);
        Store.SetString(K.HighLightMultiNotes, text);

        // Six reads give two warnings: the report is made once for each key, not once for each
        // read.
        for (int i = 0; i < 3; i++)
        {
            Assert.False(Settings.NoHitSnd);
            Assert.True(Settings.HighLightMultiNotes);
        }
        Assert.Equal(2, Warnings.Count);
        // Warnings come in the order of the first reads, and NoHitSnd is read first in the loop.
        Assert.Contains(K.NoHitSnd, Warnings[0]);
        Assert.Contains(K.HighLightMultiNotes, Warnings[1]);
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData("False", false)]
    [InlineData("True", true)]
    [InlineData("false", true)]  // only the exact text keeps cameras inside the safe area
    [InlineData("nonsense", true)]
    public void OnlyTheExactTextFalseKeepsToTheSafeArea(string? text, bool wholeScreen)
    {
        if (text != null) Store.SetString(K.RenderOutsideSafeArea, text);
        // Stricter than the two booleans above: lower-case "false" and unreadable text both leave
        // the whole screen in use, as an absent key does.
        Assert.Equal(wholeScreen, Settings.RenderOutsideSafeArea);
    }

    /// <summary>
    /// With a version below 1 or none, entries 4 to 7 move up by one and 3 stays. In the current
    /// table 4 is 165 and 5 is 240, so a stored 4 that stood for 240 has to become 5.
    /// </summary>
    [Theory]
    // stored version (null: absent), stored FPS (null: absent), FPS afterwards
    [InlineData(null, null, null)]
    [InlineData(null, 3, 3)]
    [InlineData(0, 3, 3)]
    [InlineData(null, 4, 5)]    // 240 stays 240
    [InlineData(0, 5, 6)]
    [InlineData(null, 6, 7)]    // the old automatic entry is the new one
    [InlineData(-1, 7, 8)]      // and so is the unlimited one
    [InlineData(1, 4, 4)]       // already migrated
    [InlineData(2, 6, 6)]
    public void MigrationMovesFrameRateEntriesOnceAndStampsTheVersion(int? version, int? fps, int? expected)
    {
        if (version is int v) Store.SetInt(K.SettingVersion, v);
        if (fps is int f) Store.SetInt(K.FPS, f);

        // The stamp is what makes the second call harmless: 4 becomes 5 on the first, and without
        // the stamp it would go on to 6.
        Settings.CheckSettingsDataUpdate();
        Settings.CheckSettingsDataUpdate();  // a second start changes nothing more

        // A store stamped 2 also ends at 1, with its frame rate entry untouched.
        Assert.Equal(1, Store.GetInt(K.SettingVersion, -1));
        // Migration must not create an entry where there was none, so that the default goes on
        // applying.
        Assert.Equal(expected.HasValue, Store.HasKey(K.FPS));
        if (expected is int e) Assert.Equal(e, Store.GetInt(K.FPS, -1));
    }

    [Fact]
    public void MigrationLeavesAFrameRateOfAnotherTypeAlone()
    {
        // As an integer, 6 would become 7. Held as a float it has to keep both its value and its
        // type.
        Store.SetFloat(K.FPS, 6f);
        Settings.CheckSettingsDataUpdate();
        Assert.Equal(6f, Store.GetFloat(K.FPS, -1f));
    }

    /// <summary>
    /// Entries 0 to 6 and 8 ignore the refresh rate; 7 and the numbers outside the table follow it.
    /// The rate is rounded with halves going to the even number, so 143.5 gives 144 but 142.5 gives
    /// 142, and 50 is raised to 60.
    /// </summary>
    [Theory]
    [InlineData(0, 60, 60)]
    [InlineData(1, 60, 90)]
    [InlineData(2, 60, 120)]
    [InlineData(3, 60, 144)]
    [InlineData(4, 60, 165)]
    [InlineData(5, 60, 240)]
    [InlineData(6, 60, 480)]
    [InlineData(8, 60, 10000)]
    [InlineData(7, 59.94, 60)]
    [InlineData(7, 50, 60)]
    [InlineData(7, 119.88, 120)]
    [InlineData(7, 143.5, 144)]
    [InlineData(7, 142.5, 142)]
    [InlineData(7, 165, 165)]
    [InlineData(-1, 75, 75)]
    [InlineData(9, 75, 75)]
    [InlineData(404, 240, 240)]
    public void FrameRateTable(int fps, double refreshRate, int expected) =>
        Assert.Equal(expected, Settings.FrameRateFor(fps, refreshRate));

    [Fact]
    public void ApplyingTheFrameRateReadsTheStoreEachTime()
    {
        // No entry of the table stands for 75, so that target can only have come from the refresh
        // rate.
        Screen.RefreshRate = 75;
        Settings.ApplyFPSSettings();
        Assert.Equal(75, Screen.TargetFrameRate);  // absent: automatic

        Store.SetInt(K.FPS, 3);
        Settings.ApplyFPSSettings();
        Assert.Equal(144, Screen.TargetFrameRate);
    }

    [Theory]
    [InlineData("1920x1080", 1920, 1080)]
    [InlineData("1280 x 720", 1280, 720)]
    [InlineData("1920X1080", 0, 0)]
    [InlineData("1920x", 0, 0)]
    [InlineData("x1080", 0, 0)]
    [InlineData("1920x1080x2", 0, 0)]
    [InlineData("-1920x1080", 0, 0)]
    [InlineData("0x1080", 0, 0)]
    [InlineData("@GraphicsSettings.FullScreen", 0, 0)]
    public void ResolutionCaptionsAreTwoIntegersAroundTheLetterX(string caption, int width, int height)
    {
        bool parsed = Settings.TryParseResolution(caption, out int w, out int h);
        // A width of 0 in the data marks a caption that must be refused; there is no separate
        // column for it.
        Assert.Equal(width > 0, parsed);
        // The sizes are compared only after a success; nothing is promised here about them after a
        // refusal.
        if (parsed) Assert.Equal((width, height), (w, h));
    }

    /// <summary>
    /// The height is fixed at 400 even when it is the longer side: 1080 × 2400 gives 400 ÷ 2400 ×
    /// 1080 = 180.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 711)]  // 400 ÷ 1080 × 1920 = 711.1
    [InlineData(2340, 1080, 866)]  // 866.7, truncated rather than rounded
    [InlineData(1080, 2400, 180)]  // a portrait screen
    public void LowResolutionKeepsTheScreensShapeAt400PixelsHigh(int width, int height, int expected) =>
        Assert.Equal(expected, Settings.LowResolutionWidth(width, height));
}
