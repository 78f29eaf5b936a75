using Tavren.Runtime;

namespace Tavren.Chart;

/// <summary>
/// The pictures of one chart's storyboard, keyed by file name in lower case. An inner pack holds pictures
/// packed with the game (it does not own them); an outer pack loads image files of a chart folder in the
/// background and owns what it loaded.
/// </summary>
public sealed class BeatmapResPack
{
    /// <summary>How long an outer file may take before its load counts as failed.</summary>
    public static readonly TimeSpan OuterTimeout = TimeSpan.FromSeconds(10);

    /// <summary>File name (lower case) → picture; an entry is empty while its file loads or after it failed.</summary>
    public readonly Dictionary<string, Sprite?> Resources = new();

    public bool IsInner;

    public bool Contains(string? file) => !string.IsNullOrEmpty(file) && Resources.ContainsKey(file.ToLowerInvariant());

    public bool TryFetch(string? file, out Sprite? data)
    {
        data = null;
        if (string.IsNullOrEmpty(file)) return false;
        if (!Resources.TryGetValue(file.ToLowerInvariant(), out Sprite? found) || found == null) return false;
        data = found;
        return true;
    }

    /// <summary>Loads one picture of the game's resources ("StoryBoards/uid/star.png"); false when there is none.</summary>
    public bool LoadFromInnerSource(string path)
    {
        string normalised = path.Replace('\\', '/');
        int slash = normalised.LastIndexOf('/');
        string fileName = slash >= 0 ? normalised[(slash + 1)..] : normalised;
        string directory = slash >= 0 ? normalised[..slash] : "";
        string key = fileName.ToLowerInvariant();
        string resourcePath = directory + "/" + System.IO.Path.GetFileNameWithoutExtension(fileName);
        Log.Info("Load: " + resourcePath);
        Sprite? sprite;
        if (System.IO.Path.GetExtension(fileName).Equals(".tavimg", StringComparison.OrdinalIgnoreCase))
        {
            // The game's image, decoded once and shared with every chart that shows it.
            sprite = Tavimg.Load(resourcePath)?.ToSprite();
        }
        else
        {
            sprite = Runtime.Resources.Load<Sprite>(resourcePath);
        }
        if (sprite == null) return false;
        Resources.Add(key, sprite);
        return true;
    }

    /// <summary>
    /// Starts loading one image file; <paramref name="done"/> is told on the main thread whether it worked. The
    /// entry exists from now on, so <see cref="Contains"/> is true while the file loads.
    /// </summary>
    public void LoadFromOuterSource(string path, Action<bool> done)
    {
        string address = OuterAddress(path);
        string key = System.IO.Path.GetFileName(path.Replace('\\', '/')).ToLowerInvariant();
        Log.Info("Load Beatmap Resource: " + address + ", filename: " + key);
        Resources[key] = null;
        _ = LoadOuter(path, key, done);
    }

    private async Task LoadOuter(string path, string key, Action<bool> done)
    {
        // Reading happens off the main thread; the continuation (and the texture) comes back to it.
        byte[]? bytes;
        try
        {
            bytes = await Task.Run(() => ImageDecoder.ReadFile(path)).WaitAsync(OuterTimeout);
        }
        catch (InvalidDataException e)
        {
            Log.Warning("storyboard picture " + path + " skipped: " + e.Message);
            bytes = null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or TimeoutException or ArgumentException or NotSupportedException)
        {
            bytes = null;
        }
        Sprite? sprite = null;
        if (bytes != null)
        {
            try
            {
                (int w, int h, byte[] rgba) = ImageDecoder.Decode(bytes, System.IO.Path.GetExtension(key));
                sprite = Sprite.Create(Texture2D.FromPixels(key, w, h, rgba), rgba, name: key);
            }
            catch (Exception e) when (e is ArgumentException or InvalidDataException or InvalidOperationException or NotSupportedException)
            {
                Log.Warning("storyboard picture " + path + " skipped: " + e.Message);
                sprite = null;
            }
        }
        if (sprite == null)
        {
            done(false);
            Log.Info("Failed to load");
            return;
        }
        Resources[key] = sprite;
        done(true);
        Log.Info("Succeed in loading: True");
    }

    /// <summary>The file address of an outer picture, escaped the way the loader's requests expect.</summary>
    public static string OuterAddress(string path) =>
        "file:///" + path.Replace("\\", "//").Replace(" ", "%20").Replace("#", "%23");

    /// <summary>Frees what an outer pack loaded; an inner pack's pictures belong to the game.</summary>
    public void Release()
    {
        if (IsInner) return;
        foreach (Sprite? sprite in Resources.Values) sprite?.Texture.Dispose();
        Resources.Clear();
    }
}
