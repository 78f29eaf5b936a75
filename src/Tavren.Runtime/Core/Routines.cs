namespace Tavren.Runtime;

/// <summary>Wait this many seconds of scaled game time.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Wait this many seconds of real time, unaffected by the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Wait until after the next fixed step.</summary>
public sealed class WaitForFixedUpdate
{
    public static readonly WaitForFixedUpdate Instance = new();
}

/// <summary>Wait until the condition holds (checked once per frame).</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>A running routine: an iterator stepped once per frame by what it yields.</summary>
public sealed class Coroutine
{
    internal readonly Component Owner;
    internal readonly Stack<IEnumerator<object?>> Stack = new();
    internal object? Waiting;
    internal double ResumeAt;
    internal long FixedStepsAtYield;

    internal Coroutine(Component owner, IEnumerator<object?> routine)
    {
        Owner = owner;
        Stack.Push(routine);
    }

    public bool IsDone { get; internal set; }
}

/// <summary>
/// Iterator routines. A routine runs to its first yield when started, then resumes in the routine phase of each
/// frame according to what it yielded: null (next frame), <see cref="WaitForSeconds"/>,
/// <see cref="WaitForSecondsRealtime"/>, <see cref="WaitForFixedUpdate"/>, <see cref="WaitUntil"/>, another
/// <see cref="Coroutine"/>, a nested iterator (run inline) or a <see cref="Task"/>. Routines stop with their
/// component, and when their object is deactivated.
/// </summary>
public static class Routines
{
    private static readonly List<Coroutine> running = new();
    internal static long FixedSteps;

    public static int Count => running.Count;

    internal static void Reset()
    {
        running.Clear();
        FixedSteps = 0;
    }

    internal static Coroutine Start(Component owner, IEnumerator<object?> routine)
    {
        var co = new Coroutine(owner, routine);
        if (!owner.GameObject.ActiveInHierarchy)
        {
            Log.Warning($"routine not started: '{owner.GameObject.Name}' is inactive");
            co.IsDone = true;
            return co;
        }
        running.Add(co);
        Step(co);
        return co;
    }

    internal static void Stop(Coroutine? co)
    {
        if (co != null) co.IsDone = true;
    }

    internal static void StopAll(Component owner)
    {
        for (int i = 0; i < running.Count; i++)
        {
            if (running[i].Owner == owner) running[i].IsDone = true;
        }
    }

    internal static void StopAllOn(GameObject obj)
    {
        for (int i = 0; i < running.Count; i++)
        {
            if (running[i].Owner.GameObject == obj) running[i].IsDone = true;
        }
    }

    /// <summary>The routine phase of a frame: resume every routine whose wait is over.</summary>
    internal static void RunFrame()
    {
        int n = running.Count; // routines started now wait for the next frame
        for (int i = 0; i < n; i++)
        {
            Coroutine co = running[i];
            if (co.IsDone || co.Owner.Destroyed) continue;
            if (IsReady(co)) Step(co);
        }
        running.RemoveAll(static c => c.IsDone || c.Owner.Destroyed);
    }

    private static bool IsReady(Coroutine co) => co.Waiting switch
    {
        null => true,
        WaitForSeconds => Time.GameTime >= co.ResumeAt,
        WaitForSecondsRealtime => Time.RealtimeDouble >= co.ResumeAt,
        WaitForFixedUpdate => FixedSteps > co.FixedStepsAtYield,
        WaitUntil w => Evaluate(w.Condition),
        Coroutine other => other.IsDone,
        Task task => task.IsCompleted,
        _ => true,
    };

    private static bool Evaluate(Func<bool> condition)
    {
        try
        {
            return condition();
        }
        catch (Exception e)
        {
            Log.Exception(e);
            return true;
        }
    }

    private static void Step(Coroutine co)
    {
        while (true)
        {
            if (co.Stack.Count == 0)
            {
                co.IsDone = true;
                return;
            }
            IEnumerator<object?> top = co.Stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Exception(e);
                co.IsDone = true;
                return;
            }
            if (!more)
            {
                co.Stack.Pop();
                continue; // the routine that started the nested one goes on in the same frame
            }
            object? yielded = top.Current;
            if (yielded is IEnumerator<object?> nested)
            {
                co.Stack.Push(nested);
                continue;
            }
            co.Waiting = yielded;
            switch (yielded)
            {
                case WaitForSeconds w:
                    co.ResumeAt = Time.GameTime + w.Seconds;
                    break;
                case WaitForSecondsRealtime r:
                    co.ResumeAt = Time.RealtimeDouble + r.Seconds;
                    break;
                case WaitForFixedUpdate:
                    co.FixedStepsAtYield = FixedSteps;
                    break;
            }
            return;
        }
    }
}
