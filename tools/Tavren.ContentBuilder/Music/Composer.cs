/*
 * Turns a score into a sorted list of timed notes, with no audio involved. Compose walks the
 * sections in order and, bar by bar, parses the chord and lets the drum, bass and chord writers
 * append to one shared hit list; the lead follows for the whole section, then CutAt trims what
 * runs past its end. Positions are whole sixteenths from the start of the song, and only
 * Composition converts them to seconds. Randomness is confined to Motif and seeded from the score,
 * so the same score gives the same notes. Unknown names of keys, scales, chords, patterns or
 * styles throw a FormatException.
 */
namespace Tavren.ContentBuilder.Music;

/// <summary>
/// The order of the members matters: hits on the same step are sorted by it.
/// </summary>
public enum Part
{
    Kick,
    Snare,
    Hat,
    Open,
    Clap,
    Perc,
    Crash,
    Bass,
    Chord,
    Arp,
    Lead,
}

/// <summary>
/// One note of the song. <see cref="Step"/> counts sixteenth notes from the start of the music;
/// <see cref="Shift"/> is the swing delay in sixteenths (0 on the beat), so the sounding time is
/// (Step + Shift) sixteenths. Charts are written against the same numbers, so notes sit on the music.
/// </summary>
public readonly record struct Hit(int Step, double Shift, Part Part, int Length, int Pitch, float Velocity, int Section);

/// <summary>The composed song: every note, the section starts and the length.</summary>
public sealed class Composition
{
    public required Score Score { get; init; }
    public required List<Hit> Hits { get; init; }
    /// <summary>First step of each section, and the total as the last entry.</summary>
    public required List<int> SectionStarts { get; init; }
    /// <summary>
    /// A beat lasts 60 / Bpm seconds and a sixteenth is a quarter of that, so 120 BPM gives 0.125
    /// s.
    /// </summary>
    public double SecondsPerStep => 15.0 / Score.Bpm;
    /// <summary>
    /// Relies on the closing entry that Compose adds after the last section.
    /// </summary>
    public int TotalSteps => SectionStarts[^1];
    /// <summary>Length of the music in seconds, the tail of the last notes included.</summary>
    public double Length => TotalSteps * SecondsPerStep + 2.5;
    /// <summary>
    /// At 120 BPM, step 3 with a shift of 1/3 sounds at 3.333 * 0.125, about 0.417 s.
    /// </summary>
    public double TimeOf(in Hit h) => (h.Step + h.Shift) * SecondsPerStep;
}

/// <summary>
/// Writes the notes of a score: drums from the patterns, bass and chords from the progression, and a lead
/// tune made of short motifs on the chord tones, one tune per motif letter so choruses come back the same.
/// </summary>
public static class Composer
{
    /// <summary>
    /// Semitones above the tonic for each degree. A scale must have exactly seven entries, because
    /// DegreeToSemis counts seven degrees to the octave.
    /// </summary>
    private static readonly Dictionary<string, int[]> Scales = new()
    {
        ["major"] = [0, 2, 4, 5, 7, 9, 11],
        ["minor"] = [0, 2, 3, 5, 7, 8, 10],
        ["dorian"] = [0, 2, 3, 5, 7, 9, 10],
        ["mixolydian"] = [0, 2, 4, 5, 7, 9, 10],
        ["lydian"] = [0, 2, 4, 6, 7, 9, 11],
        ["phrygian"] = [0, 1, 3, 5, 7, 8, 10],
        ["harmonic"] = [0, 2, 3, 5, 7, 8, 11],
    };

    /// <summary>
    /// One character per sixteenth of a bar: x is a full hit, o a half-strength one, anything else
    /// a rest. Voices left out stay empty and add no hits. A pattern of the same name in the score
    /// takes precedence.
    /// </summary>
    public static readonly Dictionary<string, DrumPattern> BuiltInDrums = new()
    {
        ["four"] = new() { Kick = "x...x...x...x...", Snare = "....x.......x...", Hat = "..x...x...x...x.", Open = "", Clap = "" },
        ["four16"] = new() { Kick = "x...x...x...x...", Clap = "....x.......x...", Hat = "xoxoxoxoxoxoxoxo", Open = "..x...x...x...x." },
        ["pop"] = new() { Kick = "x......xx.......", Snare = "....x.......x...", Hat = "x.x.x.x.x.x.x.x." },
        ["half"] = new() { Kick = "x.........x.....", Snare = "........x.......", Hat = "x.x.x.x.x.x.x.x." },
        ["break"] = new() { Kick = "x.....x...x.....", Snare = "....x..o.o..x...", Hat = "x.xxx.x.x.xxx.x." },
        ["dnb"] = new() { Kick = "x.........x.....", Snare = "....x..o....x..o", Hat = "x.x.x.x.x.x.x.x." },
        ["shuffle"] = new() { Kick = "x.....x.x.......", Snare = "....x.......x...", Hat = "x.xx.xx.xx.xx.x." },
        ["sparse"] = new() { Kick = "x...............", Hat = "....x.......x..." },
        ["pulse"] = new() { Kick = "x...x...x...x...", Hat = "..x...x...x...x." },
        ["rim"] = new() { Kick = "x.......x.......", Perc = "..x..x....x..x..", Hat = "x.x.x.x.x.x.x.x." },
    };

    /// <summary>
    /// MIDI number of the tonic, always within 48 … 59. The letter may be in either case, but a
    /// flat must be a small b: "Eb" gives 4 - 1 = 3, so 51.
    /// </summary>
    public static int TonicMidi(string key)
    {
        string k = key.Trim();
        int n = char.ToUpperInvariant(k[0]) switch
        {
            'C' => 0, 'D' => 2, 'E' => 4, 'F' => 5, 'G' => 7, 'A' => 9, 'B' => 11,
            _ => throw new FormatException($"unknown key {key}"),
        };
        if (k.Length > 1 && k[1] == '#') n++;
        if (k.Length > 1 && k[1] == 'b') n--;
        // Adding 12 before the remainder keeps Cb from going negative: -1 becomes 11, so 59. B#
        // wraps the other way, from 12 to 0, so 48.
        return 48 + ((n + 12) % 12); // C3 … B3
    }

    /// <summary>
    /// Ignores case and returns the shared table array itself, so callers must not change it.
    /// </summary>
    public static int[] ScaleOf(string name) =>
        Scales.TryGetValue(name.ToLowerInvariant(), out int[]? s) ? s : throw new FormatException($"unknown scale {name}");

    /// <summary>Scale degree (0-based, any integer) → semitones above the tonic.</summary>
    public static int DegreeToSemis(int[] scale, int degree)
    {
        // Floor, not integer division, so that negative degrees fall into the octave below: degree
        // -1 gives octave -1 and d = 6, which in major is 11 - 12 = -1 semitone.
        int oct = (int)Math.Floor(degree / 7.0);
        int d = degree - oct * 7;
        return scale[d] + 12 * oct;
    }

    /// <summary>Degree of a Roman numeral (I … VII, either case, optional trailing 7).</summary>
    public static (int Degree, bool Seventh) ParseChord(string roman)
    {
        string r = roman.Trim();
        bool seventh = r.EndsWith('7');
        if (seventh) r = r[..^1];
        // Case is dropped, so "vi" and "VI" are the same chord; whether it sounds major or minor
        // comes from the scale.
        int degree = r.ToUpperInvariant() switch
        {
            "I" => 0, "II" => 1, "III" => 2, "IV" => 3, "V" => 4, "VI" => 5, "VII" => 6,
            _ => throw new FormatException($"unknown chord {roman}"),
        };
        return (degree, seventh);
    }

    public static Composition Compose(Score score)
    {
        var hits = new List<Hit>();
        var starts = new List<int>();
        int[] scale = ScaleOf(score.Scale);
        int tonic = TonicMidi(score.Key);
        // Kept for the whole song, so a later section with the same lead name reuses the tune,
        // though it is set to that section's own chords.
        var motifs = new Dictionary<string, Motif>();
        int step0 = 0;
        // Rounds the swing to twelfths of a sixteenth: 0.3 * 12 = 3.6 becomes 4, a shift of 1/3.
        double swingShift = Math.Round(score.Swing * 12) / 12.0;
        for (int si = 0; si < score.Sections.Count; si++)
        {
            Section sec = score.Sections[si];
            starts.Add(step0);
            List<string> prog = sec.Progression ?? score.Progression;
            float vel = (float)sec.Energy;
            // The score's own patterns are searched before the built-in ones; null means no drums,
            // and then no crash either.
            DrumPattern? pattern = sec.Drums == "off" ? null
                : score.Drums.TryGetValue(sec.Drums, out DrumPattern? p) ? p
                : BuiltInDrums.TryGetValue(sec.Drums, out p) ? p
                : throw new FormatException($"unknown drum pattern {sec.Drums}");
            // Index of the section's first hit, so that CutAt leaves earlier sections alone.
            int first = hits.Count;
            for (int bar = 0; bar < sec.BarCount; bar++)
            {
                int barStep = step0 + bar * 16;
                (int degree, bool seventh) = ParseChord(prog[bar % prog.Count]);
                // The last bar begun counts, even one cut short, where CutAt may then remove part
                // of the roll.
                bool fillBar = sec.Fill && bar == sec.BarCount - 1;
                // A crash marks the entry into a loud section, but not the start of the song.
                if (bar == 0 && pattern != null && si > 0 && sec.Energy >= 0.7) hits.Add(new Hit(barStep, 0, Part.Crash, 16, 0, vel, si));
                if (pattern != null) AddDrums(hits, pattern, barStep, fillBar, vel, swingShift, si);
                AddBass(hits, sec.Bass, scale, tonic, degree, barStep, vel, swingShift, si);
                AddChords(hits, sec.Chords, scale, tonic, degree, seventh, barStep, vel, swingShift, si, score.Seed + bar);
            }
            if (sec.Lead != "off")
            {
                if (!motifs.TryGetValue(sec.Lead, out Motif? motif))
                {
                    // The seed depends on the score's seed and the first character of the lead
                    // name, not on the section's place, so adding or moving sections leaves the
                    // tune as it is.
                    motif = Motif.Make(new Random(score.Seed * 7919 + sec.Lead[0] * 31), score.LeadGrid, score.LeadDensity);
                    motifs[sec.Lead] = motif;
                }
                // The lead's tonic lies one octave above TonicMidi, in 60 … 71, before LeadOctave
                // moves it.
                AddLead(hits, motif, sec, prog, scale, tonic + 12 + 12 * score.Sound.LeadOctave, step0, vel, swingShift, si);
            }
            // Bars are written whole and trimmed here. With Beats = 6 a section has 24 steps and 2
            // bars, so what the second bar puts from its step 8 on is dropped.
            CutAt(hits, first, step0 + sec.Steps);
            step0 += sec.Steps;
        }
        starts.Add(step0);
        // The list is in writing order until now, with each lead after its section's other parts.
        // The sort is not stable, so notes of one chord on the same step have no fixed order among
        // themselves.
        hits.Sort(static (a, b) => a.Step != b.Step ? a.Step.CompareTo(b.Step) : a.Part.CompareTo(b.Part));
        return new Composition { Score = score, Hits = hits, SectionStarts = starts };
    }

    /// <summary>A section cut short: its notes from <paramref name="first"/> on stop at <paramref name="end"/>.</summary>
    private static void CutAt(List<Hit> hits, int first, int end)
    {
        // Runs backwards so that removing a hit does not shift those still to be visited.
        for (int i = hits.Count - 1; i >= first; i--)
        {
            Hit h = hits[i];
            // A hit starting at or after the end goes; one that only rings past it is shortened.
            // With end 24, a note at step 20 of length 6 keeps length 4, and a kept note has at
            // least length 1.
            if (h.Step >= end) hits.RemoveAt(i);
            else if (h.Step + h.Length > end) hits[i] = h with { Length = end - h.Step };
        }
    }

    /// <summary>
    /// Only odd sixteenths are delayed; beats and eighths stay on the grid. Sections start on
    /// multiples of four steps, so a step within the bar has the same parity as one within the
    /// song.
    /// </summary>
    private static double Swing(int step, double swing) => (step & 1) == 1 ? swing : 0;

    private static void AddDrums(List<Hit> hits, DrumPattern p, int barStep, bool fill, float vel, double swing, int si)
    {
        // Reads at most sixteen characters; a shorter pattern leaves the rest of the bar silent.
        void Voice(string pat, Part part, float gain)
        {
            for (int i = 0; i < 16 && i < pat.Length; i++)
            {
                // In a fill the roll takes over the second half bar, so snare, hat and open hat
                // pause there while kick, clap and percussion go on.
                if (fill && i >= 8 && part is Part.Snare or Part.Hat or Part.Open) continue;
                char c = pat[i];
                if (c == 'x' || c == 'o') hits.Add(new Hit(barStep + i, Swing(i, swing), part, 1, 0, vel * gain * (c == 'x' ? 1f : 0.5f), si));
            }
        }
        Voice(p.Kick, Part.Kick, 1f);
        Voice(p.Snare, Part.Snare, 1f);
        Voice(p.Hat, Part.Hat, 0.8f);
        Voice(p.Open, Part.Open, 0.8f);
        Voice(p.Clap, Part.Clap, 1f);
        Voice(p.Perc, Part.Perc, 0.9f);
        if (fill)
        {
            // A rising roll over the second half bar.
            int[] roll = [8, 10, 12, 13, 14, 15];
            // The strength grows from 0.55 to 0.55 + 0.08 * 5 = 0.95 of the section's level.
            for (int k = 0; k < roll.Length; k++)
                hits.Add(new Hit(barStep + roll[k], 0, Part.Snare, 1, 0, vel * (0.55f + 0.08f * k), si));
        }
    }

    private static void AddBass(List<Hit> hits, string style, int[] scale, int tonic, int degree, int barStep, float vel, double swing, int si)
    {
        if (style == "off") return;
        // The bass sits an octave below the song's tonic.
        int root = tonic - 12 + DegreeToSemis(scale, degree);
        if (root < 33) root += 12;
        // Four scale degrees up, so it stays within the scale: on VII in major that is 17 - 11 = 6
        // semitones, not 7.
        int fifth = tonic - 12 + DegreeToSemis(scale, degree + 4);
        switch (style)
        {
            case "root":
                hits.Add(new Hit(barStep, 0, Part.Bass, 6, root, vel, si));
                hits.Add(new Hit(barStep + 8, 0, Part.Bass, 6, root, vel * 0.9f, si));
                break;
            case "sub":
                hits.Add(new Hit(barStep, 0, Part.Bass, 15, root, vel, si));
                break;
            case "octave":
                for (int i = 0; i < 16; i += 2)
                    hits.Add(new Hit(barStep + i, Swing(i, swing), Part.Bass, 1, (i / 2) % 2 == 0 ? root : root + 12, vel * ((i % 4 == 0) ? 1f : 0.8f), si));
                break;
            case "pulse":
                for (int i = 0; i < 16; i += 2)
                    hits.Add(new Hit(barStep + i, Swing(i, swing), Part.Bass, 2, root, vel * ((i % 4 == 0) ? 1f : 0.75f), si));
                break;
            case "walk":
                int[] steps = [0, 4, 8, 12];
                int[] notes = [root, fifth, root + 12, fifth];
                for (int k = 0; k < 4; k++) hits.Add(new Hit(barStep + steps[k], 0, Part.Bass, 3, notes[k], vel, si));
                break;
            case "syncop":
                int[] at = [0, 3, 6, 10, 12, 14];
                // The fifth on step 10 is the one change of pitch in the pattern.
                foreach (int i in at) hits.Add(new Hit(barStep + i, Swing(i, swing), Part.Bass, 2, i == 10 ? fifth : root, vel, si));
                break;
            default:
                throw new FormatException($"unknown bass style {style}");
        }
    }

    private static void AddChords(List<Hit> hits, string style, int[] scale, int tonic, int degree, bool seventh, int barStep, float vel, double swing, int si, int seed)
    {
        if (style == "off") return;
        // Thirds stacked within the scale, counted in degrees from the chord's root; a seventh
        // adds a fourth tone.
        int[] tones = seventh ? [0, 2, 4, 6] : [0, 2, 4];
        var pitches = new int[tones.Length];
        for (int k = 0; k < tones.Length; k++)
        {
            // Tones more than 14 semitones above the middle tonic drop an octave, which inverts
            // the higher chords: vi in major has offsets 9, 12 and 16, and the 16 becomes 4.
            int p = tonic + 12 + DegreeToSemis(scale, degree + tones[k]);
            while (p > tonic + 12 + 14) p -= 12; // keep the voicing close to the middle
            pitches[k] = p;
        }
        switch (style)
        {
            case "pad":
                foreach (int p in pitches) hits.Add(new Hit(barStep, 0, Part.Chord, 16, p, vel * 0.8f, si));
                break;
            case "piano":
                foreach (int p in pitches)
                {
                    hits.Add(new Hit(barStep, 0, Part.Chord, 7, p, vel, si));
                    // The second strike lasts from step 10 to the end of the bar.
                    hits.Add(new Hit(barStep + 10, Swing(10, swing), Part.Chord, 6, p, vel * 0.7f, si));
                }
                break;
            case "stab":
                int[] at = [2, 6, 10, 14];
                foreach (int i in at) foreach (int p in pitches) hits.Add(new Hit(barStep + i, Swing(i, swing), Part.Chord, 1, p, vel * 0.8f, si));
                break;
            case "arp":
                // A quiet held chord lies under the arpeggio, which plays an octave higher.
                foreach (int p in pitches) hits.Add(new Hit(barStep, 0, Part.Chord, 16, p, vel * 0.45f, si));
                // The fourth entry is the chord's top tone: index 2 for a triad, 3 for a seventh
                // chord.
                int[] order = [0, 1, 2, 1 + tones.Length - 2, 0, 2, 1, 2];
                for (int i = 0; i < 16; i += 2)
                {
                    int idx = order[(i / 2) % order.Length] % pitches.Length;
                    hits.Add(new Hit(barStep + i, Swing(i, swing), Part.Arp, 2, pitches[idx] + 12, vel * 0.7f, si));
                }
                break;
            default:
                throw new FormatException($"unknown chord style {style}");
        }
    }

    private static void AddLead(List<Hit> hits, Motif motif, Section sec, List<string> prog, int[] scale, int baseMidi, int step0, float vel, double swing, int si)
    {
        int phraseBars = 2;
        // Zero means no note yet. The value carries over between phrases, so the leap is also
        // limited where a call meets its answer.
        int previous = 0;
        for (int bar = 0; bar < sec.BarCount; bar += phraseBars)
        {
            // Phrases alternate: bars 0 and 1 are the call, 2 and 3 the answer, 4 and 5 the call
            // again.
            bool answer = (bar / phraseBars) % 2 == 1;
            bool last = bar + phraseBars >= sec.BarCount;
            var notes = answer ? motif.Answer : motif.Call;
            for (int n = 0; n < notes.Count; n++)
            {
                Motif.Note note = notes[n];
                // A motif spans two bars, so its notes from step 16 on take the second bar's
                // chord. With an odd number of bars the last phrase stops after its first.
                int barIdx = bar + note.Step / 16;
                if (barIdx >= sec.BarCount) break;
                (int degree, _) = ParseChord(prog[barIdx % prog.Count]);
                int contour = note.Contour;
                if (last && n == notes.Count - 1) contour = -degree + 7 * (degree > 3 ? 1 : 0); // home to the tonic
                int pitch = baseMidi + DegreeToSemis(scale, degree + contour);
                while (pitch > baseMidi + 19) pitch -= 12;
                while (pitch < baseMidi - 5) pitch += 12;
                // Of the octaves in range, the one nearest the last note: a tune moves by steps and small leaps.
                if (previous > 0)
                {
                    // Leaps of more than 7 semitones are folded by an octave if the result stays
                    // in range. With base 72 and the last note at 72, a pitch of 84 becomes 72.
                    if (pitch - previous > 7 && pitch - 12 >= baseMidi - 5) pitch -= 12;
                    else if (previous - pitch > 7 && pitch + 12 <= baseMidi + 19) pitch += 12;
                }
                previous = pitch;
                int step = step0 + bar * 16 + note.Step;
                hits.Add(new Hit(step, Swing(note.Step, swing), Part.Lead, note.Length, pitch, vel * note.Accent, si));
            }
        }
    }

    /// <summary>A two-bar call and its answer: steps, lengths and chord-relative scale degrees.</summary>
    private sealed class Motif
    {
        /// <summary>
        /// Contour is added to the degree of the chord sounding at that moment, so the same motif
        /// follows the harmony: contour 2 over IV is scale degree 5.
        /// </summary>
        public readonly record struct Note(int Step, int Length, int Contour, float Accent);

        public List<Note> Call { get; } = [];
        public List<Note> Answer { get; } = [];

        /// <summary>
        /// Call and tail draw from the same generator in this order, so an added or removed draw
        /// changes the tunes of existing scores.
        /// </summary>
        public static Motif Make(Random rng, int grid, double density)
        {
            var m = new Motif();
            Fill(m.Call, rng, grid, density, false);
            // The answer keeps the call's first bar and ends differently: the ear hears it as a reply.
            foreach (Note n in m.Call) if (n.Step < 16) m.Answer.Add(n);
            var tail = new List<Note>();
            // Generates two full bars at four fifths of the density, of which only the second is
            // kept.
            Fill(tail, rng, grid, density * 0.8, true);
            foreach (Note n in tail) if (n.Step >= 16) m.Answer.Add(n);
            return m;
        }

        /// <summary>
        /// Picks the starting steps first, then walks through them to give each a length and a
        /// contour. The grid must be at least 1, since the loop advances by it.
        /// </summary>
        private static void Fill(List<Note> into, Random rng, int grid, double density, bool settle)
        {
            int[] chordTones = [0, 2, 4, 7];
            // Starts on contour 0, 2 or 4; the octave, 7, is left out of the draw.
            int contour = chordTones[rng.Next(3)];
            var starts = new List<int>();
            for (int s = 0; s < 32; s += grid)
            {
                bool strong = s % 8 == 0;
                // Half-bar steps are the likeliest and steps off the beat the least: a density of
                // 0.55 gives 0.9, 0.55 on the other beats and 0.385 elsewhere. Step 0 starts a
                // note without drawing a number.
                double chance = strong ? Math.Min(1, density + 0.35) : density * (s % 4 == 0 ? 1.0 : 0.7);
                if (s == 0 || rng.NextDouble() < chance) starts.Add(s);
            }
            // Leave air at the end of the phrase.
            while (starts.Count > 2 && starts[^1] > 26) starts.RemoveAt(starts.Count - 1);
            for (int i = 0; i < starts.Count; i++)
            {
                int s = starts[i];
                // A note lasts until the next one; the last is held for 8 steps at most and not
                // past the phrase, so from step 26 it gets 6.
                int next = i + 1 < starts.Count ? starts[i + 1] : Math.Min(32, s + 8);
                int len = Math.Max(1, next - s);
                // Half-bar notes land on a chord tone while the others wander by one or two
                // degrees. From 4 with a draw of +2, 6 is nearest to 7.
                if (s % 8 == 0) contour = Nearest(chordTones, contour + rng.Next(-2, 3));
                else contour += rng.Next(0, 3) switch { 0 => -1, 1 => 1, _ => rng.Next(2) == 0 ? -2 : 2 };
                contour = Math.Clamp(contour, -2, 9);
                // Ends the answer on a chord tone even when its last note falls off the half bar.
                if (settle && i == starts.Count - 1) contour = Nearest(chordTones, contour);
                float accent = s % 8 == 0 ? 1f : s % 4 == 0 ? 0.85f : 0.7f;
                into.Add(new Note(s, len, contour, accent));
            }
        }

        /// <summary>
        /// On a tie the tone listed first wins, so 1 gives 0 and 3 gives 2.
        /// </summary>
        private static int Nearest(int[] tones, int value)
        {
            int best = tones[0];
            foreach (int t in tones) if (Math.Abs(t - value) < Math.Abs(best - value)) best = t;
            return best;
        }
    }
}
