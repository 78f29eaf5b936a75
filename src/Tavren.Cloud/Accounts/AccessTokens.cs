/*
 * Gives the plain token to the caller once, at issue, and stores only its hash, so lookup and
 * revocation hash the presented token again to find its row. Expiry is fixed at issue and tested
 * at lookup; nothing here extends it or deletes expired rows.
 */
using Tavren.Cloud.Storage;

namespace Tavren.Cloud.Accounts;

/// <summary>Bearer tokens: random, expiring, and kept in the database only as their SHA-256.</summary>
internal sealed class AccessTokens(CloudDatabase db, CloudSettings settings, TimeProvider clock)
{
    /// <summary>
    /// Seconds, whereas expires_at holds milliseconds; IssueAsync converts. A setting of 24 hours
    /// gives 86,400 here and adds 86,400,000 to the clock there.
    /// </summary>
    public long LifetimeSeconds => settings.TokenLifetimeHours * 3600L;

    public async Task<string> IssueAsync(string userId, CancellationToken ct)
    {
        string token = SecretText.NewToken();
        long expires = clock.GetUtcNow().ToUnixTimeMilliseconds() + LifetimeSeconds * 1000;
        await using var connection = await db.OpenWriterAsync(ct);
        await Sql.ExecuteAsync(connection, null, "INSERT INTO access_tokens (token_hash, user_id, expires_at) VALUES (@h, @u, @e)", ct,
            ("@h", SecretText.HashOf(token)), ("@u", userId), ("@e", expires));
        return token;
    }

    /// <summary>The user a live token belongs to, or null.</summary>
    public async Task<string?> UserOfAsync(string token, CancellationToken ct)
    {
        await using var connection = await db.OpenAsync(ct);
        // The comparison is strict, so a token stops working at the very millisecond stored in
        // expires_at.
        await using var cmd = Sql.Command(connection, null, "SELECT user_id FROM access_tokens WHERE token_hash = @h AND expires_at > @now",
            ("@h", SecretText.HashOf(token)), ("@now", clock.GetUtcNow().ToUnixTimeMilliseconds()));
        return await cmd.ExecuteScalarAsync(ct) as string;
    }

    public async Task RevokeAsync(string token, CancellationToken ct)
    {
        await using var connection = await db.OpenWriterAsync(ct);
        await Sql.ExecuteAsync(connection, null, "DELETE FROM access_tokens WHERE token_hash = @h", ct, ("@h", SecretText.HashOf(token)));
    }
}
