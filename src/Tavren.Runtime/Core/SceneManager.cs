namespace Tavren.Runtime;

/// <summary>
/// Scenes are built in code and registered by name. Loading one takes effect at the end of the frame:
/// every object of the current scene is destroyed (but those kept with DontDestroyOnLoad), then the new
/// scene's builder runs.
/// </summary>
public static class SceneManager
{
    private static readonly Dictionary<string, Action<Scene>> builders = new();
    private static string? pendingLoad;

    /// <summary>Objects kept across scene loads live here.</summary>
    public static Scene PersistentScene { get; private set; } = new("DontDestroyOnLoad");

    public static Scene ActiveScene { get; private set; } = new("Empty");

    /// <summary>Raised after a scene's builder has run.</summary>
    public static event Action<Scene>? SceneLoaded;

    public static void Register(string name, Action<Scene> builder) => builders[name] = builder;

    public static bool IsRegistered(string name) => builders.ContainsKey(name);

    /// <summary>Forgets a scene's builder (a test that registered scenes leaves the others as it found them).</summary>
    internal static void Unregister(string name) => builders.Remove(name);

    /// <summary>Asks for a scene; it replaces the current one at the end of this frame.</summary>
    public static void LoadScene(string name)
    {
        if (!builders.ContainsKey(name)) throw new ArgumentException($"no scene named '{name}' is registered", nameof(name));
        pendingLoad = name;
    }

    public static bool IsLoadPending => pendingLoad != null;

    internal static void Reset()
    {
        pendingLoad = null;
        PersistentScene = new Scene("DontDestroyOnLoad");
        ActiveScene = new Scene("Empty");
        SceneLoaded = null;
    }

    internal static void ApplyPendingLoad()
    {
        if (pendingLoad == null) return;
        string name = pendingLoad;
        pendingLoad = null;
        Scene old = ActiveScene;
        foreach (GameObject root in old.RootObjects.ToArray()) World.DestroyNow(root);
        var scene = new Scene(name);
        ActiveScene = scene;
        builders[name](scene);
        SceneLoaded?.Invoke(scene);
    }

    internal static void MakePersistent(GameObject obj)
    {
        if (obj.Transform.Parent != null) obj.Transform.SetParent(null);
        obj.Scene.RemoveRoot(obj);
        MoveToScene(obj, PersistentScene);
        PersistentScene.AddRoot(obj);
    }

    private static void MoveToScene(GameObject obj, Scene scene)
    {
        obj.Scene = scene;
        for (int i = 0; i < obj.Transform.ChildCount; i++) MoveToScene(obj.Transform.GetChild(i).GameObject, scene);
    }

    internal static GameObject? FindObject(string name)
    {
        return Find(ActiveScene.RootObjects, name) ?? Find(PersistentScene.RootObjects, name);

        static GameObject? Find(IReadOnlyList<GameObject> objects, string name)
        {
            for (int i = 0; i < objects.Count; i++)
            {
                GameObject o = objects[i];
                if (!o.ActiveInHierarchy) continue;
                if (o.Name == name) return o;
                var children = new List<GameObject>(o.Transform.ChildCount);
                for (int c = 0; c < o.Transform.ChildCount; c++) children.Add(o.Transform.GetChild(c).GameObject);
                GameObject? found = Find(children, name);
                if (found != null) return found;
            }
            return null;
        }
    }
}
