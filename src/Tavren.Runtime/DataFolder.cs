namespace Tavren.Runtime;

/// <summary>
/// The per-user folder where the game keeps what it writes: the store, the daily logs, test charts and cloud
/// files. <c>TAVREN_DATA_DIR</c> moves it (developers, tests); otherwise it is the platform's usual place for
/// application data. The folder is created the first time it is asked for.
/// </summary>
public static class DataFolder
{
    internal enum Platform
    {
        Linux,
        Windows,
        MacOS,
    }

    internal const string EnvironmentVariable = "TAVREN_DATA_DIR";
    private const string FolderName = "Tavren";

    private static readonly object gate = new();
    private static string? overridePath;
    private static string? resolved;

    /// <summary>The absolute path of the data folder, which exists once this returns.</summary>
    public static string Path
    {
        get
        {
            lock (gate)
            {
                if (resolved != null) return resolved;
                string path = overridePath ?? Resolve(CurrentPlatform(), Environment.GetEnvironmentVariable,
                    static folder => Environment.GetFolderPath(folder, Environment.SpecialFolderOption.DoNotVerify));
                Directory.CreateDirectory(path);
                resolved = path;
                return path;
            }
        }
    }

    /// <summary>The file whose lock says a copy of the game is using the folder.</summary>
    public const string LockFileName = "tavren.lock";

    /// <summary>
    /// Makes this process the only copy of the game writing into the data folder, for as long as the returned
    /// handle stays open. Answers null when another copy already holds it. The lock is the operating system's
    /// (an exclusive open, an advisory lock on Unix), so it goes with the process however that ends: a killed
    /// game never keeps the next one out. Only the game takes it; engines run inside tests do not.
    /// </summary>
    public static FileStream? TryLock()
    {
        string path = Combine(LockFileName);
        try
        {
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            // Who holds it, for a person looking at the folder; nothing reads it back.
            stream.SetLength(0);
            byte[] pid = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n");
            stream.Write(pid);
            stream.Flush();
            return stream;
        }
        catch (IOException) when (File.Exists(path))
        {
            return null;
        }
    }

    /// <summary>A path inside the data folder.</summary>
    public static string Combine(params string[] parts) => System.IO.Path.Combine([Path, .. parts]);

    /// <summary>
    /// Points the data folder somewhere else for the rest of the process, or back to the environment's choice
    /// with null. Tests use it so they never write into a real player's folder.
    /// </summary>
    internal static void Override(string? path)
    {
        lock (gate)
        {
            overridePath = path == null ? null : System.IO.Path.GetFullPath(path);
            resolved = null;
        }
    }

    /// <summary>
    /// Where the data folder is for the given platform, environment variables and system folders. Kept apart
    /// from the real environment so every platform's rule can be checked on any machine.
    /// </summary>
    internal static string Resolve(Platform platform, Func<string, string?> variable,
        Func<Environment.SpecialFolder, string> systemFolder)
    {
        string? explicitPath = variable(EnvironmentVariable);
        // Pinned to an absolute path now, so a later change of working directory cannot move the folder.
        if (!string.IsNullOrEmpty(explicitPath)) return System.IO.Path.GetFullPath(explicitPath);

        switch (platform)
        {
            case Platform.Windows:
                return System.IO.Path.Combine(Required(systemFolder(Environment.SpecialFolder.ApplicationData),
                    "the roaming application data folder"), FolderName);
            case Platform.MacOS:
                return System.IO.Path.Combine(Home(systemFolder), "Library", "Application Support", FolderName);
            default:
                // The base-directory convention says a relative XDG_DATA_HOME is invalid and must be ignored.
                string? xdg = variable("XDG_DATA_HOME");
                if (!string.IsNullOrEmpty(xdg) && System.IO.Path.IsPathFullyQualified(xdg))
                    return System.IO.Path.Combine(xdg, FolderName);
                return System.IO.Path.Combine(Home(systemFolder), ".local", "share", FolderName);
        }
    }

    private static string Home(Func<Environment.SpecialFolder, string> systemFolder) =>
        Required(systemFolder(Environment.SpecialFolder.UserProfile), "the home folder");

    // Without a base folder the path would come out relative and the game would scatter its files into
    // whatever the working directory happens to be.
    private static string Required(string folder, string what) =>
        System.IO.Path.IsPathFullyQualified(folder)
            ? folder
            : throw new IOException($"Cannot place the data folder: {what} is unknown. Set {EnvironmentVariable} to choose one.");

    private static Platform CurrentPlatform() =>
        OperatingSystem.IsWindows() ? Platform.Windows
        : OperatingSystem.IsMacOS() ? Platform.MacOS
        : Platform.Linux;
}
