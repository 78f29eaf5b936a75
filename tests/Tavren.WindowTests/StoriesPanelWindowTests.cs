/*
 * Puts a small story, a tip list and one chat into the resource table as in-memory assets, lets
 * TextCanvasManager load them, then opens the panel and counts pixels in two captures, the episode
 * first and the tips after. The assets must be in place before LoadStoriesAndTips runs. The
 * episode's body is not among them: the test writes it into the open panel itself.
 */
using System.Text;
using Tavren.Player;
using Tavren.Runtime;
using Tavren.Selection;

namespace Tavren.WindowTests;

/// <summary>The stories and tips panel in a window, in Chinese: an episode with its footnote, then a chat.</summary>
[Collection(WindowCollection.Name)]
public class StoriesPanelWindowTests
{
    private const string Story =
        "Chapters:\n" +
        "  - { Title: 第一章, SubTitle: 雨城, ImmerseTag: window-rain, Cover: none, Episodes: [\n" +
        "      { Title: 抵达, Key: Window.Story.1, Tip: Window.Story.1.Tip, Need: 0 },\n" +
        "      { Title: 积水, Key: Window.Story.2, Need: 30 } ] }\n";

    /// <summary>
    /// Only window-hold gets a chat under the content folder; window-drag is just a second entry in
    /// the list.
    /// </summary>
    private const string Tips =
        "Tips:\n  - { Title: 长按音符, File: window-hold, Important: 1 }\n  - { Title: 滑动音符, File: window-drag, Important: 0 }\n";

    private const string Chat =
        "Msg:\n  - { Sender: 0, IsImage: 0, Content: 长按音符要一直按住，直到尾部经过判定线。 }\n" +
        "  - { Sender: 1, IsImage: 0, Content: 中途松开会怎样？ }\n";

    private static void Add(string path, string text) => Resources.Add(path, new TextAsset(path, Encoding.UTF8.GetBytes(text)));

    [Fact]
    public void ThePanelShowsTheEpisodeTextAndTheChat()
    {
        using var run = new WindowRun();
        KeyValueStore.Default.SetInt("OverrideLanguage", 1);
        Localization.Initialise();
        Add(EpisodeManager.StoryPath, Story);
        Add(TipManager.ConfigPath, Tips);
        Add(TipManager.ContentFolder + "window-hold" + TipManager.ContentSuffix, Chat);
        TextCanvasManager.LoadStoriesAndTips();
        var camera = new GameObject("Camera") { Tag = "MainCamera" };
        camera.AddComponent<Camera>().BackgroundColor = new Color(0.07f, 0.08f, 0.13f);

        TextCanvasManager.ShowTextCanvas();
        run.Frames(30);
        TextCanvasManager panel = TextCanvasManager.Instance!;
        panel.EpisodeContent.Value = "雨从早上开始下。<b>车站</b>的灯还亮着，列车晚点了二十分钟。\n\n她在站台上等，数着水面上的倒影。";
        Picture stories = run.Capture("stories-panel");
        // The camera's clear colour is about (18, 20, 33), far below 185 in each channel, so bare
        // background adds nothing to this count.
        Assert.True(stories.Count(640, 200, 1000, 420, p => p.r > 185 && p.g > 185 && p.b > 185) > 200, "the episode text drew");

        panel.SwitchToTip();
        run.Frames(5);
        Picture tips = run.Capture("stories-panel-tips");
        // The second speaker's bubble is the accent colour, on the right of the chat.
        Assert.True(tips.Count(900, 150, 1230, 520, p => p.r > 200 && p.g is > 130 and < 200 && p.b < 110) > 2000, "the second speaker's bubble drew");
        // No tip is clicked: switching to the tips is enough to open this one and mark it read.
        Assert.True(PlayerFile.HasReadTip("window-hold"));
    }
}
