/*
 * Runs the shared scenarios of CloudScenarios against a Kestrel host on SQLite. Each fact only
 * names a scenario; Run gives it a fresh storage and a function that starts hosts on the storage
 * the scenario passes in.
 */
namespace Tavren.Cloud.Tests;

/// <summary>The service as a real Kestrel on 127.0.0.1 at a free port, on SQLite.</summary>
public sealed class KestrelTests
{
    /// <summary>
    /// Awaits the scenario instead of returning its task, because the storage is disposed when this
    /// method ends and must outlive the scenario.
    /// </summary>
    static async Task Run(Func<TestStorage, CloudScenarios.HostMaker, Task> scenario)
    {
        await using var storage = await TestStorage.SqliteAsync();
        await scenario(storage, (s, settings, clock) => CloudHost.StartAsync(s, kestrel: true, settings, clock));
    }

    [Fact] public Task LoginFlow() => Run(CloudScenarios.LoginFlowAsync);
    [Fact] public Task SavesRoundTrip() => Run(CloudScenarios.SavesRoundTripAsync);
    [Fact] public Task OtherUserGetsNothing() => Run(CloudScenarios.OtherUserGetsNothingAsync);
    [Fact] public Task SignedLinks() => Run(CloudScenarios.SignedLinksAsync);
    [Fact] public Task WrongPasswordsAreRateLimited() => Run(CloudScenarios.WrongPasswordsAreRateLimitedAsync);
    [Fact] public Task SizeBounds() => Run(CloudScenarios.SizeBoundsAsync);
    [Fact] public Task ClientIdentity() => Run(CloudScenarios.ClientIdentityAsync);
    [Fact] public Task CopiesShareOneDatabase() => Run(CloudScenarios.CopiesShareOneDatabaseAsync);
    [Fact] public Task Races() => Run(CloudScenarios.RacesAsync);
}
