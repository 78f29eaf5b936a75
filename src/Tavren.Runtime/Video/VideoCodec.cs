using System.Runtime.Intrinsics;

namespace Tavren.Runtime.Video;

/// <summary>
/// The picture coding shared by the encoder and the decoder, so both reconstruct exactly the same pixels:
/// YCbCr 4:2:0 planes cut into 16 × 16 macroblocks of four luma and two chroma 8 × 8 blocks, each block a
/// quantised DCT. A key frame codes every block as it is; a delta frame codes, block by block, what changed
/// since the frame before (a block that did not change costs one bit of its macroblock's mask).
/// </summary>
internal static class VideoCodec
{
    public const int BlocksPerMacroblock = 6;

    /// <summary>Bit of a delta macroblock's mask: two signed bytes follow, where its pixels were in the last frame.</summary>
    public const int MotionFlag = 0x40;

    /// <summary>The farthest a macroblock may come from, in luma pixels either way.</summary>
    public const int MaxMotion = 32;

    /// <summary>Zigzag order: the position in the block of the n-th coded coefficient.</summary>
    public static readonly byte[] ZigZag =
    [
        0, 1, 8, 16, 9, 2, 3, 10, 17, 24, 32, 25, 18, 11, 4, 5, 12, 19, 26, 33, 40, 48, 41, 34, 27, 20, 13, 6, 7, 14, 21, 28,
        35, 42, 49, 56, 57, 50, 43, 36, 29, 22, 15, 23, 30, 37, 44, 51, 58, 59, 52, 45, 38, 31, 39, 46, 53, 60, 61, 54, 47, 55, 62, 63,
    ];

    private static readonly byte[] LumaBase =
    [
        16, 11, 10, 16, 24, 40, 51, 61, 12, 12, 14, 19, 26, 58, 60, 55, 14, 13, 16, 24, 40, 57, 69, 56, 14, 17, 22, 29, 51, 87, 80, 62,
        18, 22, 37, 56, 68, 109, 103, 77, 24, 35, 55, 64, 81, 104, 113, 92, 49, 64, 78, 87, 103, 121, 120, 101, 72, 92, 95, 98, 112, 100, 103, 99,
    ];

    private static readonly byte[] ChromaBase =
    [
        17, 18, 24, 47, 99, 99, 99, 99, 18, 21, 26, 66, 99, 99, 99, 99, 24, 26, 56, 99, 99, 99, 99, 99, 47, 66, 99, 99, 99, 99, 99, 99,
        99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99,
    ];

    /// <summary>Quantiser steps of one quality (1 … 100): [key luma, key chroma, delta luma, delta chroma], 64 each.</summary>
    public static float[][] Steps(int quality)
    {
        float scale = quality < 50 ? 50f / quality : (200f - 2f * quality) / 100f;
        var t = new float[4][];
        for (int k = 0; k < 4; k++) t[k] = new float[64];
        for (int i = 0; i < 64; i++)
        {
            t[0][i] = MathF.Max(1f, MathF.Round(LumaBase[i] * scale));
            t[1][i] = MathF.Max(1f, MathF.Round(ChromaBase[i] * scale));
            // Changes are smaller and the eye forgives them more: a flatter, slightly coarser table.
            t[2][i] = MathF.Max(2f, MathF.Round((12f + LumaBase[i] * 0.5f) * scale));
            t[3][i] = MathF.Max(2f, MathF.Round((14f + ChromaBase[i] * 0.5f) * scale));
        }
        return t;
    }

    // The 8-point DCT-II with its orthonormal factors: C[u][x]. Kept as rows (over x) and as columns (over u),
    // so both passes of either transform are eight broadcast multiply-adds of whole rows.
    private static readonly Vector256<float>[] CRow = new Vector256<float>[8];
    private static readonly Vector256<float>[] CCol = new Vector256<float>[8];
    private static readonly float[] C = MakeCos();

    private static float[] MakeCos()
    {
        var c = new float[64];
        for (int u = 0; u < 8; u++)
        {
            float a = u == 0 ? MathF.Sqrt(1f / 8f) : MathF.Sqrt(2f / 8f);
            for (int x = 0; x < 8; x++) c[u * 8 + x] = a * MathF.Cos((2 * x + 1) * u * MathF.PI / 16f);
        }
        Span<float> col = stackalloc float[8];
        for (int i = 0; i < 8; i++)
        {
            CRow[i] = Vector256.Create(c.AsSpan(i * 8, 8));
            for (int u = 0; u < 8; u++) col[u] = c[u * 8 + i];
            CCol[i] = Vector256.Create((ReadOnlySpan<float>)col);
        }
        return c;
    }

    /// <summary>Forward transform of 64 samples (rows of 8) into 64 coefficients: F = C f Cᵀ.</summary>
    public static void Forward(ReadOnlySpan<float> block, Span<float> coeffs)
    {
        Span<Vector256<float>> a = stackalloc Vector256<float>[8];
        // A = f Cᵀ: row y of A is the sum over x of f[y][x] times column x of C.
        for (int y = 0; y < 8; y++)
        {
            Vector256<float> s = Vector256<float>.Zero;
            for (int x = 0; x < 8; x++) s += Vector256.Create(block[y * 8 + x]) * CCol[x];
            a[y] = s;
        }
        // F = C A: row v of F is the sum over y of C[v][y] times row y of A.
        for (int v = 0; v < 8; v++)
        {
            Vector256<float> s = Vector256<float>.Zero;
            for (int y = 0; y < 8; y++) s += Vector256.Create(C[v * 8 + y]) * a[y];
            s.CopyTo(coeffs.Slice(v * 8, 8));
        }
    }

    /// <summary>
    /// Inverse transform of dequantised coefficients into 64 samples, f = Cᵀ F C; <paramref name="lastRow"/> is
    /// the last coefficient row holding anything (−1: none). A block with only its average left (the common
    /// case in smooth pictures) is filled without the transform.
    /// </summary>
    public static void Inverse(ReadOnlySpan<float> coeffs, Span<float> block, int lastRow, bool dcOnly)
    {
        if (lastRow < 0)
        {
            block.Clear();
            return;
        }
        if (dcOnly)
        {
            block.Fill(coeffs[0] * 0.125f);
            return;
        }
        Span<Vector256<float>> b = stackalloc Vector256<float>[8];
        // B = F C, only over the coefficient rows that hold anything.
        for (int v = 0; v <= lastRow; v++)
        {
            Vector256<float> s = Vector256<float>.Zero;
            for (int u = 0; u < 8; u++) s += Vector256.Create(coeffs[v * 8 + u]) * CRow[u];
            b[v] = s;
        }
        // f = Cᵀ B: row y of f is the sum over v of C[v][y] times row v of B.
        for (int y = 0; y < 8; y++)
        {
            Vector256<float> s = Vector256<float>.Zero;
            for (int v = 0; v <= lastRow; v++) s += Vector256.Create(C[v * 8 + y]) * b[v];
            s.CopyTo(block.Slice(y * 8, 8));
        }
    }

    /// <summary>The plane, offset and stride of block <paramref name="b"/> (0 … 5) of macroblock (mx, my).</summary>
    public static (int plane, int offset, int stride) BlockPlace(int width, int mx, int my, int b)
    {
        if (b < 4)
        {
            int x = mx * 16 + (b & 1) * 8, y = my * 16 + (b >> 1) * 8;
            return (0, y * width + x, width);
        }
        int cw = width / 2;
        return (b - 3, my * 8 * cw + mx * 8, cw);
    }

    public static byte Clamp(float v)
    {
        int i = (int)MathF.Round(v);
        return (byte)(i < 0 ? 0 : i > 255 ? 255 : i);
    }

    /// <summary>Full-range BT.601 YCbCr 4:2:0 planes → RGBA rows, rows <paramref name="y0"/> to <paramref name="y1"/> (exclusive).</summary>
    public static void ToRgba(byte[] yp, byte[] cb, byte[] cr, int width, byte[] rgba, int y0, int y1)
    {
        int cw = width / 2;
        for (int y = y0; y < y1; y++)
        {
            int row = y * width, crow = (y >> 1) * cw, o = row * 4;
            for (int x = 0; x < width; x++, o += 4)
            {
                int l = yp[row + x] << 10;
                int u = cb[crow + (x >> 1)] - 128, v = cr[crow + (x >> 1)] - 128;
                // 1.402, 0.344136, 0.714136 and 1.772 in 1/1024ths.
                int r = (l + 1436 * v + 512) >> 10;
                int g = (l - 352 * u - 731 * v + 512) >> 10;
                int bl = (l + 1815 * u + 512) >> 10;
                rgba[o] = (byte)(r < 0 ? 0 : r > 255 ? 255 : r);
                rgba[o + 1] = (byte)(g < 0 ? 0 : g > 255 ? 255 : g);
                rgba[o + 2] = (byte)(bl < 0 ? 0 : bl > 255 ? 255 : bl);
                rgba[o + 3] = 255;
            }
        }
    }

    /// <summary>RGBA → YCbCr 4:2:0 float planes (chroma averaged over each 2 × 2 square).</summary>
    public static void FromRgba(ReadOnlySpan<byte> rgba, int width, int height, float[] yp, float[] cb, float[] cr)
    {
        int cw = width / 2;
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                int o = (y * width + x) * 4;
                float r = rgba[o], g = rgba[o + 1], b = rgba[o + 2];
                yp[y * width + x] = 0.299f * r + 0.587f * g + 0.114f * b;
            }
        for (int y = 0; y < height / 2; y++)
            for (int x = 0; x < cw; x++)
            {
                float sb = 0f, sr = 0f;
                for (int dy = 0; dy < 2; dy++)
                    for (int dx = 0; dx < 2; dx++)
                    {
                        int o = ((y * 2 + dy) * width + x * 2 + dx) * 4;
                        float r = rgba[o], g = rgba[o + 1], b = rgba[o + 2];
                        sb += -0.168736f * r - 0.331264f * g + 0.5f * b;
                        sr += 0.5f * r - 0.418688f * g - 0.081312f * b;
                    }
                cb[y * cw + x] = 128f + sb * 0.25f;
                cr[y * cw + x] = 128f + sr * 0.25f;
            }
    }
}
