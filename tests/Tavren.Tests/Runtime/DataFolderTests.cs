/*
 * Tests where the data folder is placed on each platform and when it is created. The first class
 * calls DataFolder.Resolve with stand-alone lookups for variables and system folders, so each
 * platform's rule can be tried on any machine. The second uses the static override and the real
 * file system, so it joins the static state collection and takes the override back when done.
 */
using Tavren.Runtime;
using Platform = Tavren.Runtime.DataFolder.Platform;

namespace Tavren.Tests.Runtime;

public class DataFolderTests
{
    /// <summary>
    /// Invented roots that Folder hands out. Resolve only builds a path from them, so they need not
    /// exist.
    /// </summary>
    private const string Home = "/home/player";
    private const string AppData = "/roaming";

    /// <summary>
    /// TAVREN_DATA_DIR comes first and is used as it stands, with no Tavren folder added.
    /// XDG_DATA_HOME counts only on Linux and only when absolute. An empty variable is treated as
    /// unset.
    /// </summary>
    public static TheoryData<string, string?, string?, string> Cases => new()
    {
        // platform, TAVREN_DATA_DIR, XDG_DATA_HOME, expected
        { "Linux", null, null, "/home/player/.local/share/Tavren" },
        { "Linux", "", "", "/home/player/.local/share/Tavren" },
        { "Linux", null, "/xdg/data", "/xdg/data/Tavren" },
        { "Linux", null, "relative/data", "/home/player/.local/share/Tavren" },
        { "Linux", "/games/tavren", "/xdg/data", "/games/tavren" },
        { "Windows", null, "/xdg/data", System.IO.Path.Combine(AppData, "Tavren") },
        { "Windows", "/games/tavren", null, "/games/tavren" },
        { "MacOS", null, "/xdg/data", System.IO.Path.Combine(Home, "Library", "Application Support", "Tavren") },
        { "MacOS", "/games/tavren", null, "/games/tavren" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ResolvesThePlatformsFolderUnlessTheVariableMovesIt(string platform, string? dataDir, string? xdg, string expected)
    {
        var variables = new Dictionary<string, string?> { ["TAVREN_DATA_DIR"] = dataDir, ["XDG_DATA_HOME"] = xdg };
        // The lookup gives null for a name that is not in the dictionary, which is how an unset
        // variable reads.
        string path = DataFolder.Resolve(Enum.Parse<Platform>(platform), name => variables.GetValueOrDefault(name), Folder);
        Assert.Equal(expected, path);
    }

    [Fact]
    public void ARelativeVariableIsPinnedToTheWorkingDirectoryOfTheMoment()
    {
        // A relative TAVREN_DATA_DIR is made absolute, while a relative XDG_DATA_HOME is ignored.
        // Once absolute, the path no longer moves if the working directory changes.
        string path = DataFolder.Resolve(Platform.Linux, name => name == "TAVREN_DATA_DIR" ? "data" : null, Folder);
        Assert.Equal(System.IO.Path.Combine(Environment.CurrentDirectory, "data"), path);
    }

    [Fact]
    public void WithoutAHomeFolderTheFolderIsNotPlacedRelativeToTheWorkingDirectory()
    {
        // The system reports a folder it does not have as an empty string. Combining that with the
        // rest would give a relative path, so Resolve has to throw instead.
        Assert.Throws<IOException>(() => DataFolder.Resolve(Platform.Linux, _ => null, _ => ""));
        Assert.Throws<IOException>(() => DataFolder.Resolve(Platform.Windows, _ => null, _ => ""));
    }

    /// <summary>
    /// Throws for any other folder, so a rule that started to ask for a different one would fail
    /// the test.
    /// </summary>
    private static string Folder(Environment.SpecialFolder folder) => folder switch
    {
        Environment.SpecialFolder.UserProfile => Home,
        Environment.SpecialFolder.ApplicationData => AppData,
        _ => throw new ArgumentOutOfRangeException(nameof(folder), folder, "not a folder the data folder is built on"),
    };
}

[Collection(StaticStateCollection.Name)]
public class DataFolderOverrideTests
{
    [Fact]
    public void TheOverriddenFolderIsCreatedOnFirstUse()
    {
        using var temp = new TempFolder();
        string folder = temp.Combine("not", "there", "yet");
        try
        {
            DataFolder.Override(folder);
            // Setting the override must not touch the disk. This has to be checked before Path is
            // read, because that read creates the folder.
            Assert.False(Directory.Exists(folder));
            Assert.Equal(folder, DataFolder.Path);
            Assert.True(Directory.Exists(folder));
            Assert.Equal(System.IO.Path.Combine(folder, "logs", "today.txt"), DataFolder.Combine("logs", "today.txt"));
        }
        finally
        {
            // Null removes the override; otherwise later tests would be sent to a temporary folder
            // that is gone.
            DataFolder.Override(null);
        }
    }
}
