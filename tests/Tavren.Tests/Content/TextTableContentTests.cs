/*
 * Gathers the text keys the game can ask for and looks each one up in the shipped table in two
 * languages. Keys come from a fixed list, from literal Localization.Get calls in the sources and
 * from quoted references in the YAML data. The sources and data are read from the repository found
 * above the test program, while the texts come from the built content folder through the static
 * resource root.
 */
using System.Text.RegularExpressions;
using Tavren.Chart;
using Tavren.Player;
using Tavren.Runtime;

namespace Tavren.Tests.Content;

/// <summary>The shipped text table has every key the game asks for, in English and Simplified Chinese.</summary>
[Collection(StaticStateCollection.Name)]
public partial class TextTableContentTests
{
    // Keys the game builds from names (condition kinds, difficulty descriptions) or reads from data.
    private static readonly string[] NamedKeys =
    [
        "Agreement.Accept", "Agreement.Wait", "Agreement.UpdateTime", "NotRecorded.Title", "NotRecorded.Content",
        "JSE.Title", "JSE.Content", "RealityOverflow.Title", "RealityOverflow.Content", "RealityOverflow.Content2",
        "PEWarning.Title", "PEWarning.Content", "PCTip.Title", "PCTip.Content", "RainWorld.LockTip", "Song.Locked",
        "Song.UnPlayed", "Story.ImmersePro", "Story.UnlockTip", "Term.Or", "LanguageSetting.Tip",
        "GraphicsSettings.UnmatchedFPSTip", "DZ.Description", "SK.Description", "CB.Description", "CL.Description",
        "SP.Description", "UnlockConditionType.Title", "UnlockConditionType.Prefix", "UnlockConditionType.GradeS",
        "UnlockConditionType.GradeA", "UnlockConditionType.GradeC", "UnlockConditionType.SpecificGrade",
        "UnlockConditionType.Complete", "UnlockConditionType.FullCombo", "UnlockConditionType.AllPerfect",
        "UnlockConditionType.SpecificStatus", "UnlockConditionType.MeetScore", "UnlockConditionType.AnyLevelGradeA",
        "UnlockConditionType.AnyLevelGradeS", "UnlockConditionType.AnyLevelGradeC", "UnlockConditionType.RainCityMark",
        "UnlockConditionType.RainCityMark2", "UnlockConditionType.ReadTip", "UnlockConditionType.ReadEpisode",
    ];

    /// <summary>
    /// Captures a key only when it is written as a literal first argument. A key held in a variable
    /// or put together at run time does not match and has to be listed in NamedKeys.
    /// </summary>
    [GeneratedRegex("Localization\\.Get\\(\"([^\"]+)\"")]
    private static partial Regex GetCall();

    [GeneratedRegex("\"@([A-Za-z][A-Za-z0-9_.]*)\"")]
    private static partial Regex DataKey();

    /// <summary>
    /// Climbs from the test program's folder until the solution file is found; the parent of the
    /// file system's root is null, which ends the loop.
    /// </summary>
    private static string RepoRoot()
    {
        for (string? dir = AppContext.BaseDirectory; dir != null; dir = Path.GetDirectoryName(dir))
            if (File.Exists(Path.Combine(dir, "Tavren.sln"))) return dir;
        throw new DirectoryNotFoundException("the repository is not above the test program");
    }

    [Fact]
    public void EveryKeyTheCodeAndTheDataNameHasEnglishAndChineseText()
    {
        string root = RepoRoot();
        // The set merges keys found in several places, and its ordinal order keeps the failure
        // list stable.
        var keys = new SortedSet<string>(NamedKeys, StringComparer.Ordinal);
        foreach (string file in Directory.EnumerateFiles(Path.Combine(root, "src"), "*.cs", SearchOption.AllDirectories))
            foreach (Match m in GetCall().Matches(File.ReadAllText(file))) keys.Add(m.Groups[1].Value);
        foreach (string file in Directory.EnumerateFiles(Path.Combine(root, "content"), "*.yaml", SearchOption.AllDirectories))
            foreach (Match m in DataKey().Matches(File.ReadAllText(file))) keys.Add(m.Groups[1].Value);

        Resources.Root = Path.Combine(AppContext.BaseDirectory, "content");
        var missing = new List<string>();
        foreach (string key in keys)
        {
            foreach (Localization.LanguageType lang in new[] { Localization.LanguageType.English, Localization.LanguageType.ChineseSimplified })
            {
                string text = Localization.Get(key, lang);
                // A text equal to its key counts as missing. Chinese equal to English is reported
                // only if it has four Latin letters in a row: "OK" in both languages passes,
                // "Settings" in both does not.
                if (text == key) missing.Add($"{key} ({lang})");
                else if (lang == Localization.LanguageType.ChineseSimplified && text == Localization.Get(key, Localization.LanguageType.English) && Regex.IsMatch(text, "[A-Za-z]{4}"))
                    missing.Add($"{key} (Chinese falls back to English)");
            }
        }
        Assert.Empty(missing);
    }
}
