using System.Data;
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Tavren.Cloud.Storage;

/// <summary>
/// The one place all of the service's state lives: accounts, access tokens, pending device logins, rate-limit
/// counters and the saves themselves. The embedded SQLite file in the data folder serves one machine; with a
/// PostgreSQL connection string every copy of the service shares one database instead. The SQL is the same
/// for both except the table definitions and the row lock taken before a save is counted.
/// </summary>
internal sealed class CloudDatabase : IAsyncDisposable
{
    public const string SqliteFileName = "cloud.db";

    readonly string? _sqlite;
    readonly NpgsqlDataSource? _postgres;

    public bool IsPostgres => _postgres != null;

    /// <summary>A description without credentials, for the start-up line.</summary>
    public string Description { get; }

    public CloudDatabase(CloudSettings settings)
    {
        if (settings.PostgresConnectionString.Length > 0)
        {
            var builder = new NpgsqlConnectionStringBuilder(settings.PostgresConnectionString);
            _postgres = NpgsqlDataSource.Create(builder.ConnectionString);
            Description = $"PostgreSQL {builder.Host}:{builder.Port}/{builder.Database}";
        }
        else
        {
            Directory.CreateDirectory(settings.DataDir);
            string file = Path.Combine(settings.DataDir, SqliteFileName);
            _sqlite = new SqliteConnectionStringBuilder
            {
                DataSource = file,
                Mode = SqliteOpenMode.ReadWriteCreate,
                Cache = SqliteCacheMode.Private,
                Pooling = true,
                // Also the time a writer waits for another connection's write lock.
                DefaultTimeout = 30,
            }.ToString();
            Description = $"SQLite {file}";
        }
    }

    /// <summary>
    /// A connection for statements that write. On SQLite the writers of this process take turns here, waiting
    /// without holding a thread, instead of meeting in SQLite's own lock, whose waiting blocks a thread and
    /// sleeps in growing steps (200 clients then starve the thread pool). Other processes on the same file
    /// still wait in SQLite's lock. PostgreSQL needs no turns.
    /// </summary>
    public async Task<Lease> OpenWriterAsync(CancellationToken ct)
    {
        if (IsPostgres) return new Lease(await OpenAsync(ct), null);
        await _sqliteWriters.WaitAsync(ct);
        try
        {
            return new Lease(await OpenAsync(ct), _sqliteWriters);
        }
        catch
        {
            _sqliteWriters.Release();
            throw;
        }
    }

    readonly SemaphoreSlim _sqliteWriters = new(1, 1);

    /// <summary>A writing connection; ending it lets the next writer in.</summary>
    public sealed class Lease(DbConnection connection, SemaphoreSlim? turn) : IAsyncDisposable
    {
        public DbConnection Connection { get; } = connection;

        public static implicit operator DbConnection(Lease lease) => lease.Connection;

        public async ValueTask DisposeAsync()
        {
            await Connection.DisposeAsync();
            turn?.Release();
        }
    }

    public async Task<DbConnection> OpenAsync(CancellationToken ct)
    {
        if (_postgres != null) return await _postgres.OpenConnectionAsync(ct);
        var connection = new SqliteConnection(_sqlite);
        await connection.OpenAsync(ct);
        return connection;
    }

    /// <summary>
    /// A transaction for a read-then-write. SQLite's takes the write lock at once (a deferred one that upgrades
    /// later fails instead of waiting when two writers meet).
    /// </summary>
    public async Task<DbTransaction> BeginWriteAsync(DbConnection connection, CancellationToken ct)
    {
        if (connection is SqliteConnection sqlite) return sqlite.BeginTransaction(IsolationLevel.Serializable, deferred: false);
        return await connection.BeginTransactionAsync(IsolationLevel.ReadCommitted, ct);
    }

    /// <summary>Locks the user's row until the transaction ends, so counting and adding saves is one step.</summary>
    public async Task LockUserAsync(DbConnection connection, DbTransaction transaction, string userId, CancellationToken ct)
    {
        // SQLite's write transaction already excludes every other writer.
        if (!IsPostgres) return;
        await using var cmd = Sql.Command(connection, transaction, "SELECT id FROM users WHERE id = @id FOR UPDATE", ("@id", userId));
        await cmd.ExecuteScalarAsync(ct);
    }

    public static bool IsUniqueViolation(Exception e) =>
        e is SqliteException { SqliteErrorCode: 19 } || e is PostgresException { SqlState: PostgresErrorCodes.UniqueViolation };

    public async Task EnsureSchemaAsync(CancellationToken ct)
    {
        await using var connection = await OpenWriterAsync(ct);
        if (!IsPostgres)
        {
            // Readers never wait for the writer; the setting stays with the file.
            await using var wal = Sql.Command(connection, null, "PRAGMA journal_mode=WAL");
            await wal.ExecuteNonQueryAsync(ct);
        }
        await using var transaction = await BeginWriteAsync(connection, ct);
        if (IsPostgres)
        {
            // Copies that start together would otherwise race in CREATE TABLE IF NOT EXISTS.
            await using var lockCmd = Sql.Command(connection, transaction, "SELECT pg_advisory_xact_lock(7146011)");
            await lockCmd.ExecuteNonQueryAsync(ct);
        }
        string blob = IsPostgres ? "BYTEA" : "BLOB";
        string[] statements =
        [
            """
            CREATE TABLE IF NOT EXISTS users (
                id TEXT PRIMARY KEY,
                username TEXT NOT NULL UNIQUE,
                nickname TEXT NOT NULL,
                password_hash TEXT NOT NULL,
                created_at BIGINT NOT NULL)
            """,
            """
            CREATE TABLE IF NOT EXISTS access_tokens (
                token_hash TEXT PRIMARY KEY,
                user_id TEXT NOT NULL,
                expires_at BIGINT NOT NULL)
            """,
            "CREATE INDEX IF NOT EXISTS ix_access_tokens_expires ON access_tokens (expires_at)",
            """
            CREATE TABLE IF NOT EXISTS device_logins (
                device_hash TEXT PRIMARY KEY,
                user_code TEXT NOT NULL UNIQUE,
                expires_at BIGINT NOT NULL,
                last_poll_at BIGINT NOT NULL,
                state INTEGER NOT NULL,
                user_id TEXT NULL)
            """,
            "CREATE INDEX IF NOT EXISTS ix_device_logins_expires ON device_logins (expires_at)",
            $"""
            CREATE TABLE IF NOT EXISTS saves (
                id TEXT PRIMARY KEY,
                user_id TEXT NOT NULL,
                name TEXT NOT NULL,
                summary TEXT NOT NULL,
                modified_at TEXT NOT NULL,
                modified_ms BIGINT NOT NULL,
                played_time BIGINT NOT NULL,
                progress_value BIGINT NOT NULL,
                cover {blob} NULL,
                game_file {blob} NOT NULL,
                created_at BIGINT NOT NULL)
            """,
            "CREATE INDEX IF NOT EXISTS ix_saves_user ON saves (user_id, modified_ms, created_at)",
            """
            CREATE TABLE IF NOT EXISTS rate_limits (
                bucket TEXT PRIMARY KEY,
                window_start BIGINT NOT NULL,
                hits INTEGER NOT NULL)
            """,
            """
            CREATE TABLE IF NOT EXISTS antiaddiction_steps (
                user_uuid TEXT PRIMARY KEY,
                step INTEGER NOT NULL)
            """,
        ];
        foreach (string statement in statements)
        {
            await using var cmd = Sql.Command(connection, transaction, statement);
            await cmd.ExecuteNonQueryAsync(ct);
        }
        await transaction.CommitAsync(ct);
    }

    /// <summary>Drops what has expired. Any copy may run it at any time: it only deletes dead rows.</summary>
    public async Task DeleteExpiredAsync(long nowMs, long rateWindowMs, CancellationToken ct)
    {
        await using var connection = await OpenWriterAsync(ct);
        foreach (var (sql, cutoff) in new[]
                 {
                     ("DELETE FROM access_tokens WHERE expires_at <= @cutoff", nowMs),
                     ("DELETE FROM device_logins WHERE expires_at <= @cutoff", nowMs),
                     ("DELETE FROM rate_limits WHERE window_start <= @cutoff", nowMs - rateWindowMs),
                 })
        {
            await using var cmd = Sql.Command(connection, null, sql, ("@cutoff", cutoff));
            await cmd.ExecuteNonQueryAsync(ct);
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (_postgres != null) await _postgres.DisposeAsync();
        if (_sqlite != null) SqliteConnection.ClearAllPools();
    }
}
