using System.IO.Compression;

namespace Tavren.Runtime.Video;

/// <summary>
/// Decodes the frames of a <see cref="VideoFile"/> in order into RGBA pictures. It keeps the last picture as
/// YCbCr planes, which a delta frame changes in place; <see cref="Seek"/> may only go to a key frame. The
/// block data of a frame is read sequentially, then its blocks are rebuilt and coloured on all cores.
/// Not thread-safe: one thread decodes.
/// </summary>
public sealed class VideoDecoder
{
    private readonly VideoFile file;
    private readonly int width, height, mbw, mbh;
    // The frame being rebuilt and the one before it, which a delta frame predicts from; swapped after each frame.
    private Planes cur, prev;
    private readonly sbyte[] mvx, mvy;
    private readonly float[][] steps;
    // Per block of the frame being decoded: its 64 quantised coefficients, its last non-zero row (−1: nothing
    // coded) and whether only the average is there.
    private readonly short[] coeffs;
    private readonly sbyte[] lastRow;
    private readonly bool[] dcOnly;
    private byte[] unpacked = new byte[1 << 16];
    private bool key;

    public VideoDecoder(VideoFile file)
    {
        this.file = file;
        width = file.Width;
        height = file.Height;
        mbw = width / 16;
        mbh = height / 16;
        cur = new Planes(width, height);
        prev = new Planes(width, height);
        mvx = new sbyte[mbw * mbh];
        mvy = new sbyte[mbw * mbh];
        steps = VideoCodec.Steps(file.Quality);
        int blocks = mbw * mbh * VideoCodec.BlocksPerMacroblock;
        coeffs = new short[blocks * 64];
        lastRow = new sbyte[blocks];
        dcOnly = new bool[blocks];
    }

    public VideoFile File => file;

    /// <summary>The frame the next <see cref="DecodeNext"/> decodes.</summary>
    public int Next { get; private set; }

    /// <summary>The largest frame data accepted once unpacked: every block full of two-byte numbers, and then some.</summary>
    private int MaxUnpacked => mbw * mbh * (1 + VideoCodec.BlocksPerMacroblock * (1 + 64 * 4));

    public void Seek(int keyFrame)
    {
        if (keyFrame < 0 || keyFrame >= file.FrameCount || !file.IsKey(keyFrame)) throw new ArgumentOutOfRangeException(nameof(keyFrame), keyFrame, "not a key frame");
        Next = keyFrame;
    }

    /// <summary>
    /// Decodes frame <see cref="Next"/> into <paramref name="rgba"/> (width × height × 4 bytes) and moves on.
    /// Throws <see cref="InvalidDataException"/> when the frame's data is damaged.
    /// </summary>
    public void DecodeNext(byte[] rgba)
    {
        if (Next >= file.FrameCount) throw new InvalidOperationException("past the last frame");
        if (rgba.Length < width * height * 4) throw new ArgumentException("the picture buffer is too small", nameof(rgba));
        int index = Next;
        try
        {
            int n = Unpack(file.Frame(index)[1..]);
            key = file.IsKey(index);
            Parse(unpacked.AsSpan(0, n));
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"frame {index} is damaged: {e.Message}", e);
        }
        // Rows of macroblocks are independent; a few rows per task keeps the scheduling cheap.
        Parallel.For(0, (mbh + 3) / 4, band =>
        {
            Span<float> c = stackalloc float[64];
            Span<float> px = stackalloc float[64];
            for (int my = band * 4; my < Math.Min(mbh, band * 4 + 4); my++)
                for (int mx = 0; mx < mbw; mx++) Rebuild(mx, my, c, px);
        });
        (cur, prev) = (prev, cur);
        Planes shown = prev;
        Parallel.For(0, (height + 47) / 48, band => VideoCodec.ToRgba(shown.Y, shown.Cb, shown.Cr, width, rgba, band * 48, Math.Min(height, band * 48 + 48)));
        Next = index + 1;
    }

    private int Unpack(ReadOnlySpan<byte> packed)
    {
        unsafe
        {
            fixed (byte* p = packed)
            {
                using var source = new UnmanagedMemoryStream(p, packed.Length);
                using var z = new BrotliStream(source, CompressionMode.Decompress);
                int n = 0;
                try
                {
                    while (true)
                    {
                        if (n == unpacked.Length)
                        {
                            if (n >= MaxUnpacked) throw new InvalidDataException("its block data is larger than a frame can be");
                            Array.Resize(ref unpacked, Math.Min(MaxUnpacked, n * 2));
                        }
                        int r = z.Read(unpacked, n, unpacked.Length - n);
                        if (r == 0) return n;
                        n += r;
                    }
                }
                catch (Exception e) when (e is InvalidDataException or InvalidOperationException)
                {
                    // The decompressor reports data it cannot read as an invalid operation.
                    throw new InvalidDataException("its block data does not decompress");
                }
            }
        }
    }

    private void Parse(ReadOnlySpan<byte> s)
    {
        int p = 0;
        int dcY = 0, dcB = 0, dcR = 0;
        for (int mb = 0; mb < mbw * mbh; mb++)
        {
            if (p >= s.Length) throw new InvalidDataException("its block data ends early");
            int mask = s[p++];
            if (mask > 127 || (key && mask > 63)) throw new InvalidDataException($"macroblock {mb} has a bad mask {mask}");
            mvx[mb] = mvy[mb] = 0;
            if ((mask & VideoCodec.MotionFlag) != 0)
            {
                if (p + 2 > s.Length) throw new InvalidDataException("its block data ends early");
                int dx = (sbyte)s[p++], dy = (sbyte)s[p++];
                int x = mb % mbw * 16 + dx, y = mb / mbw * 16 + dy;
                if (dx is < -VideoCodec.MaxMotion or > VideoCodec.MaxMotion || dy is < -VideoCodec.MaxMotion or > VideoCodec.MaxMotion
                    || x < 0 || y < 0 || x > width - 16 || y > height - 16)
                    throw new InvalidDataException($"macroblock {mb} moves outside the picture");
                mvx[mb] = (sbyte)dx;
                mvy[mb] = (sbyte)dy;
            }
            for (int b = 0; b < VideoCodec.BlocksPerMacroblock; b++)
            {
                int block = mb * VideoCodec.BlocksPerMacroblock + b;
                Span<short> q = coeffs.AsSpan(block * 64, 64);
                q.Clear();
                int last = -1;
                if ((mask & (1 << b)) != 0)
                {
                    if (p >= s.Length) throw new InvalidDataException("its block data ends early");
                    int count = s[p++];
                    if (count is < 1 or > 64) throw new InvalidDataException($"block {block} has {count} coefficients");
                    int pos = -1;
                    for (int k = 0; k < count; k++)
                    {
                        if (p >= s.Length) throw new InvalidDataException("its block data ends early");
                        pos += 1 + s[p++];
                        if (pos > 63) throw new InvalidDataException($"block {block} runs past its 64 coefficients");
                        int level = ReadLevel(s, ref p);
                        int at = VideoCodec.ZigZag[pos];
                        q[at] = (short)level;
                        if (at >> 3 > last) last = at >> 3;
                    }
                }
                if (key)
                {
                    // The average is coded as the change from the block before of the same plane.
                    ref int pred = ref b < 4 ? ref dcY : ref b == 4 ? ref dcB : ref dcR;
                    int dc = pred + q[0];
                    if (dc is < -2048 or > 2047) throw new InvalidDataException($"block {block} has an average out of range");
                    pred = dc;
                    q[0] = (short)dc;
                    if (last < 0) last = 0;
                }
                // −1: a delta block that did not change.
                lastRow[block] = (sbyte)last;
                dcOnly[block] = last == 0 && IsZero(q[1..8]);
            }
        }
        if (p != s.Length) throw new InvalidDataException($"{s.Length - p} bytes follow its last block");
    }

    private static bool IsZero(ReadOnlySpan<short> q)
    {
        foreach (short v in q)
            if (v != 0) return false;
        return true;
    }

    /// <summary>A signed number as a zigzag varint of at most two bytes (−8192 … 8191).</summary>
    private static int ReadLevel(ReadOnlySpan<byte> s, ref int p)
    {
        if (p >= s.Length) throw new InvalidDataException("its block data ends early");
        int u = s[p++];
        if ((u & 0x80) != 0)
        {
            if (p >= s.Length) throw new InvalidDataException("its block data ends early");
            int hi = s[p++];
            if ((hi & 0x80) != 0) throw new InvalidDataException("a coefficient is too long");
            u = (u & 0x7f) | (hi << 7);
        }
        return (u >> 1) ^ -(u & 1);
    }

    private void Rebuild(int mx, int my, Span<float> c, Span<float> px)
    {
        // A delta macroblock starts as the last frame's pixels, where its motion says they came from.
        if (!key) Predict(prev, cur, width, mx, my, mvx[my * mbw + mx], mvy[my * mbw + mx]);
        for (int b = 0; b < VideoCodec.BlocksPerMacroblock; b++)
        {
            int block = (my * mbw + mx) * VideoCodec.BlocksPerMacroblock + b;
            int last = lastRow[block];
            if (last < 0) continue; // a delta block that did not change
            ReadOnlySpan<short> q = coeffs.AsSpan(block * 64, 64);
            float[] step = steps[(key ? 0 : 2) + (b < 4 ? 0 : 1)];
            for (int i = 0; i < 64; i++) c[i] = q[i] * step[i];
            VideoCodec.Inverse(c, px, last, dcOnly[block]);
            (int plane, int offset, int stride) = VideoCodec.BlockPlace(width, mx, my, b);
            byte[] target = cur.Plane(plane);
            Apply(target, offset, stride, px, key);
        }
    }

    /// <summary>The three planes of one picture.</summary>
    internal sealed class Planes(int width, int height)
    {
        public readonly byte[] Y = new byte[width * height], Cb = new byte[width * height / 4], Cr = new byte[width * height / 4];

        public byte[] Plane(int i) => i == 0 ? Y : i == 1 ? Cb : Cr;
    }

    /// <summary>Copies macroblock (mx, my) of <paramref name="to"/> from <paramref name="from"/>, moved by (dx, dy) luma pixels.</summary>
    internal static void Predict(Planes from, Planes to, int width, int mx, int my, int dx, int dy)
    {
        int x = mx * 16, y = my * 16;
        for (int r = 0; r < 16; r++)
            from.Y.AsSpan((y + dy + r) * width + x + dx, 16).CopyTo(to.Y.AsSpan((y + r) * width + x, 16));
        int cw = width / 2, cx = mx * 8, cy = my * 8, cdx = dx >> 1, cdy = dy >> 1;
        for (int r = 0; r < 8; r++)
        {
            from.Cb.AsSpan((cy + cdy + r) * cw + cx + cdx, 8).CopyTo(to.Cb.AsSpan((cy + r) * cw + cx, 8));
            from.Cr.AsSpan((cy + cdy + r) * cw + cx + cdx, 8).CopyTo(to.Cr.AsSpan((cy + r) * cw + cx, 8));
        }
    }

    internal static void Apply(byte[] target, int offset, int stride, ReadOnlySpan<float> px, bool key)
    {
        for (int y = 0; y < 8; y++)
        {
            int row = offset + y * stride;
            for (int x = 0; x < 8; x++)
            {
                float v = key ? px[y * 8 + x] + 128f : target[row + x] + px[y * 8 + x];
                target[row + x] = VideoCodec.Clamp(v);
            }
        }
    }
}
