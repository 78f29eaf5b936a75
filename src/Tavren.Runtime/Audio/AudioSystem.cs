namespace Tavren.Runtime;

/// <summary>
/// The audio output the players use: the sound card when one opens, otherwise silent players that keep
/// time on the game's clock, so the game stays playable (and judged against the same positions) without
/// sound. Until <see cref="Initialise"/> is called, everything plays silently.
/// </summary>
public static class AudioSystem
{
    /// <summary>Buffer length used until the settings ask for another: 128 × 2¹ frames.</summary>
    public const int DefaultBufferFrames = 256;

    private static IAudioBackend? backend;
    private static int bufferFrames = DefaultBufferFrames;
    private static bool wantedDevice;

    public static bool IsInitialised => backend != null;

    /// <summary>True when nothing reaches a speaker: no device was asked for, it was switched off, or it did not open.</summary>
    public static bool IsSilent => backend?.IsSilent ?? true;

    /// <summary>
    /// Frames per music buffer. Applies to music opened after it is set; the device may impose a larger
    /// minimum of its own. Smaller buffers mean finer position reports and a shorter delay, at more risk of
    /// drop-outs on a busy machine.
    /// </summary>
    public static int BufferFrames
    {
        get => bufferFrames;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            bufferFrames = value;
            backend?.SetBufferFrames(value);
        }
    }

    internal static IAudioBackend Backend => backend ??= new SilentAudio();

    /// <summary>
    /// Opens the output, closing any earlier one first (every player and sound of it stops, and
    /// <see cref="NativeAudio"/> must be initialised again). With <paramref name="wantDevice"/> false, or the
    /// environment variable TAVREN_AUDIO=off, no device is opened.
    /// </summary>
    public static void Initialise(bool wantDevice, int bufferFrames)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(bufferFrames);
        Shutdown();
        AudioSystem.bufferFrames = bufferFrames;
        wantedDevice = wantDevice;
        if (wantDevice && IsSwitchedOff())
        {
            Log.Info("audio: TAVREN_AUDIO=off, playing silently");
            wantDevice = false;
        }
        if (wantDevice)
        {
            backend = RaylibAudio.TryOpen(bufferFrames);
            if (backend == null) Log.Warning("audio: no output device, playing silently");
        }
        backend ??= new SilentAudio();
    }

    /// <summary>
    /// Opens the output again as it was last asked for (device or silent), with another buffer length. As with
    /// <see cref="Initialise"/>, every player and sound of the old output stops.
    /// </summary>
    public static void Reinitialise(int bufferFrames) => Initialise(wantedDevice, bufferFrames);

    /// <summary>Keeps music streaming; the engine calls it once per frame.</summary>
    public static void Update() => backend?.Update();

    /// <summary>Stops and releases every player and sound, then closes the output.</summary>
    public static void Shutdown()
    {
        NativeAudio.Shutdown();
        backend?.Dispose();
        backend = null;
    }

    private static bool IsSwitchedOff() =>
        string.Equals(Environment.GetEnvironmentVariable("TAVREN_AUDIO"), "off", StringComparison.OrdinalIgnoreCase);
}
