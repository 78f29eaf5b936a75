using System.Numerics;
using Tavren.EditorLink;
using Tavren.Play;
using Tavren.Runtime;
using Tavren.Shell;
using static Tavren.Common.UiPieces;
using static Tavren.Scenes.SceneTexts;

namespace Tavren.Scenes;

/// <summary>
/// Charts pushed by an editor into the test folder: how one is opened for play, and the "Test charts" entry
/// of the chapter screen, a panel listing them (<see cref="HistoryTest"/>) with a button that plays the chosen
/// one from its start. Test plays are never recorded: they play as charts from outside the game.
/// </summary>
public static class TestCharts
{
    public static void Register() => EditorLocalTest.OpenTestPlay = Open;

    /// <summary>
    /// Opens the play of the chart folder at the editor's time, from whatever screen shows. Waits (false)
    /// while a scene change is under way; a play that is showing is replaced by the new one.
    /// </summary>
    public static bool Open(string folder)
    {
        if (Loading.Current is { } curtain && !curtain.IsDestroyed && !curtain.Uncovering) return false;
        PlayLauncher.PrepareFromPath(folder);
        BeatmapLoader.EditorLinkUsing = true;
        Log.Info("editor link: test play of " + Path.GetFileName(folder) + " from " + BeatmapLoader.EditorTime.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s");
        Loading.Run(PlayScene.SceneName, MainScene.SceneName, LoadingArgs.Default);
        return true;
    }

    /// <summary>Whether the chapter screen offers the entry: while the link is on, or once any chart was pushed.</summary>
    public static bool Offered()
    {
        if (EditorLocalTest.SwitchedOn) return true;
        string folder = Path.Combine(DataFolder.Path, EditorLocalTest.TestsFolderName);
        return Directory.Exists(folder) && Directory.EnumerateDirectories(folder).Any();
    }

    /// <summary>The entry button at the bottom of the chapter screen and the panel it opens.</summary>
    public static void BuildEntry(Transform screen)
    {
        if (!Offered()) return;
        Button entry = Button(screen, "Test Charts Button", TextOr("MainScene.TestCharts", "Test charts"), new Color(1f, 1f, 1f, 0.10f), Ink, 24);
        Place(entry, new Vector2(0, 0), new Vector2(PlatformUtil.IsMobile ? 40 : 180, 30), new Vector2(220, 56));

        // A canvas of its own over the chapter screen, whose cards ride the wave above its other parts.
        Canvas canvas = RootCanvas("Test Charts", 5);
        GameObject cover = GameObject.CreateUI("Test Charts Panel", canvas.Transform);
        cover.RectTransform!.Stretch();
        cover.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.55f);
        GameObject panel = GameObject.CreateUI("Panel", cover.Transform);
        Place(panel, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1000, 420));
        RoundedFace(panel, PanelColor);
        Place(Label(panel.Transform, "Title", TextOr("MainScene.TestCharts", "Test charts"), 40, Ink), new Vector2(0, 1), new Vector2(48, -32), new Vector2(900, 60));

        GameObject listObj = GameObject.CreateUI("History", panel.Transform);
        Place(listObj, new Vector2(0, 1), new Vector2(48, -130), new Vector2(904, 80));
        Dropdown list = DropdownParts(listObj, new Color(1f, 1f, 1f, 0.08f), 30, 60f);
        HistoryTest history = panel.AddComponent<HistoryTest>();
        history.History = list;

        Text empty = Label(panel.Transform, "Empty", TextOr("MainScene.TestCharts.Empty", "No chart has been pushed yet."), 26, Muted);
        Place(empty, new Vector2(0, 1), new Vector2(48, -230), new Vector2(900, 40));

        Button play = Button(panel.Transform, "Test Button", TextOr("MainScene.TestCharts.Play", "Play"), Accent, new Color(0.10f, 0.08f, 0.05f), 30);
        Place(play, new Vector2(1, 0), new Vector2(-48, 40), new Vector2(220, 72));
        play.OnClick.AddListener(history.Test);
        Button close = Button(panel.Transform, "Close Button", TextOr("MainScene.TestCharts.Close", "Close"), new Color(1f, 1f, 1f, 0.10f), Ink, 30);
        Place(close, new Vector2(1, 0), new Vector2(-288, 40), new Vector2(200, 72));
        close.OnClick.AddListener(() => cover.SetActive(false));
        cover.SetActive(false);

        entry.OnClick.AddListener(() =>
        {
            cover.SetActive(true);
            history.Refresh();
            empty.GameObject.SetActive(history.uid.Count == 0);
        });
    }
}
