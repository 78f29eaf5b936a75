/*
 * Runs shared scenarios of CloudScenarios against Kestrel hosts that keep their data in
 * PostgreSQL. PostgresFact skips a test when TestStorage reports no cluster, so Run is entered
 * only when one is configured.
 */
namespace Tavren.Cloud.Tests;

/// <summary>The same storage checks as a real Kestrel on a real PostgreSQL, a schema of its own per test.</summary>
public sealed class PostgresTests
{
    /// <summary>
    /// The schema is created before the scenario and dropped with everything in it when the storage
    /// is disposed, also when an assertion throws. Hence the await: a task returned directly would
    /// lose its schema midway.
    /// </summary>
    static async Task Run(Func<TestStorage, CloudScenarios.HostMaker, Task> scenario)
    {
        await using var storage = await TestStorage.PostgresAsync();
        await scenario(storage, (s, settings, clock) => CloudHost.StartAsync(s, kestrel: true, settings, clock));
    }

    [PostgresFact] public Task LoginFlow() => Run(CloudScenarios.LoginFlowAsync);
    [PostgresFact] public Task SavesRoundTrip() => Run(CloudScenarios.SavesRoundTripAsync);
    [PostgresFact] public Task OtherUserGetsNothing() => Run(CloudScenarios.OtherUserGetsNothingAsync);
    [PostgresFact] public Task SignedLinks() => Run(CloudScenarios.SignedLinksAsync);
    [PostgresFact] public Task WrongPasswordsAreRateLimited() => Run(CloudScenarios.WrongPasswordsAreRateLimitedAsync);
    [PostgresFact] public Task SizeBounds() => Run(CloudScenarios.SizeBoundsAsync);
    [PostgresFact] public Task AntiAddiction() => Run(CloudScenarios.AntiAddictionAsync);
    [PostgresFact] public Task CopiesShareOneDatabase() => Run(CloudScenarios.CopiesShareOneDatabaseAsync);
    [PostgresFact] public Task Races() => Run(CloudScenarios.RacesAsync);
}
