using System.Diagnostics;

namespace Tavren.Runtime;

/// <summary>
/// Where a drawn frame's time goes, for the window benchmark: building the draw lists, handing them to the
/// device, the driver finishing the picture, and presenting it. Off unless a bench switches it on; with
/// <see cref="Finish"/> the device waits for the driver before presenting, so its work is timed apart from
/// the swap (which on a software renderer then only copies the picture out).
/// </summary>
internal static class RenderStages
{
    public static bool Enabled;
    public static bool Finish;

    /// <summary>Stopwatch ticks of the last frame, by stage.</summary>
    public static long Poll, Emit, Submit, DriverFinish, Present;

    public static long Now => Enabled ? Stopwatch.GetTimestamp() : 0;

    public static void Clear() => Emit = Submit = DriverFinish = Present = 0;
}
