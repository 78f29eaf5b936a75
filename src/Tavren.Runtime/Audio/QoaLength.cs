using Microsoft.Win32.SafeHandles;

namespace Tavren.Runtime;

/// <summary>
/// The length, channels and rate of a QOA file, read from its frame headers without decoding a sample. It walks
/// the frames exactly as the decoder does (the same checks, the same stop at the first frame it would refuse),
/// so the frame count is the one a full decode gives. Decoding a song only to learn its length cost a start
/// tens of milliseconds.
/// </summary>
internal static class QoaLength
{
    private const uint Magic = 0x716f6166; // "qoaf"
    private const int MinFileSize = 16;
    private const int LmsBytesPerChannel = 16; // four history and four weight values of 16 bits
    private const int SliceLength = 20;

    /// <summary>False when the file is no QOA the decoder would accept; the caller then decodes it to find out why.</summary>
    public static bool TryRead(string path, out int frames, out int channels, out int sampleRate)
    {
        frames = channels = sampleRate = 0;
        using SafeFileHandle file = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read, FileOptions.RandomAccess);
        long size = RandomAccess.GetLength(file);
        if (size < MinFileSize || size > int.MaxValue) return false;
        Span<byte> header = stackalloc byte[8];
        if (RandomAccess.Read(file, header, 0) != 8) return false;
        ulong fileHeader = ReadBigEndian(header);
        if ((fileHeader >> 32) != Magic) return false;
        uint samples = (uint)fileHeader;
        if (samples == 0) return false;
        if (RandomAccess.Read(file, header, 8) != 8) return false;
        ulong first = ReadBigEndian(header);
        int wantChannels = (int)((first >> 56) & 0xff);
        int wantRate = (int)((first >> 32) & 0xffffff);
        if (wantChannels == 0 || wantRate == 0) return false;

        long p = 8;
        uint decoded = 0;
        while (true)
        {
            long left = size - p;
            if (left < 8 + LmsBytesPerChannel * wantChannels) break;
            if (RandomAccess.Read(file, header, p) != 8) break;
            ulong frameHeader = ReadBigEndian(header);
            int frameChannels = (int)((frameHeader >> 56) & 0xff);
            int frameRate = (int)((frameHeader >> 32) & 0xffffff);
            int frameSamples = (int)((frameHeader >> 16) & 0xffff);
            int frameSize = (int)(frameHeader & 0xffff);
            // Unsigned, wrapping, as the decoder computes it.
            uint slices = unchecked(((uint)frameSize - 8u - (uint)(LmsBytesPerChannel * frameChannels)) / 8u);
            if (frameChannels != wantChannels || frameRate != wantRate || frameSize > left
                || unchecked((uint)(frameSamples * frameChannels) > slices * SliceLength)) break;
            // The decoder moves on by what it read, not by the frame's stated size.
            int sliceRows = (frameSamples + SliceLength - 1) / SliceLength;
            long consumed = 8 + LmsBytesPerChannel * frameChannels + 8L * sliceRows * frameChannels;
            p += consumed;
            decoded += (uint)frameSamples;
            if (consumed == 0 || decoded >= samples) break;
        }
        if (decoded == 0 || decoded > int.MaxValue) return false;
        frames = (int)decoded;
        channels = wantChannels;
        sampleRate = wantRate;
        return true;
    }

    private static ulong ReadBigEndian(ReadOnlySpan<byte> b) => System.Buffers.Binary.BinaryPrimitives.ReadUInt64BigEndian(b);
}
