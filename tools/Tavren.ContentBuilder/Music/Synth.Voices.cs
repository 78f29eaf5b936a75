/*
 * Produces the sound of single notes, one block of the song at a time. Synth.Plan turns hits into
 * voices; for each block Mix calls Begin on the Bus, Draw on each voice that enters, Render on
 * those playing, and Release once a voice has ended. The voices add into the shared bus and borrow
 * noise arrays from a shared NoisePool. Oscillator and filter state lives in the voice and moves
 * on by one step per sample, so blocks must come in rising order, without gaps or repeats. Rain is
 * not a Voice: it follows the notes of each block and plays Drop voices of its own.
 */
namespace Tavren.ContentBuilder.Music;

public static partial class Synth
{
    /// <summary>One block of the buses: the song's samples from <see cref="From"/> up to <see cref="To"/>.</summary>
    private sealed class Bus(int size)
    {
        /// <summary>
        /// Index 0 is the song's sample From. The last block may be shorter than the arrays, and
        /// what lies beyond To - From is then left over from the block before and must not be read.
        /// </summary>
        public readonly float[] DryL = new float[size], DryR = new float[size];
        public readonly float[] SendL = new float[size], SendR = new float[size];
        /// <summary>
        /// Chords stay apart from the dry bus because Duck is complete only after every voice has
        /// played; Mix multiplies the two afterwards.
        /// </summary>
        public readonly float[] ChordL = new float[size], ChordR = new float[size];
        /// <summary>The kick's envelope, for the chords' pumping.</summary>
        public readonly float[] Duck = new float[size];
        public int From { get; private set; }
        public int To { get; private set; }

        /// <summary>
        /// Must run before any voice renders into the block; to - from may not exceed the size
        /// given to the constructor, or the clearing throws.
        /// </summary>
        public void Begin(int from, int to)
        {
            From = from;
            To = to;
            int n = to - from;
            Array.Clear(DryL, 0, n);
            Array.Clear(DryR, 0, n);
            Array.Clear(SendL, 0, n);
            Array.Clear(SendR, 0, n);
            Array.Clear(ChordL, 0, n);
            Array.Clear(ChordR, 0, n);
            // Duck is a gain, so it rests at 1 and not at 0: without a kick the chords pass
            // unchanged.
            Array.Fill(Duck, 1f, 0, n);
        }

        /// <summary>Adds to the song's sample <paramref name="i"/>.</summary>
        public void Add(int i, float s, float pan, float send)
        {
            // Turns the song position into a block index; the caller keeps it within From and To,
            // as Voice.Render does by clipping.
            i -= From;
            // Pan runs from -1 to 1 and only lowers the far side: 0.3 gives left 0.7 and right 1,
            // and 0 leaves both at 1.
            float gl = 1f - Math.Max(0f, pan), gr = 1f + Math.Min(0f, pan);
            DryL[i] += s * gl;
            DryR[i] += s * gr;
            SendL[i] += s * gl * send;
            SendR[i] += s * gr * send;
        }
    }

    /// <summary>
    /// A sounding note: its start, its length (cut at the song's end) and the state its sound carries from one
    /// block to the next. Its samples are rendered in order, a block's share at a time.
    /// </summary>
    private abstract class Voice(int start, int length, int frames)
    {
        public readonly int Start = start;
        /// <summary>One past the voice's last sample.</summary>
        public readonly int End = start + Math.Max(0, Math.Min(length, frames - start));
        /// <summary>The voice's noise, drawn when it begins.</summary>
        protected double[]? Noise;

        /// <summary>How many numbers the voice takes from the song's random sequence.</summary>
        public virtual int Draws => 0;

        /// <summary>Takes the voice's share of the random sequence, when it is its turn in the order of the notes.</summary>
        public virtual void Draw(Random rng, NoisePool pool) { }

        /// <summary>
        /// Takes exactly one number per sample, so a voice that uses it must count End - Start in
        /// Draws; Mix sums Draws to find where the rain's numbers begin. The rented array may be
        /// longer than n, with old values behind.
        /// </summary>
        protected void DrawNoise(Random rng, NoisePool pool)
        {
            int n = End - Start;
            Noise = pool.Rent(n);
            for (int i = 0; i < n; i++) Noise[i] = rng.NextDouble();
        }

        /// <summary>
        /// Clips the voice to the block and counts from the voice's start. With Start 4000 and End
        /// 5000, the block 0 to 4096 renders samples 0 to 96 and the next block 96 to 1000; a block
        /// without overlap renders nothing.
        /// </summary>
        public void Render(Bus b)
        {
            int from = Math.Max(Start, b.From), to = Math.Min(End, b.To);
            if (from < to) Render(b, from - Start, to - Start);
        }

        /// <summary>The voice's samples <paramref name="from"/> up to <paramref name="to"/>, counted from its start.</summary>
        protected abstract void Render(Bus b, int from, int to);

        /// <summary>
        /// Forgetting the array after returning it keeps a second call from putting it in the pool
        /// twice, which would lend it to two voices at once.
        /// </summary>
        public void Release(NoisePool pool)
        {
            if (Noise != null) pool.Return(Noise);
            Noise = null;
        }
    }

    /// <summary>The noise arrays of one song's voices, used again by later voices of the same length.</summary>
    private sealed class NoisePool
    {
        private readonly List<double[]> free = [];

        /// <summary>
        /// Picks the smallest free array that holds n, or makes a new one. The contents are not
        /// cleared, so the caller must overwrite the first n values.
        /// </summary>
        public double[] Rent(int n)
        {
            int best = -1;
            for (int i = 0; i < free.Count; i++)
                if (free[i].Length >= n && (best < 0 || free[i].Length < free[best].Length)) best = i;
            if (best < 0) return new double[n];
            double[] a = free[best];
            // The last entry fills the gap, which avoids shifting the list; the order of free
            // arrays has no meaning.
            free[best] = free[^1];
            free.RemoveAt(free.Count - 1);
            return a;
        }

        public void Return(double[] a) => free.Add(a);
    }

    /// <summary>
    /// Equal temperament around note 69 at 440 Hz: 81 gives 880 and 57 gives 220.
    /// </summary>
    private static double Freq(int midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);

    /// <summary>
    /// Makes no sound: it only lowers the bus's Duck gain for 0.22 s after a kick.
    /// </summary>
    private sealed class DuckEnvelope(int start, int frames, float depth) : Voice(start, (int)(0.22 * Rate), frames)
    {
        private const int Len = (int)(0.22 * Rate);

        protected override void Render(Bus b, int from, int to)
        {
            for (int i = from; i < to; i++)
            {
                int at = Start + i;
                float t = i / (float)Len;
                // The gain starts at 1 - depth and climbs back to 1 along a parabola; with depth
                // 0.5 it is 0.5 at the start and 0.875 halfway.
                float g = 1f - depth * (1f - t) * (1f - t);
                int k = at - b.From;
                // Where two kicks overlap the lower gain wins, so the dips do not multiply.
                if (g < b.Duck[k]) b.Duck[k] = g;
            }
        }
    }

    private sealed class Kick(int start, int frames, float v) : Voice(start, (int)(0.45 * Rate), frames)
    {
        private double phase;

        protected override void Render(Bus b, int from, int to)
        {
            for (int i = from; i < to; i++)
            {
                int at = Start + i;
                double t = i / (double)Rate;
                // The pitch falls from 158 Hz towards 48 Hz. Because it changes, the phase is
                // summed sample by sample; computing it as f times t would give a different sweep.
                double f = 48 + 110 * Math.Exp(-t * 28);
                phase += 2 * Math.PI * f / Rate;
                // The first 2 ms ramp up from zero; the click below has no ramp, starting at 0.35
                // and reaching zero after 4 ms.
                double amp = Math.Exp(-t * 7.5) * (t < 0.002 ? t / 0.002 : 1);
                double click = t < 0.004 ? (1 - t / 0.004) * 0.35 : 0;
                float s = (float)((Math.Sin(phase) * amp + click) * v * 0.7);
                b.Add(at, s, 0, 0.02f);
            }
        }
    }

    private sealed class Snare(int start, int frames, float v) : Voice(start, (int)(0.25 * Rate), frames)
    {
        private double phase, lp;

        /// <summary>
        /// Must equal what Draw takes, one number per sample, or the rain would start at another
        /// place in the random sequence.
        /// </summary>
        public override int Draws => End - Start;

        public override void Draw(Random rng, NoisePool pool) => DrawNoise(rng, pool);

        protected override void Render(Bus b, int from, int to)
        {
            for (int i = from; i < to; i++)
            {
                int at = Start + i;
                double t = i / (double)Rate;
                phase += 2 * Math.PI * (185 + 40 * Math.Exp(-t * 40)) / Rate;
                // Noise holds numbers from 0 to 1, spread here to -1 to 1. It is set by Draw,
                // which has to come before the first Render.
                double noise = Noise![i] * 2 - 1;
                lp += (noise - lp) * 0.35;
                // Taking the low-passed noise away leaves the high part. It fades more slowly than
                // the tone (16 against 30), so the tail is mostly hiss.
                double hp = noise - lp;
                double s = Math.Sin(phase) * Math.Exp(-t * 30) * 0.45 + hp * Math.Exp(-t * 16) * 0.6;
                b.Add(at, (float)(s * v * 0.7), 0.05f, 0.22f);
            }
        }
    }

    private sealed class Clap(int start, int frames, float v) : Voice(start, (int)(0.3 * Rate), frames)
    {
        private double bp1, bp2;

        public override int Draws => End - Start;

        public override void Draw(Random rng, NoisePool pool) => DrawNoise(rng, pool);

        protected override void Render(Bus b, int from, int to)
        {
            for (int i = from; i < to; i++)
            {
                int at = Start + i;
                double t = i / (double)Rate;
                double env = 0;
                // Three bursts, at 0, 11 and 22 ms: the first two die quickly and the last one
                // rings. The maximum, not the sum, keeps the envelope at 1 or below.
                for (int k = 0; k < 3; k++)
                {
                    double tk = t - k * 0.011;
                    if (tk >= 0) env = Math.Max(env, Math.Exp(-tk * (k == 2 ? 14 : 90)));
                }
                double noise = Noise![i] * 2 - 1;
                bp1 += (noise - bp1) * 0.3;
                bp2 += (bp1 - bp2) * 0.3;
                // The difference of two low-pass stages passes a middle band.
                double s = (bp1 - bp2) * 2.2 * env;
                b.Add(at, (float)(s * v * 0.6), -0.05f, 0.3f);
            }
        }
    }

    /// <summary>Hats, open hats and crashes; a closed hat draws its place in the field before its noise.</summary>
    private sealed class Hat(int start, int frames, float v, double decay, bool randomPan, float pan, float send = 0.1f)
        : Voice(start, (int)(Math.Min(2.0, decay * 5) * Rate), frames)
    {
        private double lp, lp2;
        /// <summary>
        /// Starts as the given pan; Draw replaces it when randomPan is set.
        /// </summary>
        private float pan = pan;

        public override int Draws => End - Start + (randomPan ? 1 : 0);

        public override void Draw(Random rng, NoisePool pool)
        {
            // Must stay ahead of the noise: swapping the two would hand every later draw a
            // different number. The place falls between -0.2 and 0.2.
            if (randomPan) pan = (float)(rng.NextDouble() * 0.4 - 0.2);
            DrawNoise(rng, pool);
        }

        protected override void Render(Bus b, int from, int to)
        {
            for (int i = from; i < to; i++)
            {
                int at = Start + i;
                double t = i / (double)Rate;
                double noise = Noise![i] * 2 - 1;
                lp += (noise - lp) * 0.55;
                lp2 += (lp - lp2) * 0.55;
                double hp = noise - lp2;
                // Decay is a time constant in seconds: after that long the level is down to about
                // 37 percent.
                double s = hp * Math.Exp(-t / decay) * (t < 0.001 ? t / 0.001 : 1);
                b.Add(at, (float)(s * v * 0.45), pan, send);
            }
        }
    }

    private sealed class Perc(int start, int frames, float v) : Voice(start, (int)(0.12 * Rate), frames)
    {
        private double phase;

        protected override void Render(Bus b, int from, int to)
        {
            for (int i = from; i < to; i++)
            {
                int at = Start + i;
                double t = i / (double)Rate;
                // The phase is left to grow, because the inner sine reads it times 1.48; wrapping
                // at a full turn would make that sine jump.
                phase += 2 * Math.PI * 820 / Rate;
                double s = Math.Sin(phase + 2.5 * Math.Sin(phase * 1.48)) * Math.Exp(-t * 38);
                b.Add(at, (float)(s * v * 0.3), 0.3f, 0.25f);
            }
        }
    }

    /// <summary>
    /// The extra 0.08 s leaves room for the release, which has fallen to about 4 percent by then.
    /// </summary>
    private sealed class Bass(int start, int frames, double dur, int midi, float v, string kind) : Voice(start, (int)((dur + 0.08) * Rate), frames)
    {
        private readonly double f = Freq(midi);
        private double phase, lp1, lp2;

        protected override void Render(Bus b, int from, int to)
        {
            for (int i = from; i < to; i++)
            {
                int at = Start + i;
                double t = i / (double)Rate;
                // Counted in turns from 0 to 1, so the saw and square read it directly and the
                // sines multiply by 2π.
                phase += f / Rate;
                phase -= Math.Floor(phase);
                double env = Math.Min(1, t / 0.004) * (t > dur ? Math.Exp(-(t - dur) * 40) : 1) * (0.75 + 0.25 * Math.Exp(-t * 6));
                // A kind other than the three named plays as a saw.
                double osc = kind switch
                {
                    "sub" => Math.Sin(2 * Math.PI * phase) + 0.25 * Math.Sin(4 * Math.PI * phase),
                    "square" => (phase < 0.5 ? 0.7 : -0.7) + 0.4 * Math.Sin(2 * Math.PI * phase),
                    "fm" => Math.Sin(2 * Math.PI * phase + 1.6 * Math.Exp(-t * 8) * Math.Sin(4 * Math.PI * phase)),
                    _ => 2 * phase - 1,
                };
                // A share of the distance covered per sample, not a frequency: it falls from 0.17
                // to 0.05, so the note opens bright and darkens. Two passes make the slope
                // steeper.
                double cutoff = kind == "sub" ? 0.2 : 0.05 + 0.12 * Math.Exp(-t * 9);
                lp1 += (osc - lp1) * cutoff;
                lp2 += (lp1 - lp2) * cutoff;
                float s = (float)(lp2 * env * v * 0.38);
                b.Add(at, s, 0, 0.03f);
            }
        }
    }

    /// <summary>A chord tone: a pad of detuned saws, or a soft electric piano. It plays on the chord bus, which the kick ducks.</summary>
    private sealed class Chord(int start, int frames, double dur, int midi, float v, Sound snd, bool pad)
        : Voice(start, (int)((dur + (pad ? 0.9 : 0.35)) * Rate), frames)
    {
        private readonly double f = Freq(midi);
        /// <summary>
        /// Must match the tail added to the voice's length above. The envelope then ends at
        /// exp(-4.5), about 1 percent, for both sounds.
        /// </summary>
        private readonly double release = pad ? 0.9 : 0.35;
        private readonly double attack = pad ? 0.25 : 0.005;
        private readonly double bright = 0.04 + 0.16 * snd.Brightness;
        /// <summary>
        /// The place follows from the pitch, so a note always sits at the same spot: 60 gives -0.24
        /// (right 0.76), 64 gives 0.12 (left 0.88).
        /// </summary>
        private readonly float gl = 1 - Math.Max(0, ((midi * 7) % 5 - 2) * 0.12f), gr = 1 + Math.Min(0, ((midi * 7) % 5 - 2) * 0.12f);
        /// <summary>
        /// The three saws start a third of a turn apart, so their jumps do not coincide at first;
        /// the piano uses only p1.
        /// </summary>
        private double p1, p2 = 0.33, p3 = 0.66, lp1, lp2;

        protected override void Render(Bus b, int from, int to)
        {
            for (int i = from; i < to; i++)
            {
                int at = Start + i;
                double t = i / (double)Rate;
                double env = Math.Min(1, t / attack) * (t > dur ? Math.Exp(-(t - dur) * 4.5 / release) : 1);
                double osc;
                if (pad)
                {
                    // Two saws slightly flat and sharp beat against each other, with a weaker
                    // third about an octave up.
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
                    // The modulator runs an octave up and fades, so the tone begins bright and
                    // ends near a plain sine.
                    double mod = Math.Sin(2 * Math.PI * p1 * 2) * 1.2 * Math.Exp(-t * 5);
                    osc = Math.Sin(2 * Math.PI * p1 + mod) * Math.Exp(-t * 1.6);
                }
                float s = (float)(osc * env * v * 0.24);
                int k = at - b.From;
                // Written past Bus.Add, since chords have their own bus; Mix applies the ducking
                // and sends half of it to the reverb.
                b.ChordL[k] += s * gl;
                b.ChordR[k] += s * gr;
            }
        }
    }

    /// <summary>A plucked string (Karplus–Strong) for arpeggios and the pluck lead; its string starts as noise.</summary>
    private sealed class Pluck(int start, int frames, int midi, float v, float pan, float send) : Voice(start, (int)(0.9 * Rate), frames)
    {
        /// <summary>
        /// The string's length in samples sets the pitch: 440 Hz gives 100.2, rounded to 100. At
        /// least 2 keeps the ring usable for very high notes.
        /// </summary>
        private readonly int period = Math.Max(2, (int)Math.Round(Rate / Freq(midi)));
        private float[]? line;
        private int idx;
        private float prev;

        /// <summary>
        /// The whole string is filled even when the song's end cuts the note short, so this is the
        /// period and not End - Start.
        /// </summary>
        public override int Draws => period;

        public override void Draw(Random rng, NoisePool pool)
        {
            line = new float[period];
            for (int i = 0; i < period; i++) line[i] = (float)(rng.NextDouble() * 2 - 1);
        }

        protected override void Render(Bus b, int from, int to)
        {
            for (int i = from; i < to; i++)
            {
                int at = Start + i;
                float cur = line![idx];
                // Averaging with the previous sample dulls the string on each pass, and 0.996
                // makes it die away.
                float next = 0.5f * (cur + prev) * 0.996f;
                prev = cur;
                line[idx] = next;
                idx = (idx + 1) % period;
                b.Add(at, cur * v * 0.32f, pan, send);
            }
        }
    }

    /// <summary>
    /// A bell gets 0.9 s to ring after its held length, the other kinds 0.18 s.
    /// </summary>
    private sealed class Lead(int start, int frames, double dur, int midi, float v, string kind)
        : Voice(start, (int)((dur + (kind == "bell" ? 0.9 : 0.18)) * Rate), frames)
    {
        private readonly double f = Freq(midi);
        private double phase, lp;

        /// <summary>The flute breathes: a little noise on every sample.</summary>
        public override int Draws => kind == "flute" ? End - Start : 0;

        public override void Draw(Random rng, NoisePool pool)
        {
            if (kind == "flute") DrawNoise(rng, pool);
        }

        protected override void Render(Bus b, int from, int to)
        {
            for (int i = from; i < to; i++)
            {
                int at = Start + i;
                double t = i / (double)Rate;
                // Vibrato waits 0.18 s, then grows over a third of a second to 0.4 percent at 5.2
                // Hz; shorter notes stay straight.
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
                        osc = Math.Sin(2 * Math.PI * phase) + 0.15 * Math.Sin(4 * Math.PI * phase) + 0.04 * (Noise![i] - 0.5);
                        break;
                    case "saw":
                        env = Math.Min(1, t / 0.01) * (0.8 + 0.2 * Math.Exp(-t * 4)) * (t > dur ? Math.Exp(-(t - dur) * 18) : 1);
                        osc = 2 * phase - 1;
                        lp += (osc - lp) * 0.22;
                        osc = lp * 1.3;
                        break;
                    case "triangle":
                        env = Math.Min(1, t / 0.008) * (0.85 + 0.15 * Math.Exp(-t * 5)) * (t > dur ? Math.Exp(-(t - dur) * 18) : 1);
                        // Phase 0 gives 1, 0.5 gives -1, and 1 is back at 1, so the wrap leaves no
                        // step.
                        osc = 4 * Math.Abs(phase - 0.5) - 1;
                        break;
                    // Unknown names land here too; "pluck" does not, as Plan builds a Pluck for
                    // it.
                    default: // square
                        env = Math.Min(1, t / 0.006) * (0.8 + 0.2 * Math.Exp(-t * 5)) * (t > dur ? Math.Exp(-(t - dur) * 18) : 1);
                        osc = phase < 0.5 ? 0.6 : -0.6;
                        lp += (osc - lp) * 0.3;
                        osc = lp;
                        break;
                }
                b.Add(at, (float)(osc * env * v * 0.36), 0.08f, 0.5f);
            }
        }
    }

    /// <summary>
    /// Soft rain: filtered noise with sparse drops, the length of the song. It plays after the notes; a drop
    /// begun in one block sounds on into the next before that block's own rain.
    /// </summary>
    private sealed class Rain(float amount, Random rng, int frames)
    {
        private double lpL, lpR, lp2L, lp2R;
        private readonly List<Voice> drops = [];
        private readonly NoisePool unused = new(); // drops make no noise of their own

        public void Render(Bus b)
        {
            // Older drops go first: a new drop renders its own share of this block below, and
            // would sound twice if it were already in the list.
            Play(drops, b, b.To, unused);
            for (int i = b.From; i < b.To; i++)
            {
                // Each sample takes two numbers for noise and one for the drop's chance, plus two
                // more when a drop falls; the sequence holds only if blocks come once and in
                // order.
                double nl = rng.NextDouble() * 2 - 1, nr = rng.NextDouble() * 2 - 1;
                lpL += (nl - lpL) * 0.18; lpR += (nr - lpR) * 0.18;
                lp2L += (lpL - lp2L) * 0.02; lp2R += (lpR - lp2R) * 0.02;
                double swell = 0.75 + 0.25 * Math.Sin(i / (double)Rate * 0.21);
                int k = i - b.From;
                b.DryL[k] += (float)((lpL - lp2L) * 0.09 * amount * swell);
                b.DryR[k] += (float)((lpR - lp2R) * 0.09 * amount * swell);
                // With amount 1 this gives about 15 drops a second.
                if (rng.NextDouble() < 0.00035 * amount)
                {
                    double f = 1800 + rng.NextDouble() * 2500;
                    float pan = (float)(rng.NextDouble() * 1.6 - 0.8);
                    var drop = new Drop(i, frames, f, pan);
                    drop.Render(b);
                    if (drop.End > b.To) drops.Add(drop);
                }
            }
        }
    }

    private sealed class Drop(int start, int frames, double f, float pan) : Voice(start, (int)(0.03 * Rate), frames)
    {
        protected override void Render(Bus b, int from, int to)
        {
            for (int i = from; i < to; i++)
            {
                int at = Start + i;
                double t = i / (double)Rate;
                // Computed from t alone, so a drop carries no state between blocks. Its pitch
                // rises to about 1.5 times f over its 0.03 s.
                double s = Math.Sin(2 * Math.PI * f * t * (1 + t * 8)) * Math.Exp(-t * 160) * 0.05;
                b.Add(at, (float)s, pan, 0.6f);
            }
        }
    }
}
