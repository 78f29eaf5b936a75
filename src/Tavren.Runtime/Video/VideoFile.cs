using System.Buffers.Binary;

namespace Tavren.Runtime.Video;

/// <summary>
/// The game's video file (".tvid"): a 24-byte header, a table of frame lengths, the sound as QOA, then the
/// frames, each one byte of kind (key or delta) and its block data compressed with Brotli. Every size in the header is
/// bounded and the lengths must add up to the file exactly, so a damaged or cut-off file is refused with a
/// message before anything large is allocated.
/// <code>
/// "TVID" u16 version=1 u16 width u16 height u16 fps u32 frames u16 keyInterval u8 quality u8 0 u32 audioBytes
/// u32 frameBytes[frames]   audio[audioBytes]   frame payloads
/// </code>
/// All numbers little-endian.
/// </summary>
public sealed class VideoFile
{
    public const int HeaderBytes = 24;
    public const int Version = 1;
    public const int MaxWidth = 3840, MaxHeight = 2160, MaxFps = 120;

    /// <summary>An hour at the highest rate: far beyond any story video, small enough to bound the frame table.</summary>
    public const int MaxFrames = MaxFps * 3600;

    /// <summary>No compressed frame of the largest picture comes near this.</summary>
    public const int MaxFrameBytes = 32 << 20;

    public const long MaxFileBytes = 1L << 30;

    public const byte KeyFrame = 0, DeltaFrame = 1;

    private static ReadOnlySpan<byte> Magic => "TVID"u8;

    private readonly byte[] data;
    private readonly int[] frameOffsets;
    private readonly int[] frameLengths;
    private readonly int audioOffset;

    private VideoFile(byte[] data, int width, int height, int fps, int frameCount, int keyInterval, int quality,
        int audioOffset, int audioBytes, int[] offsets, int[] lengths)
    {
        this.data = data;
        Width = width;
        Height = height;
        Fps = fps;
        FrameCount = frameCount;
        KeyInterval = keyInterval;
        Quality = quality;
        this.audioOffset = audioOffset;
        AudioBytes = audioBytes;
        frameOffsets = offsets;
        frameLengths = lengths;
    }

    public int Width { get; }

    public int Height { get; }

    public int Fps { get; }

    public int FrameCount { get; }

    /// <summary>A key frame comes at least this often (frames); the player skips ahead to one when far behind.</summary>
    public int KeyInterval { get; }

    public int Quality { get; }

    public int AudioBytes { get; }

    /// <summary>Length of the picture in seconds.</summary>
    public double Duration => (double)FrameCount / Fps;

    public ReadOnlySpan<byte> Audio => data.AsSpan(audioOffset, AudioBytes);

    public ReadOnlySpan<byte> Frame(int index) => data.AsSpan(frameOffsets[index], frameLengths[index]);

    public bool IsKey(int index) => data[frameOffsets[index]] == KeyFrame;

    /// <summary>Reads and checks a video file. Throws <see cref="InvalidDataException"/> naming the fault.</summary>
    public static VideoFile Open(string path)
    {
        long size = new FileInfo(path).Length;
        if (size > MaxFileBytes) throw new InvalidDataException($"video {path} is {size} bytes, more than the {MaxFileBytes} a video may have");
        try
        {
            return Parse(File.ReadAllBytes(path));
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"video {Path.GetFileName(path)}: {e.Message}", e);
        }
    }

    /// <summary>Checks a whole video file in memory; the array is kept, not copied.</summary>
    public static VideoFile Parse(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        ReadOnlySpan<byte> s = data;
        if (s.Length < HeaderBytes) throw new InvalidDataException($"the file is {s.Length} bytes, too short for a video header");
        if (!s[..4].SequenceEqual(Magic)) throw new InvalidDataException("not a video file (no TVID mark)");
        int version = BinaryPrimitives.ReadUInt16LittleEndian(s[4..]);
        if (version != Version) throw new InvalidDataException($"video format version {version} is not known (this game reads {Version})");
        int width = BinaryPrimitives.ReadUInt16LittleEndian(s[6..]);
        int height = BinaryPrimitives.ReadUInt16LittleEndian(s[8..]);
        int fps = BinaryPrimitives.ReadUInt16LittleEndian(s[10..]);
        long frames = BinaryPrimitives.ReadUInt32LittleEndian(s[12..]);
        int keyInterval = BinaryPrimitives.ReadUInt16LittleEndian(s[16..]);
        int quality = s[18];
        long audioBytes = BinaryPrimitives.ReadUInt32LittleEndian(s[20..]);
        if (width < 16 || width > MaxWidth || width % 16 != 0 || height < 16 || height > MaxHeight || height % 16 != 0)
            throw new InvalidDataException($"picture size {width} × {height} is not allowed (16 … {MaxWidth} × 16 … {MaxHeight}, multiples of 16)");
        if (fps < 1 || fps > MaxFps) throw new InvalidDataException($"frame rate {fps} is outside 1 … {MaxFps}");
        if (frames < 1 || frames > MaxFrames) throw new InvalidDataException($"frame count {frames} is outside 1 … {MaxFrames}");
        if (keyInterval < 1 || keyInterval > fps * 60) throw new InvalidDataException($"key frame interval {keyInterval} is outside 1 … {fps * 60}");
        if (quality < 1 || quality > 100) throw new InvalidDataException($"quality {quality} is outside 1 … 100");
        long tableEnd = HeaderBytes + frames * 4;
        if (tableEnd > s.Length) throw new InvalidDataException($"the file is cut off: {frames} frames need a table of {frames * 4} bytes, the file has {s.Length - HeaderBytes} after its header");
        if (audioBytes > s.Length - tableEnd) throw new InvalidDataException($"the file is cut off: the sound takes {audioBytes} bytes, only {s.Length - tableEnd} remain");
        int count = (int)frames;
        var offsets = new int[count];
        var lengths = new int[count];
        long at = tableEnd + audioBytes;
        for (int i = 0; i < count; i++)
        {
            long n = BinaryPrimitives.ReadUInt32LittleEndian(s[(HeaderBytes + i * 4)..]);
            if (n < 1 || n > MaxFrameBytes) throw new InvalidDataException($"frame {i} claims {n} bytes (1 … {MaxFrameBytes})");
            if (at + n > s.Length) throw new InvalidDataException($"the file is cut off in frame {i} of {count}");
            offsets[i] = (int)at;
            lengths[i] = (int)n;
            byte kind = data[at];
            if (kind > DeltaFrame) throw new InvalidDataException($"frame {i} is of unknown kind {kind}");
            if (i == 0 && kind != KeyFrame) throw new InvalidDataException("the first frame is not a key frame");
            at += n;
        }
        if (at != s.Length) throw new InvalidDataException($"{s.Length - at} bytes follow the last frame");
        return new VideoFile(data, width, height, fps, count, keyInterval, quality, (int)tableEnd, (int)audioBytes, offsets, lengths);
    }

    /// <summary>Puts a file together from its frames (kind byte + data each) and its sound.</summary>
    public static byte[] Write(int width, int height, int fps, int keyInterval, int quality, ReadOnlySpan<byte> audio, IReadOnlyList<byte[]> frames)
    {
        long total = HeaderBytes + frames.Count * 4L + audio.Length;
        foreach (byte[] f in frames) total += f.Length;
        if (total > MaxFileBytes) throw new ArgumentException("the video would be larger than a video may be");
        var file = new byte[total];
        Span<byte> s = file;
        Magic.CopyTo(s);
        BinaryPrimitives.WriteUInt16LittleEndian(s[4..], Version);
        BinaryPrimitives.WriteUInt16LittleEndian(s[6..], (ushort)width);
        BinaryPrimitives.WriteUInt16LittleEndian(s[8..], (ushort)height);
        BinaryPrimitives.WriteUInt16LittleEndian(s[10..], (ushort)fps);
        BinaryPrimitives.WriteUInt32LittleEndian(s[12..], (uint)frames.Count);
        BinaryPrimitives.WriteUInt16LittleEndian(s[16..], (ushort)keyInterval);
        s[18] = (byte)quality;
        BinaryPrimitives.WriteUInt32LittleEndian(s[20..], (uint)audio.Length);
        int at = HeaderBytes;
        foreach (byte[] f in frames)
        {
            BinaryPrimitives.WriteUInt32LittleEndian(s[at..], (uint)f.Length);
            at += 4;
        }
        audio.CopyTo(s[at..]);
        at += audio.Length;
        foreach (byte[] f in frames)
        {
            f.CopyTo(s[at..]);
            at += f.Length;
        }
        return file;
    }
}
