namespace Tavren.Common;

/// <summary>
/// Files read on another thread while the window opens, and taken by the start-up step that needs them. A
/// read that was never started, or was already taken, runs on the caller's thread as before; a read that
/// failed throws its own exception at the taker.
/// </summary>
public static class Prefetch
{
    private static readonly Dictionary<string, Task> started = new(StringComparer.Ordinal);
    private static Task last = Task.CompletedTask;

    /// <summary>
    /// Starts <paramref name="read"/> on the thread pool under <paramref name="key"/>, unless it is already started.
    /// Reads run one after another in the order started: one thread beside the main one takes less of the
    /// machine from it than several, and the first read started is the first needed.
    /// </summary>
    public static void Start<T>(string key, Func<T> read)
    {
        lock (started)
        {
            if (started.ContainsKey(key)) return;
            Task<T> task = last.ContinueWith(_ => read(), CancellationToken.None, TaskContinuationOptions.DenyChildAttach, TaskScheduler.Default);
            started[key] = task;
            last = task;
        }
    }

    /// <summary>What the read under <paramref name="key"/> gave (waiting for it), or <paramref name="read"/>'s result now when none waits.</summary>
    public static T Take<T>(string key, Func<T> read)
    {
        Task? task;
        lock (started)
        {
            if (started.Remove(key, out task) && task is Task<T> typed) return typed.GetAwaiter().GetResult();
        }
        return read();
    }
}
