using System.Buffers.Binary;
using Raylib_cs;

namespace Tavren.Runtime;

/// <summary>
/// A sound or a piece of music, ready to be played by a <see cref="MusicPlayer"/> or loaded into
/// <see cref="NativeAudio"/>. Its length is known as soon as it exists, with or without an audio device.
/// </summary>
public sealed class AudioClip
{
    private AudioClip(string name, int frameCount, int channels, int sampleRate, string? filePath, byte[]? wave)
    {
        Name = name;
        FrameCount = frameCount;
        Channels = channels;
        SampleRate = sampleRate;
        FilePath = filePath;
        Wave = wave;
    }

    public string Name { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => (float)((double)FrameCount / SampleRate);

    /// <summary>Number of sample frames (one sample per channel each).</summary>
    public int FrameCount { get; }

    public int Channels { get; }

    public int SampleRate { get; }

    /// <summary>The file a clip made by <see cref="FromFile"/> streams from.</summary>
    internal string? FilePath { get; }

    /// <summary>
    /// For clips made from samples: a complete 16-bit WAV file image on the pinned heap. The decoder reads
    /// music straight out of it while it plays, so its address must never move.
    /// </summary>
    internal byte[]? Wave { get; }

    /// <summary>True for a clip made by <see cref="Silence"/>: it has a length but no samples.</summary>
    public bool IsSilence => FilePath == null && Wave == null;

    /// <summary>Frames per second of a silent clip: the finest step its length can take.</summary>
    private const int SilenceRate = 1000;

    /// <summary>
    /// Silence of <paramref name="seconds"/> (at least none, at most about 24 days): a length without samples,
    /// so a long one costs no memory. Played as music its position follows the clock; it cannot be a sound.
    /// </summary>
    public static AudioClip Silence(string name, double seconds)
    {
        ArgumentNullException.ThrowIfNull(name);
        double frames = double.IsNaN(seconds) ? 0 : Math.Clamp(seconds * SilenceRate, 0, int.MaxValue);
        return new AudioClip(name, (int)frames, 1, SilenceRate, null, null);
    }

    /// <summary>
    /// The largest audio file opened: 256 MiB, over 25 minutes of uncompressed CD-quality stereo and hours of
    /// any compressed format.
    /// </summary>
    public const long MaxFileBytes = 256L << 20;

    /// <summary>Opens a wav, ogg, qoa, mp3 or flac file. Throws when the file is missing or cannot be decoded.</summary>
    public static unsafe AudioClip FromFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        string full = Path.GetFullPath(path);
        if (!File.Exists(full)) throw new FileNotFoundException($"no audio file at {full}", full);
        // Decoding keeps the whole song as samples in memory: a file that large is no song of a chart.
        long size = new FileInfo(full).Length;
        if (size > MaxFileBytes)
        {
            throw new InvalidDataException($"audio file {full} is {size} bytes, more than the {MaxFileBytes} bytes a song may have; it was not read");
        }
        // A QOA file's frame headers give its exact length; a file they do not describe is decoded below,
        // which says what is wrong with it.
        if (full.EndsWith(".qoa", StringComparison.OrdinalIgnoreCase) && QoaLength.TryRead(full, out int frames, out int channels, out int rate))
            return new AudioClip(Path.GetFileNameWithoutExtension(full), frames, channels, rate, full, null);
        // Decoding needs no device; reading the whole file is the one way that gives an exact length for
        // every format (an mp3 header alone does not).
        Wave wave = Raylib.LoadWave(full);
        try
        {
            if (!Raylib.IsWaveValid(wave)) throw new InvalidDataException($"cannot decode audio file {full}");
            // The binding calls it a sample count; the library fills it with the number of frames.
            return new AudioClip(Path.GetFileNameWithoutExtension(full), checked((int)wave.SampleCount),
                (int)wave.Channels, (int)wave.SampleRate, full, null);
        }
        finally
        {
            Raylib.UnloadWave(wave);
        }
    }

    /// <summary>
    /// Makes a clip from interleaved samples in −1 … 1 (the game's synthesizer renders songs this way).
    /// The samples are copied; the caller may reuse the array.
    /// </summary>
    public static AudioClip FromSamples(string name, float[] interleaved, int channels, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(interleaved);
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), channels, "mono or stereo only");
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        if (interleaved.Length % channels != 0)
        {
            throw new ArgumentException($"{interleaved.Length} samples do not divide into {channels} channels", nameof(interleaved));
        }
        return new AudioClip(name, interleaved.Length / channels, channels, sampleRate, null,
            EncodeWave(interleaved, channels, sampleRate));
    }

    private const int WaveHeaderBytes = 44;

    /// <summary>A canonical PCM WAV: RIFF header, a 16-byte fmt chunk, then the data chunk.</summary>
    private static byte[] EncodeWave(float[] samples, int channels, int sampleRate)
    {
        long dataBytes = (long)samples.Length * 2;
        if (dataBytes > int.MaxValue - WaveHeaderBytes) throw new ArgumentException("too many samples for one clip", nameof(samples));
        byte[] file = GC.AllocateUninitializedArray<byte>(WaveHeaderBytes + (int)dataBytes, pinned: true);
        Span<byte> h = file;
        "RIFF"u8.CopyTo(h);
        BinaryPrimitives.WriteInt32LittleEndian(h[4..], 36 + (int)dataBytes);
        "WAVE"u8.CopyTo(h[8..]);
        "fmt "u8.CopyTo(h[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(h[20..], 1); // integer PCM
        BinaryPrimitives.WriteInt16LittleEndian(h[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(h[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(h[28..], sampleRate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(h[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(h[34..], 16);
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[40..], (int)dataBytes);

        Span<byte> data = h[WaveHeaderBytes..];
        for (int i = 0; i < samples.Length; i++)
        {
            float s = samples[i];
            // Clip rather than wrap: an overshoot of the synthesizer should sound loud, not like a crack.
            s = float.IsNaN(s) ? 0f : Math.Clamp(s, -1f, 1f);
            BinaryPrimitives.WriteInt16LittleEndian(data[(i * 2)..], (short)MathF.Round(s * short.MaxValue));
        }
        return file;
    }

    public override string ToString() => $"{Name} ({Length:0.###} s, {Channels} ch, {SampleRate} Hz)";
}
