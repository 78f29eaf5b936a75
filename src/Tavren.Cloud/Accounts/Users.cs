/*
 * Keeps accounts under a normalized name, which registration writes and the password check looks
 * up, so both must go through the same normalization. The validity checks are separate static
 * methods that RegisterAsync does not call itself; Approvals.SettleAsync runs them first, and any
 * new caller must too. Slow password hashing is kept outside the time a database connection is
 * open.
 */
using System.Data.Common;
using Tavren.Cloud.Storage;

namespace Tavren.Cloud.Accounts;

/// <summary>Accounts: registration, the password check and lookup by id.</summary>
internal sealed class Users(CloudDatabase db, CloudSettings settings, TimeProvider clock)
{
    /// <summary>Names are compared without case, so "Mika" and "mika" are one account.</summary>
    public static string NormalizeName(string username) => username.Trim().ToLowerInvariant();

    /// <summary>
    /// Does not trim, so a name with outer spaces fails here; Approvals passes the trimmed name.
    /// Only ASCII is allowed, which keeps lower-casing in NormalizeName simple.
    /// </summary>
    public static bool IsValidName(string username)
    {
        if (username.Length < CloudBounds.MinUsernameChars || username.Length > CloudBounds.MaxUsernameChars) return false;
        foreach (char c in username)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.')) return false;
        return true;
    }

    /// <summary>
    /// Length is measured before trimming: 31 letters and two spaces make 33 and are refused,
    /// although RegisterAsync would store only 31.
    /// </summary>
    public static bool IsValidNickname(string nickname) =>
        nickname.Length is > 0 and <= CloudBounds.MaxNicknameChars && nickname.Trim().Length > 0 && !nickname.Any(char.IsControl);

    public static bool IsValidPassword(string password) =>
        password.Length is >= CloudBounds.MinPasswordChars and <= CloudBounds.MaxPasswordChars;

    /// <summary>Creates the account; null when the name is taken.</summary>
    public async Task<UserRecord?> RegisterAsync(string username, string nickname, string password, CancellationToken ct)
    {
        string id = SecretText.NewObjectId();
        var now = clock.GetUtcNow();
        // Hashed before the writer connection opens, so the deliberately slow PBKDF2 run does not
        // hold that connection.
        string hash = PasswordHasher.Hash(password, settings.PasswordIterations);
        await using var connection = await db.OpenWriterAsync(ct);
        try
        {
            // No lookup comes first: the insert itself decides who gets a name, so of two
            // simultaneous registrations one hits the unique violation and returns null.
            await Sql.ExecuteAsync(connection, null,
                "INSERT INTO users (id, username, nickname, password_hash, created_at) VALUES (@id, @name, @nick, @hash, @at)", ct,
                ("@id", id), ("@name", NormalizeName(username)), ("@nick", nickname.Trim()), ("@hash", hash), ("@at", now.ToUnixTimeMilliseconds()));
        }
        catch (DbException e) when (CloudDatabase.IsUniqueViolation(e))
        {
            return null;
        }
        // Cut to whole milliseconds, as stored, so this record equals the one a later read builds:
        // .1234567 s becomes .123 s.
        return new UserRecord(id, nickname.Trim(), DateTimeOffset.FromUnixTimeMilliseconds(now.ToUnixTimeMilliseconds()));
    }

    /// <summary>The account when the password is right, else null (after the same amount of work).</summary>
    public async Task<UserRecord?> CheckPasswordAsync(string username, string password, CancellationToken ct)
    {
        string? hash = null;
        UserRecord? user = null;
        // The block closes reader and connection before the hashing below starts.
        await using (var connection = await db.OpenAsync(ct))
        await using (var cmd = Sql.Command(connection, null,
                         "SELECT id, nickname, created_at, password_hash FROM users WHERE username = @name", ("@name", NormalizeName(username))))
        await using (var reader = await cmd.ExecuteReaderAsync(ct))
        {
            if (await reader.ReadAsync(ct))
            {
                user = new UserRecord(reader.GetString(0), reader.GetString(1), DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(2)));
                hash = reader.GetString(3);
            }
        }
        if (hash == null)
        {
            PasswordHasher.Waste(password, settings.PasswordIterations);
            return null;
        }
        // The iteration count comes from the stored hash, not from the settings, so older accounts
        // still verify after the setting changes.
        return PasswordHasher.Verify(password, hash) ? user : null;
    }

    /// <summary>
    /// Null when no account has this id; DeviceLogins.PollAsync then reports the login as expired
    /// and issues no token.
    /// </summary>
    public async Task<UserRecord?> FindAsync(string userId, CancellationToken ct)
    {
        await using var connection = await db.OpenAsync(ct);
        await using var cmd = Sql.Command(connection, null, "SELECT id, nickname, created_at FROM users WHERE id = @id", ("@id", userId));
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        if (!await reader.ReadAsync(ct)) return null;
        return new UserRecord(reader.GetString(0), reader.GetString(1), DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(2)));
    }
}
