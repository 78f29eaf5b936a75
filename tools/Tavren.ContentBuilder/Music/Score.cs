namespace Tavren.ContentBuilder.Music;

/// <summary>
/// A song's score as written in its source file: tempo, key, chords per bar, the sections in order and the
/// drum patterns they use. The composer turns it into timed notes; the synthesizer renders those.
/// </summary>
public sealed class Score
{
    public double Bpm { get; set; } = 120;
    /// <summary>Tonic as a note name ("A", "F#", "Eb").</summary>
    public string Key { get; set; } = "C";
    /// <summary>"major", "minor", "dorian", "mixolydian", "lydian", "phrygian", "pentatonic".</summary>
    public string Scale { get; set; } = "major";
    public int Seed { get; set; } = 1;
    /// <summary>0 … 0.5: how late the off-beat sixteenths fall.</summary>
    public double Swing { get; set; }
    /// <summary>One chord per bar as a Roman numeral of the scale ("i", "VI", "IV7"); repeats over each section.</summary>
    public List<string> Progression { get; set; } = ["I", "V", "vi", "IV"];
    public List<Section> Sections { get; set; } = [];
    /// <summary>Drum patterns by name, each voice sixteen steps a bar; the built-in ones can be used by name too.</summary>
    public Dictionary<string, DrumPattern> Drums { get; set; } = new();
    public Sound Sound { get; set; } = new();
    /// <summary>Sixteenth notes per lead phrase step: 2 = eighths, 1 = sixteenths (busier).</summary>
    public int LeadGrid { get; set; } = 2;
    /// <summary>0 … 1: the share of grid steps that start a lead note.</summary>
    public double LeadDensity { get; set; } = 0.55;
    /// <summary>Where the preview clip starts, in seconds; −1 = the first chorus.</summary>
    public double PreviewStart { get; set; } = -1;
}

public sealed class Section
{
    public string Name { get; set; } = "";
    public int Bars { get; set; } = 8;
    /// <summary>
    /// When set, the section lasts this many beats instead of <see cref="Bars"/> whole bars, its last bar cut
    /// short: for a change that must fall on a beat that is not the first of a bar.
    /// </summary>
    public int Beats { get; set; }
    /// <summary>Length in sixteenths.</summary>
    public int Steps => Beats > 0 ? Beats * 4 : Bars * 16;
    /// <summary>Bars begun, the last one perhaps cut short.</summary>
    public int BarCount => (Steps + 15) / 16;
    public string Drums { get; set; } = "off";
    /// <summary>"off", "root", "octave", "pulse", "walk", "sub".</summary>
    public string Bass { get; set; } = "off";
    /// <summary>"off", "pad", "stab", "piano", "arp".</summary>
    public string Chords { get; set; } = "off";
    /// <summary>"off" or a motif letter: sections with the same letter sing the same tune.</summary>
    public string Lead { get; set; } = "off";
    /// <summary>0 … 1 loudness of the section.</summary>
    public double Energy { get; set; } = 0.8;
    /// <summary>A drum fill in the last bar.</summary>
    public bool Fill { get; set; }
    /// <summary>Overrides the song's progression for this section.</summary>
    public List<string>? Progression { get; set; }
}

public sealed class DrumPattern
{
    public string Kick { get; set; } = "";
    public string Snare { get; set; } = "";
    public string Hat { get; set; } = "";
    public string Open { get; set; } = "";
    public string Clap { get; set; } = "";
    public string Perc { get; set; } = "";
}

/// <summary>The timbres of the song's parts.</summary>
public sealed class Sound
{
    /// <summary>"square", "saw", "triangle", "bell", "pluck", "flute".</summary>
    public string Lead { get; set; } = "square";
    /// <summary>"saw", "sub", "square", "fm".</summary>
    public string Bass { get; set; } = "saw";
    /// <summary>Pad brightness 0 … 1.</summary>
    public double Brightness { get; set; } = 0.5;
    /// <summary>Reverb send 0 … 1.</summary>
    public double Reverb { get; set; } = 0.35;
    /// <summary>Rain noise bed under the whole song, 0 … 1.</summary>
    public double Rain { get; set; }
    /// <summary>Octave of the lead relative to the fourth (C4 … B4).</summary>
    public int LeadOctave { get; set; }
    /// <summary>Pumping of the chords under the kick, 0 … 1.</summary>
    public double Duck { get; set; } = 0.3;
}
