using System.Globalization;
using System.Text;
using Tavren.ContentBuilder.Music;

namespace Tavren.ContentBuilder.Charts;

/// <summary>
/// Writes a chart for one difficulty from the song's notes: the busier the level, the more of the music's
/// onsets become notes (beats only for the lowest, lead sixteenths and drum streams for the highest), with
/// holds on long lead notes, drags on hi-hat runs, and on the harder levels moving, turning lines and
/// speed changes. Everything sits on the same sixteenth grid the synthesizer played.
/// </summary>
public static class ChartMaker
{
    public sealed record ChartInfo(string Title, string Composer, string Illustrator, string Beatmapper, string Id, string Difficulty, double Value, int MinNotes, int TapsFrom = 0, int TapsCount = 0);

    private sealed record Pick(int Step, double Shift, int Kind, int Length, double Priority);

    private const int KindTap = 0, KindHold = 1, KindDrag = 2;

    public static string Make(Composition c, ChartInfo info)
    {
        double v = info.Value;
        var rng = new Random(StableSeed.Of(info.Id) ^ 0x5eed);
        Score score = c.Score;
        int grid = v <= 3 ? 4 : v <= 6.5 ? 2 : 1;
        int minGap = v <= 2 ? 8 : v <= 3.5 ? 4 : v <= 6.5 ? 2 : 1;
        double perSecond = 0.55 + 0.42 * v;

        // Onset strength per sixteenth, from the parts that sound there.
        int total = c.TotalSteps;
        var priority = new double[total];
        var shift = new double[total];
        var leadLen = new int[total];
        var hatOnly = new bool[total];
        var sectionOf = new int[total];
        foreach (Hit h in c.Hits)
        {
            if (h.Step >= total) continue;
            double p = h.Part switch
            {
                Part.Lead => 3 + (h.Step % 4 == 0 ? 1 : 0),
                Part.Crash => 4,
                Part.Snare or Part.Clap => 2.6 * h.Velocity,
                Part.Kick => 2.2 * h.Velocity,
                Part.Bass => 1.2,
                Part.Arp => 0.9,
                Part.Hat or Part.Open or Part.Perc => 0.7,
                _ => 0,
            };
            if (h.Part == Part.Lead) leadLen[h.Step] = Math.Max(leadLen[h.Step], h.Length);
            if (p > priority[h.Step])
            {
                priority[h.Step] = p;
                shift[h.Step] = h.Shift;
            }
            sectionOf[h.Step] = h.Section;
        }
        // The harder levels trace sustained lead notes with drags, one on each sixteenth the note lasts.
        if (v >= 8)
        {
            foreach (Hit h in c.Hits)
            {
                if (h.Part != Part.Lead || h.Length < 2) continue;
                for (int k = 1; k < h.Length && h.Step + k < total; k++)
                {
                    if (priority[h.Step + k] > 0) continue;
                    priority[h.Step + k] = 0.6;
                    shift[h.Step + k] = h.Shift;
                }
            }
        }
        for (int s = 0; s < total; s++) hatOnly[s] = priority[s] > 0 && priority[s] < 1;

        // Choose notes section by section up to the level's density.
        var picks = new List<Pick>();
        var taken = new bool[total];
        for (int si = 0; si + 1 < c.SectionStarts.Count; si++)
        {
            int a = c.SectionStarts[si], b = c.SectionStarts[si + 1];
            Section sec = score.Sections[si];
            double seconds = (b - a) * c.SecondsPerStep;
            int want = (int)Math.Round(perSecond * seconds * (0.45 + 0.6 * sec.Energy));
            var order = new List<int>();
            for (int s = a; s < b; s++) if (priority[s] > 0 && s % grid == 0) order.Add(s);
            if (v > 3 && order.Count == 0) continue;
            order.Sort((x, y) => priority[y] != priority[x] ? priority[y].CompareTo(priority[x]) : x.CompareTo(y));
            int count = 0;
            foreach (int s in order)
            {
                if (count >= want) break;
                if (!Free(taken, s, minGap)) continue;
                taken[s] = true;
                count++;
            }
            // The easiest levels keep a steady pulse through quiet parts too.
            if (v <= 3.5 && count < want / 2)
            {
                for (int s = a; s < b; s += 8) if (Free(taken, s, minGap)) taken[s] = true;
            }
        }
        for (int s = 0; s < total; s++)
        {
            if (!taken[s]) continue;
            int kind = KindTap, len = 0;
            int holdMin = v <= 3.5 ? 8 : 4;
            if (leadLen[s] >= holdMin && rng.NextDouble() < (v <= 3.5 ? 0.5 : v < 7 ? 0.4 : 0.3))
            {
                kind = KindHold;
                len = leadLen[s];
            }
            else if (hatOnly[s] && v >= 4.5) kind = KindDrag;
            else if (v >= 8 && priority[s] < 2 && rng.NextDouble() < 0.35) kind = KindDrag;
            picks.Add(new Pick(s, shift[s], kind, len, priority[s]));
        }
        // On the easier levels a hold ends before the next note starts, with room to breathe. From Cloudburst on
        // the other hand plays on while one hand holds: holds may run under later notes, one hold at a time.
        int holdEnd = -1;
        for (int i = 0; i < picks.Count; i++)
        {
            if (picks[i].Kind != KindHold) continue;
            int len;
            if (v < 7)
            {
                int next = i + 1 < picks.Count ? picks[i + 1].Step : total;
                len = Math.Min(picks[i].Length, next - picks[i].Step - (v <= 6 ? 4 : 2));
            }
            else
            {
                len = picks[i].Step < holdEnd ? 0 : Math.Min(Math.Max(picks[i].Length, 4), 16);
                if (picks[i].Step + len > total - 1) len = total - 1 - picks[i].Step;
            }
            if (len >= 4)
            {
                picks[i] = picks[i] with { Length = len };
                holdEnd = picks[i].Step + len + 1;
            }
            else picks[i] = picks[i] with { Kind = KindTap, Length = 0 };
        }
        // Pad a chart that must reach a note count (an event counts notes by index) with taps on free beats.
        for (int s = 0; picks.Count < info.MinNotes && s < total; s += 4)
        {
            if (!taken[s] && Free(taken, s, 2))
            {
                taken[s] = true;
                picks.Add(new Pick(s, 0, KindTap, 0, 1));
            }
        }
        picks.Sort((x, y) => x.Step.CompareTo(y.Step));
        for (int i = info.TapsFrom; i < info.TapsFrom + info.TapsCount && i < picks.Count; i++)
            picks[i] = picks[i] with { Kind = KindTap, Length = 0 };

        return Write(c, info, picks, rng);
    }

    private static bool Free(bool[] taken, int s, int gap)
    {
        for (int d = -gap + 1; d < gap; d++)
        {
            int t = s + d;
            if (t >= 0 && t < taken.Length && taken[t]) return false;
        }
        return true;
    }

    private static string Write(Composition c, ChartInfo info, List<Pick> picks, Random rng)
    {
        double v = info.Value;
        int lines = v <= 6.5 ? 1 : v <= 10.5 ? 2 : 3;
        var sb = new StringBuilder();
        sb.Append("ver,7\n");
        Prop(sb, "Title", info.Title);
        Prop(sb, "Composer", info.Composer);
        Prop(sb, "Illustrator", info.Illustrator);
        Prop(sb, "Beatmapper", info.Beatmapper);
        Prop(sb, "BeatmapUID", info.Id);
        Prop(sb, "Difficulty", info.Difficulty);
        Prop(sb, "AudioFile", "music");
        Prop(sb, "IllustrationFile", "illustration.png");
        sb.Append("prop,\"DifficultyValue\",").Append(N(info.Value)).Append('\n');
        sb.Append("prop,\"PreviewTime\",-1\n");
        sb.Append("prop,\"SongOffset\",0\n");
        sb.Append("lns,").Append(lines).Append('\n');
        sb.Append("tmg,0,").Append(N(c.Score.Bpm)).Append(",4\n");

        // Which line carries the notes of each section: the harder levels hand sections to the other lines.
        int sections = c.SectionStarts.Count - 1;
        var lineOfSection = new int[sections];
        for (int si = 0; si < sections; si++)
            lineOfSection[si] = lines == 1 ? 0 : (si % 3 == 2 ? 1 : 0) + (lines == 3 && si % 4 == 3 ? 1 : 0);

        // Notes, then their sideways positions.
        var notes = new StringBuilder();
        var events = new StringBuilder();
        double x = 0, dir = 1, heldX = 0;
        int lastStep = -100, heldUntil = -1;
        double range = v <= 3.5 ? 420 : v <= 6.5 ? 560 : 720;
        for (int i = 0; i < picks.Count; i++)
        {
            Pick p = picks[i];
            int si = SectionAt(c, p.Step);
            int line = lineOfSection[si];
            string from = Stamp(p.Step, p.Shift);
            string to = p.Kind == KindHold ? Stamp(p.Step + p.Length, 0) : from;
            notes.Append("not,").Append(line).Append(",0,").Append(from).Append(',').Append(to).Append(',')
                .Append(p.Kind == KindDrag ? 1 : 0).Append(",F,F\n");

            int gap = p.Step - lastStep;
            if (p.Kind == KindDrag && gap <= 2) x += dir * (60 + 20 * rng.NextDouble());
            else if (v <= 3.5) x = (rng.Next(5) - 2) * 210;
            else
            {
                double jump = Math.Min(range, 120 + gap * 45) * (0.4 + 0.6 * rng.NextDouble());
                if (rng.NextDouble() < 0.4) dir = -dir;
                x += dir * jump;
            }
            if (x > range) { x = range - (x - range); dir = -1; }
            if (x < -range) { x = -range + (-range - x); dir = 1; }
            x = Math.Clamp(x, -range, range);
            if (p.Step < heldUntil && Math.Abs(x - heldX) < 360) x = heldX > 0 ? heldX - 420 : heldX + 420;
            if (p.Kind == KindHold)
            {
                heldUntil = p.Step + p.Length + 1;
                heldX = x;
            }
            lastStep = p.Step;
            Ani(events, "0\t0\t1", "0\t0\t1", 0, N(Math.Round(x)), N(Math.Round(x)), 1, i, 0, 0);
        }
        // Two notes at once on the accents of the harder levels: a fake-free double at the mirrored place.
        int realNotes = picks.Count;
        if (v >= 7.5)
        {
            int idx = realNotes;
            for (int i = 0; i < picks.Count; i++)
            {
                Pick p = picks[i];
                if (p.Priority < 4 || p.Kind != KindTap) continue;
                int line = lineOfSection[SectionAt(c, p.Step)];
                string from = Stamp(p.Step, p.Shift);
                notes.Append("not,").Append(line).Append(",0,").Append(from).Append(',').Append(from).Append(",0,F,F\n");
                // An instant event holds its end value, so both texts carry the same place.
                string side = N(rng.Next(2) == 0 ? -480 : 480);
                Ani(events, "0\t0\t1", "0\t0\t1", 0, side, side, 1, idx, 0, 0);
                idx++;
            }
        }

        LineEvents(events, c, lines, lineOfSection, v, rng);
        sb.Append(notes).Append(events);
        return sb.ToString();
    }

    private static void LineEvents(StringBuilder ev, Composition c, int lines, int[] lineOfSection, double v, Random rng)
    {
        int sections = c.SectionStarts.Count - 1;
        for (int l = 0; l < lines; l++)
        {
            // Resting place: the main line low, the others high and turned over, until they carry notes.
            double restY = l == 0 ? -350 : l == 1 ? 300 : 0;
            double restRot = l == 0 ? 90 : l == 1 ? 270 : 90;
            Ani(ev, "0\t0\t1", "0\t0\t1", 1, N(restY), N(restY), 0, l, 0, 0);
            Ani(ev, "0\t0\t1", "0\t0\t1", 4, N(restRot), N(restRot), 0, l, 0, 0);
            if (l > 0)
            {
                // The extra lines show only in the sections they carry, fading in a bar ahead.
                Ani(ev, "0\t0\t1", "0\t0\t1", 2, "0", "0", 0, l, 0, 0);
                for (int si = 0; si < sections; si++)
                {
                    bool on = lineOfSection[si] == l;
                    bool before = si > 0 && lineOfSection[si - 1] == l;
                    if (on == before) continue;
                    int at = Math.Max(0, c.SectionStarts[si] - (on ? 16 : 0));
                    int end = at + 8;
                    Ani(ev, Stamp(at, 0), Stamp(end, 0), 2, on ? "0" : "1", on ? "1" : "0", 0, l, 2, 1);
                }
            }
            if (l == 0 && lines == 1 && v < 7) continue;
            // Gentle sway and turns on the harder levels, a whole turn on the hardest in the breaks.
            for (int si = 0; si < sections; si++)
            {
                Section sec = c.Score.Sections[si];
                int a = c.SectionStarts[si], b = c.SectionStarts[si + 1];
                if (lineOfSection[si] != l) continue;
                double amp = v >= 11 ? 22 : v >= 8 ? 12 : 6;
                double swayY = v >= 11 ? 90 : 40;
                for (int bar = a; bar + 16 <= b; bar += 16)
                {
                    double sign = ((bar - a) / 16) % 2 == 0 ? 1 : -1;
                    if (sec.Energy >= 0.7)
                    {
                        Ani(ev, Stamp(bar, 0), Stamp(bar + 16, 0), 4, N(restRot - sign * amp), N(restRot + sign * amp), 0, l, 1, 2);
                        Ani(ev, Stamp(bar, 0), Stamp(bar + 16, 0), 1, N(restY - sign * swayY * 0.5), N(restY + sign * swayY * 0.5), 0, l, 1, 2);
                    }
                    else
                    {
                        Ani(ev, Stamp(bar, 0), Stamp(bar + 16, 0), 4, N(restRot), N(restRot), 0, l, 0, 0);
                        Ani(ev, Stamp(bar, 0), Stamp(bar + 16, 0), 1, N(restY), N(restY), 0, l, 0, 0);
                    }
                }
                if (v >= 11 && sec.Energy < 0.6 && b - a >= 32)
                    Ani(ev, Stamp(b - 16, 0), Stamp(b, 0), 4, N(restRot), N(restRot + 360), 0, l, 3, 2);
                if (v >= 8 && sec.Energy >= 0.7 && l == 0)
                    Ani(ev, Stamp(a, 0), Stamp(a + 16, 0), 0, N(-160 * (si % 2 == 0 ? 1 : -1)), "0", 0, l, 3, 1);
            }
            // Speed: slower in quiet sections, a surge into the loud ones.
            if (v >= 7)
            {
                for (int si = 0; si < sections; si++)
                {
                    Section sec = c.Score.Sections[si];
                    int a = c.SectionStarts[si];
                    double target = sec.Energy >= 0.85 ? 1.25 : sec.Energy < 0.55 ? 0.75 : 1.0;
                    if (v < 11) target = 1 + (target - 1) * 0.5;
                    Ani(ev, Stamp(Math.Max(0, a - 4), 0), Stamp(a + 4, 0), 12, N(1), N(target), 0, l, 0, 0);
                    int next = c.SectionStarts[si + 1];
                    Ani(ev, Stamp(next - 4, 0), Stamp(next - 4, 0), 12, N(target), N(target), 0, l, 0, 0);
                }
            }
        }
    }

    private static int SectionAt(Composition c, int step)
    {
        for (int i = c.SectionStarts.Count - 2; i >= 0; i--) if (step >= c.SectionStarts[i]) return i;
        return 0;
    }

    private static void Ani(StringBuilder sb, string from, string to, int key, string fv, string tv, int data, int i1, int press, int ease)
    {
        sb.Append("ani,0,").Append(from).Append(',').Append(to).Append(',').Append(key).Append(",\"").Append(fv).Append("\",\"")
            .Append(tv).Append("\",").Append(data).Append(',').Append(i1).Append(',').Append(press).Append(',').Append(ease).Append(",F,\"\"\n");
    }

    /// <summary>A sixteenth step plus its swing as a beat stamp [whole, numerator, denominator].</summary>
    public static string Stamp(int step, double shift)
    {
        int twelfths = (int)Math.Round((step + shift) * 12); // 48ths of a beat
        int whole = twelfths / 48, num = twelfths % 48, den = 48;
        int g = Gcd(num, den);
        if (num == 0) { den = 1; g = 1; }
        return $"{whole}\t{num / g}\t{den / g}";
    }

    private static int Gcd(int a, int b) => b == 0 ? Math.Max(a, 1) : Gcd(b, a % b);

    private static string N(double d) => d.ToString("0.###", CultureInfo.InvariantCulture);

    private static void Prop(StringBuilder sb, string name, string value)
    {
        sb.Append("prop,\"").Append(name).Append("\",\"");
        foreach (char ch in value)
        {
            if (ch == '"') sb.Append("\\\"");
            else if (ch == '\\') sb.Append("\\u005c");
            else sb.Append(ch);
        }
        sb.Append("\"\n");
    }
}
