using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Tavren.Cloud.Storage;

/// <summary>
/// Creates the tables before the server takes requests, then now and then drops expired tokens, logins and
/// counters. Every copy of the service may do both at once; neither keeps anything in the process.
/// </summary>
internal sealed class DatabaseSetup(CloudDatabase db, CloudSettings settings, TimeProvider clock, ILogger<DatabaseSetup> log) : BackgroundService
{
    static readonly TimeSpan SweepEvery = TimeSpan.FromMinutes(10);

    public override async Task StartAsync(CancellationToken ct)
    {
        await db.EnsureSchemaAsync(ct);
        log.LogInformation("Storage: {Storage}", db.Description);
        await base.StartAsync(ct);
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        while (!stoppingToken.IsCancellationRequested)
        {
            try
            {
                await Task.Delay(SweepEvery, stoppingToken);
                await db.DeleteExpiredAsync(clock.GetUtcNow().ToUnixTimeMilliseconds(), settings.RateLimitWindowSeconds * 1000L, stoppingToken);
            }
            catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e)
            {
                log.LogWarning("Sweeping expired rows failed: {Error}", e.Message);
            }
        }
    }
}
