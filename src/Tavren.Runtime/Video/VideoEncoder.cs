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
    private readonly byte[] yp, cb, cr;
    private readonly float[][] steps;
    private readonly MemoryStream raw = new();

    public VideoEncoder(int width, int height, int quality)
    {
        if (width % 16 != 0 || height % 16 != 0) throw new ArgumentException("the picture size must be a multiple of 16");
        this.width = width;
        this.height = height;
        mbw = width / 16;
        mbh = height / 16;
        sy = new float[width * height];
        sb = new float[width * height / 4];
        sr = new float[width * height / 4];
        yp = new byte[width * height];
        cb = new byte[width * height / 4];
        cr = new byte[width * height / 4];
        steps = VideoCodec.Steps(quality);
    }

    /// <summary>A macroblock whose pixels all stay this close to the last frame is not sent again.</summary>
    public float SkipBelow { get; set; } = 2.5f;

    /// <summary>
    /// Encodes <paramref name="frameCount"/> pictures from <paramref name="picture"/> (called with the frame
    /// index, possibly from several threads at once) into a whole video file; the sound (QOA bytes, or none)
    /// is asked for once the pictures are done.
    /// </summary>
    public static byte[] EncodeAll(int width, int height, int fps, int keyInterval, int quality, int frameCount,
        Func<byte[]> audio, Func<int, byte[]> picture)
    {
        var frames = new byte[frameCount][];
        int runs = (frameCount + keyInterval - 1) / keyInterval;
        Parallel.For(0, runs, run =>
        {
            var encoder = new VideoEncoder(width, height, quality);
            for (int i = run * keyInterval; i < Math.Min(frameCount, (run + 1) * keyInterval); i++)
                frames[i] = encoder.Encode(picture(i), i == run * keyInterval);
        });
        return VideoFile.Write(width, height, fps, keyInterval, quality, audio(), frames);
    }

    /// <summary>One frame: its kind byte and deflated block data.</summary>
    public byte[] Encode(ReadOnlySpan<byte> rgba, bool key)
    {
        VideoCodec.FromRgba(rgba, width, height, sy, sb, sr);
        raw.SetLength(0);
        Span<float> px = stackalloc float[64];
        Span<float> c = stackalloc float[64];
        Span<short> q = stackalloc short[64];
        Span<byte> scratch = stackalloc byte[1 + 64 * 3];
        int dcY = 0, dcB = 0, dcR = 0;
        var blockBytes = new byte[VideoCodec.BlocksPerMacroblock][];
        for (int my = 0; my < mbh; my++)
            for (int mx = 0; mx < mbw; mx++)
            {
                if (!key && Unchanged(mx, my))
                {
                    raw.WriteByte(0);
                    continue;
                }
                int mask = 0;
                using var mbData = new MemoryStream();
                for (int b = 0; b < VideoCodec.BlocksPerMacroblock; b++)
                {
                    (int plane, int offset, int stride) = VideoCodec.BlockPlace(width, mx, my, b);
                    float[] src = plane == 0 ? sy : plane == 1 ? sb : sr;
                    byte[] rec = plane == 0 ? yp : plane == 1 ? cb : cr;
                    for (int y = 0; y < 8; y++)
                        for (int x = 0; x < 8; x++)
                        {
                            int i = offset + y * stride + x;
                            px[y * 8 + x] = key ? src[i] - 128f : src[i] - rec[i];
                        }
                    VideoCodec.Forward(px, c);
                    float[] step = steps[(key ? 0 : 2) + (b < 4 ? 0 : 1)];
                    int last = -1;
                    for (int i = 0; i < 64; i++)
                    {
                        float v = c[i] / step[i];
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
                raw.WriteByte((byte)mask);
                mbData.Position = 0;
                mbData.CopyTo(raw);
            }
        using var packed = new MemoryStream();
        packed.WriteByte(key ? VideoFile.KeyFrame : VideoFile.DeltaFrame);
        using (var z = new DeflateStream(packed, CompressionLevel.Optimal, leaveOpen: true))
            z.Write(raw.GetBuffer(), 0, (int)raw.Length);
        return packed.ToArray();
    }

    private bool Unchanged(int mx, int my)
    {
        float worst = 0f;
        for (int b = 0; b < VideoCodec.BlocksPerMacroblock; b++)
        {
            (int plane, int offset, int stride) = VideoCodec.BlockPlace(width, mx, my, b);
            float[] src = plane == 0 ? sy : plane == 1 ? sb : sr;
            byte[] rec = plane == 0 ? yp : plane == 1 ? cb : cr;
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
