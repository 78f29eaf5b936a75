using System.Diagnostics;

namespace Tavren.Runtime;

/// <summary>
/// The one source of time: frame deltas, the monotonic stopwatch and the wall clock all come from it,
/// so a headless run can step time exactly.
/// </summary>
public interface IClock
{
    /// <summary>Monotonic seconds since the clock started.</summary>
    double Now { get; }

    /// <summary>The local wall-clock date and time.</summary>
    DateTime WallClock { get; }
}

/// <summary>The real clock: a high-resolution stopwatch and the machine's date and time.</summary>
public sealed class SystemClock : IClock
{
    private readonly long start = Stopwatch.GetTimestamp();

    public double Now => Stopwatch.GetElapsedTime(start).TotalSeconds;

    /// <summary>A <see cref="Stopwatch.GetTimestamp"/> reading as seconds of this clock (input stamped off the main thread).</summary>
    public double SecondsAt(long timestamp) => (double)(timestamp - start) / Stopwatch.Frequency;

    public DateTime WallClock => DateTime.Now;
}

/// <summary>A clock that moves only when told to; the wall clock moves with it from a fixed start.</summary>
public sealed class SteppedClock : IClock
{
    private readonly DateTime wallStart;
    private double now;

    public SteppedClock(DateTime? wallStart = null)
    {
        this.wallStart = wallStart ?? new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Local);
    }

    public double Now => now;

    public DateTime WallClock => wallStart.AddSeconds(now);

    public void Advance(double seconds)
    {
        if (seconds < 0 || double.IsNaN(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds));
        now += seconds;
    }
}
