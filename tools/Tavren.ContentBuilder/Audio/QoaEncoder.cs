/*
 * Turns float channels into two audio file formats in memory, as byte arrays: compressed QOA and
 * plain 16-bit WAV. The QOA path converts one frame to 16-bit at a time, writes each channel's
 * predictor state, then tries the sixteen scale factors on every slice and keeps the one with the
 * least error. The encoder runs the same prediction and reconstruction a decoder will, so its
 * predictor state must advance only from decoded values. The tables are static and fixed after
 * start-up, while predictor state lives inside a single call. The WAV path shares only the input
 * convention and the scaling to 16 bits.
 */
using System.Buffers.Binary;

namespace Tavren.ContentBuilder.Audio;

/// <summary>
/// Encodes 16-bit audio as QOA ("Quite OK Audio"), which raylib decodes for sounds and music: about 3.2 bits
/// per sample, a fifth of a WAV file, with quality fit for game music. Frames of 5120 samples per channel,
/// slices of 20 samples with a 4-tap sign-sign LMS predictor and one of sixteen scale factors each.
/// </summary>
public static class QoaEncoder
{
    private const int SliceLen = 20, SlicesPerFrame = 256, FrameLen = SliceLen * SlicesPerFrame, LmsLen = 4;

    /// <summary>
    /// Static fields initialise in textual order, so this table must stay above Reciprocals and
    /// Dequant, which are built from it. Values run from 1 through 7, 21 and 45 up to 2048.
    /// </summary>
    private static readonly int[] ScaleFactors = Enumerable.Range(0, 16).Select(s => (int)Math.Round(Math.Pow(s + 1, 2.75))).ToArray();
    /// <summary>
    /// 65536 / sf rounded up, so Div can multiply and shift instead of dividing; for 7 it is 9363.
    /// </summary>
    private static readonly int[] Reciprocals = ScaleFactors.Select(sf => ((1 << 16) + sf - 1) / sf).ToArray();
    private static readonly double[] DequantBase = [0.75, -0.75, 2.5, -2.5, 4.5, -4.5, 7, -7];
    private static readonly int[,] Dequant = MakeDequant();
    /// <summary>
    /// Indexed by the scaled residual plus 8, giving a column of DequantBase. Even codes are
    /// positive and odd ones negative: a residual of 3 reads entry 11, code 2, which decodes to 2.5
    /// times the scale factor.
    /// </summary>
    private static readonly int[] QuantTab = [7, 7, 7, 5, 5, 3, 3, 1, 0, 0, 2, 2, 4, 4, 6, 6, 6];

    private static int[,] MakeDequant()
    {
        var t = new int[16, 8];
        for (int s = 0; s < 16; s++)
            for (int q = 0; q < 8; q++)
            {
                // Rounds half away from zero, as the format's reference table does.
                double v = ScaleFactors[s] * DequantBase[q];
                t[s, q] = (int)(v < 0 ? -Math.Floor(-v + 0.5) : Math.Floor(v + 0.5));
            }
        return t;
    }

    /// <summary>
    /// Being a struct, assignment copies the whole predictor; the slice search relies on this to
    /// try a scale factor without disturbing the channel's committed state.
    /// </summary>
    private struct Lms
    {
        public int H0, H1, H2, H3, W0, W1, W2, W3;

        /// <summary>
        /// The weights are fixed point with 13 fractional bits; the sum is taken in long so the
        /// products cannot overflow int.
        /// </summary>
        public readonly int Predict() => (int)(((long)W0 * H0 + (long)W1 * H1 + (long)W2 * H2 + (long)W3 * H3) >> 13);

        public void Update(int sample, int residual)
        {
            int delta = residual >> 4;
            // Each weight moves by the sign of its own history sample, so this must happen before
            // the history shifts below.
            W0 += H0 < 0 ? -delta : delta;
            W1 += H1 < 0 ? -delta : delta;
            W2 += H2 < 0 ? -delta : delta;
            W3 += H3 < 0 ? -delta : delta;
            H0 = H1; H1 = H2; H2 = H3; H3 = sample;
        }
    }

    /// <summary>
    /// Takes a scale factor index, not the factor itself. The last step moves a nonzero value that
    /// rounded to 0 out to 1 or -1, keeping its sign: v = 3 at index 1 (factor 7) rounds to 0 and
    /// returns 1.
    /// </summary>
    private static int Div(int v, int sf)
    {
        int reciprocal = Reciprocals[sf];
        int n = (int)(((long)v * reciprocal + (1 << 15)) >> 16);
        n = n + Math.Sign(v) - Math.Sign(n);
        return n;
    }

    private static int ClampS16(int v) => v < -32768 ? -32768 : v > 32767 ? 32767 : v;

    /// <summary>Float channels in −1 … 1 (same length) → a QOA file.</summary>
    public static byte[] Encode(float[][] channels, int sampleRate) => Encode(channels, channels[0].Length, sampleRate);

    /// <summary>
    /// The first <paramref name="samples"/> of each channel → a QOA file. Samples become 16-bit a frame at a
    /// time, so encoding needs no copy of the whole song.
    /// </summary>
    public static byte[] Encode(float[][] channels, int samples, int sampleRate)
    {
        int ch = channels.Length;
        foreach (float[] channel in channels)
            if (channel.Length < samples) throw new ArgumentException("a channel is shorter than the samples to encode");
        var pcm = new short[ch][];
        for (int c = 0; c < ch; c++) pcm[c] = new short[FrameLen];
        int frames = (samples + FrameLen - 1) / FrameLen;
        // Frames hold a whole number of slices, so rounding up over the total equals the sum over
        // frames. For 5130 stereo samples: 2 frames, 257 slices, 8 + 2 * 40 + 257 * 16 = 4200
        // bytes.
        int slicesTotal = (samples + SliceLen - 1) / SliceLen;
        var output = new byte[8 + frames * (8 + LmsLen * 4 * ch) + slicesTotal * 8 * ch];
        int p = 0;
        BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(p), 0x716f6166); // "qoaf"
        BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(p + 4), (uint)samples);
        p += 8;

        var lms = new Lms[ch];
        var prevSf = new int[ch];
        // These weights predict 2 * H3 - H2, a straight line through the last two samples: 100,
        // 110 gives 120.
        for (int c = 0; c < ch; c++) lms[c] = new Lms { W2 = -(1 << 13), W3 = 1 << 14 };

        for (int frameStart = 0; frameStart < samples; frameStart += FrameLen)
        {
            int frameLen = Math.Min(FrameLen, samples - frameStart);
            for (int c = 0; c < ch; c++)
            {
                float[] channel = channels[c];
                short[] frame = pcm[c];
                for (int i = 0; i < frameLen; i++) frame[i] = (short)Math.Clamp((int)Math.Round(channel[frameStart + i] * 32767f), -32768, 32767);
            }
            int slices = (frameLen + SliceLen - 1) / SliceLen;
            int frameSize = 8 + LmsLen * 4 * ch + 8 * slices * ch;
            // Packs 8 bits of channel count, 24 of sample rate, 16 of samples per channel and 16
            // of frame size. The fields are not masked, so each value must fit its width.
            ulong header = ((ulong)(uint)ch << 56) | ((ulong)(uint)sampleRate << 32) | ((ulong)(uint)frameLen << 16) | (uint)frameSize;
            BinaryPrimitives.WriteUInt64BigEndian(output.AsSpan(p), header);
            p += 8;
            for (int c = 0; c < ch; c++)
            {
                // The state is stored before the slices that use it, so decoding can start at any
                // frame.
                Lms l = lms[c];
                ulong hist = ((ulong)(ushort)l.H0 << 48) | ((ulong)(ushort)l.H1 << 32) | ((ulong)(ushort)l.H2 << 16) | (ushort)l.H3;
                ulong w = ((ulong)(ushort)l.W0 << 48) | ((ulong)(ushort)l.W1 << 32) | ((ulong)(ushort)l.W2 << 16) | (ushort)l.W3;
                BinaryPrimitives.WriteUInt64BigEndian(output.AsSpan(p), hist);
                BinaryPrimitives.WriteUInt64BigEndian(output.AsSpan(p + 8), w);
                p += 16;
            }
            for (int sliceStart = frameStart; sliceStart < frameStart + frameLen; sliceStart += SliceLen)
            {
                int sliceLen = Math.Min(SliceLen, frameStart + frameLen - sliceStart);
                for (int c = 0; c < ch; c++)
                {
                    short[] src = pcm[c];
                    long bestError = long.MaxValue;
                    ulong bestSlice = 0;
                    Lms bestLms = default;
                    int bestSf = 0;
                    for (int sfi = 0; sfi < 16; sfi++)
                    {
                        // Starts from the channel's previous winner, which is likely to be good
                        // again; a low error early lets the other candidates stop sooner.
                        int sf = (sfi + prevSf[c]) % 16;
                        Lms l = lms[c];
                        ulong slice = (ulong)sf;
                        long error = 0;
                        for (int i = 0; i < sliceLen; i++)
                        {
                            int sample = src[sliceStart - frameStart + i];
                            int predicted = l.Predict();
                            int residual = sample - predicted;
                            int scaled = Div(residual, sf);
                            int clamped = Math.Clamp(scaled, -8, 8);
                            int quantized = QuantTab[clamped + 8];
                            int dequantized = Dequant[sf, quantized];
                            int reconstructed = ClampS16(predicted + dequantized);
                            // Adds cost once the weights grow large, steering the choice away from
                            // states that would not fit the 16-bit fields of the frame header. A
                            // single weight of 24576 gives 2304 - 2303 = 1; the starting weights
                            // give none.
                            long penalty = (((long)l.W0 * l.W0 + (long)l.W1 * l.W1 + (long)l.W2 * l.W2 + (long)l.W3 * l.W3) >> 18) - 0x8ff;
                            if (penalty < 0) penalty = 0;
                            long e = sample - reconstructed;
                            error += e * e + penalty * penalty;
                            // The partial slice left by this exit is never kept, because its error
                            // already exceeds the best.
                            if (error > bestError) break;
                            // Feeds back the reconstructed sample, not the source, since that is
                            // all a decoder has.
                            l.Update(reconstructed, dequantized);
                            slice = (slice << 3) | (uint)quantized;
                        }
                        if (error < bestError)
                        {
                            bestError = error;
                            bestSlice = slice;
                            bestLms = l;
                            bestSf = sf;
                        }
                    }
                    prevSf[c] = bestSf;
                    lms[c] = bestLms;
                    // A short last slice is moved up so its scale factor still sits in the top
                    // four bits; 10 samples shift by 30.
                    bestSlice <<= (SliceLen - sliceLen) * 3;
                    BinaryPrimitives.WriteUInt64BigEndian(output.AsSpan(p), bestSlice);
                    p += 8;
                }
            }
        }
        if (p != output.Length) throw new InvalidOperationException($"QOA size mismatch {p} != {output.Length}");
        return output;
    }
}

/// <summary>16-bit PCM WAV, for the short sounds where size does not matter.</summary>
public static class WavWriter
{
    /// <summary>
    /// The first channel sets the length, so the others must be at least as long.
    /// </summary>
    public static byte[] Encode(float[][] channels, int sampleRate)
    {
        int ch = channels.Length, n = channels[0].Length;
        var bytes = new byte[44 + n * ch * 2];
        var s = bytes.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out the 8 bytes before its contents: 44 - 8 = 36, plus the data.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + n * ch * 2);
        "WAVEfmt "u8.CopyTo(s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], (short)ch);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], sampleRate * ch * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], (short)(ch * 2));
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], n * ch * 2);
        int p = 44;
        // Samples interleave by time, one from each channel in turn.
        for (int i = 0; i < n; i++)
            for (int c = 0; c < ch; c++, p += 2)
                BinaryPrimitives.WriteInt16LittleEndian(s[p..], (short)Math.Clamp((int)Math.Round(channels[c][i] * 32767f), -32768, 32767));
        return bytes;
    }
}
