using System.Globalization;
using System.Text;
using Tavize;
using Tavren.Runtime;

namespace Tavren.Chart;

/// <summary>Packed charts into chart models, through the chart converter.</summary>
public static class BeatmapNative
{
    private static readonly CultureInfo En = BeatmapModel.ParseCulture;

    /// <summary>
    /// Where <see cref="GenerateEnv()"/> learns about the player; the settings install theirs at start-up.
    /// Until then the converter hears of an untouched process.
    /// </summary>
    public static Func<ChartUser> User = static () => ChartUser.Untouched;

    /// <summary>
    /// The converter's environment, built fresh for each conversion, with the player that <see cref="User"/>
    /// gives. The note scale and flow speed are those of the previous play: a chart is converted before its
    /// own play has read the settings.
    /// </summary>
    public static List<KeyValuePair<string, string>> GenerateEnv() => GenerateEnv(User());

    /// <summary>The converter's environment for <paramref name="user"/>, with the screen and clock of now.</summary>
    public static List<KeyValuePair<string, string>> GenerateEnv(ChartUser user)
    {
        // The local wall clock counted as if it were UTC: that is what the converter is told "now" is.
        double time = (DateTime.Now - DateTime.UnixEpoch).TotalMilliseconds;
        string width = Screen.Width.ToString(En);
        string height = Screen.Height.ToString(En);
        CultureTags tags = CultureTags.Of(user.Culture);
        return new List<KeyValuePair<string, string>>
        {
            new("time", time.ToString(En)),
            new("system.screen_width", width),
            new("system.screen_height", height),
            new("stage.width", width),
            new("stage.height", height),
            new("user.note_scale", user.NoteScale.ToString(En)),
            new("user.flow_speed", user.FlowSpeed.ToString(En)),
            new("user.name", user.UserName),
            new("user.culture.bcp47", tags.Tag),
            new("user.culture.ieft_label", tags.Tag),
            new("user.culture.language", tags.Language),
            new("user.culture.region", tags.Region),
            new("user.culture.script", tags.Script),
        };
    }

    /// <summary>
    /// A packed chart as a model. Fails with a <see cref="BeatmapProcessingException"/> when the converter
    /// refuses the pack, and with the chart reader's errors when the text inside does not read.
    /// </summary>
    public static BeatmapModel LoadFromPackedBeatmap(byte[] packed) => LoadFromPackedBeatmap(packed, User());

    /// <summary>A packed chart as a model, converted for <paramref name="user"/>; fails as <see cref="LoadFromPackedBeatmap(byte[])"/> does.</summary>
    public static BeatmapModel LoadFromPackedBeatmap(byte[] packed, ChartUser user)
    {
        byte[] text = Util.BeatmapProcessing(packed, BeatmapProcessingType.Lz4, BeatmapProcessingType.ToCSV, GenerateEnv(user));
        return BeatmapCsvVisitor.Decode(Encoding.UTF8.GetString(text));
    }

    /// <summary>The language, region and script of a culture as the converter's keys name them.</summary>
    internal readonly record struct CultureTags(string Tag, string Language, string Region, string Script)
    {
        public static CultureTags Of(CultureInfo culture)
        {
            string tag = culture.Name;
            if (tag.Length == 0) return new CultureTags("", "", "", ""); // the invariant culture has no language

            // Subtags after the language: an optional four-letter script, then an optional region; a region
            // of three digits (such as 419, Latin America) has no alpha-2 code.
            string[] parts = tag.Split('-', '_');
            string script = "", region = "";
            int i = 1;
            if (i < parts.Length && parts[i].Length == 4 && IsLetters(parts[i])) script = Title(parts[i++]);
            if (i < parts.Length && parts[i].Length == 2 && IsLetters(parts[i])) region = parts[i].ToUpperInvariant();

            string language = culture.TwoLetterISOLanguageName;
            if (script.Length == 0) script = DefaultScript(parts[0].ToLowerInvariant(), region);
            return new CultureTags(tag, language, region, script);
        }

        /// <summary>The script a language is written in when its tag does not say.</summary>
        private static string DefaultScript(string language, string region) => language switch
        {
            "zh" => region is "TW" or "HK" or "MO" ? "Hant" : "Hans",
            "ja" => "Jpan",
            "ko" => "Kore",
            "ru" or "uk" or "be" or "bg" or "mk" or "sr" or "kk" or "ky" or "mn" or "tg" => "Cyrl",
            "ar" or "fa" or "ur" or "ps" => "Arab",
            "he" or "yi" => "Hebr",
            "el" => "Grek",
            "th" => "Thai",
            "hi" or "mr" or "ne" => "Deva",
            "hy" => "Armn",
            "ka" => "Geor",
            _ => "Latn",
        };

        private static bool IsLetters(string s)
        {
            foreach (char c in s)
            {
                if (!char.IsAsciiLetter(c)) return false;
            }
            return true;
        }

        private static string Title(string s) => char.ToUpperInvariant(s[0]) + s[1..].ToLowerInvariant();
    }
}
