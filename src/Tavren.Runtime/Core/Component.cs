namespace Tavren.Runtime;

/// <summary>
/// Base of everything attached to a <see cref="GameObject"/>.
///
/// Lifecycle, in the order the runtime calls it:
///   Awake        once, when the component first sits on an active object
///   OnEnable     each time it becomes enabled on an active object (right after Awake the first time)
///   Start        once, before its first fixed step or Update
///   FixedUpdate  every fixed step (0.02 s), while enabled and active
///   Update       every frame, while enabled and active
///   LateUpdate   every frame after all Updates, while enabled and active
///   OnDisable    each time it stops being enabled and active
///   OnDestroy    once, at the end of the frame in which it (or its object) was destroyed
///
/// Only components that override FixedUpdate, Update or LateUpdate are ticked at all.
/// </summary>
public abstract class Component
{
    private bool enabled = true;

    public GameObject GameObject { get; internal set; } = null!;

    public Transform Transform => GameObject.Transform;

    public string Name => GameObject.Name;

    /// <summary>Order of creation across the whole game; frame callbacks run in this order.</summary>
    internal long CreationIndex;

    internal bool Awoken;
    internal bool Started;
    internal bool StartQueued; // waits in the world's start list
    internal bool IsLive; // OnEnable has been called and OnDisable not yet
    internal bool Destroyed;

    /// <summary>True once the component or its object has been destroyed (the removal itself waits for the frame's end).</summary>
    public bool IsDestroyed => Destroyed;
    internal ComponentTraits Traits = null!;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            World.RefreshLiveness(this);
        }
    }

    /// <summary>Enabled, on an object that is active in the hierarchy, and not destroyed.</summary>
    public bool IsActiveAndEnabled => enabled && !Destroyed && GameObject.ActiveInHierarchy;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public T AddComponent<T>() where T : Component, new() => GameObject.AddComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        GameObject.GetComponentInChildren<T>(includeInactive);

    public Coroutine StartCoroutine(IEnumerator<object?> routine) => Routines.Start(this, routine);

    public void StopCoroutine(Coroutine? routine) => Routines.Stop(routine);

    public void StopAllCoroutines() => Routines.StopAll(this);

    public static void Destroy(Component component) => World.Destroy(component);

    public static void Destroy(GameObject obj) => World.Destroy(obj);

    public override string ToString() => $"{GetType().Name} on {GameObject?.Name}";
}

/// <summary>Which frame callbacks a component type overrides, found once per type.</summary>
internal sealed class ComponentTraits
{
    private static readonly Dictionary<Type, ComponentTraits> cache = new();

    public readonly bool HasFixedUpdate;
    public readonly bool HasUpdate;
    public readonly bool HasLateUpdate;

    private ComponentTraits(Type type)
    {
        HasFixedUpdate = Overrides(type, nameof(Component.FixedUpdate));
        HasUpdate = Overrides(type, nameof(Component.Update));
        HasLateUpdate = Overrides(type, nameof(Component.LateUpdate));
    }

    public static ComponentTraits Of(Type type)
    {
        lock (cache)
        {
            if (!cache.TryGetValue(type, out ComponentTraits? traits)) cache[type] = traits = new ComponentTraits(type);
            return traits;
        }
    }

    private static bool Overrides(Type type, string method)
    {
        var info = type.GetMethod(method,
            System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public);
        return info != null && info.DeclaringType != typeof(Component);
    }
}
