using System.Data.Common;
using System.Security.Cryptography;
using Tavren.Cloud.Storage;

namespace Tavren.Cloud.Accounts;

/// <summary>
/// The device-code login: the game asks for a code pair, shows the short user code and opens the browser on
/// the sign-in page; the player signs in there and approves; the game's polling then receives a token. The
/// game never sees the password. The long device code is a secret of the game and is stored as its hash.
/// </summary>
internal sealed class DeviceLogins(CloudDatabase db, CloudSettings settings, TimeProvider clock, AccessTokens tokens, Users users)
{
    // No 0/O, 1/I/L, 2/Z, 5/S or 8/B: a code read off a screen is typed back right.
    const string UserCodeAlphabet = "ACDEFGHJKMNPQRTUVWXY34679";
    const int Pending = 0, Approved = 1, Denied = 2, Consumed = 3;

    public enum PollOutcome { Pending, SlowDown, Expired, Denied, Granted }

    public sealed record Started(string DeviceCode, string UserCode, int ExpiresIn, int Interval);

    public sealed record Grant(PollOutcome Outcome, string? AccessToken = null, UserRecord? User = null);

    public async Task<Started> StartAsync(CancellationToken ct)
    {
        long now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        await using var connection = await db.OpenWriterAsync(ct);
        for (int attempt = 0; ; attempt++)
        {
            string deviceCode = SecretText.NewToken();
            string userCode = RandomNumberGenerator.GetString(UserCodeAlphabet, 8);
            try
            {
                await Sql.ExecuteAsync(connection, null,
                    "INSERT INTO device_logins (device_hash, user_code, expires_at, last_poll_at, state, user_id) VALUES (@d, @u, @e, 0, @s, NULL)", ct,
                    ("@d", SecretText.HashOf(deviceCode)), ("@u", userCode), ("@e", now + settings.DeviceCodeLifetimeSeconds * 1000L), ("@s", Pending));
                return new Started(deviceCode, FormatUserCode(userCode), settings.DeviceCodeLifetimeSeconds, settings.PollIntervalSeconds);
            }
            catch (DbException e) when (CloudDatabase.IsUniqueViolation(e) && attempt < 5)
            {
                // A user code still in use: draw another.
            }
        }
    }

    public static string FormatUserCode(string code) => code.Length == 8 ? code[..4] + "-" + code[4..] : code;

    /// <summary>The stored form of what a player typed: upper case, without the dash or spaces; null when it cannot be a code.</summary>
    public static string? NormalizeUserCode(string? typed)
    {
        if (typed == null || typed.Length > 16) return null;
        var chars = new List<char>(8);
        foreach (char c in typed)
        {
            if (c is '-' or ' ') continue;
            char u = char.ToUpperInvariant(c);
            if (!UserCodeAlphabet.Contains(u)) return null;
            chars.Add(u);
        }
        return chars.Count == 8 ? new string(chars.ToArray()) : null;
    }

    public async Task<Grant> PollAsync(string deviceCode, CancellationToken ct)
    {
        long now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        string hash = SecretText.HashOf(deviceCode);
        int state;
        string? userId;
        long expires;
        await using (var connection = await db.OpenAsync(ct))
        await using (var cmd = Sql.Command(connection, null, "SELECT state, user_id, expires_at FROM device_logins WHERE device_hash = @d", ("@d", hash)))
        await using (var reader = await cmd.ExecuteReaderAsync(ct))
        {
            if (!await reader.ReadAsync(ct)) return new Grant(PollOutcome.Expired);
            state = reader.GetInt32(0);
            userId = reader.IsDBNull(1) ? null : reader.GetString(1);
            expires = reader.GetInt64(2);
        }
        if (expires <= now || state == Consumed) return new Grant(PollOutcome.Expired);

        await using (var connection = await db.OpenWriterAsync(ct))
        {
            // A quarter of the interval's slack: a game's timer that fires a little early is not told to slow down.
            long minGap = settings.PollIntervalSeconds * 750L;
            int fresh = await Sql.ExecuteAsync(connection, null,
                "UPDATE device_logins SET last_poll_at = @now WHERE device_hash = @d AND last_poll_at <= @before", ct,
                ("@now", now), ("@d", hash), ("@before", now - minGap));
            if (fresh == 0 && minGap > 0) return new Grant(PollOutcome.SlowDown);

            if (state == Pending) return new Grant(PollOutcome.Pending);
            if (state == Denied)
            {
                await Sql.ExecuteAsync(connection, null, "DELETE FROM device_logins WHERE device_hash = @d", ct, ("@d", hash));
                return new Grant(PollOutcome.Denied);
            }
            // Approved: exactly one poll, on any copy of the service, turns the approval into a token.
            int won = await Sql.ExecuteAsync(connection, null,
                "UPDATE device_logins SET state = @consumed WHERE device_hash = @d AND state = @approved", ct,
                ("@consumed", Consumed), ("@d", hash), ("@approved", Approved));
            if (won == 0 || userId == null) return new Grant(PollOutcome.Expired);
        }
        var user = await users.FindAsync(userId, ct);
        if (user == null) return new Grant(PollOutcome.Expired);
        string token = await tokens.IssueAsync(userId, ct);
        return new Grant(PollOutcome.Granted, token, user);
    }

    /// <summary>Whether a pending, unexpired login waits for this (normalized) code.</summary>
    public async Task<bool> IsPendingAsync(string userCode, CancellationToken ct)
    {
        await using var connection = await db.OpenAsync(ct);
        await using var cmd = Sql.Command(connection, null,
            "SELECT 1 FROM device_logins WHERE user_code = @u AND state = @s AND expires_at > @now",
            ("@u", userCode), ("@s", Pending), ("@now", clock.GetUtcNow().ToUnixTimeMilliseconds()));
        return await cmd.ExecuteScalarAsync(ct) != null;
    }

    public Task<bool> ApproveAsync(string userCode, string userId, CancellationToken ct) => SettleAsync(userCode, Approved, userId, ct);

    public Task<bool> DenyAsync(string userCode, CancellationToken ct) => SettleAsync(userCode, Denied, null, ct);

    async Task<bool> SettleAsync(string userCode, int state, string? userId, CancellationToken ct)
    {
        await using var connection = await db.OpenWriterAsync(ct);
        int rows = await Sql.ExecuteAsync(connection, null,
            "UPDATE device_logins SET state = @state, user_id = @user WHERE user_code = @u AND state = @pending AND expires_at > @now", ct,
            ("@state", state), ("@user", userId), ("@u", userCode), ("@pending", Pending), ("@now", clock.GetUtcNow().ToUnixTimeMilliseconds()));
        return rows == 1;
    }
}
