namespace Tavren.ContentBuilder.Music;

/// <summary>
/// Renders a composition to stereo samples at 44.1 kHz: simple oscillators with envelopes and filters for
/// each part, a stereo reverb on a send bus, the chords ducked under the kick, and a soft limiter.
/// </summary>
/// <remarks>
/// The song is rendered a block at a time: every note is a voice that keeps its oscillator and filter state
/// between blocks, so the buses are a block long and only the mixed song (two channels) is held whole, for
/// the limiter's peak. Each sample still gets its notes added in the order of the notes and each voice draws
/// its noise from the song's one random sequence in that order, so the result is the same to the last bit as
/// rendering every note over whole-song buses, in under a quarter of the memory.
/// </remarks>
public static partial class Synth
{
    public const int Rate = 44100;
    private const int BlockFrames = 4096;

    public static (float[] Left, float[] Right) Render(Composition c)
    {
        int frames = (int)(c.Length * Rate);
        var left = new float[frames];
        var right = new float[frames];
        Mix(c, left, right);
        Master(left, right);
        return (left, right);
    }

    /// <summary>Every note, the rain and the reverb, mixed into <paramref name="left"/> and <paramref name="right"/> (the song's length).</summary>
    private static void Mix(Composition c, float[] left, float[] right)
    {
        int frames = left.Length;
        Sound snd = c.Score.Sound;
        List<Voice> plan = Plan(c, frames);

        // A voice may start a little before the one listed ahead of it (swing): voices are taken in order,
        // as many as needed to have every voice that starts inside the block.
        var earliestFrom = new int[plan.Count + 1];
        earliestFrom[plan.Count] = int.MaxValue;
        long noteDraws = 0;
        for (int k = plan.Count - 1; k >= 0; k--)
        {
            earliestFrom[k] = Math.Min(plan[k].Start, earliestFrom[k + 1]);
            noteDraws += plan[k].Draws;
        }

        var rng = new Random(c.Score.Seed);
        // The rain draws from the same sequence after every note has had its share.
        Rain? rain = null;
        if (snd.Rain > 0)
        {
            var rainRng = new Random(c.Score.Seed);
            for (long d = 0; d < noteDraws; d++) rainRng.NextDouble();
            rain = new Rain((float)snd.Rain, rainRng, frames);
        }

        var bus = new Bus(BlockFrames);
        var playing = new List<Voice>();
        var pool = new NoisePool();
        var reverb = new Reverb(Rate);
        float wet = (float)(0.4 + snd.Reverb);
        int next = 0;
        for (int from = 0; from < frames; from += BlockFrames)
        {
            int to = Math.Min(frames, from + BlockFrames);
            bus.Begin(from, to);
            while (next < plan.Count && earliestFrom[next] < to)
            {
                Voice v = plan[next++];
                v.Draw(rng, pool);
                playing.Add(v);
            }
            Play(playing, bus, to, pool);
            rain?.Render(bus);

            // Mix: drums dry, chords ducked, reverb on the send.
            for (int i = from; i < to; i++)
            {
                int j = i - from;
                left[i] = bus.DryL[j] + bus.ChordL[j] * bus.Duck[j];
                right[i] = bus.DryR[j] + bus.ChordR[j] * bus.Duck[j];
                reverb.Process(bus.SendL[j] + bus.ChordL[j] * 0.5f * bus.Duck[j], bus.SendR[j] + bus.ChordR[j] * 0.5f * bus.Duck[j], out float rl, out float rr);
                left[i] += rl * wet;
                right[i] += rr * wet;
            }
        }
    }

    /// <summary>Renders the playing voices into the block in their order and drops those that have ended.</summary>
    private static void Play(List<Voice> playing, Bus bus, int to, NoisePool pool)
    {
        int kept = 0;
        for (int k = 0; k < playing.Count; k++)
        {
            Voice v = playing[k];
            v.Render(bus);
            if (v.End > to) playing[kept++] = v;
            else v.Release(pool);
        }
        playing.RemoveRange(kept, playing.Count - kept);
    }

    /// <summary>The voices of every note that starts inside the song, in the order of the notes.</summary>
    private static List<Voice> Plan(Composition c, int frames)
    {
        var plan = new List<Voice>(c.Hits.Count + c.Hits.Count / 4);
        Sound snd = c.Score.Sound;
        double spb = c.SecondsPerStep;
        foreach (Hit h in c.Hits)
        {
            int start = (int)(c.TimeOf(h) * Rate);
            if (start >= frames) continue;
            double dur = h.Length * spb;
            float v = h.Velocity;
            switch (h.Part)
            {
                case Part.Kick: plan.Add(new Kick(start, frames, v)); plan.Add(new DuckEnvelope(start, frames, (float)snd.Duck)); break;
                case Part.Snare: plan.Add(new Snare(start, frames, v)); break;
                case Part.Clap: plan.Add(new Clap(start, frames, v)); break;
                case Part.Hat: plan.Add(new Hat(start, frames, v * 0.55f, 0.045, randomPan: true, 0)); break;
                case Part.Open: plan.Add(new Hat(start, frames, v * 0.45f, 0.22, randomPan: false, 0.25f)); break;
                case Part.Perc: plan.Add(new Perc(start, frames, v)); break;
                case Part.Crash: plan.Add(new Hat(start, frames, v * 0.5f, 1.6, randomPan: false, -0.15f, 0.35f)); break;
                case Part.Bass: plan.Add(new Bass(start, frames, dur, h.Pitch, v, snd.Bass)); break;
                case Part.Chord: plan.Add(new Chord(start, frames, dur, h.Pitch, v, snd, h.Length >= 12)); break;
                case Part.Arp: plan.Add(new Pluck(start, frames, h.Pitch, v * 0.5f, (h.Pitch % 2 == 0) ? 0.35f : -0.35f, 0.35f)); break;
                case Part.Lead:
                    plan.Add(snd.Lead == "pluck" ? new Pluck(start, frames, h.Pitch, v * 1.5f, 0.1f, 0.45f) : new Lead(start, frames, dur, h.Pitch, v, snd.Lead));
                    break;
            }
        }
        return plan;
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
