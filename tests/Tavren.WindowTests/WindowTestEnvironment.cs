namespace Tavren.WindowTests;

/// <summary>
/// Window tests run one at a time: there is one display and one audio device. The test script provides a
/// virtual display and an audio server; run outside it, a test that needs one of them says so and fails.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "window";
}

internal static class WindowTestEnvironment
{
    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>Folder for screenshots a developer looks at after a run.</summary>
    public static string ArtifactsFolder
    {
        get
        {
            string dir = Environment.GetEnvironmentVariable("TAVREN_TEST_ARTIFACTS")
                         ?? Path.Combine(Path.GetTempPath(), "tavren-window-tests");
            Directory.CreateDirectory(dir);
            return dir;
        }
    }
}
