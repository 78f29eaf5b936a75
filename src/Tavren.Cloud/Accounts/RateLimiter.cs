using Tavren.Cloud.Storage;

namespace Tavren.Cloud.Accounts;

/// <summary>
/// Fixed-window counters in the database, so every copy of the service counts the same attempts. A bucket is
/// blocked once it holds its limit within the window; the window restarts with the first hit after it ends.
/// </summary>
internal sealed class RateLimiter(CloudDatabase db, CloudSettings settings, TimeProvider clock)
{
    long WindowMs => settings.RateLimitWindowSeconds * 1000L;

    public async Task<bool> IsBlockedAsync(string bucket, int limit, CancellationToken ct)
    {
        long now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        await using var connection = await db.OpenAsync(ct);
        await using var cmd = Sql.Command(connection, null, "SELECT hits FROM rate_limits WHERE bucket = @b AND window_start > @cutoff",
            ("@b", bucket), ("@cutoff", now - WindowMs));
        object? hits = await cmd.ExecuteScalarAsync(ct);
        return hits != null && Convert.ToInt64(hits) >= limit;
    }

    /// <summary>Counts one attempt; returns the bucket's count in the current window.</summary>
    public async Task<long> HitAsync(string bucket, CancellationToken ct)
    {
        long now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        await using var connection = await db.OpenWriterAsync(ct);
        // One statement, so two copies counting at once never lose a hit.
        await using var cmd = Sql.Command(connection, null, """
            INSERT INTO rate_limits (bucket, window_start, hits) VALUES (@b, @now, 1)
            ON CONFLICT (bucket) DO UPDATE SET
                hits = CASE WHEN rate_limits.window_start <= @cutoff THEN 1 ELSE rate_limits.hits + 1 END,
                window_start = CASE WHEN rate_limits.window_start <= @cutoff THEN @now ELSE rate_limits.window_start END
            RETURNING hits
            """, ("@b", bucket), ("@now", now), ("@cutoff", now - WindowMs));
        return Convert.ToInt64(await cmd.ExecuteScalarAsync(ct));
    }

    public async Task ClearAsync(string bucket, CancellationToken ct)
    {
        await using var connection = await db.OpenWriterAsync(ct);
        await Sql.ExecuteAsync(connection, null, "DELETE FROM rate_limits WHERE bucket = @b", ct, ("@b", bucket));
    }
}
