using System.Diagnostics;
using System.Globalization;
using System.Text;
using Tavren.Runtime;

namespace Tavren.Shell;

/// <summary>
/// Appends every log message to the day's file in the data folder ("yy-MM-dd.txt"), so a player can send us
/// what happened. One recorder lives for the process. Each record is a blank line, the local date and time
/// and the kind, the message, and its stack trace; an error or exception is followed by a second record with
/// the stack at the moment it was recorded when the message came without one.
/// </summary>
/// <remarks>
/// A file that cannot be written (a full disk, a folder gone read-only) is reported once on the console and
/// the recorder stops appending; the game goes on.
/// </remarks>
public sealed class LogRecorder : Component
{
    private static readonly object gate = new();
    private static readonly StringBuilder record = new(512);
    private static StreamWriter? writer;
    private static string? writerPath;
    private static bool stopped;

    /// <summary>The clock of the records and of the file's name; tests set it.</summary>
    internal static Func<DateTime> Now = static () => DateTime.Now;

    public static LogRecorder? Instance { get; private set; }

    static LogRecorder()
    {
        Engine.Resetting += static () =>
        {
            if (Instance != null) Log.Unsubscribe(Write);
            Instance = null;
            Close();
            lock (gate) stopped = false;
        };
    }

    /// <summary>The file today's messages go to.</summary>
    public static string FileFor(DateTime day) => DataFolder.Combine(day.ToString("yy-MM-dd", CultureInfo.InvariantCulture) + ".txt");

    /// <summary>Whether a failed write has stopped the recording.</summary>
    public static bool Stopped
    {
        get
        {
            lock (gate) return stopped;
        }
    }

    /// <summary>Makes the recorder of this process if there is none yet.</summary>
    public static LogRecorder Install()
    {
        if (Instance != null && !Instance.IsDestroyed) return Instance;
        var obj = new GameObject("Log Recorder");
        return obj.AddComponent<LogRecorder>();
    }

    protected override void Awake()
    {
        if (Instance != null && !Instance.IsDestroyed)
        {
            Destroy(GameObject);
            return;
        }
        Instance = this;
        GameObject.DontDestroyOnLoad(GameObject);
        Log.Subscribe(Write);
    }

    protected override void OnDestroy()
    {
        if (Instance != this) return;
        Log.Unsubscribe(Write);
        Instance = null;
        Close();
    }

    private static void Write(LogEntry entry)
    {
        lock (gate)
        {
            if (stopped) return;
            DateTime now = Now();
            try
            {
                StreamWriter w = Open(FileFor(now));
                record.Clear();
                Append(now, entry.Type, entry.Message, entry.StackTrace);
                if (entry.Type is LogType.Error or LogType.Exception)
                {
                    string stack;
                    try
                    {
                        stack = string.IsNullOrEmpty(entry.StackTrace) ? new StackTrace(1, true).ToString() : entry.StackTrace;
                    }
                    catch (Exception)
                    {
                        stack = entry.StackTrace;
                    }
                    Append(now, entry.Type, entry.Message, stack);
                }
                w.Write(record);
                w.Flush();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
            {
                stopped = true;
                CloseLocked();
                Console.Error.WriteLine($"tavren: the log file cannot be written ({e.Message}); nothing more is recorded in it this session");
            }
        }
    }

    private static void Append(DateTime now, LogType type, string message, string stack)
    {
        record.Append('\n')
            .Append(now.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture)).Append(' ').Append(type.ToString()).Append('\n')
            .Append(message).Append('\n')
            .Append(stack);
    }

    /// <summary>The writer of the day's file; a new day starts a new file.</summary>
    private static StreamWriter Open(string path)
    {
        if (writer != null && writerPath == path) return writer;
        CloseLocked();
        var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        writer = new StreamWriter(stream, new UTF8Encoding(false));
        writerPath = path;
        return writer;
    }

    private static void Close()
    {
        lock (gate) CloseLocked();
    }

    private static void CloseLocked()
    {
        try
        {
            writer?.Dispose();
        }
        catch (IOException)
        {
            // what could not be flushed is lost with the disk that refused it
        }
        writer = null;
        writerPath = null;
    }
}
