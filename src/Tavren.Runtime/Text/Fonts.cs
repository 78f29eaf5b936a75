namespace Tavren.Runtime;

/// <summary>
/// The game's fonts, found in content/fonts beside the program (the build copies them there). The default
/// font covers Latin and the Chinese the game's texts use; it is loaded once, on first use.
/// </summary>
public static class Fonts
{
    public const string DefaultFileName = "TavrenSans.ttf";

    private static Font? defaultFont;

    public static string Folder => Path.Combine(AppContext.BaseDirectory, "content", "fonts");

    /// <summary>The UI font. A missing font file is a broken installation, reported as such.</summary>
    public static Font Default => defaultFont ??= Load(DefaultFileName);

    /// <summary>Loads a font file from <see cref="Folder"/>.</summary>
    public static Font Load(string fileName)
    {
        string path = Path.Combine(Folder, fileName);
        if (!File.Exists(path)) throw new FileNotFoundException($"the font {fileName} is missing from {Folder}; the installation is incomplete", path);
        return Font.FromFile(path);
    }
}
