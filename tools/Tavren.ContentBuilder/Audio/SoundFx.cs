/*
 * Synthesizes the short sounds and stereo beds in memory and writes them under an output folder as
 * WAV and QOA files. The tables Mono and Beds map an output path without its extension to the
 * function that makes its samples. BuildAll turns both tables into work items: a bed is encoded
 * and written inside its own item, while the short sounds are gathered in a shared dictionary,
 * because the three mixed hits are built from them afterwards. The generators share no state and
 * the noisy ones seed their own random source, so they can run side by side and repeat the same
 * samples on the next build.
 */
using Tavren.ContentBuilder.Music;

namespace Tavren.ContentBuilder.Audio;

/// <summary>
/// The game's short sounds (hit sets, buttons, results, events) and its looping music beds (menu, result,
/// delay test and panel, light rain), synthesized here. Sounds go under "Snd/", as the sound player looks them up.
/// </summary>
public static class SoundFx
{
    private const int Rate = Synth.Rate;

    /// <summary>
    /// The values are functions, so nothing is synthesized until BuildAll calls them. The names of
    /// the five sounds used in the mixes are also looked up as literals there, so renaming one here
    /// alone makes that lookup throw.
    /// </summary>
    private static readonly Dictionary<string, Func<float[]>> Mono = new()
    {
        ["Snd/hit"] = () => Tick(1250, 0.09, 0.9, 0.25),
        ["Snd/drag"] = () => Tick(2100, 0.05, 0.55, 0.1),
        ["Snd/hit_another"] = () => Wood(900, 0.12),
        ["Snd/drag_hard"] = () => Wood(1600, 0.06),
        ["Snd/old_hit"] = () => Tick(700, 0.14, 1.0, 0.6),
        ["Snd/UI_Buttons_Pack2/Button_2_Pack2"] = () => Chime([72, 79], 0.5),
        ["Snd/UI_Buttons_Pack2/Button_17_Pack2"] = () => Chime([76, 83, 88], 0.7),
        ["Snd/UI_Buttons_Pack2/Button_28_Pack2"] = () => Chime([69, 76, 81, 88], 0.9),
        ["Snd/UI_Buttons_Pack2/Button_1_Pack2"] = () => Tick(1500, 0.06, 0.6, 0.1),
        ["Snd/ok"] = () => Chime([76, 83], 0.4),
        ["Snd/cancel"] = () => Chime([71, 64], 0.4),
        ["Snd/score"] = () => Tick(3000, 0.03, 0.5, 0),
        ["Snd/Fail"] = () => Fall(0.9),
        ["Snd/rainworld_start"] = () => Swell(2.8),
        ["Snd/Animal Dog Bark 08"] = Bark,
        ["Snd/etfx_explosion_soul"] = () => Boom(2.2),
    };

    /// <summary>
    /// Each key also needs an entry in BedSeconds, which BuildAll indexes for its cost estimate; a
    /// bed without one stops the build with a KeyNotFoundException before any sound is made.
    /// </summary>
    private static readonly Dictionary<string, Func<(float[], float[])>> Beds = new()
    {
        ["Music/Menu"] = () => Render(MenuScore()),
        ["Music/Summary"] = () => Render(SummaryScore()),
        ["Music/DelayTest"] = DelayRhythm,
        ["Music/DelayBeat"] = PanelBeat,
        ["Anomalies/rain_light"] = () => RainLoops.Loop(40, RainLoops.Light, 41), // also a result music: long enough to sit with
        ["Anomalies/rain_medium"] = () => RainLoops.Loop(20, RainLoops.Medium, 42),
        ["Anomalies/rain_heavy"] = () => RainLoops.Loop(20, RainLoops.Heavy, 43),
        ["Anomalies/Sundown"] = () => Render(SundownScore()),
    };

    /// <summary>
    /// The three mixed names are listed by hand because they have no entry in Mono; they must stay
    /// in step with the last three Save calls of BuildAll. The rest follows the tables by itself.
    /// </summary>
    public static string[] Outputs =>
        Mono.Keys.Select(k => k + ".wav").Concat(["Snd/hit+drag.wav", "Snd/hit_another+drag_hard.wav", "Snd/old_hit+drag_hard.wav"])
            .Concat(Beds.Keys.Select(k => k + ".qoa")).ToArray();

    /// <summary>
    /// About how long each bed plays, in seconds: what it holds while it is made is its samples, rendered or
    /// mixed (the rain loops render a second more and keep a copy).
    /// </summary>
    private static readonly Dictionary<string, double> BedSeconds = new()
    {
        ["Music/Menu"] = 90, ["Music/Summary"] = 95, ["Music/DelayTest"] = 2, ["Music/DelayBeat"] = 2,
        ["Anomalies/rain_light"] = 82, ["Anomalies/rain_medium"] = 42, ["Anomalies/rain_heavy"] = 42, ["Anomalies/Sundown"] = 185,
    };

    public static void BuildAll(string output)
    {
        // The short sounds and the beds all at once; the mixed hit sounds need the short ones first.
        var made = new Dictionary<string, float[]>();
        // Bytes and Seconds are estimates handed to Work.ForEach beside the action. The short
        // sounds share one flat figure, while the beds scale with BedSeconds.
        var pieces = new List<(Action Run, long Bytes, double Seconds)>();
        foreach ((string name, Func<float[]> make) in Mono)
            pieces.Add((() =>
            {
                // The synthesis stays outside the lock, so only the insertion into the shared
                // dictionary is serialized. Dictionary does not support concurrent writers.
                float[] s = make();
                lock (made) made[name] = s;
            }, 2L * 1024 * 1024, 0.2));
        foreach ((string name, Func<(float[], float[])> make) in Beds)
            pieces.Add((() =>
            {
                (float[] l, float[] r) = make();
                // A bed is written here rather than kept in the dictionary, so its samples need
                // not stay in memory until the other pieces are done. Two float channels take 8
                // bytes a frame, so the factor 9 in the estimate below lies a little above the raw
                // samples.
                Program.WriteAtomic(Path.Combine(output, name + ".qoa"), QoaEncoder.Encode([l, r], Rate));
            }, (long)(BedSeconds[name] * Rate * 9), BedSeconds[name] / 40));
        // The code below reads the dictionary without a lock and expects all the short sounds in
        // it, so it relies on this call returning only after the last piece has finished.
        Work.ForEach(pieces, p => p.Bytes, p => p.Seconds, p => p.Run());
        foreach ((string name, float[] s) in made) Save(output, name, s);
        Save(output, "Snd/hit+drag", MixOf(made["Snd/hit"], made["Snd/drag"]));
        Save(output, "Snd/hit_another+drag_hard", MixOf(made["Snd/hit_another"], made["Snd/drag_hard"]));
        Save(output, "Snd/old_hit+drag_hard", MixOf(made["Snd/old_hit"], made["Snd/drag_hard"]));
    }

    private static void Save(string output, string name, float[] s) =>
        Program.WriteAtomic(Path.Combine(output, name + ".wav"), WavWriter.Encode([s], Rate));

    /// <summary>
    /// The result is as long as the longer input, and the shorter one counts as silence after its
    /// end. The factor 0.7 holds the sum down: samples of 0.9 and 0.5 give 0.98 instead of 1.4.
    /// </summary>
    private static float[] MixOf(float[] a, float[] b)
    {
        var r = new float[Math.Max(a.Length, b.Length)];
        for (int i = 0; i < r.Length; i++) r[i] = 0.7f * ((i < a.Length ? a[i] : 0) + (i < b.Length ? b[i] : 0));
        return r;
    }

    private static (float[], float[]) Render(Score s) => Synth.Render(Composer.Compose(s));

    /// <summary>A bright click with a short tonal body: the default tap sound.</summary>
    private static float[] Tick(double freq, double decay, double gain, double body)
    {
        // Six decay times are rendered, so the main tone has fallen to e^-6, about 0.25 %, when
        // the buffer ends. A decay of 0.09 s gives 0.54 s of sound.
        int n = (int)(decay * 6 * Rate);
        var s = new float[n];
        var rng = new Random(7);
        double lp = 0;
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Rate;
            double noise = rng.NextDouble() * 2 - 1;
            // A one-pole low-pass follows the noise; subtracting it below leaves only the high
            // part for the click, which fades to about a third within 2.5 ms.
            lp += (noise - lp) * 0.4;
            double tone = Math.Sin(2 * Math.PI * freq * t) * Math.Exp(-t / decay);
            // The body sounds an octave below the tone and decays 1.5 times as slowly. With body 0
            // it vanishes and only tone and click remain.
            double low = Math.Sin(2 * Math.PI * freq * 0.5 * t) * Math.Exp(-t / (decay * 1.5)) * body;
            double click = (noise - lp) * Math.Exp(-t * 400);
            s[i] = (float)((tone * 0.7 + low + click * 0.5) * gain * 0.8);
        }
        return s;
    }

    private static float[] Wood(double freq, double decay)
    {
        int n = (int)(decay * 6 * Rate);
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Rate;
            // Phase modulation by a sine at 2.7 times the pitch: the uneven ratio gives partials
            // outside the harmonic series, which makes the knock. The modulation dies much faster
            // than the sound itself, leaving a plain sine.
            double x = Math.Sin(2 * Math.PI * freq * t + 1.5 * Math.Sin(2 * Math.PI * freq * 2.7 * t) * Math.Exp(-t * 60));
            s[i] = (float)(x * Math.Exp(-t / decay) * 0.75);
        }
        return s;
    }

    /// <summary>
    /// Plays the notes as a quick arpeggio, each entering 0.06 s after the one before and ringing
    /// to the common end. The length is that of the whole sound, so later notes get less time: in
    /// the four-note chime of 0.9 s the last one starts at 0.18 s and has 0.72 s.
    /// </summary>
    private static float[] Chime(int[] midis, double length)
    {
        int n = (int)(length * Rate);
        var s = new float[n];
        for (int k = 0; k < midis.Length; k++)
        {
            // MIDI note 69 is 440 Hz and 12 steps double the frequency, so 81 gives 880 Hz.
            double f = 440 * Math.Pow(2, (midis[k] - 69) / 12.0);
            int start = (int)(k * 0.06 * Rate);
            for (int i = start; i < n; i++)
            {
                double t = (i - start) / (double)Rate;
                // Added, not assigned, since the earlier notes still ring. The decay keeps the
                // overlap in range: four notes reach at most about 0.3 · (1 + 0.70 + 0.49 + 0.34)
                // = 0.76.
                s[i] += (float)(Math.Sin(2 * Math.PI * f * t + 0.8 * Math.Sin(2 * Math.PI * f * 2 * t) * Math.Exp(-t * 8)) * Math.Exp(-t * 6) * 0.3);
            }
        }
        return s;
    }

    private static float[] Fall(double length)
    {
        int n = (int)(length * Rate);
        var s = new float[n];
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Rate;
            // The phase is summed step by step because the pitch changes: multiplying the current
            // frequency by t would bend the glide. Over 0.9 s it falls from 320 Hz to about 76 Hz.
            phase += 2 * Math.PI * (320 * Math.Exp(-t * 1.6)) / Rate;
            // The ramp over the first 20 ms lets the sound start from silence without a click.
            s[i] = (float)((Math.Sin(phase) + 0.3 * Math.Sin(phase * 2)) * Math.Min(1, t * 50) * Math.Exp(-t * 2.4) * 0.5);
        }
        return s;
    }

    private static float[] Swell(double length)
    {
        int n = (int)(length * Rate);
        var s = new float[n];
        var rng = new Random(3);
        double lp = 0, phase = 0;
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Rate;
            // Half a sine wave: zero at both ends and full in the middle, at 1.4 s of the 2.8 s
            // used.
            double env = Math.Sin(Math.PI * t / length);
            // The low-pass opens from 0.02 to 0.12 along the sound, so the noise grows brighter
            // and stronger as it goes on.
            lp += (rng.NextDouble() * 2 - 1 - lp) * (0.02 + 0.1 * t / length);
            phase += 2 * Math.PI * 110 / Rate;
            s[i] = (float)((lp * 1.5 + Math.Sin(phase) * 0.3 + Math.Sin(phase * 1.5) * 0.2) * env * 0.6);
        }
        return s;
    }

    /// <summary>A small dog's bark: a pitched, buzzy burst with a quick fall, twice.</summary>
    private static float[] Bark()
    {
        int n = (int)(0.5 * Rate);
        var s = new float[n];
        var rng = new Random(8);
        // Each burst lasts 0.16 s, so the first is over before the second starts at 0.22 s, and
        // the second ends at 0.38 s, inside the half second. Both draw from one random source, so
        // their noise differs.
        foreach (double at in new[] { 0.0, 0.22 })
        {
            double phase = 0;
            int a = (int)(at * Rate);
            for (int i = 0; i < (int)(0.16 * Rate) && a + i < n; i++)
            {
                double t = i / (double)Rate;
                // Starts at 780 Hz, drops quickly towards 520 Hz and then sinks slowly, to about
                // 490 Hz at the end of the burst.
                double f = 520 + 260 * Math.Exp(-t * 30) - 200 * t;
                phase += 2 * Math.PI * f / Rate;
                // Tanh flattens the tripled sine almost to a square wave, which adds the odd
                // harmonics of the buzz.
                double buzz = Math.Tanh(3 * Math.Sin(phase)) + 0.3 * (rng.NextDouble() - 0.5);
                double env = Math.Min(1, t * 300) * Math.Exp(-t * 18);
                s[a + i] += (float)(buzz * env * 0.6);
            }
        }
        return s;
    }

    private static float[] Boom(double length)
    {
        int n = (int)(length * Rate);
        var s = new float[n];
        var rng = new Random(5);
        double lp = 0, phase = 0;
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Rate;
            // The low-pass closes from 0.085 towards 0.005, so the rumble grows duller as it dies
            // away.
            lp += (rng.NextDouble() * 2 - 1 - lp) * (0.08 * Math.Exp(-t * 1.5) + 0.005);
            phase += 2 * Math.PI * (40 + 60 * Math.Exp(-t * 5)) / Rate;
            // A high, wavering tone that fades in over a quarter of a second and decays more
            // slowly than the rumble, so it stands out more in the tail.
            double shimmer = Math.Sin(2 * Math.PI * 1760 * t * (1 + 0.02 * Math.Sin(t * 9))) * Math.Exp(-t * 1.2) * 0.08 * Math.Min(1, t * 4);
            s[i] = (float)((lp * 2.2 + Math.Sin(phase) * 0.7) * Math.Exp(-t * 1.8) + shimmer);
        }
        return s;
    }

    /// <summary>Two seconds a loop: count-in clicks at 0 and 0.5 s and the beat to tap on at 1.0 s, a click over a drum.</summary>
    private static (float[], float[]) DelayRhythm()
    {
        int loop = 2 * Rate;
        var s = new float[loop];
        float[] soft = Tick(1000, 0.05, 0.5, 0.2), strong = Tick(1600, 0.08, 1.0, 0.4);
        void At(float[] src, double time)
        {
            // Sounds are added where they overlap and cut at the loop's end, not wrapped to its
            // start. The longest one here starts at 1.0 s and lasts 0.48 s, so nothing is cut.
            int a = (int)(time * Rate);
            for (int i = 0; i < src.Length && a + i < loop; i++) s[a + i] += src[i];
        }
        At(soft, 0);
        At(soft, 0.5);
        At(strong, 1.0);
        At(Drum(), 1.0);
        return (s, (float[])s.Clone());
    }

    /// <summary>
    /// Two seconds a loop for the manual delay panel: one drum at 1.0 s, where the panel's note meets its line,
    /// over quiet ticks on the other half seconds to keep the pulse.
    /// </summary>
    private static (float[], float[]) PanelBeat()
    {
        int loop = 2 * Rate;
        var s = new float[loop];
        // Lasts only 0.12 s, so even the tick at 1.5 s has ended well before the loop starts
        // again.
        float[] tick = Tick(3200, 0.02, 0.25, 0);
        float[] drum = Drum();
        float[] click = Tick(1600, 0.06, 0.8, 0.3);
        void At(float[] src, double time)
        {
            int a = (int)(time * Rate);
            for (int i = 0; i < src.Length && a + i < loop; i++) s[a + i] += src[i];
        }
        At(tick, 0);
        At(tick, 0.5);
        At(tick, 1.5);
        At(drum, 1.0);
        At(click, 1.0);
        return (s, (float[])s.Clone());
    }

    /// <summary>A short kick: a falling sine with a sharp start.</summary>
    private static float[] Drum()
    {
        int n = (int)(0.35 * Rate);
        var s = new float[n];
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Rate;
            // Falls from 165 Hz towards 55 Hz, with most of the drop in the first 30 ms or so;
            // that fast fall gives the kick its punch.
            phase += 2 * Math.PI * (55 + 110 * Math.Exp(-t * 35)) / Rate;
            s[i] = (float)(Math.Sin(phase) * Math.Exp(-t * 9) * 0.9);
        }
        return s;
    }

    /// <summary>
    /// The music the Sundown event plays on after its chart, from 85 s: the song's key and tempo (80 BPM, 3 s a
    /// bar), its one livelier stretch over by 84 s, then a long calm close (pads, a soft piano, the flute
    /// once more) that fades out at 180 s.
    /// </summary>
    private static Score SundownScore() => new()
    {
        Bpm = 80, Key = "Eb", Scale = "major", Seed = 1185, Progression = ["IV", "V", "iii", "vi"],
        LeadGrid = 2, LeadDensity = 0.35,
        Sections =
        [
            new Section { Name = "intro", Bars = 4, Chords = "pad", Energy = 0.4 },
            new Section { Name = "verse", Bars = 8, Drums = "half", Bass = "root", Chords = "piano", Lead = "A", Energy = 0.55 },
            new Section { Name = "verse", Bars = 8, Drums = "half", Bass = "walk", Chords = "arp", Lead = "B", Energy = 0.6 },
            new Section { Name = "chorus", Bars = 8, Drums = "half", Bass = "root", Chords = "pad", Lead = "C", Energy = 0.65 },
            new Section { Name = "after", Bars = 12, Bass = "sub", Chords = "piano", Lead = "A", Energy = 0.45 },
            new Section { Name = "after", Bars = 12, Bass = "sub", Chords = "arp", Lead = "B", Energy = 0.4 },
            new Section { Name = "close", Bars = 8, Chords = "pad", Energy = 0.3, Progression = ["IV", "I"] },
        ],
        Sound = new Sound { Lead = "flute", Bass = "sub", Brightness = 0.25, Reverb = 0.65, Rain = 0.35, Duck = 0.05 },
    };

    /// <summary>
    /// The sections add up to 32 bars, at 92 BPM and four beats a bar about 83.5 s, which the 90 s
    /// in BedSeconds covers. Update that figure when bars or tempo change.
    /// </summary>
    private static Score MenuScore() => new()
    {
        Bpm = 92, Key = "F", Scale = "major", Seed = 21, Swing = 0.17, Progression = ["IV7", "V", "iii7", "vi"],
        LeadGrid = 2, LeadDensity = 0.45,
        Sections =
        [
            new Section { Bars = 8, Drums = "half", Bass = "root", Chords = "piano", Lead = "off", Energy = 0.6 },
            new Section { Bars = 16, Drums = "pop", Bass = "walk", Chords = "piano", Lead = "A", Energy = 0.7 },
            new Section { Bars = 8, Drums = "half", Bass = "root", Chords = "pad", Lead = "B", Energy = 0.6 },
        ],
        Sound = new Sound { Lead = "bell", Bass = "sub", Brightness = 0.35, Reverb = 0.45, Rain = 0.25, Duck = 0.1 },
    };

    /// <summary>
    /// Again 32 bars, here about 91.4 s at 84 BPM against 95 s in BedSeconds.
    /// </summary>
    private static Score SummaryScore() => new()
    {
        Bpm = 84, Key = "A", Scale = "major", Seed = 33, Progression = ["I", "vi", "IV", "V"],
        LeadGrid = 2, LeadDensity = 0.4,
        Sections =
        [
            new Section { Bars = 8, Drums = "off", Bass = "sub", Chords = "pad", Energy = 0.5 },
            new Section { Bars = 16, Drums = "half", Bass = "root", Chords = "arp", Lead = "A", Energy = 0.65 },
            new Section { Bars = 8, Drums = "half", Bass = "root", Chords = "pad", Lead = "B", Energy = 0.6 },
        ],
        Sound = new Sound { Lead = "flute", Bass = "sub", Brightness = 0.3, Reverb = 0.5, Duck = 0.1 },
    };
}
