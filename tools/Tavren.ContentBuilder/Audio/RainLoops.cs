using Tavren.ContentBuilder.Music;

namespace Tavren.ContentBuilder.Audio;

/// <summary>
/// The rain of the special events as seamless loops: a hiss of many small drops, single nearer drops on top
/// and, for the heavier weights, a low roar of water on roofs. The light loop is also a result music of its
/// own, so it is calm enough to listen to alone.
/// </summary>
public static class RainLoops
{
    private const int Rate = Synth.Rate;

    /// <summary>How one weight of rain sounds.</summary>
    /// <param name="Hiss">level of the fine noise</param>
    /// <param name="Bright">0 … 1: how much of the hiss is high (light rain is airy, heavy rain full)</param>
    /// <param name="Roar">level of the low rumble</param>
    /// <param name="Drops">near drops a second</param>
    /// <param name="Gust">depth of the slow swells</param>
    public readonly record struct Weight(double Hiss, double Bright, double Roar, double Drops, double Gust);

    public static readonly Weight Light = new(0.55, 0.8, 0.0, 9, 0.2);
    public static readonly Weight Medium = new(0.8, 0.6, 0.35, 22, 0.3);
    public static readonly Weight Heavy = new(1.0, 0.45, 0.8, 45, 0.4);

    /// <summary>
    /// <paramref name="seconds"/> of rain whose end runs into its start: one more second is rendered and its
    /// overlap faded into the beginning, so a looping player never clicks or changes pitch at the seam.
    /// </summary>
    public static (float[] Left, float[] Right) Loop(double seconds, Weight w, int seed)
    {
        int n = (int)(seconds * Rate);
        int fade = Rate;
        (float[] l, float[] r) = Render(n + fade, w, seed);
        var left = new float[n];
        var right = new float[n];
        for (int i = 0; i < n; i++)
        {
            left[i] = l[i];
            right[i] = r[i];
        }
        for (int i = 0; i < fade; i++)
        {
            // Equal-power crossfade: the tail (after the loop's end) comes in as the head goes out.
            double a = i / (double)fade;
            float head = (float)Math.Sin(a * Math.PI / 2), tail = (float)Math.Cos(a * Math.PI / 2);
            left[i] = l[i] * head + l[n + i] * tail;
            right[i] = r[i] * head + r[n + i] * tail;
        }
        // Well under the music it plays beside: light about −23 dB RMS, heavy about −21 dB.
        Normalise(left, right, 0.05f + 0.04f * (float)w.Hiss);
        return (left, right);
    }

    private static (float[], float[]) Render(int frames, Weight w, int seed)
    {
        var rng = new Random(seed);
        var l = new float[frames];
        var r = new float[frames];
        // Hiss: white noise, high-passed (minus a slow low-pass) and gently low-passed, per side.
        double aL = 0, aR = 0, bL = 0, bR = 0, cL = 0, cR = 0;
        double hpCut = 0.02 + 0.05 * w.Bright, lpCut = 0.25 + 0.5 * w.Bright;
        // Roar: brown-ish noise well below 300 Hz.
        double rL = 0, rR = 0, r2L = 0, r2R = 0;
        double g1 = rng.NextDouble() * 6, g2 = rng.NextDouble() * 6;
        for (int i = 0; i < frames; i++)
        {
            double t = i / (double)Rate;
            double gust = 1 - w.Gust * (0.5 + 0.3 * Math.Sin(t * 0.37 + g1) + 0.2 * Math.Sin(t * 0.91 + g2));
            double nl = rng.NextDouble() * 2 - 1, nr = rng.NextDouble() * 2 - 1;
            aL += (nl - aL) * lpCut; aR += (nr - aR) * lpCut;
            bL += (aL - bL) * hpCut; bR += (aR - bR) * hpCut;
            cL += ((aL - bL) - cL) * 0.6; cR += ((aR - bR) - cR) * 0.6;
            double hissL = cL * w.Hiss * 0.35, hissR = cR * w.Hiss * 0.35;
            rL += (nl - rL) * 0.012; rR += (nr - rR) * 0.012;
            r2L += (rL - r2L) * 0.03; r2R += (rR - r2R) * 0.03;
            double roarL = r2L * w.Roar * 2.2, roarR = r2R * w.Roar * 2.2;
            l[i] = (float)((hissL + roarL) * gust);
            r[i] = (float)((hissR + roarR) * gust);
        }
        int drops = (int)(w.Drops * frames / Rate);
        for (int k = 0; k < drops; k++) Drop(l, r, rng.Next(frames), rng, w);
        return (l, r);
    }

    /// <summary>One near drop: a tiny falling chirp on a click, panned somewhere across the field.</summary>
    private static void Drop(float[] l, float[] r, int start, Random rng, Weight w)
    {
        double f = 1500 + rng.NextDouble() * 3200;
        double level = (0.02 + rng.NextDouble() * 0.05) * (0.6 + 0.4 * w.Bright);
        double pan = rng.NextDouble() * 1.6 - 0.8;
        float gl = (float)Math.Sqrt(0.5 * (1 - pan)), gr = (float)Math.Sqrt(0.5 * (1 + pan));
        int n = (int)(0.035 * Rate);
        double phase = 0;
        for (int i = 0; i < n && start + i < l.Length; i++)
        {
            double t = i / (double)Rate;
            phase += 2 * Math.PI * f * (1 - t * 6) / Rate;
            double s = (Math.Sin(phase) * Math.Exp(-t * 140) + (rng.NextDouble() - 0.5) * Math.Exp(-t * 900)) * level;
            l[start + i] += (float)s * gl;
            r[start + i] += (float)s * gr;
        }
    }

    private static void Normalise(float[] l, float[] r, float target)
    {
        // By the loudness of the whole loop, not a peak: a single loud drop must not make the loop quiet.
        double sum = 0;
        for (int i = 0; i < l.Length; i++) sum += l[i] * l[i] + r[i] * r[i];
        double rms = Math.Sqrt(sum / (2.0 * Math.Max(1, l.Length)));
        float gain = (float)(target / Math.Max(rms, 1e-9));
        for (int i = 0; i < l.Length; i++)
        {
            l[i] = MathF.Tanh(l[i] * gain);
            r[i] = MathF.Tanh(r[i] * gain);
        }
    }
}
