using System.Globalization;
using Tavren.Runtime;

namespace Tavren.Chart;

/// <summary>
/// Storyboard pictures every chart may use, from the resource folder "SharedStoryBoard", loaded once per
/// process. A picture named "!skin" + theme number + "_" + name replaces the plain one under that theme.
/// </summary>
public static class SharedStoryBoardAsset
{
    public const string Folder = "SharedStoryBoard";

    private static Dictionary<string, Sprite>? sprites;

    public static Dictionary<string, Sprite> Sprites => sprites ??= LoadAll();

    public static bool TryFetch(string name, out Sprite? sprite)
    {
        string themed = "!skin" + ((int)ThemeState.Current).ToString(CultureInfo.InvariantCulture) + "_" + name;
        if (Sprites.TryGetValue(themed, out Sprite? s) || Sprites.TryGetValue(name, out s))
        {
            sprite = s;
            return true;
        }
        sprite = null;
        return false;
    }

    /// <summary>Forgets the table so the next use reads the folder again (tests change the content folder).</summary>
    internal static void Reset() => sprites = null;

    private static Dictionary<string, Sprite> LoadAll()
    {
        var table = new Dictionary<string, Sprite>(StringComparer.Ordinal);
        string folder = System.IO.Path.Combine(Resources.Root, Folder);
        if (!Directory.Exists(folder)) return table;
        foreach (string file in Directory.EnumerateFiles(folder).Order(StringComparer.Ordinal))
        {
            string name = System.IO.Path.GetFileNameWithoutExtension(file);
            Sprite? sprite = Resources.Load<Sprite>(Folder + "/" + name);
            if (sprite == null) continue;
            // Two files of one name (star.png and star.jpg) are a fault of the game data.
            if (!table.TryAdd(name, sprite)) throw new InvalidOperationException($"shared storyboard image '{name}' exists twice");
        }
        return table;
    }
}
