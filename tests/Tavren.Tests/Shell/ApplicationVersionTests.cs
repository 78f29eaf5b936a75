/*
 * Checks that ApplicationVersion keeps the two version strings it took from GameSettings after a
 * reset, even when the settings change later. Dispose restores the settings before clearing the
 * kept pair, so the next read picks up the restored values.
 */
using Tavren.Player;
using Tavren.Shell;

namespace Tavren.Tests.Shell;

public sealed class ApplicationVersionTests : IDisposable
{
    private readonly (string? Version, string? Main) saved = (GameSettings.Version, GameSettings.MainVersion);

    public void Dispose()
    {
        (GameSettings.Version, GameSettings.MainVersion) = saved;
        ApplicationVersion.ResetForTests();
    }

    [Fact]
    public void VersionsAreReadOnceAndKept()
    {
        (GameSettings.Version, GameSettings.MainVersion) = ("1.4.2 (build 88)", "1.4");
        ApplicationVersion.ResetForTests();

        Assert.Equal("1.4.2 (build 88)", ApplicationVersion.Version);
        Assert.Equal("1.4", ApplicationVersion.MainVersion);

        (GameSettings.Version, GameSettings.MainVersion) = ("changed", "changed");
        Assert.Equal("1.4.2 (build 88)", ApplicationVersion.Version);
        Assert.Equal("1.4", ApplicationVersion.MainVersion);
    }
}
