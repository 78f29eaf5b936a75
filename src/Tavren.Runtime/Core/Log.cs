using System.Diagnostics;

namespace Tavren.Runtime;

public enum LogType
{
    Info,
    Warning,
    Error,
    Exception,
}

/// <summary>One logged message: its kind, text and the stack trace at the point it was logged (may be empty).</summary>
public readonly record struct LogEntry(LogType Type, string Message, string StackTrace, DateTime Time);

/// <summary>
/// The game's log. Every message goes to each subscriber; the console writer is the first of them.
/// Safe to call from any thread: subscribers run on the thread that logged.
/// </summary>
public static class Log
{
    private static readonly object gate = new();
    private static Action<LogEntry>[] subscribers = { WriteToConsole };

    /// <summary>When false (tests, benchmarks) messages reach subscribers but not the console.</summary>
    public static bool EchoToConsole { get; set; } = true;

    public static void Subscribe(Action<LogEntry> subscriber)
    {
        lock (gate) subscribers = [.. subscribers, subscriber];
    }

    public static void Unsubscribe(Action<LogEntry> subscriber)
    {
        lock (gate) subscribers = Array.FindAll(subscribers, s => s != subscriber);
    }

    public static void Info(string message) => Write(LogType.Info, message, string.Empty);

    public static void Warning(string message) => Write(LogType.Warning, message, string.Empty);

    /// <summary>Errors carry the stack of the caller, so a report shows where it came from.</summary>
    public static void Error(string message) => Write(LogType.Error, message, new StackTrace(1, true).ToString());

    public static void Exception(Exception e) =>
        Write(LogType.Exception, $"{e.GetType().Name}: {e.Message}", e.StackTrace ?? new StackTrace(1, true).ToString());

    public static void Write(LogType type, string message, string stackTrace)
    {
        var entry = new LogEntry(type, message, stackTrace, DateTime.Now);
        Action<LogEntry>[] current = subscribers;
        for (int i = 0; i < current.Length; i++)
        {
            try
            {
                current[i](entry);
            }
            catch (System.Exception e) when (current[i] != WriteToConsole)
            {
                // A broken subscriber must not take the game down, nor recurse into the log.
                Console.Error.WriteLine($"log subscriber failed: {e.Message}");
            }
        }
    }

    private static void WriteToConsole(LogEntry entry)
    {
        if (!EchoToConsole) return;
        TextWriter w = entry.Type == LogType.Info ? Console.Out : Console.Error;
        w.WriteLine(entry.Type == LogType.Info ? entry.Message : $"[{entry.Type}] {entry.Message}");
    }
}
