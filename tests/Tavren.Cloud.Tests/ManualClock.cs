namespace Tavren.Cloud.Tests;

/// <summary>A clock the test moves by hand, so expiries are tried without waiting.</summary>
internal sealed class ManualClock : TimeProvider
{
    DateTimeOffset _now = DateTimeOffset.UtcNow;
    readonly Lock _lock = new();

    public override DateTimeOffset GetUtcNow()
    {
        lock (_lock) return _now;
    }

    public void Advance(TimeSpan by)
    {
        lock (_lock) _now += by;
    }
}
