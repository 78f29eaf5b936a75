/*
 * Exercises Localization and TextTable: which language start-up picks, how the region is answered,
 * and how a key becomes a text. The language comes from the OverrideLanguage setting or, when that
 * is 0, from the device locale; the texts come from a tab-separated table that UseTable writes as
 * content. Table and settings must be in place before the first lookup, because a lookup
 * initialises the class if nothing has done so yet. The class keeps its state in statics, so a
 * test that needs another start within itself calls ResetForTests. What the parser and the lookups
 * complain about is read from Warnings.
 */
using Tavren.Chart;
using Tavren.Player;
using Tavren.Runtime;
using static Tavren.Player.Localization;

namespace Tavren.Tests.Player;

[Collection(StaticStateCollection.Name)]
public sealed class LocalizationTests : SettingsFixture
{
    // Line numbers matter to the malformed-row test; the table is written with "\n" line ends.
    private const string Table =
        "# texts for the tests\n" +                                   // 1
        "key\ten-US\tzh-CN\tzh-TW\tja-JP\tfr-FR\n" +                  // 2: fr-FR is no language of the game
        "Agreement.Accept\tAccept\t同意\t同意\t同意する\tAccepter\n" +   // 3
        "Only.English\tEnglish only\n" +                              // 4
        "Only.Japanese\t\t\t\tにほんご\n" +                              // 5
        "Only.French\t\t\t\t\tfrançais\n" +                           // 6
        "Alias.Start\t@Alias.Middle\n" +                              // 7
        "Alias.Middle\t@Alias.End\t@Agreement.Accept\n" +             // 8
        "Alias.End\tthe end\n" +                                      // 9
        "Alias.Broken\t@No.Such.Key\n" +                              // 10
        "Cycle.A\t@Cycle.B\n" +                                       // 11
        "Cycle.B\t@Cycle.A\n" +                                       // 12
        "Cycle.Self\t@Cycle.Self\n" +                                 // 13
        "Escapes\tone\\ntwo\\tthree\\\\n @home\\q\n" +                // 14
        "\tno key\n" +                                                // 15
        "Too.Many\ta\tb\tc\td\te\tf\n" +                              // 16
        "Agreement.Accept\tduplicate\r\n" +                           // 17
        "\n" +                                                        // 18
        "After.Bad.Rows\tstill read\r\n";                             // 19

    /// <summary>
    /// Taken from the enum itself, so a language added there without a setting value or matching
    /// codes fails the test that loops over it.
    /// </summary>
    private static readonly LanguageType[] all = Enum.GetValues<LanguageType>();

    private void UseTable(string text = Table) => WriteContent("Texts/texts.txt", text);

    /// <summary>
    /// Settings 1 to 8 name a language and 0 follows the device. The values outside that range, 9,
    /// -1 and int.MaxValue, give English.
    /// </summary>
    [Theory]
    [InlineData(0, LanguageType.Japanese)]  // the device's language
    [InlineData(1, LanguageType.ChineseSimplified)]
    [InlineData(2, LanguageType.ChineseTraditionalMO)]
    [InlineData(3, LanguageType.ChineseTraditionalTW)]
    [InlineData(4, LanguageType.English)]
    [InlineData(5, LanguageType.Japanese)]
    [InlineData(6, LanguageType.Russian)]
    [InlineData(7, LanguageType.Korean)]
    [InlineData(8, LanguageType.Vietnamese)]
    [InlineData(9, LanguageType.English)]
    [InlineData(-1, LanguageType.English)]
    [InlineData(int.MaxValue, LanguageType.English)]
    public void OverrideLanguageChoosesTheLanguageAtInitialisation(int overrideLanguage, LanguageType expected)
    {
        // A Japanese device keeps two cases apart: 0 must follow it, while an out-of-range setting
        // must give English and not fall through to the device.
        Locale = "ja-JP";
        Store.SetInt("OverrideLanguage", overrideLanguage);

        Initialise();

        Assert.Equal(expected, CurrentLanguage);
        Assert.Equal(CodesOf(expected).Tag, CurrentCulture.Name);
        // Stores a setting for a language other than the expected one: 1, or 5 in the row that
        // already used 1. Without a real difference the next assertion would prove nothing.
        Store.SetInt("OverrideLanguage", overrideLanguage == 1 ? 5 : 1);
        Assert.Equal(expected, CurrentLanguage);  // a change waits for the next start
    }

    /// <summary>
    /// For Chinese the script or region decides: plain zh and SG are simplified, Hant without a
    /// region goes to TW, and HK shares the MO variant. Separator and letter case make no
    /// difference, and a language the game lacks ends in English.
    /// </summary>
    [Theory]
    [InlineData("zh-CN", LanguageType.ChineseSimplified)]
    [InlineData("zh_CN", LanguageType.ChineseSimplified)]
    [InlineData("zh-Hans-CN", LanguageType.ChineseSimplified)]
    [InlineData("zh-SG", LanguageType.ChineseSimplified)]
    [InlineData("zh", LanguageType.ChineseSimplified)]
    [InlineData("zh-TW", LanguageType.ChineseTraditionalTW)]
    [InlineData("zh-Hant", LanguageType.ChineseTraditionalTW)]
    [InlineData("zh-hant-tw", LanguageType.ChineseTraditionalTW)]
    [InlineData("zh-HK", LanguageType.ChineseTraditionalMO)]
    [InlineData("zh-Hant-MO", LanguageType.ChineseTraditionalMO)]
    [InlineData("ja-JP", LanguageType.Japanese)]
    [InlineData("ru", LanguageType.Russian)]
    [InlineData("ko-KR", LanguageType.Korean)]
    [InlineData("vi-VN", LanguageType.Vietnamese)]
    [InlineData("en-GB", LanguageType.English)]
    [InlineData("fr-FR", LanguageType.English)]
    [InlineData("es-419", LanguageType.English)]
    [InlineData("", LanguageType.English)]
    public void TheDeviceLocaleGivesTheNearestLanguage(string locale, LanguageType expected)
    {
        Locale = locale;
        Assert.Equal(expected, DeviceLanguage());
    }

    [Fact]
    public void EachLanguageHasCodesThatAgreeWithItsCulture()
    {
        foreach (LanguageType language in all)
        {
            Store.SetInt("OverrideLanguage", language == LanguageType.English ? 4 : SettingValue(language));
            // Forgets the language picked in the previous round, so Initialise chooses again from
            // the setting just stored.
            ResetForTests();
            Initialise();

            Assert.Equal(language, CurrentLanguage);
            // A round trip: the tag of the current language must lead back to that same language.
            Assert.Equal(language, LanguageOfTag(IetfTag));
            // The chart converter derives its codes from the culture; both must name the same language.
            var fromCulture = BeatmapNative.CultureTags.Of(CurrentCulture);
            Assert.Equal((fromCulture.Tag, fromCulture.Language, fromCulture.Script, fromCulture.Region),
                (IetfTag, IsoLanguage, IsoScript, IsoRegion));
        }
    }

    /// <summary>
    /// An emulated "cn", in either letter case, wins and leaves the stored value alone; "us"
    /// changes nothing. Next, a region in the locale decides and is stored. Without one the stored
    /// text answers, whatever its letter case, and stays as written ("TRUE"). With nothing stored
    /// the answer is no, and nothing is written.
    /// </summary>
    [Theory]
    // device locale, "LocaleInCn" before (null: absent), TAVREN_REGION, answer, "LocaleInCn" after
    [InlineData("zh-CN", null, null, true, "true")]
    [InlineData("zh-Hans-CN", "false", null, true, "true")]
    [InlineData("en-US", "true", null, false, "false")]
    [InlineData("zh-TW", null, null, false, "false")]
    [InlineData("en", "true", null, true, "true")]    // no region in the locale: the last answer stands
    [InlineData("zh", "TRUE", null, true, "TRUE")]
    [InlineData("", "false", null, false, "false")]
    [InlineData("", null, null, false, null)]
    [InlineData("en-US", null, "cn", true, null)]     // emulated, and not remembered as the device's answer
    [InlineData("en-US", "false", "CN", true, "false")]
    [InlineData("en-US", null, "us", false, "false")]
    public void TheRegionAnswerIsRememberedForStartsWithoutOne(string locale, string? before, string? env, bool inChina, string? after)
    {
        Locale = locale;
        ResetForTests(env);
        if (before != null) Store.SetString("LocaleInCn", before);

        // Reading the property is what makes the decision and stores it, so the store is checked
        // only afterwards.
        Assert.Equal(inChina, IsChinaMainland);

        Assert.Equal(after ?? "absent", Store.GetString("LocaleInCn", "absent"));
    }

    [Theory]
    [InlineData("Agreement.Accept", LanguageType.English, "Accept")]
    [InlineData("Agreement.Accept", LanguageType.ChineseTraditionalTW, "同意")]
    [InlineData("Agreement.Accept", LanguageType.Japanese, "同意する")]
    [InlineData("Agreement.Accept", LanguageType.ChineseTraditionalMO, "Accept")]  // no column: English
    [InlineData("Only.English", LanguageType.Japanese, "English only")]           // empty cell: English
    [InlineData("Only.Japanese", LanguageType.Korean, "にほんご")]                  // no English: the first text
    [InlineData("Alias.Start", LanguageType.English, "the end")]                  // "@" followed twice
    [InlineData("Alias.Start", LanguageType.ChineseSimplified, "同意")]           // per language
    [InlineData("Escapes", LanguageType.English, "one\ntwo\tthree\\n @home\\q")]
    [InlineData("After.Bad.Rows", LanguageType.English, "still read")]
    public void TextsComeInTheLanguageAskedForWithFallbacks(string key, LanguageType language, string expected)
    {
        UseTable();
        // Escapes are read from left to right, so in the Escapes row the double backslash is used
        // up first and the n after it stays a letter. The unknown \q keeps its backslash, and an
        // "@" inside a text is no reference.
        Assert.Equal(expected, Get(key, language));
    }

    [Fact]
    public void TheCurrentLanguageAndDataTextsNamingKeys()
    {
        UseTable();
        Store.SetInt("OverrideLanguage", 3);

        Assert.Equal("同意", Get("Agreement.Accept"));  // a lookup before start-up initialises the lookup
        Assert.True(IsInitialised);
        // Resolve looks up a text only if it starts with "@" and has a key after it. Other texts,
        // a lone "@" among them, come back unchanged, so data may hold either a key or plain
        // wording.
        Assert.Equal("同意", Resolve("@Agreement.Accept"));
        Assert.Equal("Agreement.Accept", Resolve("Agreement.Accept"));
        Assert.Equal("@", Resolve("@"));
    }

    [Fact]
    public void AMissingKeyOrACycleIsAnsweredWithTheKeyAndLoggedOnce()
    {
        UseTable();
        Initialise();
        // Reading the table has already logged its malformed rows; these are skipped below so that
        // only the lookups' warnings are counted.
        int before = Warnings.Count;

        for (int i = 0; i < 3; i++)
        {
            Assert.Equal("No.Such.Key", Get("No.Such.Key"));
            Assert.Equal("No.Such.Key", Get("Alias.Broken"));  // the key that is missing
            Assert.Equal("Cycle.A", Get("Cycle.A"));
            Assert.Equal("Cycle.B", Get("Cycle.B"));
            Assert.Equal("Cycle.Self", Get("Cycle.Self"));
        }

        string[] logged = Warnings.Skip(before).ToArray();
        // Fifteen lookups give four warnings. Alias.Broken ends at the missing key already
        // reported, so it adds none, while Cycle.A and Cycle.B are reported separately, by the key
        // asked for, although they form one loop.
        Assert.Equal(4, logged.Length);
        Assert.Contains("No.Such.Key", logged[0]);
        Assert.Contains("Cycle.A", logged[1]);
        Assert.Contains("Cycle.B", logged[2]);
        Assert.Contains("Cycle.Self", logged[3]);
    }

    [Fact]
    public void MalformedRowsAreSkippedWithOneWarningNamingTheLine()
    {
        UseTable();
        Initialise();

        Assert.Equal(
            [
                "Texts/texts line 2: column \"fr-FR\" names no language of the game; its texts are not used",
                "Texts/texts line 15: the row has no key; row skipped",
                "Texts/texts line 16: the row has 6 texts for 5 columns (a tab inside a text?); row skipped",
                "Texts/texts line 17: the key Agreement.Accept is already on line 3; row skipped",
            ],
            Warnings);
        Assert.Equal("Accept", Get("Agreement.Accept", LanguageType.English));  // the first row of a key stands
        Assert.Equal("Only.French", Get("Only.French", LanguageType.English));    // an ignored column gives nothing
    }

    /// <summary>
    /// One table lacks the header, one has a header without a known language, and one has no rows
    /// at all. All three leave nothing to look up, so Get answers with the key.
    /// </summary>
    [Theory]
    [InlineData("Agreement.Accept\tAccept\n", "line 1: the first row must be")]
    [InlineData("key\tfr-FR\nAgreement.Accept\tAccepter\n", "line 1: the header names no language")]
    [InlineData("# only a comment\n", "no header row")]
    public void AnUnreadableHeaderLeavesEveryKeyAnsweringForItself(string table, string warning)
    {
        UseTable(table);

        Assert.Equal("Agreement.Accept", Get("Agreement.Accept"));
        // Searches the warnings instead of comparing the whole list, since the lookup can add its
        // own about the missing key.
        Assert.Contains(Warnings, w => w.Contains(warning, StringComparison.Ordinal));
    }

    [Fact]
    public void WithoutATableEveryKeyAnswersForItself()
    {
        Assert.Equal("Agreement.Accept", Get("Agreement.Accept"));
        // The order follows the work: initialising inside the first Get misses the resource, and
        // then the lookup misses the key.
        Assert.Equal(["resource not found: Texts/texts (TextAsset)", "text lookup: no text for key \"Agreement.Accept\""], Warnings);
    }

    [Fact]
    public void TheShippedTableReadsCleanlyWithEveryTextInTheFiveMainLanguages()
    {
        // Walks up from the test binaries to the folder with the solution file, because this test
        // reads the table in the source tree and not the fixture's content. Above the root
        // GetDirectoryName returns null, so the search ends in an exception and not in an endless
        // loop.
        string dir = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(dir, "Tavren.sln"))) dir = Path.GetDirectoryName(dir) ?? throw new DirectoryNotFoundException("no Tavren.sln above the tests");
        string text = File.ReadAllText(Path.Combine(dir, "content", "Texts", "texts.txt"));

        // Counts the rows without the parser: lines that are neither empty nor comments, less the
        // header. An equal table.Count then shows that the parser dropped none, for example as a
        // duplicate.
        string[] rows = text.Split('\n').Where(l => l.Length > 0 && !l.StartsWith('#')).Skip(1).ToArray();
        var table = TextTable.Parse(text, "shipped");

        Assert.Empty(Warnings);
        Assert.Equal(rows.Length, table.Count);
        foreach (string row in rows)
        {
            string[] cells = row.Split('\t');
            // Six cells are the key and five languages.
            Assert.True(cells.Length == 6 && cells.All(c => c.Trim().Length > 0), $"row {cells[0]} lacks a language");
        }
        // Starts at the first "key" cell to pass over leading comments. The closing line feed in
        // the expected text also rules out a sixth language column and a carriage return.
        Assert.StartsWith("key\ten-US\tzh-CN\tzh-TW\tzh-MO\tja-JP\n", text[text.IndexOf("key\t", StringComparison.Ordinal)..]);
    }

    /// <summary>
    /// Inverts LanguageForSetting by trying the settings 1 to 8 and returning the first match.
    /// Setting 0 is left out because its answer depends on the device. A language no setting can
    /// choose throws.
    /// </summary>
    private static int SettingValue(LanguageType language)
    {
        for (int value = 1; value <= 8; value++)
        {
            if (LanguageForSetting(value) == language) return value;
        }
        throw new ArgumentOutOfRangeException(nameof(language));
    }
}
