/*
 * Checks SettingData, the snapshot of the player's settings, in both directions: Capture reads the
 * store into it and Apply writes it back. The base class supplies an empty store in a temporary
 * folder and resets the static settings, so no scene is needed. The last test pins the JSON form.
 */
using System.Text.Json;
using Tavren.Player;
using Tavren.Shell;

namespace Tavren.Tests.Player;

[Collection(StaticStateCollection.Name)]
public sealed class SettingDataTests : SettingsFixture
{
    // Every field away from its default and from every other field, so a value written to the wrong key shows.
    private static SettingData Distinct() => new()
    {
        OffsetIndex = 2,
        Offsets = [11f, 12f, 13f],
        BGMVolume = 0.31f,
        HitVolume = 0.32f,
        FlowSpeed = 0.33f,
        NoteSize = 0.34f,
        Offset = -35f,
        BackgroundDarkness = 0.36f,
        DSPBufferSize = 3,
        Language = 5,
        TitlePolicy = 4,
        SongItemBehaviour = 1,
        HitSndPress = 2,
        FPS = 6,
        DisableHitSnd = true,
        RenderOutsideSafeArea = false,
        ShowEarlyLateIndicator = true,
        HighLight = false,
        LowResolution = true,
        VSync = true,
    };

    /// <summary>
    /// Only the note size depends on the device; the other defaults are the same in both rows.
    /// </summary>
    [Theory]
    [InlineData(null, 0.1f)]
    [InlineData("phone", 0.45f)]
    public void ASnapshotOfAFreshStoreHoldsTheDefaults(string? device, float noteSize)
    {
        // Replaces the desktop set by the base constructor, and must come before Capture, which
        // picks the default by device.
        PlatformUtil.ResetForTests(device);

        SettingData data = SettingData.Capture();

        Assert.Equal(7, data.FPS);
        Assert.Equal([0f, 0f, 300f], data.Offsets);
        Assert.Equal(noteSize, data.NoteSize);
        Assert.Equal((0.5f, 1f, 0.25f, 0f, 0f), (data.BGMVolume, data.HitVolume, data.FlowSpeed, data.Offset, data.BackgroundDarkness));
        Assert.Equal((0, 1, 0, 0, 0, 0), (data.OffsetIndex, data.DSPBufferSize, data.Language, data.TitlePolicy, data.SongItemBehaviour, data.HitSndPress));
        Assert.Equal((false, true, false, true, false, false),
            (data.DisableHitSnd, data.RenderOutsideSafeArea, data.ShowEarlyLateIndicator, data.HighLight, data.LowResolution, data.VSync));
        Assert.False(Store.HasKey(Settings.Keys.FPS));  // reading writes nothing
    }

    /// <summary>
    /// A bare snapshot is not a set of defaults: FPS is 0 here but 7 from Capture, and the safe
    /// area switch is false instead of true.
    /// </summary>
    [Fact]
    public void ANewSnapshotIsAllZeroWithThreeOffsets()
    {
        var data = new SettingData();
        Assert.Equal([0f, 0f, 0f], data.Offsets);
        Assert.Equal(0, data.FPS);
        Assert.False(data.RenderOutsideSafeArea);
    }

    /// <summary>
    /// The keys are spelled out as text, so changing the value of a key constant fails here.
    /// </summary>
    [Fact]
    public void ApplyWritesEveryFieldToItsKeyAndCaptureReadsItBack()
    {
        SettingData sent = Distinct();

        sent.Apply();

        // Booleans as "True"/"False" text and the profiles under their own keys, so another device reads them alike.
        Assert.Equal(("True", "False", "True", "False", "True", "True"),
            (Store.GetString("NoHitSnd"), Store.GetString("RenderOutsideSafeArea"), Store.GetString("ShowEarlyLateIndicator"),
             Store.GetString("HighLightMultiNotes"), Store.GetString("LowResolution"), Store.GetString("EnableVSync")));
        Assert.Equal((11f, 12f, 13f), (Store.GetFloat("DelayPress0"), Store.GetFloat("DelayPress1"), Store.GetFloat("DelayPress2")));
        Assert.Equal((2, 3, 5, 4), (Store.GetInt("DelayPress"), Store.GetInt("DSP"), Store.GetInt("OverrideLanguage"), Store.GetInt("SongTitlePolicy")));
        // Profile 2 is selected with an offset of 13, yet Delay must hold -35: Apply writes the
        // fields as they are and does not swap profiles as the drop-down does.
        Assert.Equal((0.34f, -35f), (Store.GetFloat("Scale"), Store.GetFloat("Delay")));
        Assert.False(Settings.RenderOutsideSafeArea);

        // Comparing the JSON covers the contents of the Offsets array and also the fields not
        // checked above, such as the volumes and FPS.
        Assert.Equal(JsonSerializer.Serialize(sent), JsonSerializer.Serialize(SettingData.Capture()));
    }

    [Fact]
    public void TheJsonNamesAndTheirOrderAreTheCloudSaves()
    {
        using JsonDocument json = JsonDocument.Parse(JsonSerializer.Serialize(new SettingData()));
        // The comparison is by position, so moving a property fails just as renaming, adding or
        // removing one does.
        Assert.Equal(
            [
                "OffsetIndex", "Offsets", "BGMVolume", "HitVolume", "FlowSpeed", "NoteSize", "Offset", "BackgroundDarkness",
                "DSPBufferSize", "Language", "TitlePolicy", "SongItemBehaviour", "HitSndPress", "FPS", "DisableHitSnd",
                "RenderOutsideSafeArea", "ShowEarlyLateIndicator", "HighLight", "LowResolution", "VSync",
            ],
            json.RootElement.EnumerateObject().Select(p => p.Name));
    }
}
