namespace Tavren.Runtime;

/// <summary>
/// The game's built resources, loaded by path without extension ("Level/S", "Snd/Tap") from the content
/// folder beside the program, and cached. Each resource type has a loader for the file extensions it reads;
/// a path that matches nothing loads as null and is logged once.
/// </summary>
public static class Resources
{
    private static readonly Dictionary<Type, (string[] extensions, Func<string, string, object> load)> loaders = new();
    private static readonly Dictionary<(Type, string), object> cache = new();
    private static readonly HashSet<string> reportedMissing = new();
    private static readonly object gate = new();

    static Resources()
    {
        RegisterLoader(new[] { ".png", ".jpg", ".jpeg", ".bmp", ".tga", ".qoi" }, static (file, _) => Texture2D.FromFile(file));
        RegisterLoader(new[] { ".png", ".jpg", ".jpeg", ".bmp", ".tga", ".qoi" }, LoadSprite);
        RegisterLoader(new[] { ".ogg", ".wav", ".qoa", ".mp3", ".flac" }, static (file, _) => AudioClip.FromFile(file));
        RegisterLoader(new[] { ".txt", ".json", ".yaml", ".yml", ".csv", ".bytes", ".tavimg", ".tvzc", "" },
            static (file, path) => new TextAsset(System.IO.Path.GetFileName(path), File.ReadAllBytes(file)));
    }

    /// <summary>The content folder: <c>content</c> beside the program unless set otherwise.</summary>
    public static string Root { get; set; } = System.IO.Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>Teaches the resources how to load type <typeparamref name="T"/> from files with these extensions.</summary>
    public static void RegisterLoader<T>(string[] extensions, Func<string, string, T> load) where T : class
    {
        lock (gate) loaders[typeof(T)] = (extensions, (file, path) => load(file, path));
    }

    /// <summary>The resource at <paramref name="path"/>, or null (logged once) when there is none.</summary>
    public static T? Load<T>(string path) where T : class
    {
        string key = Normalise(path);
        lock (gate)
        {
            if (cache.TryGetValue((typeof(T), key), out object? hit) && !IsGone(hit)) return (T)hit;
        }
        string? file = Find<T>(key);
        if (file == null)
        {
            ReportMissing(key, typeof(T));
            return null;
        }
        Func<string, string, object> load;
        lock (gate) load = loaders[typeof(T)].load;
        T loaded;
        try
        {
            loaded = (T)load(file, key);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or ArgumentException or UnauthorizedAccessException)
        {
            Log.Warning($"resource {key} ({typeof(T).Name}) could not be read: {e.Message}");
            return null;
        }
        lock (gate) cache[(typeof(T), key)] = loaded;
        return loaded;
    }

    /// <summary>A cached picture whose texture went with an earlier window (or was freed) is loaded again.</summary>
    private static bool IsGone(object resource) => resource switch
    {
        Texture2D t => t.IsDisposed,
        Sprite s => s.Texture.IsDisposed,
        _ => false,
    };

    /// <summary>Puts an object made in code under a resource path, as if it had been loaded from there.</summary>
    public static void Add<T>(string path, T resource) where T : class
    {
        lock (gate) cache[(typeof(T), Normalise(path))] = resource;
    }

    public static bool Exists<T>(string path) where T : class
    {
        string key = Normalise(path);
        lock (gate)
        {
            if (cache.TryGetValue((typeof(T), key), out object? hit) && !IsGone(hit)) return true;
        }
        return Find<T>(key) != null;
    }

    /// <summary>Forgets cached resources (textures stay alive for whoever holds them).</summary>
    public static void Clear()
    {
        lock (gate)
        {
            cache.Clear();
            reportedMissing.Clear();
        }
    }

    /// <summary>
    /// A picture with the outline of its visible pixels, which are read anyway to make its texture. A texture
    /// already loaded from the same path is shared.
    /// </summary>
    private static Sprite LoadSprite(string file, string path)
    {
        (int w, int h, byte[] rgba) = ImageDecoder.DecodeFile(file);
        Texture2D? texture;
        lock (gate) texture = cache.TryGetValue((typeof(Texture2D), path), out object? t) ? (Texture2D)t : null;
        if (texture == null || texture.IsDisposed)
        {
            texture = Texture2D.FromPixels(System.IO.Path.GetFileNameWithoutExtension(file), w, h, rgba);
            Add(path, texture);
        }
        return Sprite.Create(texture, rgba);
    }

    private static string? Find<T>(string key)
    {
        // Resources are also read on other threads at start-up, while a type may register its loader.
        (string[] extensions, Func<string, string, object> load) loader;
        lock (gate)
        {
            if (!loaders.TryGetValue(typeof(T), out loader)) return null;
        }
        string basePath = System.IO.Path.Combine(Root, key.Replace('/', System.IO.Path.DirectorySeparatorChar));
        // A resource path must stay inside the content folder.
        string full = System.IO.Path.GetFullPath(basePath);
        string root = System.IO.Path.GetFullPath(Root).TrimEnd(System.IO.Path.DirectorySeparatorChar) + System.IO.Path.DirectorySeparatorChar;
        if (!full.StartsWith(root, StringComparison.Ordinal)) return null;
        foreach (string ext in loader.extensions)
        {
            string candidate = full + ext;
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    private static void ReportMissing(string key, Type type)
    {
        lock (gate)
        {
            if (!reportedMissing.Add($"{type.Name}:{key}")) return;
        }
        Log.Warning($"resource not found: {key} ({type.Name})");
    }

    /// <summary>Resource paths use "/" (the game's data also writes "\"); no leading slash, no extension.</summary>
    private static string Normalise(string path) => path.Replace('\\', '/').Trim('/');
}
