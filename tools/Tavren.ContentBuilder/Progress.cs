namespace Tavren.ContentBuilder;

/// <summary>
/// Where the progress lines go. The build runs the builder with its output captured, and `dotnet run` shows a
/// build's output only when it fails, so a first build would sit in silence for its twenty seconds. Asked to
/// (the build does), progress goes straight to the terminal the build was started from, while the build log
/// gets only the summary; with no terminal (CI, a redirected build) every line goes to the log as before.
/// </summary>
internal static class Progress
{
    private static readonly object gate = new();
    private static TextWriter? terminal;

    public static void UseTerminal()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return;
        try
        {
            terminal = new StreamWriter(new FileStream("/dev/tty", FileMode.Open, FileAccess.Write)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            terminal = null; // no controlling terminal
        }
    }

    /// <summary>A line of progress: on the terminal when there is one, else in the log.</summary>
    public static void Line(string text)
    {
        lock (gate)
        {
            if (terminal != null && TryTerminal(text)) return;
            Console.WriteLine(text);
        }
    }

    /// <summary>The last line: always in the log, and on the terminal too.</summary>
    public static void Summary(string text)
    {
        lock (gate)
        {
            if (terminal != null) TryTerminal(text);
            Console.WriteLine(text);
        }
    }

    private static bool TryTerminal(string text)
    {
        try
        {
            terminal!.WriteLine("  " + text);
            return true;
        }
        catch (IOException)
        {
            terminal = null;
            return false;
        }
    }
}
