namespace Tavren.Runtime;

/// <summary>The graphics device of the running backend.</summary>
public static class Graphics
{
    private static IGraphicsDevice? device;

    public static IGraphicsDevice Device
    {
        get => device ?? throw new InvalidOperationException("no graphics device: start the engine on a backend first");
        internal set => device = value;
    }

    public static bool HasDevice => device != null;

    /// <summary>Whether <paramref name="d"/> is the device of the running backend (not one of a closed window).</summary>
    internal static bool IsCurrent(IGraphicsDevice d) => ReferenceEquals(device, d);
}
