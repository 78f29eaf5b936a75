namespace Tavren.Runtime;

/// <summary>An object in the scene tree: a name, a tag, an active flag, a transform and its components.</summary>
public sealed class GameObject
{
    private readonly List<Component> components = new(4);
    private bool activeSelf = true;

    /// <summary>Creates an active object at the root of the current scene, with a plain transform.</summary>
    public GameObject(string name = "GameObject", Transform? parent = null) : this(name, parent, rect: false)
    {
    }

    private GameObject(string name, Transform? parent, bool rect)
    {
        Name = name;
        Scene = SceneManager.ActiveScene;
        Transform = rect ? new RectTransform() : new Transform();
        Attach(Transform);
        if (parent == null) Scene.AddRoot(this);
        else
        {
            Scene = parent.GameObject.Scene;
            Transform.InitParent(parent);
        }
        World.OnComponentAdded(Transform);
    }

    /// <summary>Creates an object for the UI, whose transform is a <see cref="RectTransform"/>.</summary>
    public static GameObject CreateUI(string name, Transform? parent = null) => new(name, parent, rect: true);

    public string Name { get; set; }

    public string Tag { get; set; } = "Untagged";

    public Transform Transform { get; }

    public RectTransform? RectTransform => Transform as RectTransform;

    /// <summary>The scene that owns the object; objects kept across scene loads move to the persistent scene.</summary>
    public Scene Scene { get; internal set; }

    public bool ActiveSelf => activeSelf;

    /// <summary>Active itself and every parent active.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (Transform? t = Transform; t != null; t = t.Parent)
            {
                if (!t.GameObject.activeSelf) return false;
            }
            return !Destroyed;
        }
    }

    internal bool Destroyed { get; set; }

    /// <summary>True once the object was destroyed (the destruction takes effect at the end of the frame).</summary>
    public bool IsDestroyed => Destroyed;

    internal List<Component> Components => components;

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        bool before = ActiveInHierarchy;
        activeSelf = value;
        if (before != ActiveInHierarchy) World.PropagateActive(this);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var component = new T();
        Attach(component);
        World.OnComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is T match && !components[i].Destroyed) return match;
        }
        return null;
    }

    public void GetComponents<T>(List<T> into) where T : class
    {
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is T match && !components[i].Destroyed) into.Add(match);
        }
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        T? own = GetComponent<T>();
        if (own != null) return own;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            T? found = Transform.GetChild(i).GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(into);
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            Transform.GetChild(i).GameObject.GetComponentsInChildren(into, includeInactive);
        }
    }

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>Builds an instance of the template registered under <paramref name="template"/>.</summary>
    public static GameObject Instantiate(string template, Transform? parent = null) => Templates.Instantiate(template, parent);

    public static void Destroy(GameObject obj) => World.Destroy(obj);

    /// <summary>Keeps a root object (and its children) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject obj) => SceneManager.MakePersistent(obj);

    /// <summary>The first active object of the given name in the loaded scenes.</summary>
    public static GameObject? Find(string name) => SceneManager.FindObject(name);

    private void Attach(Component component)
    {
        component.GameObject = this;
        component.Traits = ComponentTraits.Of(component.GetType());
        components.Add(component);
    }

    internal void RemoveComponent(Component component) => components.Remove(component);

    public override string ToString() => Name;
}
