namespace Tavren.Cloud.Tests;

/// <summary>A test against the real PostgreSQL cluster; skipped, with the reason, when there is none.</summary>
internal sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        string? why = TestStorage.PostgresUnavailable();
        if (why != null) Skip = why;
    }
}
