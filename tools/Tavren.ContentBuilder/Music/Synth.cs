namespace Tavren.ContentBuilder.Music;

/// <summary>
/// Renders a composition to stereo samples at 44.1 kHz: simple oscillators with envelopes and filters for
/// each part, a stereo reverb on a send bus, the chords ducked under the kick, and a soft limiter.
/// </summary>
public static class Synth
{
    public const int Rate = 44100;

    public static (float[] Left, float[] Right) Render(Composition c)
    {
        int frames = (int)(c.Length * Rate);
        var bus = new Bus(frames);
        Sound snd = c.Score.Sound;
        var rng = new Random(c.Score.Seed);
        double spb = c.SecondsPerStep;

        // The kick's envelope, for the chords' pumping.
        var duck = new float[frames];
        Array.Fill(duck, 1f);

        foreach (Hit h in c.Hits)
        {
            int start = (int)(c.TimeOf(h) * Rate);
            if (start >= frames) continue;
            double dur = h.Length * spb;
            float v = h.Velocity;
            switch (h.Part)
            {
                case Part.Kick: Kick(bus, start, v); Duck(duck, start, (float)snd.Duck); break;
                case Part.Snare: Snare(bus, start, v, rng); break;
                case Part.Clap: Clap(bus, start, v, rng); break;
                case Part.Hat: Hat(bus, start, v * 0.55f, 0.045, rng, (float)(rng.NextDouble() * 0.4 - 0.2)); break;
                case Part.Open: Hat(bus, start, v * 0.45f, 0.22, rng, 0.25f); break;
                case Part.Perc: Perc(bus, start, v); break;
                case Part.Crash: Hat(bus, start, v * 0.5f, 1.6, rng, -0.15f, 0.35f); break;
                case Part.Bass: Bass(bus, start, dur, h.Pitch, v, snd.Bass); break;
                case Part.Chord: Chord(bus, start, dur, h.Pitch, v, snd, h.Length >= 12); break;
                case Part.Arp: Pluck(bus, start, h.Pitch, v * 0.5f, (h.Pitch % 2 == 0) ? 0.35f : -0.35f, rng, 0.35f); break;
                case Part.Lead: Lead(bus, start, dur, h.Pitch, v, snd.Lead, rng); break;
            }
        }
        if (snd.Rain > 0) Rain(bus, (float)snd.Rain, rng);

        // Mix: drums dry, chords ducked, reverb on the send.
        var left = new float[frames];
        var right = new float[frames];
        for (int i = 0; i < frames; i++)
        {
            left[i] = bus.DryL[i] + bus.ChordL[i] * duck[i];
            right[i] = bus.DryR[i] + bus.ChordR[i] * duck[i];
        }
        var reverb = new Reverb(Rate);
        float wet = (float)(0.4 + snd.Reverb);
        for (int i = 0; i < frames; i++)
        {
            reverb.Process(bus.SendL[i] + bus.ChordL[i] * 0.5f * duck[i], bus.SendR[i] + bus.ChordR[i] * 0.5f * duck[i], out float rl, out float rr);
            left[i] += rl * wet;
            right[i] += rr * wet;
        }
        Master(left, right);
        return (left, right);
    }

    /// <summary>Peak-normalises, then a gentle tanh limiter; a short fade at the very end.</summary>
    private static void Master(float[] l, float[] r)
    {
        float peak = 1e-6f;
        for (int i = 0; i < l.Length; i++) peak = Math.Max(peak, Math.Max(Math.Abs(l[i]), Math.Abs(r[i])));
        float gain = 1.25f / peak;
        for (int i = 0; i < l.Length; i++)
        {
            l[i] = 0.92f * MathF.Tanh(l[i] * gain);
            r[i] = 0.92f * MathF.Tanh(r[i] * gain);
        }
        int fade = Math.Min(l.Length, Rate / 2);
        for (int i = 0; i < fade; i++)
        {
            float g = i / (float)fade;
            l[l.Length - 1 - i] *= g;
            r[r.Length - 1 - i] *= g;
        }
    }

    private sealed class Bus(int frames)
    {
        public readonly float[] DryL = new float[frames], DryR = new float[frames];
        public readonly float[] SendL = new float[frames], SendR = new float[frames];
        public readonly float[] ChordL = new float[frames], ChordR = new float[frames];
        public int Frames => DryL.Length;

        public void Add(int i, float s, float pan, float send)
        {
            float gl = 1f - Math.Max(0f, pan), gr = 1f + Math.Min(0f, pan);
            DryL[i] += s * gl;
            DryR[i] += s * gr;
            SendL[i] += s * gl * send;
            SendR[i] += s * gr * send;
        }
    }

    private static double Freq(int midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);

    private static void Duck(float[] duck, int start, float depth)
    {
        int len = (int)(0.22 * Rate);
        for (int i = 0; i < len && start + i < duck.Length; i++)
        {
            float t = i / (float)len;
            float g = 1f - depth * (1f - t) * (1f - t);
            if (g < duck[start + i]) duck[start + i] = g;
        }
    }

    private static void Kick(Bus b, int start, float v)
    {
        int len = (int)(0.45 * Rate);
        double phase = 0;
        for (int i = 0; i < len && start + i < b.Frames; i++)
        {
            double t = i / (double)Rate;
            double f = 48 + 110 * Math.Exp(-t * 28);
            phase += 2 * Math.PI * f / Rate;
            double amp = Math.Exp(-t * 7.5) * (t < 0.002 ? t / 0.002 : 1);
            double click = t < 0.004 ? (1 - t / 0.004) * 0.35 : 0;
            float s = (float)((Math.Sin(phase) * amp + click) * v * 0.7);
            b.Add(start + i, s, 0, 0.02f);
        }
    }

    private static void Snare(Bus b, int start, float v, Random rng)
    {
        int len = (int)(0.25 * Rate);
        double phase = 0, lp = 0;
        for (int i = 0; i < len && start + i < b.Frames; i++)
        {
            double t = i / (double)Rate;
            phase += 2 * Math.PI * (185 + 40 * Math.Exp(-t * 40)) / Rate;
            double noise = rng.NextDouble() * 2 - 1;
            lp += (noise - lp) * 0.35;
            double hp = noise - lp;
            double s = Math.Sin(phase) * Math.Exp(-t * 30) * 0.45 + hp * Math.Exp(-t * 16) * 0.6;
            b.Add(start + i, (float)(s * v * 0.7), 0.05f, 0.22f);
        }
    }

    private static void Clap(Bus b, int start, float v, Random rng)
    {
        int len = (int)(0.3 * Rate);
        double bp1 = 0, bp2 = 0;
        for (int i = 0; i < len && start + i < b.Frames; i++)
        {
            double t = i / (double)Rate;
            double env = 0;
            for (int k = 0; k < 3; k++)
            {
                double tk = t - k * 0.011;
                if (tk >= 0) env = Math.Max(env, Math.Exp(-tk * (k == 2 ? 14 : 90)));
            }
            double noise = rng.NextDouble() * 2 - 1;
            bp1 += (noise - bp1) * 0.3;
            bp2 += (bp1 - bp2) * 0.3;
            double s = (bp1 - bp2) * 2.2 * env;
            b.Add(start + i, (float)(s * v * 0.6), -0.05f, 0.3f);
        }
    }

    private static void Hat(Bus b, int start, float v, double decay, Random rng, float pan, float send = 0.1f)
    {
        int len = (int)(Math.Min(2.0, decay * 5) * Rate);
        double lp = 0, lp2 = 0;
        for (int i = 0; i < len && start + i < b.Frames; i++)
        {
            double t = i / (double)Rate;
            double noise = rng.NextDouble() * 2 - 1;
            lp += (noise - lp) * 0.55;
            lp2 += (lp - lp2) * 0.55;
            double hp = noise - lp2;
            double s = hp * Math.Exp(-t / decay) * (t < 0.001 ? t / 0.001 : 1);
            b.Add(start + i, (float)(s * v * 0.45), pan, send);
        }
    }

    private static void Perc(Bus b, int start, float v)
    {
        int len = (int)(0.12 * Rate);
        double phase = 0;
        for (int i = 0; i < len && start + i < b.Frames; i++)
        {
            double t = i / (double)Rate;
            phase += 2 * Math.PI * 820 / Rate;
            double s = Math.Sin(phase + 2.5 * Math.Sin(phase * 1.48)) * Math.Exp(-t * 38);
            b.Add(start + i, (float)(s * v * 0.3), 0.3f, 0.25f);
        }
    }

    private static void Bass(Bus b, int start, double dur, int midi, float v, string kind)
    {
        double f = Freq(midi);
        double len = dur + 0.08;
        int n = (int)(len * Rate);
        double phase = 0, lp1 = 0, lp2 = 0;
        for (int i = 0; i < n && start + i < b.Frames; i++)
        {
            double t = i / (double)Rate;
            phase += f / Rate;
            phase -= Math.Floor(phase);
            double env = Math.Min(1, t / 0.004) * (t > dur ? Math.Exp(-(t - dur) * 40) : 1) * (0.75 + 0.25 * Math.Exp(-t * 6));
            double osc = kind switch
            {
                "sub" => Math.Sin(2 * Math.PI * phase) + 0.25 * Math.Sin(4 * Math.PI * phase),
                "square" => (phase < 0.5 ? 0.7 : -0.7) + 0.4 * Math.Sin(2 * Math.PI * phase),
                "fm" => Math.Sin(2 * Math.PI * phase + 1.6 * Math.Exp(-t * 8) * Math.Sin(4 * Math.PI * phase)),
                _ => 2 * phase - 1,
            };
            double cutoff = kind == "sub" ? 0.2 : 0.05 + 0.12 * Math.Exp(-t * 9);
            lp1 += (osc - lp1) * cutoff;
            lp2 += (lp1 - lp2) * cutoff;
            float s = (float)(lp2 * env * v * 0.38);
            b.Add(start + i, s, 0, 0.03f);
        }
    }

    private static void Chord(Bus b, int start, double dur, int midi, float v, Sound snd, bool pad)
    {
        double f = Freq(midi);
        double release = pad ? 0.9 : 0.35;
        int n = (int)((dur + release) * Rate);
        double p1 = 0, p2 = 0.33, p3 = 0.66, lp1 = 0, lp2 = 0;
        double attack = pad ? 0.25 : 0.005;
        double bright = 0.04 + 0.16 * snd.Brightness;
        float pan = ((midi * 7) % 5 - 2) * 0.12f;
        for (int i = 0; i < n && start + i < b.Frames; i++)
        {
            double t = i / (double)Rate;
            double env = Math.Min(1, t / attack) * (t > dur ? Math.Exp(-(t - dur) * 4.5 / release) : 1);
            double osc;
            if (pad)
            {
                p1 += f * 0.997 / Rate; p2 += f * 1.004 / Rate; p3 += f * 2.001 / Rate;
                p1 -= Math.Floor(p1); p2 -= Math.Floor(p2); p3 -= Math.Floor(p3);
                osc = (2 * p1 - 1) + (2 * p2 - 1) + 0.3 * (2 * p3 - 1);
                double wob = bright * (1 + 0.3 * Math.Sin(t * 1.7));
                lp1 += (osc - lp1) * wob;
                lp2 += (lp1 - lp2) * wob;
                osc = lp2 * 0.5;
            }
            else
            {
                // A soft electric-piano tone: two sines, the upper one fading quickly.
                p1 += f / Rate; p1 -= Math.Floor(p1);
                double mod = Math.Sin(2 * Math.PI * p1 * 2) * 1.2 * Math.Exp(-t * 5);
                osc = Math.Sin(2 * Math.PI * p1 + mod) * Math.Exp(-t * 1.6);
                env *= 1.0;
            }
            float s = (float)(osc * env * v * 0.24);
            float gl = 1 - Math.Max(0, pan), gr = 1 + Math.Min(0, pan);
            b.ChordL[start + i] += s * gl;
            b.ChordR[start + i] += s * gr;
        }
    }

    /// <summary>A plucked string (Karplus–Strong) for arpeggios and the pluck lead.</summary>
    private static void Pluck(Bus b, int start, int midi, float v, float pan, Random rng, float send)
    {
        double f = Freq(midi);
        int period = Math.Max(2, (int)Math.Round(Rate / f));
        var line = new float[period];
        for (int i = 0; i < period; i++) line[i] = (float)(rng.NextDouble() * 2 - 1);
        int n = (int)(0.9 * Rate);
        int idx = 0;
        float prev = 0;
        for (int i = 0; i < n && start + i < b.Frames; i++)
        {
            float cur = line[idx];
            float next = 0.5f * (cur + prev) * 0.996f;
            prev = cur;
            line[idx] = next;
            idx = (idx + 1) % period;
            b.Add(start + i, cur * v * 0.32f, pan, send);
        }
    }

    private static void Lead(Bus b, int start, double dur, int midi, float v, string kind, Random rng)
    {
        if (kind == "pluck")
        {
            Pluck(b, start, midi, v * 1.5f, 0.1f, rng, 0.45f);
            return;
        }
        double f = Freq(midi);
        double release = kind == "bell" ? 0.9 : 0.18;
        int n = (int)((dur + release) * Rate);
        double phase = 0, lp = 0;
        for (int i = 0; i < n && start + i < b.Frames; i++)
        {
            double t = i / (double)Rate;
            double vib = t > 0.18 ? 1 + 0.004 * Math.Sin(2 * Math.PI * 5.2 * t) * Math.Min(1, (t - 0.18) * 3) : 1;
            phase += f * vib / Rate;
            phase -= Math.Floor(phase);
            double env, osc;
            switch (kind)
            {
                case "bell":
                    env = Math.Min(1, t / 0.002) * Math.Exp(-t * 2.2) * (t > dur ? Math.Exp(-(t - dur) * 6) : 1);
                    osc = Math.Sin(2 * Math.PI * phase + 2.2 * Math.Exp(-t * 3) * Math.Sin(2 * Math.PI * phase * 3.5));
                    break;
                case "flute":
                    env = Math.Min(1, t / 0.05) * (t > dur ? Math.Exp(-(t - dur) * 18) : 1);
                    osc = Math.Sin(2 * Math.PI * phase) + 0.15 * Math.Sin(4 * Math.PI * phase) + 0.04 * (rng.NextDouble() - 0.5);
                    break;
                case "saw":
                    env = Math.Min(1, t / 0.01) * (0.8 + 0.2 * Math.Exp(-t * 4)) * (t > dur ? Math.Exp(-(t - dur) * 18) : 1);
                    osc = 2 * phase - 1;
                    lp += (osc - lp) * 0.22;
                    osc = lp * 1.3;
                    break;
                case "triangle":
                    env = Math.Min(1, t / 0.008) * (0.85 + 0.15 * Math.Exp(-t * 5)) * (t > dur ? Math.Exp(-(t - dur) * 18) : 1);
                    osc = 4 * Math.Abs(phase - 0.5) - 1;
                    break;
                default: // square
                    env = Math.Min(1, t / 0.006) * (0.8 + 0.2 * Math.Exp(-t * 5)) * (t > dur ? Math.Exp(-(t - dur) * 18) : 1);
                    osc = phase < 0.5 ? 0.6 : -0.6;
                    lp += (osc - lp) * 0.3;
                    osc = lp;
                    break;
            }
            b.Add(start + i, (float)(osc * env * v * 0.36), 0.08f, 0.5f);
        }
    }

    /// <summary>Soft rain: filtered noise with sparse drops, the length of the song.</summary>
    private static void Rain(Bus b, float amount, Random rng)
    {
        double lpL = 0, lpR = 0, lp2L = 0, lp2R = 0;
        for (int i = 0; i < b.Frames; i++)
        {
            double nl = rng.NextDouble() * 2 - 1, nr = rng.NextDouble() * 2 - 1;
            lpL += (nl - lpL) * 0.18; lpR += (nr - lpR) * 0.18;
            lp2L += (lpL - lp2L) * 0.02; lp2R += (lpR - lp2R) * 0.02;
            double swell = 0.75 + 0.25 * Math.Sin(i / (double)Rate * 0.21);
            b.DryL[i] += (float)((lpL - lp2L) * 0.09 * amount * swell);
            b.DryR[i] += (float)((lpR - lp2R) * 0.09 * amount * swell);
            if (rng.NextDouble() < 0.00035 * amount) Drop(b, i, rng);
        }
    }

    private static void Drop(Bus b, int start, Random rng)
    {
        double f = 1800 + rng.NextDouble() * 2500;
        float pan = (float)(rng.NextDouble() * 1.6 - 0.8);
        int n = (int)(0.03 * Rate);
        for (int i = 0; i < n && start + i < b.Frames; i++)
        {
            double t = i / (double)Rate;
            double s = Math.Sin(2 * Math.PI * f * t * (1 + t * 8)) * Math.Exp(-t * 160) * 0.05;
            b.Add(start + i, (float)s, pan, 0.6f);
        }
    }

    /// <summary>A small stereo room: four combs and two all-passes per side.</summary>
    private sealed class Reverb
    {
        private readonly Comb[] left, right;
        private readonly AllPass[] apL, apR;

        public Reverb(int rate)
        {
            double k = rate / 44100.0;
            int[] combs = [1116, 1277, 1422, 1617];
            left = combs.Select(n => new Comb((int)(n * k), 0.84f, 0.25f)).ToArray();
            right = combs.Select(n => new Comb((int)((n + 23) * k), 0.84f, 0.25f)).ToArray();
            apL = [new AllPass((int)(556 * k)), new AllPass((int)(341 * k))];
            apR = [new AllPass((int)(579 * k)), new AllPass((int)(364 * k))];
        }

        public void Process(float inL, float inR, out float outL, out float outR)
        {
            float input = (inL + inR) * 0.12f;
            float l = 0, r = 0;
            for (int i = 0; i < left.Length; i++)
            {
                l += left[i].Process(input);
                r += right[i].Process(input);
            }
            foreach (AllPass a in apL) l = a.Process(l);
            foreach (AllPass a in apR) r = a.Process(r);
            outL = l;
            outR = r;
        }

        private sealed class Comb(int size, float feedback, float damp)
        {
            private readonly float[] buf = new float[size];
            private int idx;
            private float store;

            public float Process(float x)
            {
                float y = buf[idx];
                store = y * (1 - damp) + store * damp;
                buf[idx] = x + store * feedback;
                if (++idx == buf.Length) idx = 0;
                return y;
            }
        }

        private sealed class AllPass(int size)
        {
            private readonly float[] buf = new float[size];
            private int idx;

            public float Process(float x)
            {
                float b = buf[idx];
                float y = -x + b;
                buf[idx] = x + b * 0.5f;
                if (++idx == buf.Length) idx = 0;
                return y;
            }
        }
    }
}
