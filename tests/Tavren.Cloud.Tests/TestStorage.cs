using Npgsql;

namespace Tavren.Cloud.Tests;

/// <summary>
/// A database of its own for one test: a SQLite file in a temp folder, or a fresh schema in the throw-away
/// PostgreSQL cluster that scripts/test starts (its address in TAVREN_CLOUD_TEST_PG). Two hosts given the same
/// storage share one database, like service copies behind a load balancer.
/// </summary>
internal sealed class TestStorage : IAsyncDisposable
{
    public const string PostgresVariable = "TAVREN_CLOUD_TEST_PG";
    public const string PostgresSkipVariable = "TAVREN_CLOUD_TEST_PG_SKIP";

    public string DataDir { get; }
    public string? PostgresConnectionString { get; }
    readonly string? _schema;

    TestStorage(string dataDir, string? postgres, string? schema)
    {
        DataDir = dataDir;
        PostgresConnectionString = postgres;
        _schema = schema;
    }

    /// <summary>Why the PostgreSQL tests cannot run here, or null when they can.</summary>
    public static string? PostgresUnavailable()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable(PostgresVariable))) return null;
        string? why = Environment.GetEnvironmentVariable(PostgresSkipVariable);
        return "no PostgreSQL for the tests: " + (string.IsNullOrEmpty(why)
            ? $"{PostgresVariable} is not set (scripts/test starts a throw-away cluster and sets it)" : why);
    }

    public static Task<TestStorage> SqliteAsync() => Task.FromResult(new TestStorage(NewTempDir(), null, null));

    public static async Task<TestStorage> PostgresAsync()
    {
        string admin = Environment.GetEnvironmentVariable(PostgresVariable)
                       ?? throw new InvalidOperationException(PostgresUnavailable());
        string schema = "t_" + Guid.NewGuid().ToString("N");
        await using (var connection = new NpgsqlConnection(admin))
        {
            await connection.OpenAsync();
            await using var cmd = new NpgsqlCommand($"CREATE SCHEMA {schema}", connection);
            await cmd.ExecuteNonQueryAsync();
        }
        var builder = new NpgsqlConnectionStringBuilder(admin) { SearchPath = schema };
        return new TestStorage(NewTempDir(), builder.ConnectionString, schema);
    }

    public static string NewTempDir()
    {
        string dir = Path.Combine(Path.GetTempPath(), "tavren-cloud-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    public async ValueTask DisposeAsync()
    {
        if (_schema != null)
        {
            NpgsqlConnection.ClearAllPools();
            await using var connection = new NpgsqlConnection(Environment.GetEnvironmentVariable(PostgresVariable));
            await connection.OpenAsync();
            await using var cmd = new NpgsqlCommand($"DROP SCHEMA IF EXISTS {_schema} CASCADE", connection);
            await cmd.ExecuteNonQueryAsync();
        }
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
