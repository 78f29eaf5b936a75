/*
 * Builds commands through the abstract ADO.NET types, so the same calls serve SQLite and
 * PostgreSQL; ExecuteAsync wraps Command for statements whose affected-row count is enough, while
 * callers that read rows or a scalar take the command and dispose it themselves.
 */
using System.Data.Common;

namespace Tavren.Cloud.Storage;

/// <summary>Commands with every outside value passed as a parameter, never spliced into the text.</summary>
internal static class Sql
{
    public static DbCommand Command(DbConnection connection, DbTransaction? transaction, string text, params (string Name, object? Value)[] args)
    {
        var cmd = connection.CreateCommand();
        cmd.CommandText = text;
        cmd.Transaction = transaction;
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            // ADO.NET expects DBNull for SQL NULL, so a save without a cover is stored as NULL.
            p.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    public static async Task<int> ExecuteAsync(DbConnection connection, DbTransaction? transaction, string text, CancellationToken ct, params (string Name, object? Value)[] args)
    {
        await using var cmd = Command(connection, transaction, text, args);
        return await cmd.ExecuteNonQueryAsync(ct);
    }
}
