/*
 * Checks the link between the game and the chart converter: the environment built from the
 * settings, the culture tags in it, the unpacking of packed charts, and the way failures are
 * reported. Charts are made by packing the CSV fixture, and the result is compared with the same
 * text decoded directly. The environment and locale tests change state shared by the whole
 * process, so they put it back in finally blocks, and the class runs in the static state
 * collection.
 */
using System.Globalization;
using System.Text;
using Tavize;
using Tavren.Chart;
using Tavren.Play;
using Tavren.Player;
using Tavren.Runtime;
using Tavren.Shell;
using Tavren.Tests.Tavize;

namespace Tavren.Tests.Chart;

[Collection(StaticStateCollection.Name)]
public class BeatmapNativeTests
{
    [Fact]
    public void EnvironmentHasTheKeysInOrderWithTheCurrentValues()
    {
        // Only the culture and the user name are saved here. Screen size, scale and flow speed are
        // put back to fixed values in the finally block, so a change of those defaults has to be
        // repeated there.
        CultureInfo culture = Localization.CurrentCulture;
        string name = PlayerFile.Instance.UserName;
        try
        {
            Screen.Width = 2400;
            Screen.Height = 1080;
            GameSettings.UserScale = 1.25f;
            BeatmapLoader.FlowSpeed = 0.5f;
            PlayerFile.Instance.UserName = "a;b=c";
            Localization.CurrentCulture = CultureInfo.GetCultureInfo("zh-TW");
            // Subtracting DateTime values ignores their Kind, so the local offset stays in the
            // number: at UTC+2 it is 7,200,000 ms above the Unix time.
            double now = (DateTime.Now - DateTime.UnixEpoch).TotalMilliseconds;

            List<KeyValuePair<string, string>> env = BeatmapNative.GenerateEnv(GameSettings.ConverterUser());

            // The comparison covers order as well as content, so a key added or moved in
            // GenerateEnv has to be added or moved here.
            Assert.Equal(new[]
            {
                "time", "system.screen_width", "system.screen_height", "stage.width", "stage.height", "user.note_scale",
                "user.flow_speed", "user.name", "user.culture.bcp47", "user.culture.ieft_label", "user.culture.language",
                "user.culture.region", "user.culture.script",
            }, env.Select(e => e.Key));
            // The time is skipped, as it changes with each run. The stage has the size of the
            // screen, and numbers are written with a point whatever the culture. The script Hant
            // is derived, since zh-TW does not name one.
            Assert.Equal(new[] { "2400", "1080", "2400", "1080", "1.25", "0.5", "a;b=c", "zh-TW", "zh-TW", "zh", "TW", "Hant" },
                env.Skip(1).Select(e => e.Value));
            // Local wall-clock milliseconds; a generous margin, since only the clock's meaning is checked here.
            Assert.InRange(double.Parse(env[0].Value, CultureInfo.InvariantCulture), now - 60_000, now + 60_000);

            // Flattened without escaping: the name's ";" and "=" read back as separators.
            string flat = Util.FlattenEnvironment(env);
            Assert.Contains(";user.flow_speed=0.5;user.name=a;b=c;user.culture.bcp47=zh-TW;", flat);
            IReadOnlyDictionary<string, string> seen = TavizeEnvironment.Parse(flat);
            // The text "user.name=a;b=c" is read as two entries, so the name is cut to "a" and a
            // key "b" appears.
            Assert.Equal(("a", "c"), (seen["user.name"], seen["b"]));
        }
        finally
        {
            Screen.Width = 1920;
            Screen.Height = 1080;
            GameSettings.UserScale = 1f;
            BeatmapLoader.FlowSpeed = 1f;
            PlayerFile.Instance.UserName = name;
            Localization.CurrentCulture = culture;
        }
    }

    [Theory]
    [InlineData("en-US", "en", "US", "Latn")]
    [InlineData("zh-CN", "zh", "CN", "Hans")]
    [InlineData("zh-SG", "zh", "SG", "Hans")]
    [InlineData("zh-HK", "zh", "HK", "Hant")]
    [InlineData("zh-Hant", "zh", "", "Hant")]
    [InlineData("sr-Latn-RS", "sr", "RS", "Latn")]
    [InlineData("sr-Cyrl", "sr", "", "Cyrl")]
    [InlineData("ja-JP", "ja", "JP", "Jpan")]
    [InlineData("ko-KR", "ko", "KR", "Kore")]
    [InlineData("uk-UA", "uk", "UA", "Cyrl")]
    [InlineData("ar-EG", "ar", "EG", "Arab")]
    [InlineData("es-419", "es", "", "Latn")]
    [InlineData("fr", "fr", "", "Latn")]
    [InlineData("", "", "", "")]
    public void CultureTagsNameLanguageRegionAndScript(string tag, string language, string region, string script)
    {
        // A script named in the tag wins, as in sr-Latn-RS. Otherwise it follows from the
        // language, and for Chinese from the region too: CN and SG give Hans, TW and HK give Hant.
        // The 419 in es-419 is an area number, not a country, so no region is reported.
        var tags = BeatmapNative.CultureTags.Of(CultureInfo.GetCultureInfo(tag));

        Assert.Equal((tag, language, region, script), (tags.Tag, tags.Language, tags.Region, tags.Script));
    }

    [Fact]
    public void PackedChartLoadsAsTheChartItHolds()
    {
        // Both sides start from the same fixture: one goes through the pack, the other straight
        // through the CSV decoder, so a difference points to packing or unpacking.
        BeatmapModel loaded = BeatmapNative.LoadFromPackedBeatmap(ChartPack.Pack(BeatmapCsvTests.Fixture));

        TavizeNativeTests.AssertSameChart(BeatmapCsvVisitor.Decode(BeatmapCsvTests.Fixture), loaded);
    }

    [Fact]
    public void ConverterFailuresCarryCodeAndText()
    {
        // Without its last byte the pack is incomplete and cannot be unpacked.
        byte[] pack = ChartPack.Pack(BeatmapCsvTests.Fixture)[..^1];

        var e = Assert.Throws<BeatmapProcessingException>(() => BeatmapNative.LoadFromPackedBeatmap(pack));

        Assert.Equal(-3, e.Code);
        Assert.StartsWith("bad packed chart: ", e.Info);
        Assert.Equal("code:-3, info:" + e.Info, e.Message);

        // This uses the same damaged pack, yet the answer is -2 and not -3: an unsupported output
        // mode is reported ahead of the pack's own fault.
        var mode = Assert.Throws<BeatmapProcessingException>(() =>
            Util.BeatmapProcessing(pack, BeatmapProcessingType.Lz4, BeatmapProcessingType.ToJSCompact, []));
        Assert.Equal("code:-2, info:output mode 10 is not supported (use ToCSV 16 or ToJSON 1)", mode.Message);
    }

    [Fact]
    public void ErrorTextLosesOnlyItsTrailingZeroBytes()
    {
        byte[] buffer = new byte[64];
        // The text takes 12 bytes, because 雨 needs three in UTF-8, and 52 zero bytes follow.
        // Cutting at the first zero would leave only "bad".
        Encoding.UTF8.GetBytes("bad\0pack 雨").CopyTo(buffer, 0);

        Assert.Equal("code:-3, info:bad\0pack 雨", new BeatmapProcessingException(-3, Util.ErrorText(buffer)).Message);
        Assert.Equal("", Util.ErrorText(new byte[8]));
    }

    [Fact]
    public void ConversionToTextAndToJson()
    {
        byte[] pack = ChartPack.Pack(BeatmapCsvTests.Fixture);

        // The text must come back character for character, and an empty environment is accepted.
        Assert.Equal(BeatmapCsvTests.Fixture, Util.BeatmapLz4ConvertToCSVBeatmap(pack, []));
        byte[] json = Util.BeatmapProcessing(pack, BeatmapProcessingType.Lz4, BeatmapProcessingType.ToJSON, BeatmapNative.GenerateEnv());
        TavizeNativeTests.AssertSameChart(BeatmapCsvVisitor.Decode(BeatmapCsvTests.Fixture), BeatmapModel.FromJsonBytes(json));
    }

    [Fact]
    public void LocaleIsReadOnceAndAFailureKeepsNothing()
    {
        int calls = 0;
        bool fail = true;
        try
        {
            // Replaces the source of the locale and forgets the remembered value. The counter
            // shows how often the source is really asked.
            Util.ResetLocaleForTests(() =>
            {
                calls++;
                return fail ? throw new InvalidOperationException("no locale") : "de-DE";
            });

            Assert.Throws<InvalidOperationException>(Util.GetLocale);
            fail = false;
            Assert.Equal("de-DE", Util.GetLocale());
            Assert.Equal("de-DE", Util.GetLocale());
            // One call failed and one succeeded. The third was answered from memory, and the
            // failure was not remembered, or the second would not have reached the source.
            Assert.Equal(2, calls);
        }
        finally
        {
            // Null brings the default source back and drops "de-DE", which later tests would
            // otherwise see.
            Util.ResetLocaleForTests(null);
        }
        // On the desktop the default source is the process culture.
        if (CultureInfo.CurrentCulture.Name.Length > 0) Assert.Equal(CultureInfo.CurrentCulture.Name, Util.GetLocale());
    }
}
