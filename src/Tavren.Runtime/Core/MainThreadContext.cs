namespace Tavren.Runtime;

/// <summary>
/// Runs async continuations on the main thread, inside the frame: work posted from any thread is queued and
/// drained once per frame, after the routines.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly object gate = new();
    private List<(SendOrPostCallback callback, object? state)> queue = new();
    private List<(SendOrPostCallback callback, object? state)> draining = new();
    private readonly int mainThreadId = Environment.CurrentManagedThreadId;

    public bool IsMainThread => Environment.CurrentManagedThreadId == mainThreadId;

    public override void Post(SendOrPostCallback d, object? state)
    {
        lock (gate) queue.Add((d, state));
    }

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (IsMainThread)
        {
            d(state);
            return;
        }
        using var done = new ManualResetEventSlim();
        Exception? failure = null;
        Post(_ =>
        {
            try { d(state); }
            catch (Exception e) { failure = e; }
            finally { done.Set(); }
        }, null);
        done.Wait();
        if (failure != null) throw new AggregateException(failure);
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs what was posted before this call; work posted meanwhile waits for the next frame.</summary>
    internal void Drain()
    {
        lock (gate) (queue, draining) = (draining, queue);
        for (int i = 0; i < draining.Count; i++)
        {
            try { draining[i].callback(draining[i].state); }
            catch (Exception e) { Log.Exception(e); }
        }
        draining.Clear();
    }
}
