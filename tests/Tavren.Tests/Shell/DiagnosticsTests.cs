/*
 * Covers three listeners for trouble at run time: the counter overlay, the dialogs opened for
 * logged errors, and the log file. The constructor redirects the data folder to a temporary one,
 * then starts the UI fixture, a store and the overlay. Tests log or count, step frames where
 * something must appear on screen, and read the static state back. Two of the static hooks,
 * ErrorDialogs.ShowDialog and LogRecorder.Now, are swapped by tests, and Dispose puts them back.
 */
using Tavren.Runtime;
using Tavren.Shell;
using Tavren.Tests.Runtime;

namespace Tavren.Tests.Shell;

[Collection(StaticStateCollection.Name)]
public sealed class DiagnosticsTests : IDisposable
{
    private readonly TempFolder temp = new();
    private readonly UiFixture ui;

    /// <summary>
    /// The folder is redirected before anything else starts, so whatever the later steps place in
    /// the data folder lands in the temporary one.
    /// </summary>
    public DiagnosticsTests()
    {
        DataFolder.Override(temp.Path);
        ui = new UiFixture();
        KeyValueStore.ResetDefault(KeyValueStore.Open(temp.Combine("store.db")));
        DebugInfo.Install();
    }

    /// <summary>
    /// The temporary folder goes last, once the store opened inside it has been replaced and the
    /// data folder no longer points there.
    /// </summary>
    public void Dispose()
    {
        ErrorDialogs.ShowDialog = FullDialog.Show;
        LogRecorder.Now = static () => DateTime.Now;
        ui.Dispose();
        KeyValueStore.ResetDefault();
        DataFolder.Override(null);
        temp.Dispose();
    }

    /// <summary>
    /// Plays one second by hand: n ticks, then the roll that turns them into a history entry, with
    /// no frames or waiting.
    /// </summary>
    private static void Count(string key, int n)
    {
        for (int i = 0; i < n; i++) DebugInfo.Tick(key);
        DebugInfo.RollSecond();
    }

    [Theory]
    // First second: the count alone; then each count goes in front, coloured by its change.
    [InlineData(new[] { 58 }, "58")]
    [InlineData(new[] { 58, 60 }, "<color=green>60</color> 58")]
    [InlineData(new[] { 60, 58 }, "<color=yellow>58</color> 60")]
    [InlineData(new[] { 60, 60, 59, 61 }, "<color=green>61</color> <color=yellow>59</color> 60 60")]
    public void ACounterShowsItsHistoryNewestFirst(int[] seconds, string shown)
    {
        // For 60, 60, 59, 61 the second 60 goes in front without colour because nothing changed,
        // 59 is a drop and turns yellow, and 61 is a rise and turns green.
        foreach (int n in seconds) Count("k", n);
        Assert.Equal(shown, DebugInfo.Infos["k"]);
        Assert.Empty(DebugInfo.Ticks);
    }

    [Fact]
    public void ALongHistoryLosesItsOldestEntriesAtASpace()
    {
        // The counts cycle through 100, 101 and 102. The last step is s = 119, and 119 % 3 = 2, so
        // the newest entry is 102 after 101, a rise.
        for (int s = 0; s < 120; s++) Count("k", 100 + s % 3);
        string shown = DebugInfo.Infos["k"];
        Assert.True(shown.Length <= DebugInfo.HistoryLimit, shown);
        // The longest entry, a yellow count with its tags and space, has 26 characters, so a cut
        // that drops whole entries leaves the text less than 30 below the limit.
        Assert.True(shown.Length > DebugInfo.HistoryLimit - 30, shown);
        // Cut between entries: the newest is whole and the end is a whole count, never half a tag.
        Assert.StartsWith("<color=green>102</color> ", shown);
        Assert.Matches(@"(\d|</color>)$", shown);
        Assert.Equal(shown.Split("<color").Length - 1, shown.Split("</color>").Length - 1);
    }

    [Fact]
    public void TheOverlayListsEveryKeyAndCountsFramesWhetherShownOrNot()
    {
        DebugInfo.Output("无法播放", "Tap");
        DebugInfo.FrameTick("draws");
        DebugInfo.FrameTick("draws");
        // 1/64 is exact in binary, so 64 steps add up to one second with no rounding shortfall
        // that would delay the roll.
        for (int i = 0; i < 64; i++) ui.Backend.Step(1.0 / 64.0); // exactly one second
        Assert.Equal("2", DebugInfo.Infos["draws"]); // the frame's count, shown after its updates
        Assert.Equal("64", DebugInfo.Infos["FPS"]);
        Assert.StartsWith("<b>无法播放</b>   Tap\n<b>draws</b>   2\n<b>FPS</b>   64", DebugInfo.Compose());
        Assert.False(DebugInfo.Instance!.Shown);

        ui.Press(Key.F3);
        Assert.True(DebugInfo.Instance.Shown);
        ui.Frame();
        Assert.Contains("<b>FPS</b>   64", DebugInfo.Instance.Text.Value);
        ui.Press(Key.F3);
        Assert.False(DebugInfo.Instance.Shown);
    }

    /// <summary>
    /// Error dialogs sit at the root of the persistent scene. The title tells them from other
    /// dialogs, and destroyed ones are skipped. Tests index the result as the order of opening.
    /// </summary>
    private static List<FullDialog> ErrorDialogsOpen()
    {
        var found = new List<FullDialog>();
        foreach (GameObject root in SceneManager.PersistentScene.RootObjects)
            if (root.GetComponent<FullDialog>() is { IsDestroyed: false } d && d.Title.Value == ErrorDialogs.Title) found.Add(d);
        return found;
    }

    [Fact]
    public void EachLoggedErrorOpensItsDialogWithMessageAndStack()
    {
        // Log.Error is given no stack, so the dialog shows the caller's; the Log.Write below
        // brings its own, which is shown unchanged.
        Log.Error("first fault");
        ui.Frame();
        Log.Write(LogType.Exception, "second fault", "at Somewhere()");
        Log.Warning("not an error");
        ui.Frame();

        List<FullDialog> dialogs = ErrorDialogsOpen();
        Assert.Equal(2, dialogs.Count);
        Assert.All(dialogs, d => Assert.Equal(ErrorDialogs.SubTitle, d.SubTitle.Value));
        Assert.StartsWith("first fault\n", dialogs[0].Content.Value);
        Assert.Contains(nameof(EachLoggedErrorOpensItsDialogWithMessageAndStack), dialogs[0].Content.Value); // the caller's stack
        Assert.Equal("second fault\nat Somewhere()", dialogs[1].Content.Value);

        // The report can be copied as it stands.
        ui.Frame(20);
        Button copy = dialogs[1].GameObject.GetComponentsInChildrenList<Button>().Single(b => b.Name == "Copy");
        ui.Tap(UiFixture.Centre(copy));
        Assert.Equal("second fault\nat Somewhere()", Clipboard.GetText());
    }

    [Fact]
    public void AFailingDialogFallsBackToThePlainBodyAndOpensNoDialogForItself()
    {
        int calls = 0;
        ErrorDialogs.ShowDialog = (title, sub, body, action) =>
        {
            // The first call logs an error and then throws; the second is the fallback with the
            // plain body. A dialog for the nested error would make a third call, so the count of 2
            // at the end rules that out.
            if (calls++ == 0)
            {
                Log.Error("raised while building"); // must not open a dialog of its own
                throw new InvalidOperationException("layout broke");
            }
            return FullDialog.Show(title, sub, body, action);
        };
        Log.Write(LogType.Error, "the fault", "at Here()");
        ui.Frame(3);

        FullDialog dialog = Assert.Single(ErrorDialogsOpen());
        Assert.Equal(ErrorDialogs.FallbackPrefix + "the fault\nat Here()", dialog.Content.Value);
        Assert.Equal(2, calls);
    }

    [Fact]
    public void AnErrorEveryFrameOpensAFewDialogsAndCountsTheRest()
    {
        for (int i = 0; i < 10; i++)
        {
            Log.Error("again " + i);
            ui.Frame();
        }
        List<FullDialog> dialogs = ErrorDialogsOpen();
        Assert.Equal(ErrorDialogs.MaxOpen, dialogs.Count);
        Assert.Equal(10 - ErrorDialogs.MaxOpen, ErrorDialogs.NotShown);
        // The literal 7 is 10 errors less 3 open dialogs, so a change to MaxOpen needs a change
        // here too.
        Assert.Contains("7", dialogs[^1].SubTitle.Value);

        // Once they are closed, the next error has a dialog again.
        foreach (FullDialog d in dialogs) d.HideCanvas();
        ui.Frame(40);
        Log.Error("after");
        ui.Frame();
        Assert.StartsWith("after\n", Assert.Single(ErrorDialogsOpen()).Content.Value);
    }

    [Fact]
    public void TheLogFileKeepsEveryMessageAndASecondRecordForErrors()
    {
        // The fixed time decides both the file name, as two-digit year, month and day, and the
        // stamp on each record.
        LogRecorder.Now = static () => new DateTime(2026, 3, 4, 5, 6, 7, 89);
        LogRecorder.Install();
        // A second Install returns the existing recorder; another one would write each message
        // twice.
        Assert.Same(LogRecorder.Instance, LogRecorder.Install());
        Log.Info("hello");
        Log.Write(LogType.Error, "bad", "at A()");
        Log.Write(LogType.Exception, "worse", "");

        string text = File.ReadAllText(temp.Combine("26-03-04.txt"));
        // A record is a line break, stamp and type, message, line break, then the stack as given
        // with nothing after it. Only the start is compared because the last record goes on with a
        // captured stack.
        Assert.StartsWith(
            "\n2026-03-04 05:06:07.089 Info\nhello\n" +
            "\n2026-03-04 05:06:07.089 Error\nbad\nat A()" +
            "\n2026-03-04 05:06:07.089 Error\nbad\nat A()" +
            "\n2026-03-04 05:06:07.089 Exception\nworse\n" +
            "\n2026-03-04 05:06:07.089 Exception\nworse\n", text);
        // The exception came without a stack: its second record has the one of the moment it was recorded.
        Assert.Contains(nameof(TheLogFileKeepsEveryMessageAndASecondRecordForErrors), text[text.LastIndexOf("worse", StringComparison.Ordinal)..]);

        // The file is chosen for each message, so the first one after midnight starts a new file.
        LogRecorder.Now = static () => new DateTime(2026, 3, 5, 0, 0, 1);
        Log.Info("next day");
        Assert.Contains("next day", File.ReadAllText(temp.Combine("26-03-05.txt")));
    }

    [Fact]
    public void AFileThatCannotBeWrittenStopsTheRecordingNotTheGame()
    {
        LogRecorder.Now = static () => new DateTime(2026, 3, 4);
        Directory.CreateDirectory(temp.Combine("26-03-04.txt")); // in the file's way, as a full disk would be
        LogRecorder.Install();
        // Console.Error belongs to the whole process, so it is put back in the finally block even
        // if a log call throws.
        TextWriter stderr = Console.Error;
        var captured = new StringWriter();
        Console.SetError(captured);
        try
        {
            Log.Info("one");
            Log.Info("two");
        }
        finally
        {
            Console.SetError(stderr);
        }
        Assert.True(LogRecorder.Stopped);
        // Two messages were logged but only one complaint appears: after the first failure the
        // recorder is stopped and does not try again.
        Assert.Single(captured.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.Contains("log file"));
    }
}

internal static class GameObjectTestExtensions
{
    /// <summary>
    /// Fills a new list and includes inactive children, so a button is found whether or not its
    /// part of the dialog is showing.
    /// </summary>
    public static List<T> GetComponentsInChildrenList<T>(this GameObject obj) where T : class
    {
        var list = new List<T>();
        obj.GetComponentsInChildren(list, includeInactive: true);
        return list;
    }
}
