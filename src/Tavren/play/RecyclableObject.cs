using Tavren.Runtime;

namespace Tavren.Play;

/// <summary>
/// Pools of reusable effect objects (hit effects, early/late indicators), keyed by text. A pooled object goes
/// back to its pool by <see cref="WaitForRecycle"/>, by hand or after <see cref="RecycleTimeOut"/> seconds of
/// fixed steps, so a hit takes an object that exists rather than building one.
/// </summary>
/// <remarks>
/// Registrations live for the process; the idle objects are scene objects and leave the pools when their
/// scene destroys them.
/// </remarks>
public sealed class RecyclableObject : Component
{
    static RecyclableObject()
    {
        Engine.Resetting += static () =>
        {
            foreach (List<GameObject> idle in objects.Values) idle.Clear();
            foreach (List<Component> idle in components.Values) idle.Clear();
            ComponentDict.Clear();
        };
    }

    /// <summary>Template name of each pool key.</summary>
    private static readonly Dictionary<string, string> templates = new();

    /// <summary>Idle objects of each key, oldest first.</summary>
    public static readonly Dictionary<string, List<GameObject>> objects = new();

    /// <summary>The link components of the idle objects, in the same order.</summary>
    public static readonly Dictionary<string, List<Component>> components = new();

    /// <summary>The components each pooled object registered for itself.</summary>
    public static readonly Dictionary<GameObject, Component[]> ComponentDict = new();

    /// <summary>The key of the pool this object belongs to.</summary>
    public string Key = "";

    /// <summary>Seconds after which the object recycles itself; 0 or less: only by hand.</summary>
    public float RecycleTimeOut = -1f;

    /// <summary>The component handed out with the object.</summary>
    public Component? LinkComponent;

    /// <summary>Components registered for the object.</summary>
    public Component[] DictComponent = [];

    private float timer;
    private bool destroyed;

    /// <summary>Registers the template a key builds; a key already registered keeps its template.</summary>
    public static void Register(string key, string template)
    {
        if (templates.ContainsKey(key)) return;
        templates[key] = template;
        objects[key] = new List<GameObject>();
        components[key] = new List<Component>();
    }

    public static bool IsRegistered(string key) => templates.ContainsKey(key);

    /// <summary>Builds <paramref name="count"/> idle objects of the key, switched off.</summary>
    public static void Prepare(string key, int count)
    {
        string template = TemplateOf(key);
        for (int i = 0; i < count; i++)
        {
            GameObject obj = GameObject.Instantiate(template);
            RecyclableObject pooled = PooledOf(obj, template);
            pooled.Initialize(key);
            obj.SetActive(false);
        }
        objects[key].RemoveAll(static o => o.IsDestroyed);
        components[key].RemoveAll(static c => c.GameObject.IsDestroyed);
    }

    /// <summary>An object of the key under <paramref name="parent"/>: an idle one when there is one, else a new one.</summary>
    public static GameObject Request(string key, Transform? parent) => Take(key, parent).obj;

    /// <summary>An object of the key with its link component (or, for a new object, its component of that kind).</summary>
    public static (GameObject obj, T component) Request<T>(string key, Transform? parent) where T : Component
    {
        (GameObject obj, Component? link) = Take(key, parent);
        T component = link as T ?? obj.GetComponentInChildren<T>(includeInactive: true)
            ?? throw new InvalidOperationException($"pooled object '{key}' has no {typeof(T).Name}");
        return (obj, component);
    }

    private static (GameObject obj, Component? link) Take(string key, Transform? parent)
    {
        string template = TemplateOf(key);
        List<GameObject> idle = objects[key];
        List<Component> links = components[key];
        while (idle.Count > 0)
        {
            GameObject obj = idle[0];
            Component link = links[0];
            idle.RemoveAt(0);
            links.RemoveAt(0);
            if (obj.IsDestroyed) continue;
            obj.Transform.SetParent(parent, worldPositionStays: false);
            return (obj, link);
        }
        GameObject made = GameObject.Instantiate(template, parent);
        RecyclableObject pooled = PooledOf(made, template);
        pooled.Key = key;
        ComponentDict[made] = pooled.DictComponent;
        return (made, pooled.LinkComponent ?? pooled);
    }

    /// <summary>Switches the object off and puts it back at the end of its pool.</summary>
    public void WaitForRecycle()
    {
        if (destroyed) return;
        GameObject.SetActive(false);
        timer = 0f;
        if (!objects.TryGetValue(Key, out List<GameObject>? idle)) return;
        if (idle.Contains(GameObject)) return;
        idle.Add(GameObject);
        components[Key].Add(LinkComponent ?? this);
    }

    /// <summary>Makes the object a member of the key's pool, idle.</summary>
    public void Initialize(string key)
    {
        Key = key;
        ComponentDict[GameObject] = DictComponent;
        if (!objects.TryGetValue(key, out List<GameObject>? idle)) return;
        idle.Add(GameObject);
        components[key].Add(LinkComponent ?? this);
    }

    protected override void Awake() => ComponentDict[GameObject] = DictComponent;

    protected override void OnEnable() => timer = 0f;

    protected override void FixedUpdate()
    {
        if (RecycleTimeOut <= 0f) return;
        timer += Time.FixedDeltaTime;
        if (timer < RecycleTimeOut) return;
        WaitForRecycle();
    }

    protected override void OnDestroy()
    {
        destroyed = true;
        if (objects.TryGetValue(Key, out List<GameObject>? idle))
        {
            int i = idle.IndexOf(GameObject);
            if (i >= 0)
            {
                idle.RemoveAt(i);
                components[Key].RemoveAt(i);
            }
        }
        ComponentDict.Remove(GameObject);
    }

    private static string TemplateOf(string key) =>
        templates.TryGetValue(key, out string? template) ? template : throw new KeyNotFoundException($"no effect pool '{key}'");

    private static RecyclableObject PooledOf(GameObject obj, string template) =>
        obj.GetComponent<RecyclableObject>() ?? throw new InvalidOperationException($"template '{template}' has no {nameof(RecyclableObject)}");
}
