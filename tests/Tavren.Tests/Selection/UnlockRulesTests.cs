/*
 * Checks when songs and difficulties unlock and how their requirements read, using four songs that
 * the constructor puts in the chart registry. The condition table goes through Hold, which turns a
 * short script into player-file entries, after which one condition is asked whether it is met and
 * for its text. The group tests use the three group fields, the same instances that sit on song
 * X's levels, so inheritance can be followed from easier to harder. The last two tests cover the
 * level label and the choice of song title, and depend on none of the songs.
 */
using Tavren.Chart;
using Tavren.Player;
using Tavren.Runtime;
using Tavren.Scoring;
using Tavren.Selection;
using Tavren.Tests.Player;

namespace Tavren.Tests.Selection;

/// <summary>Unlock conditions and groups against player files, with the texts the player reads.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class UnlockRulesTests : SettingsFixture
{
    // Song X: Drizzle x1 (inherits from harder), Cloudburst x2, Clear x3. Song H hides until RainWorld is set.
    private const string X1 = "x1", X2 = "x2", X3 = "x3", H1 = "h1", Door = UnlockCondition.RainCityFromChart, Street = UnlockCondition.RainCityToChart;

    /// <summary>
    /// Prefix joins title and difficulty into "Xylo [Cloudburst]", and that result fills {0} in the
    /// lines about a single chart. The AnyLevel lines take the bare song title instead. Where there
    /// is a {1}, as in SpecificGrade, it is the condition's Data as written.
    /// </summary>
    private const string Texts =
        "key\ten-US\n" +
        "UnlockConditionType.Prefix\t{0} [{1}]\n" +
        "UnlockConditionType.GradeS\tS on {0}\n" +
        "UnlockConditionType.GradeA\tA on {0}\n" +
        "UnlockConditionType.GradeC\tC on {0}\n" +
        "UnlockConditionType.Complete\tclear {0}\n" +
        "UnlockConditionType.FullCombo\tFC {0}\n" +
        "UnlockConditionType.AllPerfect\tAP {0}\n" +
        "UnlockConditionType.SpecificGrade\t{1} on {0}\n" +
        "UnlockConditionType.SpecificStatus\tbadge {1} on {0}\n" +
        "UnlockConditionType.MeetScore\t{1} points on {0}\n" +
        "UnlockConditionType.AnyLevelGradeA\tA anywhere in {0}\n" +
        "UnlockConditionType.AnyLevelGradeS\tS anywhere in {0}\n" +
        "UnlockConditionType.AnyLevelGradeC\tC anywhere in {0}\n" +
        "UnlockConditionType.RainCityMark\train from {0} to {1}\n" +
        "UnlockConditionType.RainCityMark2\train on {0} from {1} to {2}\n" +
        "UnlockConditionType.ReadTip\tread {0}\n" +
        "UnlockConditionType.ReadEpisode\tread {1} of {0}\n" +
        "RainWorld.LockTip\tfind the door\n" +
        "Term.Or\tor\n";

    /// <summary>
    /// No test reads a tip called "never", so this level can open only by inheritance.
    /// </summary>
    private readonly GameLockConfigGroup x1Group = new() { InheritHarderChart = true, Configs = [Config(new UnlockCondition { ConditionType = UnlockConditionType.ReadTip, Data = "never" })] };
    /// <summary>
    /// Can open in two ways: by its own condition, an S on x3, or by inheriting from x3.
    /// </summary>
    private readonly GameLockConfigGroup x2Group = new() { InheritHarderChart = true, Configs = [Config(new UnlockCondition { ConditionType = UnlockConditionType.GradeS, TargetChart = X3 })] };
    /// <summary>
    /// Does not inherit, so the tip "holds" is the only thing that opens it.
    /// </summary>
    private readonly GameLockConfigGroup x3Group = new() { Configs = [Config(new UnlockCondition { ConditionType = UnlockConditionType.ReadTip, Data = "holds" })] };

    /// <summary>
    /// Tips and story are loaded because the ReadTip and ReadEpisode texts show titles, while the
    /// conditions hold only "holds" and "ep1".
    /// </summary>
    public UnlockRulesTests()
    {
        Time.Reset(new SteppedClock(new DateTime(2026, 3, 4, 5, 6, 7, DateTimeKind.Local)));
        PlayerFile.ResetForTests();
        SongTitleUtil.ResetForTests();
        WriteContent("Texts/texts.txt", Texts);
        WriteContent("Tips/config_zh-cn.yaml", "Tips:\n  - { Title: Holding on, File: holds, Important: 1 }\n");
        WriteContent("Localization/story.yaml", "Chapters:\n  - { Title: I, SubTitle: First Rain, ImmerseTag: a, Episodes: [ { Title: Arrival, Key: ep1, Need: 0 } ] }\n");
        TipManager.LoadTips();
        EpisodeManager.LoadEpisodes();
        BeatmapObject x = Song("X", "Xylo", false, new GameLockConfigGroup(), (X1, "Drizzle", x1Group), (X2, "Cloudburst", x2Group), (X3, "Clear", x3Group));
        // The lock sits on the song, not on its level, whose own group is empty. Until the
        // RainWorld mark is set, texts about h1 show question marks in place of "Hush".
        BeatmapObject h = Song("H", "Hush", true, new GameLockConfigGroup { Configs = [Config(new UnlockCondition { ConditionType = UnlockConditionType.RainWorldMark })] }, (H1, "Sprinkle", new GameLockConfigGroup()));
        BeatmapObject door = Song("D", "Door", false, new GameLockConfigGroup(), (Door, "Cloudburst", new GameLockConfigGroup()));
        // Street has two levels so that the Single case can record its A on the one that is not
        // SingleChart and still be met.
        BeatmapObject street = Song("S", "Street", false, new GameLockConfigGroup(), (Street, "Sprinkle", new GameLockConfigGroup()), (UnlockCondition.SingleChart, "Cloudburst", new GameLockConfigGroup()));
        // Conditions name a chart by ID alone; the registry ties that ID to its song, title and
        // sibling levels.
        GameSettings.BuildChartRegistry([new ChapterData { ChapterID = ChapterData.AllID, Songs = [x, h, door, street] }]);
    }

    private static GameLockConfig Config(params UnlockCondition[] conditions) => new() { Conditions = [.. conditions] };

    private static BeatmapObject Song(string id, string title, bool hide, GameLockConfigGroup group, params (string Chart, string Name, GameLockConfigGroup Group)[] levels)
    {
        var meta = new BeatmapMetaData { Title = title, LatinTitle = "", TitleCulture = [], Composer = "c" };
        var song = new BeatmapObject { SongID = id, SharingMetaData = meta, HideBeforeUnlock = hide, UnlockConfig = group };
        foreach ((string chart, string name, GameLockConfigGroup g) in levels)
        {
            // Every level gets the value 5, so which of them is harder cannot come from this
            // number.
            song.Levels.Add(new BeatmapObject.DifficultyObject { BeatmapID = chart, Difficulty = name, DifficultyValue = 5, UnlockConfig = g, MetaData = meta });
        }
        return song;
    }

    /// <summary>
    /// Grade, score and statuses are stored as given, with no check that they fit together, so a
    /// case can pair FC with 500000 to show that the score plays no part in a grade condition.
    /// </summary>
    private static void Record(string chart, SummaryLevel grade, long score, params SummaryStatus[] statuses) =>
        PlayerFile.RecordPlay(chart, grade, score, 0.9f, [.. statuses]);

    /// <summary>
    /// Lower grade numbers are better, so a grade condition is met by an equal or smaller one.
    /// SpecificGrade takes a name or a number: a B play meets both "B" and "5", while the unknown
    /// "Z" stays unmet even by an R. The first recorded play earns FirstTry without the case
    /// listing it. Complete accepts RhythmOfRain as well, but FullCombo is not met by Complete. An
    /// undefined condition type is unmet and reads "???".
    /// </summary>
    public static TheoryData<UnlockConditionType, string, string, string, bool, string> Conditions => new()
    {
        // kind, target, data, what the file holds, met, text
        { UnlockConditionType.GradeA, X2, "", "", false, "A on Xylo [Cloudburst]" },
        { UnlockConditionType.GradeA, X2, "", "FC 500000", true, "A on Xylo [Cloudburst]" },   // FC (2) beats A (4) whatever the score
        { UnlockConditionType.GradeS, X2, "", "A 990000", false, "S on Xylo [Cloudburst]" },
        { UnlockConditionType.GradeC, X2, "", "C 700000", true, "C on Xylo [Cloudburst]" },
        { UnlockConditionType.SpecificGrade, X2, "B", "B 800000", true, "B on Xylo [Cloudburst]" },
        { UnlockConditionType.SpecificGrade, X2, "5", "B 800000", true, "5 on Xylo [Cloudburst]" },
        { UnlockConditionType.SpecificGrade, X2, "Z", "R 1010000", false, "Z on Xylo [Cloudburst]" },
        { UnlockConditionType.Complete, X2, "", "C 700000 RhythmOfRain", true, "clear Xylo [Cloudburst]" },
        { UnlockConditionType.FullCombo, X2, "", "C 700000 Complete", false, "FC Xylo [Cloudburst]" },
        { UnlockConditionType.AllPerfect, X2, "", "AP 1000000 AllPerfect", true, "AP Xylo [Cloudburst]" },
        { UnlockConditionType.SpecificStatus, X2, "FirstTry", "C 700000", true, "badge FirstTry on Xylo [Cloudburst]" },
        { UnlockConditionType.SpecificStatus, X2, "Nope", "C 700000", false, "badge Nope on Xylo [Cloudburst]" },
        { UnlockConditionType.MeetScore, X2, "900000", "C 899999", false, "900000 points on Xylo [Cloudburst]" },
        { UnlockConditionType.MeetScore, X2, "900000", "C 900000", true, "900000 points on Xylo [Cloudburst]" },
        { UnlockConditionType.AnyLevelGradeA, X1, "", "A 900000 @x3", true, "A anywhere in Xylo" },
        { UnlockConditionType.AnyLevelGradeS, X1, "", "A 900000 @x3", false, "S anywhere in Xylo" },
        { UnlockConditionType.AnyLevelGradeC, "", "", "", false, "C anywhere in " },
        { UnlockConditionType.RainCityMark, "", "", "mark RainCity-Clear", true, "rain from Door to Street" },
        { UnlockConditionType.SpecificRainCityMark, "", "Clear", "mark RainCity-Drizzle", false, "rain on Clear from Door to Street" },
        { UnlockConditionType.Single, "", "", "A 900000 @" + UnlockCondition.RainCityToChart, true, "A anywhere in Street" },
        { UnlockConditionType.ReadTip, "", "holds", "tip holds", true, "read Holding on" },
        { UnlockConditionType.ReadEpisode, "", "ep1", "", false, "read Arrival of First Rain" },
        { UnlockConditionType.DogbiteSP, "", "", "mark DogbiteSP", true, UnlockCondition.DogbiteText },
        { UnlockConditionType.RainWorldMark, "", "", "", false, "find the door" },
        { (UnlockConditionType)99, X2, "", "R 1010000", false, "???" },
        // A hidden song that is still locked is never named.
        { UnlockConditionType.GradeA, H1, "", "", false, "A on ????????? [Sprinkle]" },
        { UnlockConditionType.GradeA, H1, "", "mark RainWorld", false, "A on Hush [Sprinkle]" },
    };

    /// <summary>
    /// Each case runs on a new instance and so on an empty player file; Hold has to come before the
    /// check. The text is compared for met and unmet cases alike, since meeting a condition does
    /// not change its own wording.
    /// </summary>
    [Theory]
    [MemberData(nameof(Conditions))]
    public void ConditionsAgainstThePlayerFile(UnlockConditionType kind, string target, string data, string file, bool met, string text)
    {
        Hold(file, target);
        var condition = new UnlockCondition { ConditionType = kind, TargetChart = target, Data = data };
        Assert.Equal(met, condition.IsMeetRequirement());
        Assert.Equal(text, condition.RequirementText());
    }

    /// <summary>"A 900000 FullCombo @chart", "mark name" or "tip id": what the file holds for the case.</summary>
    private static void Hold(string file, string target)
    {
        if (file.Length == 0) return;
        string[] parts = file.Split(' ');
        if (parts[0] == "mark") { PlayerFile.SetMark(parts[1], true); return; }
        if (parts[0] == "tip") { PlayerFile.ReadTip(parts[1]); return; }
        string chart = parts[^1].StartsWith('@') ? parts[^1][1..] : target;
        // What remains after grade and score, apart from the @ part, must be SummaryStatus names.
        // A misspelt one throws in Enum.Parse and fails the case instead of being dropped.
        var statuses = parts.Skip(2).Where(p => !p.StartsWith('@')).Select(Enum.Parse<SummaryStatus>).ToArray();
        Record(chart, Enum.Parse<SummaryLevel>(parts[0]), long.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture), statuses);
    }

    [Fact]
    public void AlternativesAreListedWithTheMetOnesStruckThrough()
    {
        // The entries of Configs are alternatives, of which one is enough; the conditions inside
        // one entry must all hold.
        var group = new GameLockConfigGroup
        {
            Configs =
            [
                Config(new UnlockCondition { ConditionType = UnlockConditionType.GradeS, TargetChart = X2 }),
                Config(new UnlockCondition { ConditionType = UnlockConditionType.ReadTip, Data = "holds" },
                       new UnlockCondition { ConditionType = UnlockConditionType.RainWorldMark }),
            ],
        };
        Assert.False(group.IsMeetRequirement(false));
        PlayerFile.ReadTip("holds");
        Assert.False(group.IsMeetRequirement(false)); // the second alternative needs both
        // Each condition takes a line of its own and the word for "or" stands between
        // alternatives. A met condition is struck through even though its alternative still lacks
        // the other one.
        Assert.Equal("· S on Xylo [Cloudburst]\nor\n· <s>read Holding on</s>\n· find the door\n", group.RequirementText());
        PlayerFile.SetMark("RainWorld", true);
        Assert.True(group.IsMeetRequirement(false));
        // A group with no configs counts as met, which is what leaves the songs and levels given
        // an empty group in the constructor open.
        Assert.True(new GameLockConfigGroup().IsMeetRequirement(false));
    }

    [Fact]
    public void AnEasierDifficultyInheritsFromAHarderOneThatOpensByItself()
    {
        // Passing false lets inheritance count; passing true asks about the group's own conditions
        // only.
        Assert.False(x1Group.IsMeetRequirement(false));
        Assert.False(x2Group.IsMeetRequirement(false));
        // x3 opens by its own tip; x2 (inheriting) and x1 open with it.
        PlayerFile.ReadTip("holds");
        Assert.True(x3Group.IsMeetRequirement(false));
        // The own condition of x2, an S on x3, still fails here, so x2 and x1 both open through x3
        // alone.
        Assert.True(x2Group.IsMeetRequirement(false));
        Assert.True(x1Group.IsMeetRequirement(false));
        Assert.False(x1Group.IsMeetRequirement(true)); // without inheritance its own condition still fails
    }

    [Fact]
    public void InheritanceGoesOneStepAndNeverDownwards()
    {
        // x2 is met by its own condition; x3 (harder, not inheriting) stays locked.
        Record(X3, SummaryLevel.S, 950000);
        Assert.True(x2Group.IsMeetRequirement(false));
        // An S on x3 does not open x3 itself, which wants the tip. x1 opens because x2, harder
        // than x1, is met by its own condition.
        Assert.False(x3Group.IsMeetRequirement(false));
        Assert.True(x1Group.IsMeetRequirement(false));
    }

    /// <summary>
    /// The plus appears when rounding to the nearest whole number, halves to even, ends above the
    /// whole part: 14.5 rounds to 14 and gets none, 15.5 rounds to 16 and 14.6 to 15, so both get
    /// one.
    /// </summary>
    [Theory]
    [InlineData(14.5, "14")]
    [InlineData(15.5, "15<sup>+</sup>")]
    [InlineData(14.6, "14<sup>+</sup>")]
    [InlineData(3.0, "3")]
    public void LevelsShowTheirWholePartAndAPlusWhenTheyRoundAbove(double value, string text) =>
        Assert.Equal(text, SongItem.LevelText(value));

    [Theory]
    [InlineData(TitlePolicy.CultureFriendly, "zh-CN", "雨城")]
    [InlineData(TitlePolicy.CultureFriendly, "en-US", "Rain City")]
    [InlineData(TitlePolicy.CultureGreedy, "en-US", "雨城 (Rain City)")]
    [InlineData(TitlePolicy.AlwaysOriginal, "en-US", "雨城")]
    [InlineData(TitlePolicy.AlwaysLatin, "zh-CN", "Rain City")]
    [InlineData(TitlePolicy.AlwaysBoth, "zh-CN", "雨城 (Rain City)")]
    public void TitlesFollowThePolicy(TitlePolicy policy, string locale, string title)
    {
        Locale = locale;
        // Setting Locale is not enough: the localisation is reset and initialised again so that
        // the title policies see this case's locale.
        Localization.ResetForTests(null);
        Localization.Initialise();
        var meta = new BeatmapMetaData { Title = "雨城", LatinTitle = "Rain City", TitleCulture = ["ChineseSimplified"] };
        Assert.Equal(title, SongTitleUtil.GetSongTitle(meta, policy));
        // With no culture that matches, CultureFriendly falls back to the Latin title even under
        // zh-CN, where the first assertion gave the original one.
        meta.TitleCulture = ["NotDefined"];
        if (policy == TitlePolicy.CultureFriendly) Assert.Equal("Rain City", SongTitleUtil.GetSongTitle(meta, policy));
        // The value 7 is not a defined policy, and it must raise an error instead of quietly
        // picking some title.
        InvalidOperationException e = Assert.Throws<InvalidOperationException>(() => SongTitleUtil.GetSongTitle(meta, (TitlePolicy)7));
        Assert.Equal("不支持的曲目标题策略", e.Message);
    }
}
