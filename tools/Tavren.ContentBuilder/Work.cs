using System.Runtime.ExceptionServices;

namespace Tavren.ContentBuilder;

/// <summary>
/// Runs the build's pieces on every core while the memory they hold stays within a budget. Each piece says
/// about how many bytes it holds while it runs and about how long it takes; a free core takes the longest
/// piece that fits in what is left of the budget (so the long songs start first and short pictures fill the
/// end), and a piece that fits nowhere waits until others have finished. A piece may hand out pieces of
/// its own (<see cref="ForEach{T}"/>); while it waits for them its thread takes pieces too, its own first.
/// </summary>
internal static class Work
{
    /// <summary>What the pieces running at once may hold together. The process adds its runtime and the pictures library.</summary>
    public const long DefaultBudget = 640L * 1024 * 1024;

    /// <summary>
    /// A piece that held this much leaves its big arrays behind: the collector is asked to sweep them in the
    /// background at once, so the next pieces reuse that memory instead of the heap growing to several times
    /// what is alive (it would wait for far more garbage on its own).
    /// </summary>
    private const long CollectAfter = 24L * 1024 * 1024;

    private static readonly object gate = new();
    private static readonly List<Piece> queue = [];
    private static long budget = DefaultBudget;
    private static long held;
    private static int helpers;
    private static long order;

    private sealed class Group
    {
        public int Left;
        public Exception? Error;
    }

    private sealed class Piece(Group group, Action run, long bytes, double seconds, long order)
    {
        public readonly Group Group = group;
        public readonly Action Run = run;
        public readonly long Bytes = bytes;
        public readonly double Seconds = seconds;
        public readonly long Order = order;
    }

    /// <summary>Starts the threads that take pieces beside the caller's: one a core in all.</summary>
    public static void Start(int threads, long memoryBudget)
    {
        lock (gate)
        {
            budget = memoryBudget;
            for (; helpers < threads - 1; helpers++)
                new Thread(Helper) { IsBackground = true, Name = "content work " + helpers }.Start();
        }
    }

    /// <summary>
    /// Runs <paramref name="body"/> on every item, <paramref name="bytes"/> and <paramref name="seconds"/>
    /// telling what each holds and takes, and returns once all are done; the first failure is thrown again
    /// (and the items not yet begun are skipped). A piece that hands out pieces itself holds nothing: what it
    /// keeps while it waits is not counted, so that waiting pieces can never hold the whole budget.
    /// </summary>
    public static void ForEach<T>(IReadOnlyList<T> items, Func<T, long> bytes, Func<T, double> seconds, Action<T> body)
    {
        if (items.Count == 0) return;
        var group = new Group { Left = items.Count };
        lock (gate)
        {
            foreach (T item in items)
            {
                T it = item;
                var piece = new Piece(group, () => body(it), bytes(it), seconds(it), order++);
                // Longest first; equal ones in the order given.
                int at = queue.FindIndex(p => p.Seconds < piece.Seconds);
                queue.Insert(at < 0 ? queue.Count : at, piece);
            }
            Monitor.PulseAll(gate);
        }
        while (true)
        {
            Piece? piece = null;
            lock (gate)
            {
                // Once its own pieces are done the caller goes back to its work, whatever is left for others.
                while (group.Left > 0 && (piece = Take(group)) == null) Monitor.Wait(gate);
                if (piece == null) break;
            }
            Execute(piece);
        }
        if (group.Error != null) ExceptionDispatchInfo.Throw(group.Error);
    }

    private static void Helper()
    {
        while (true)
        {
            Piece? piece;
            lock (gate)
            {
                while ((piece = Take(null)) == null) Monitor.Wait(gate);
            }
            Execute(piece);
        }
    }

    /// <summary>
    /// The next piece to run, its bytes counted as held: the longest that fits, <paramref name="own"/>'s
    /// pieces before others'. With nothing held, the first piece runs even if it is larger than the budget.
    /// </summary>
    private static Piece? Take(Group? own)
    {
        int pick = -1;
        for (int pass = own == null ? 1 : 0; pass < 2 && pick < 0; pass++)
            for (int i = 0; i < queue.Count; i++)
            {
                Piece p = queue[i];
                if (pass == 0 && p.Group != own) continue;
                if (held + p.Bytes <= budget || held == 0)
                {
                    pick = i;
                    break;
                }
            }
        if (pick < 0) return null;
        Piece piece = queue[pick];
        queue.RemoveAt(pick);
        held += piece.Bytes;
        return piece;
    }

    private static void Execute(Piece piece)
    {
        try
        {
            if (piece.Group.Error == null) piece.Run();
        }
        catch (Exception e)
        {
            lock (gate) piece.Group.Error ??= e;
        }
        finally
        {
            lock (gate)
            {
                held -= piece.Bytes;
                piece.Group.Left--;
                Monitor.PulseAll(gate);
            }
            if (piece.Bytes >= CollectAfter) GC.Collect(2, GCCollectionMode.Forced, blocking: false);
        }
    }
}
