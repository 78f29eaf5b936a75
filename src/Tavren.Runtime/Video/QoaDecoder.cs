/*
 * Checks the file header, then decodes frame by frame until the promised number of samples per
 * channel is reached; bytes after that are not looked at. Each frame brings its own predictor
 * state (four past samples and four weights per channel), so nothing but the output position
 * carries over between frames. Within a frame, every sample is a prediction from that state plus a
 * correction looked up in a table built once, and the result then adjusts the state for the next
 * sample.
 */
using System.Buffers.Binary;

namespace Tavren.Runtime.Video;

/// <summary>
/// Decodes QOA ("Quite OK Audio") bytes, the sound of a video, into interleaved samples in −1 … 1. Every
/// count in the stream is checked against the bytes there are, so a damaged stream is refused with a
/// message, not read past its end.
/// </summary>
public static class QoaDecoder
{
    private const int SliceLen = 20, MaxSlicesPerFrame = 256, FrameLen = SliceLen * MaxSlicesPerFrame, LmsLen = 4;

    /// <summary>Half an hour of 48 kHz sound: a bound on what one header may ask us to allocate.</summary>
    public const int MaxSamples = 48000 * 1800;

    private static readonly int[,] Dequant = MakeDequant();

    /// <summary>
    /// Rows are the 16 scale factors, columns the eight 3-bit codes. Halves round away from zero,
    /// which Math.Round would not do by default: for s = 0 the scale is 1, so 2.5 becomes 3 and
    /// -2.5 becomes -3.
    /// </summary>
    private static int[,] MakeDequant()
    {
        double[] q = [0.75, -0.75, 2.5, -2.5, 4.5, -4.5, 7, -7];
        var t = new int[16, 8];
        for (int s = 0; s < 16; s++)
        {
            double sf = Math.Round(Math.Pow(s + 1, 2.75));
            for (int i = 0; i < 8; i++)
            {
                double v = sf * q[i];
                t[s, i] = (int)(v < 0 ? -Math.Floor(-v + 0.5) : Math.Floor(v + 0.5));
            }
        }
        return t;
    }

    public readonly record struct Sound(float[] Interleaved, int Channels, int SampleRate);

    public static Sound Decode(ReadOnlySpan<byte> s)
    {
        if (s.Length < 8 || BinaryPrimitives.ReadUInt32BigEndian(s) != 0x716f6166) throw new InvalidDataException("the sound is not QOA");
        // Counted per channel: stereo output holds twice as many floats.
        long samples = BinaryPrimitives.ReadUInt32BigEndian(s[4..]);
        if (samples < 1 || samples > MaxSamples) throw new InvalidDataException($"the sound claims {samples} samples (1 … {MaxSamples})");
        int p = 8;
        int channels = 0, rate = 0;
        float[]? output = null;
        long done = 0;
        Span<int> hist = stackalloc int[LmsLen * 2];
        Span<int> weights = stackalloc int[LmsLen * 2];
        while (done < samples)
        {
            if (p + 8 > s.Length) throw new InvalidDataException($"the sound is cut off after {done} of {samples} samples");
            ulong header = BinaryPrimitives.ReadUInt64BigEndian(s[p..]);
            int ch = (int)(header >> 56);
            int fr = (int)((header >> 32) & 0xffffff);
            int len = (int)((header >> 16) & 0xffff);
            int size = (int)(header & 0xffff);
            if (ch is < 1 or > 2) throw new InvalidDataException($"a sound frame has {ch} channels (mono or stereo only)");
            if (fr is < 1000 or > 192000) throw new InvalidDataException($"a sound frame has a rate of {fr} Hz");
            if (output == null)
            {
                channels = ch;
                rate = fr;
                output = new float[samples * ch];
            }
            else if (ch != channels || fr != rate) throw new InvalidDataException("the sound changes its channels or rate midway");
            // Rounds up, as the last slice may be partly used: 30 mono samples take 2 slices, so
            // the size must be 8 + 16 + 16 = 40 bytes.
            int slices = (len + SliceLen - 1) / SliceLen;
            if (len < 1 || len > FrameLen || len > samples - done || size != 8 + LmsLen * 4 * ch + 8 * slices * ch)
                throw new InvalidDataException($"a sound frame at byte {p} has inconsistent sizes");
            if (p + size > s.Length) throw new InvalidDataException($"the sound is cut off after {done} of {samples} samples");
            p += 8;
            for (int c = 0; c < ch; c++)
            {
                ulong h = BinaryPrimitives.ReadUInt64BigEndian(s[p..]);
                ulong w = BinaryPrimitives.ReadUInt64BigEndian(s[(p + 8)..]);
                p += 16;
                for (int i = 0; i < LmsLen; i++)
                {
                    // The first value sits in the top 16 bits; the cast to short restores its
                    // sign.
                    hist[c * LmsLen + i] = (short)(h >> (48 - i * 16));
                    weights[c * LmsLen + i] = (short)(w >> (48 - i * 16));
                }
            }
            // Slices alternate between channels, each covering up to 20 samples of one channel.
            for (int start = 0; start < len; start += SliceLen)
                for (int c = 0; c < ch; c++)
                {
                    ulong slice = BinaryPrimitives.ReadUInt64BigEndian(s[p..]);
                    p += 8;
                    int sf = (int)(slice >> 60);
                    Span<int> hh = hist.Slice(c * LmsLen, LmsLen);
                    Span<int> ww = weights.Slice(c * LmsLen, LmsLen);
                    int end = Math.Min(start + SliceLen, len);
                    for (int i = start; i < end; i++)
                    {
                        // The products are summed as long so that they cannot overflow int before
                        // the shift.
                        int predicted = (int)(((long)ww[0] * hh[0] + (long)ww[1] * hh[1] + (long)ww[2] * hh[2] + (long)ww[3] * hh[3]) >> 13);
                        // The top 4 bits were the scale factor, so the next code is at bits 57 to
                        // 59; shifting the slice left by 3 brings up the following one.
                        int quantized = (int)((slice >> 57) & 7);
                        slice <<= 3;
                        int dequantized = Dequant[sf, quantized];
                        int sample = Math.Clamp(predicted + dequantized, -32768, 32767);
                        int delta = dequantized >> 4;
                        // Must run before the history shifts, since each weight moves by the sign
                        // of the sample it was just multiplied with.
                        for (int k = 0; k < LmsLen; k++) ww[k] += hh[k] < 0 ? -delta : delta;
                        hh[0] = hh[1];
                        hh[1] = hh[2];
                        hh[2] = hh[3];
                        hh[3] = sample;
                        output[(done + i) * ch + c] = sample / 32768f;
                    }
                }
            done += len;
        }
        return new Sound(output!, channels, rate);
    }
}
