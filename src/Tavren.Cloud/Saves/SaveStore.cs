using System.Globalization;
using Tavren.Cloud.Accounts;
using Tavren.Cloud.Storage;

namespace Tavren.Cloud.Saves;

/// <summary>
/// Saves with their files, in the database. Every call that reads, lists or deletes by id also names the
/// owner, so one user's token can never reach another user's save.
/// </summary>
internal sealed class SaveStore(CloudDatabase db, CloudSettings settings, TimeProvider clock)
{
    /// <summary>The save time as the client gave it, with its offset, in one fixed ISO 8601 form.</summary>
    public static string FormatTime(DateTimeOffset time) => time.ToString("yyyy-MM-dd'T'HH:mm:ss.fffzzz", CultureInfo.InvariantCulture);

    /// <summary>Newest first: by the save's own time, then by arrival.</summary>
    public async Task<List<SaveRecord>> ListAsync(string userId, CancellationToken ct)
    {
        var list = new List<SaveRecord>();
        await using var connection = await db.OpenAsync(ct);
        await using var cmd = Sql.Command(connection, null, """
            SELECT id, name, summary, modified_at, played_time, progress_value, cover IS NOT NULL
            FROM saves WHERE user_id = @u ORDER BY modified_ms DESC, created_at DESC, id DESC
            """, ("@u", userId));
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        while (await reader.ReadAsync(ct))
            list.Add(new SaveRecord(reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetString(3),
                reader.GetInt64(4), reader.GetInt64(5), Convert.ToBoolean(reader.GetValue(6))));
        return list;
    }

    /// <summary>Stores the save; null when the user already holds the most saves allowed.</summary>
    public async Task<SaveRecord?> CreateAsync(string userId, NewSave save, CancellationToken ct)
    {
        string id = SecretText.NewObjectId();
        await using var connection = await db.OpenWriterAsync(ct);
        await using var transaction = await db.BeginWriteAsync(connection, ct);
        await db.LockUserAsync(connection, transaction, userId, ct);
        await using (var count = Sql.Command(connection, transaction, "SELECT COUNT(*) FROM saves WHERE user_id = @u", ("@u", userId)))
            if (Convert.ToInt64(await count.ExecuteScalarAsync(ct)) >= settings.MaxSavesPerUser) return null;
        string modified = FormatTime(save.ModifiedAt);
        await Sql.ExecuteAsync(connection, transaction, """
            INSERT INTO saves (id, user_id, name, summary, modified_at, modified_ms, played_time, progress_value, cover, game_file, created_at)
            VALUES (@id, @u, @name, @summary, @mod, @modms, @played, @progress, @cover, @file, @created)
            """, ct,
            ("@id", id), ("@u", userId), ("@name", save.Name), ("@summary", save.Summary), ("@mod", modified),
            ("@modms", save.ModifiedAt.ToUnixTimeMilliseconds()), ("@played", save.PlayedTime), ("@progress", save.ProgressValue),
            ("@cover", save.Cover), ("@file", save.GameFile), ("@created", clock.GetUtcNow().ToUnixTimeMilliseconds()));
        await transaction.CommitAsync(ct);
        return new SaveRecord(id, save.Name, save.Summary, modified, save.PlayedTime, save.ProgressValue, save.Cover != null);
    }

    public async Task<bool> DeleteAsync(string userId, string saveId, CancellationToken ct)
    {
        await using var connection = await db.OpenWriterAsync(ct);
        return await Sql.ExecuteAsync(connection, null, "DELETE FROM saves WHERE id = @id AND user_id = @u", ct, ("@id", saveId), ("@u", userId)) == 1;
    }

    /// <summary>A file of a save, for a signed link (the signature already names the save).</summary>
    public async Task<byte[]?> ReadFileAsync(string saveId, SaveFile file, CancellationToken ct)
    {
        string sql = file == SaveFile.Cover ? "SELECT cover FROM saves WHERE id = @id" : "SELECT game_file FROM saves WHERE id = @id";
        await using var connection = await db.OpenAsync(ct);
        await using var cmd = Sql.Command(connection, null, sql, ("@id", saveId));
        return await cmd.ExecuteScalarAsync(ct) as byte[];
    }
}
