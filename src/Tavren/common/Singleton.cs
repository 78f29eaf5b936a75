namespace Infra;

/// <summary>
/// One instance of a plain class for the life of the process, created on first use. A class becomes a
/// singleton by deriving from <c>Singleton&lt;Itself&gt;</c> and is then reached as <c>Itself.Instance</c>.
/// </summary>
public abstract class Singleton<T> where T : class, new()
{
    private static readonly object Gate = new();

    private static T? UnderlayObject;

    /// <summary>The single instance; the first access creates it with T's parameterless constructor.</summary>
    public static T Instance => Volatile.Read(ref UnderlayObject) ?? Create();

    // Game code runs on the main thread, but the editor link's receiver thread may reach a singleton too.
    // Locking only the first access costs nothing later and makes sure the constructor runs once; a
    // constructor that throws leaves no instance behind, so the next access tries again.
    private static T Create()
    {
        lock (Gate)
        {
            T? existing = UnderlayObject;
            if (existing != null) return existing;
            T created = new();
            Volatile.Write(ref UnderlayObject, created);
            return created;
        }
    }
}
