/*
 * Runs the story and tip panel on small content files that the constructor writes: two chapters,
 * two tips, one tip chat and a text table. Tests that need them call Start, which picks the
 * locale, loads the texts and then the stories and tips; they go on to check unlocking, titles,
 * unread counts or the panel's widgets. Progress and read marks live in the static PlayerFile,
 * which the panel writes as episodes and tips are opened. The last test uses the Tips component
 * alone.
 */
using System.Numerics;
using Tavren.Player;
using Tavren.Runtime;
using Tavren.Selection;
using Tavren.Tests.Player;
using Tavren.Tests.Runtime;

namespace Tavren.Tests.Selection;

/// <summary>
/// The tests change static state (clock, player file, localisation), and xUnit does not run the
/// classes of one collection in parallel with each other.
/// </summary>
[Collection(StaticStateCollection.Name)]
public sealed class StoriesAndTipsTests : SettingsFixture
{
    /// <summary>
    /// Need is a percentage, while chapter progress runs from 0 to 1: 62.5 opens at 0.625. Puddles
    /// has an empty tip, Storm has none, and Glare carries a field the loader has to pass over.
    /// </summary>
    private const string Story =
        "Chapters:\n" +
        "  - Title: Rain\n" +
        "    SubTitle: '@Chapter.Rain'\n" +
        "    ImmerseTag: rain\n" +
        "    Cover: rain\n" +
        "    Episodes:\n" +
        "      - { Title: Arrival, Key: Story.Rain.1, Tip: Story.Rain.1.Tip, Need: 0 }\n" +
        "      - { Title: Puddles, Key: Story.Rain.2, Tip: '', Need: 30 }\n" +
        "      - { Title: Storm, Key: Story.Rain.3, Need: 62.5 }\n" +
        "  - Title: Sun\n" +
        "    SubTitle: Noon\n" +
        "    ImmerseTag: sun\n" +
        "    Episodes:\n" +
        "      - { Title: Glare, Key: Story.Sun.1, Need: 0, Unknown: kept out }\n";

    /// <summary>
    /// Both tips add to the unread count in Chinese, but only "holds" gets a chat file from the
    /// constructor.
    /// </summary>
    private const string TipConfig =
        "Tips:\n" +
        "  - { Title: Holds, File: holds, Important: 1 }\n" +
        "  - { Title: Drags, File: drags, Important: 0 }\n";

    private const string HoldsChat =
        "Msg:\n" +
        "  - { Sender: 0, IsImage: 0, Content: 'Keep your finger down.' }\n" +
        "  - { Sender: 2, IsImage: 0, Content: 'Until the end?' }\n" +
        "  - { Sender: 1, IsImage: 0, Content: 'Yes.' }\n";

    /// <summary>
    /// Tab-separated, one column per locale. The Chinese unlock text puts {1} before {0}, so it
    /// also checks that need and chapter title go in by index and not by position.
    /// </summary>
    private const string Texts =
        "key\ten-US\tzh-CN\n" +
        "Chapter.Rain\tRain city\t雨城\n" +
        "Story.Rain.1\tThe first episode.\t第一篇。\n" +
        "Story.Rain.1.Tip\tA footnote.\t注。\n" +
        "Story.UnlockTip\tNeed {0}% in {1}\t{1} 需要 {0}%\n";

    /// <summary>
    /// xUnit builds a new instance for each test case, so every case begins with a reset player
    /// file and the same clock.
    /// </summary>
    public StoriesAndTipsTests()
    {
        Time.Reset(new SteppedClock(new DateTime(2026, 3, 4, 5, 6, 7, DateTimeKind.Local)));
        PlayerFile.ResetForTests();
        WriteContent("Texts/texts.txt", Texts);
        WriteContent("Localization/story.yaml", Story);
        WriteContent("Tips/config_zh-cn.yaml", TipConfig);
        WriteContent("Tips/Resources/holds_zh-cn.yaml", HoldsChat);
    }

    private void Start(string locale)
    {
        Locale = locale;
        Localization.Initialise();
        TextCanvasManager.LoadStoriesAndTips();
    }

    [Theory]
    [InlineData(0.0, 1)]     // only the Need 0 episodes open: one per chapter, "Sun" has its own tag
    [InlineData(0.2999, 1)]
    [InlineData(0.3, 2)]     // Need 30 opens at exactly 0.3
    [InlineData(0.625, 3)]
    public void EpisodesOpenAtTheirShareOfTheChaptersProgress(double progress, int openInRain)
    {
        Start("en-US");
        PlayerFile.PushImmerseProgress("rain", progress);
        EpisodeManager.Chapter rain = EpisodeManager.Instance.Script.Chapters[0];
        Assert.Equal(openInRain, rain.Episodes.Count(e => EpisodeManager.IsUnlocked(rain, e)));

        // The count is a stored figure, so it is refreshed after progress is pushed. The extra one
        // is Sun's Glare, open at zero progress: at 0.3 the total is 2 + 1 = 3.
        TextCanvasManager.RefreshUnreadCount();
        Assert.Equal(openInRain + 1, TextCanvasManager.UnreadCount); // tips do not count outside Chinese
    }

    [Fact]
    public void TitlesNamingAKeyTakeItsTextAtLoadAndKeepIt()
    {
        Start("zh-CN");
        Assert.Equal("雨城", EpisodeManager.Instance.Script.Chapters[0].SubTitle);
        Assert.Equal("Noon", EpisodeManager.Instance.Script.Chapters[1].SubTitle);
        // Only the texts are loaded again here, not the stories, so the title resolved under
        // Chinese stays although the locale is now English.
        Localization.ResetForTests(null);
        Locale = "en-US";
        Localization.Initialise();
        Assert.Equal("雨城", EpisodeManager.Instance.Script.Chapters[0].SubTitle);
    }

    [Fact]
    public void AFileThatDoesNotParseReadsAsEmptyAndSaysSo()
    {
        // The unclosed bracket is invalid YAML. Loading must neither throw nor leave Script null:
        // it gives an empty chapter list and a warning that names the file.
        WriteContent("Localization/story.yaml", "Chapters:\n  - Title: [unclosed\n");
        Start("en-US");
        Assert.Empty(EpisodeManager.Instance.Script.Chapters);
        Assert.Contains(Warnings, w => w.Contains("Localization/story", StringComparison.Ordinal));
    }

    [Fact]
    public void OpeningThePanelReadsTheFirstEpisodeAndClosingLowersTheCount()
    {
        Start("zh-CN");
        using var ui = new UiFixture();
        var music = new GameObject("Music").AddComponent<MusicPlayer>();
        TextCanvasManager.RefreshUnreadCount();
        Assert.Equal(2 + 2, TextCanvasManager.UnreadCount); // two open episodes, two tips in Chinese

        TextCanvasManager.ShowTextCanvas();
        ui.Frame(30);
        TextCanvasManager panel = TextCanvasManager.Instance!;
        Assert.True(music.LowPass);
        Assert.True(PlayerFile.HasReadEpisode("Story.Rain.1"));
        Assert.Equal("第一篇。", panel.EpisodeContent.Value);
        Assert.Equal("注。", panel.EpisodeTip.Value);
        Assert.Equal(4, TextCanvasManager.UnreadCount); // counted again only on closing

        // A locked episode shows what opens it, with the need rounded half to even.
        EpisodeItem storm = panel.EpisodeContainer.GameObject.GetComponentsInChildrenList<EpisodeItem>()[2];
        // Index 2 is Storm because the items follow the order of the episodes in the story text.
        // Rain has no progress here, so its need of 62.5 is not met.
        ui.Tap(UiFixture.Centre(storm));
        ui.Frame(30);
        Assert.True(panel.EpisodeLockPanel.ActiveSelf);
        Assert.False(panel.EpisodeContentPanel.ActiveSelf);
        Assert.Equal("雨城 需要 62%", panel.EpisodeLockContent.Value);
        Assert.False(PlayerFile.HasReadEpisode("Story.Rain.3"));

        // Tips: the first opens with the tab; Sender 2 speaks like Sender 1.
        panel.SwitchToTip();
        ui.Frame();
        Assert.True(PlayerFile.HasReadTip("holds"));
        List<MessageItem> messages = panel.MessageContainer.GameObject.GetComponentsInChildrenList<MessageItem>();
        Assert.Equal(new[] { "Message (first)", "Message (second)", "Message (second)" }, messages.Select(m => m.GameObject.Name));
        Assert.Equal("Until the end?", messages[1].Text.Value);

        // Four were unread on opening; Arrival and the tip "holds" have been read since, which
        // leaves two. Quitting lifts the low-pass and recounts at once, while the panel itself is
        // gone only after further frames.
        panel.QuitCanvas();
        Assert.False(music.LowPass);
        Assert.Equal(2, TextCanvasManager.UnreadCount); // Sun's open episode and the unread tip "drags"
        ui.Frame(30);
        Assert.Null(TextCanvasManager.Instance);
    }

    [Fact]
    public void OutsideChineseTheTipsButtonIsHidden()
    {
        Start("en-US");
        using var ui = new UiFixture();
        TextCanvasManager.ShowTextCanvas();
        ui.Frame(2);
        TextCanvasManager panel = TextCanvasManager.Instance!;
        Assert.False(panel.TipTabButton.GameObject.ActiveSelf);
        Assert.True(panel.DramaTabButton.GameObject.ActiveSelf);
    }

    [Fact]
    public void OneLineTipsSplitAtLineBreaksAndChangeWhileAKeyIsHeld()
    {
        // Runs of line breaks and a trailing one yield no empty entries, whether they are CR, LF
        // or both.
        Assert.Equal(new[] { "a", "b", "c" }, Tips.Split("a\r\n\r\nb\nc\r"));
        using var ui = new UiFixture();
        Text text = ui.Root.GameObject.AddComponent<Text>();
        Tips tips = new GameObject("Tips").AddComponent<Tips>();
        tips.Target = text;
        tips.Lines = Enumerable.Range(0, 50).Select(i => "line " + i).ToArray();
        ui.Frame();
        string first = text.Value;
        Assert.StartsWith("line ", first);
        ui.Frame(5);
        Assert.Equal(first, text.Value);
        var seen = new HashSet<string>();
        // No key-up follows, so Space stays held through the loop. Two different lines in ten
        // frames are enough, so a line that comes up twice does not fail the test.
        ui.Backend.KeyDown(Key.Space);
        for (int i = 0; i < 10; i++)
        {
            ui.Frame();
            seen.Add(text.Value);
        }
        Assert.True(seen.Count > 1);
    }
}

internal static class ComponentListExtensions
{
    /// <summary>
    /// Returns a new list that includes inactive children, so items on a hidden panel are found
    /// too. Callers index into it and so depend on the order in which the engine walks the
    /// children.
    /// </summary>
    public static List<T> GetComponentsInChildrenList<T>(this GameObject obj) where T : class
    {
        var list = new List<T>();
        obj.GetComponentsInChildren(list, includeInactive: true);
        return list;
    }
}
