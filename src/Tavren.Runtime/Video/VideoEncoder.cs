using System.Runtime.Intrinsics;
using System.IO.Compression;

namespace Tavren.Runtime.Video;

/// <summary>
/// Encodes RGBA pictures into the frames of a <see cref="VideoFile"/>. It rebuilds every frame exactly as the
/// decoder will and codes the next one against that, so small errors never pile up. Each run of
/// <see cref="KeyInterval"/> frames starts with a key frame and depends on nothing before it, which is what
/// lets <see cref="EncodeAll"/> encode the runs on all cores at once.
/// </summary>
public sealed class VideoEncoder
{
    private readonly int width, height, mbw, mbh;
    private readonly float[] sy, sb, sr;
    // The source luma rounded to bytes, for the motion search's vector differences.
    private readonly byte[] syb;
    // The rebuilt frame being coded and the one before it, as the decoder will have them.
    private VideoDecoder.Planes cur, prev;
    // Each macroblock's motion in this frame and the last, the first guesses for its neighbours and successor.
    private readonly sbyte[] mvx, mvy, lastMvx, lastMvy;
    private readonly float[][] steps;
    private readonly float[][] reciprocals;
    private readonly MemoryStream raw = new();
    private readonly MemoryStream mbData = new();

    public VideoEncoder(int width, int height, int quality)
    {
        if (width % 16 != 0 || height % 16 != 0) throw new ArgumentException("the picture size must be a multiple of 16");
        this.width = width;
        this.height = height;
        mbw = width / 16;
        mbh = height / 16;
        sy = new float[width * height];
        syb = new byte[width * height];
        sb = new float[width * height / 4];
        sr = new float[width * height / 4];
        cur = new VideoDecoder.Planes(width, height);
        prev = new VideoDecoder.Planes(width, height);
        mvx = new sbyte[mbw * mbh];
        mvy = new sbyte[mbw * mbh];
        lastMvx = new sbyte[mbw * mbh];
        lastMvy = new sbyte[mbw * mbh];
        steps = VideoCodec.Steps(quality);
        reciprocals = steps.Select(t => t.Select(v => 1f / v).ToArray()).ToArray();
    }

    /// <summary>A macroblock whose pixels all stay this close to the last frame is not sent again.</summary>
    public float SkipBelow { get; set; } = 2.5f;

    /// <summary>
    /// Encodes <paramref name="frameCount"/> pictures, each drawn by <paramref name="picture"/> into the RGBA
    /// buffer it is given (called with the frame index, possibly from several threads at once), into a whole
    /// video file; the sound (QOA bytes, or none) is asked for once the pictures are done.
    /// </summary>
    public static byte[] EncodeAll(int width, int height, int fps, int keyInterval, int quality, int frameCount,
        Func<byte[]> audio, Action<int, byte[]> picture)
    {
        var frames = new byte[frameCount][];
        int runs = (frameCount + keyInterval - 1) / keyInterval;
        Parallel.For(0, runs, run =>
        {
            var encoder = new VideoEncoder(width, height, quality);
            var rgba = new byte[width * height * 4];
            for (int i = run * keyInterval; i < Math.Min(frameCount, (run + 1) * keyInterval); i++)
            {
                picture(i, rgba);
                frames[i] = encoder.Encode(rgba, i == run * keyInterval);
            }
        });
        return VideoFile.Write(width, height, fps, keyInterval, quality, audio(), frames);
    }

    /// <summary>One frame: its kind byte and its block data compressed with Brotli.</summary>
    public byte[] Encode(ReadOnlySpan<byte> rgba, bool key)
    {
        VideoCodec.FromRgba(rgba, width, height, sy, sb, sr);
        if (!key)
            for (int i = 0; i < sy.Length; i++) syb[i] = VideoCodec.Clamp(sy[i]);
        raw.SetLength(0);
        Span<float> px = stackalloc float[64];
        Span<float> c = stackalloc float[64];
        Span<short> q = stackalloc short[64];
        Span<byte> scratch = stackalloc byte[1 + 64 * 3];
        int dcY = 0, dcB = 0, dcR = 0;
        for (int my = 0; my < mbh; my++)
            for (int mx = 0; mx < mbw; mx++)
            {
                int mask = 0;
                int mb = my * mbw + mx;
                mvx[mb] = mvy[mb] = 0;
                if (!key)
                {
                    (int dx, int dy) = Motion(mx, my);
                    mvx[mb] = (sbyte)dx;
                    mvy[mb] = (sbyte)dy;
                    VideoDecoder.Predict(prev, cur, width, mx, my, dx, dy);
                    if (dx != 0 || dy != 0) mask = VideoCodec.MotionFlag;
                    if (Unchanged(mx, my))
                    {
                        WriteMode(mask, dx, dy);
                        continue;
                    }
                }
                mbData.SetLength(0);
                for (int b = 0; b < VideoCodec.BlocksPerMacroblock; b++)
                {
                    (int plane, int offset, int stride) = VideoCodec.BlockPlace(width, mx, my, b);
                    float[] src = plane == 0 ? sy : plane == 1 ? sb : sr;
                    byte[] rec = cur.Plane(plane);
                    for (int y = 0; y < 8; y++)
                        for (int x = 0; x < 8; x++)
                        {
                            int i = offset + y * stride + x;
                            px[y * 8 + x] = key ? src[i] - 128f : src[i] - rec[i];
                        }
                    VideoCodec.Forward(px, c);
                    float[] step = steps[(key ? 0 : 2) + (b < 4 ? 0 : 1)];
                    float[] reciprocal = reciprocals[(key ? 0 : 2) + (b < 4 ? 0 : 1)];
                    int last = -1;
                    for (int i = 0; i < 64; i++)
                    {
                        float v = c[i] * reciprocal[i];
                        // Rounding a little towards zero drops the faint changes that would cost most to send.
                        int n = (int)(MathF.Abs(v) + (key ? 0.5f : 0.38f));
                        n = Math.Min(n, key && i == 0 ? 2047 : 1023);
                        q[i] = (short)(v < 0 ? -n : n);
                        if (q[i] != 0 && i >> 3 > last) last = i >> 3;
                    }
                    if (key)
                    {
                        ref int pred = ref b < 4 ? ref dcY : ref b == 4 ? ref dcB : ref dcR;
                        int dc = q[0];
                        q[0] = (short)(dc - pred);
                        int len = WriteBlock(q, scratch);
                        q[0] = (short)dc;
                        pred = dc;
                        if (len > 0)
                        {
                            mask |= 1 << b;
                            mbData.Write(scratch[..len]);
                        }
                        if (last < 0) last = 0;
                    }
                    else
                    {
                        int len = WriteBlock(q, scratch);
                        if (len == 0) continue;
                        mask |= 1 << b;
                        mbData.Write(scratch[..len]);
                    }
                    // Rebuild as the decoder will.
                    bool dcOnly = last == 0;
                    for (int i = 1; i < 8 && dcOnly; i++) dcOnly = q[i] == 0;
                    for (int i = 0; i < 64; i++) c[i] = q[i] * step[i];
                    VideoCodec.Inverse(c, px, last, dcOnly);
                    VideoDecoder.Apply(rec, offset, stride, px, key);
                }
                WriteMode(mask, mvx[mb], mvy[mb]);
                raw.Write(mbData.GetBuffer(), 0, (int)mbData.Length);
            }
        (cur, prev) = (prev, cur);
        (mvx.AsSpan()).CopyTo(lastMvx);
        (mvy.AsSpan()).CopyTo(lastMvy);
        using var packed = new MemoryStream();
        packed.WriteByte(key ? VideoFile.KeyFrame : VideoFile.DeltaFrame);
        using (var z = new BrotliStream(packed, CompressionLevel.Optimal, leaveOpen: true))
            z.Write(raw.GetBuffer(), 0, (int)raw.Length);
        return packed.ToArray();
    }

    private void WriteMode(int mask, int dx, int dy)
    {
        raw.WriteByte((byte)mask);
        if ((mask & VideoCodec.MotionFlag) == 0) return;
        raw.WriteByte((byte)(sbyte)dx);
        raw.WriteByte((byte)(sbyte)dy);
    }

    /// <summary>
    /// Where macroblock (mx, my) came from in the last frame: the best of a few guesses (still, its left and
    /// upper neighbours' motion, its own in the last frame), walked one pixel at a time while that helps.
    /// </summary>
    private (int dx, int dy) Motion(int mx, int my)
    {
        int mb = my * mbw + mx;
        int bx = 0, by = 0;
        long best = Sad(mx, my, 0, 0);
        long still = best;
        // Not moving, or hardly changed: nothing to look for (the common case outside pans and zooms).
        if (still < 128) return (0, 0);
        Span<(int, int)> guesses = stackalloc (int, int)[3];
        guesses[0] = mx > 0 ? (mvx[mb - 1], mvy[mb - 1]) : (0, 0);
        guesses[1] = my > 0 ? (mvx[mb - mbw], mvy[mb - mbw]) : (0, 0);
        guesses[2] = (lastMvx[mb], lastMvy[mb]);
        foreach ((int gx, int gy) in guesses)
        {
            if ((gx, gy) == (bx, by)) continue;
            long sad = Sad(mx, my, gx, gy);
            if (sad < best)
            {
                best = sad;
                (bx, by) = (gx, gy);
            }
        }
        for (int step = 0; step < 6; step++)
        {
            int nx = bx, ny = by;
            for (int d = 0; d < 4; d++)
            {
                int tx = bx + (d == 0 ? 1 : d == 1 ? -1 : 0), ty = by + (d == 2 ? 1 : d == 3 ? -1 : 0);
                long sad = Sad(mx, my, tx, ty);
                if (sad < best)
                {
                    best = sad;
                    (nx, ny) = (tx, ty);
                }
            }
            if ((nx, ny) == (bx, by)) break;
            (bx, by) = (nx, ny);
        }
        // A vector costs two bytes: staying still wins unless moving is clearly better.
        return still <= best + 64 ? (0, 0) : (bx, by);
    }

    /// <summary>Luma difference between macroblock (mx, my) of the source and the last frame moved by (dx, dy); every other row.</summary>
    private long Sad(int mx, int my, int dx, int dy)
    {
        int x = mx * 16, y = my * 16;
        if (dx is < -VideoCodec.MaxMotion or > VideoCodec.MaxMotion || dy is < -VideoCodec.MaxMotion or > VideoCodec.MaxMotion
            || x + dx < 0 || y + dy < 0 || x + dx > width - 16 || y + dy > height - 16) return long.MaxValue;
        Vector128<ushort> sum = Vector128<ushort>.Zero;
        byte[] reference = prev.Y;
        for (int r = 0; r < 16; r += 2)
        {
            var a = Vector128.Create(syb.AsSpan((y + r) * width + x, 16));
            var b = Vector128.Create(reference.AsSpan((y + dy + r) * width + x + dx, 16));
            Vector128<byte> d = Vector128.Max(a, b) - Vector128.Min(a, b);
            (Vector128<ushort> lo, Vector128<ushort> hi) = Vector128.Widen(d);
            sum += lo + hi;
        }
        return Vector128.Sum(Vector128.WidenLower(sum) + Vector128.WidenUpper(sum));
    }

    private bool Unchanged(int mx, int my)
    {
        float worst = 0f;
        for (int b = 0; b < VideoCodec.BlocksPerMacroblock; b++)
        {
            (int plane, int offset, int stride) = VideoCodec.BlockPlace(width, mx, my, b);
            float[] src = plane == 0 ? sy : plane == 1 ? sb : sr;
            byte[] rec = cur.Plane(plane);
            for (int y = 0; y < 8; y++)
                for (int x = 0; x < 8; x++)
                {
                    int i = offset + y * stride + x;
                    float d = MathF.Abs(src[i] - rec[i]);
                    if (d > worst) worst = d;
                }
        }
        return worst < SkipBelow;
    }

    /// <summary>Count, then (zeros skipped, level) pairs in zigzag order; 0 bytes for an empty block.</summary>
    private static int WriteBlock(ReadOnlySpan<short> q, Span<byte> o)
    {
        int count = 0, p = 1, prev = -1;
        for (int k = 0; k < 64; k++)
        {
            int v = q[VideoCodec.ZigZag[k]];
            if (v == 0) continue;
            o[p++] = (byte)(k - prev - 1);
            prev = k;
            int u = (v << 1) ^ (v >> 31);
            if (u < 0x80) o[p++] = (byte)u;
            else
            {
                o[p++] = (byte)(0x80 | (u & 0x7f));
                o[p++] = (byte)(u >> 7);
            }
            count++;
        }
        if (count == 0) return 0;
        o[0] = (byte)count;
        return p;
    }
}
