/*
 * Runs one of three small helper commands or the full build, chosen in Main by the arguments.
 * Build reads and checks the catalogue and songs, describes the work as jobs, keeps those whose
 * hash or outputs no longer match the manifest, and hands them to Work. Jobs may finish on
 * different threads: each writes its own outputs, while the manifest and the counter are shared
 * under a lock. The catalogue comes after the jobs because it needs the length.txt that each song
 * job leaves, and the manifest is saved last.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Tavren.ContentBuilder.Art;
using Tavren.ContentBuilder.Audio;
using Tavren.ContentBuilder.Charts;
using Tavren.ContentBuilder.Music;
using Tavize;
using YamlDotNet.Serialization;
using YamlDotNet.Serialization.NamingConventions;

namespace Tavren.ContentBuilder;

/// <summary>
/// Turns the sources in content/ into the game's built resources: music rendered by our synthesizer (QOA),
/// packed charts, Tavimg illustrations, sprites, sounds and the catalogue. Each job remembers the hash of
/// its inputs (and of this program) in a manifest beside the output, so a build with nothing changed only
/// reads the sources. Prints one line per finished job and a summary with time and size.
/// </summary>
public static class Program
{
    /// <summary>
    /// Maps each job's name to the hash it was last built with; it lies in the output folder and so
    /// counts towards the size.
    /// </summary>
    private const string ManifestName = ".content-manifest.json";
    /// <summary>
    /// Checked only after everything is written; going over it makes the build return 1 but removes
    /// nothing.
    /// </summary>
    private const long SizeLimit = 150L * 1024 * 1024;

    /// <summary>
    /// Returns 0 on success, 1 when a build fails and 2 for wrong arguments.
    /// </summary>
    public static int Main(string[] args)
    {
        // A helper command needs its exact number of arguments; with any other count its name
        // reaches the option loop below and prints the usage.
        if (args.Length == 3 && args[0] == "render") return Render(args[1], args[2]);
        if (args.Length == 3 && args[0] == "png") return ToPng(args[1], args[2]);
        if (args.Length == 2 && args[0] == "tune") return Tune(args[1]);
        string? content = null, output = null;
        bool force = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The guard sends an option without a value to the default case; the increment
                // steps over the value so that it is not read as an option.
                case "--content" when i + 1 < args.Length: content = args[++i]; break;
                case "--out" when i + 1 < args.Length: output = args[++i]; break;
                case "--force": force = true; break;
                case "--progress-to-terminal": Progress.UseTerminal(); break;
                default:
                    Console.Error.WriteLine("usage: Tavren.ContentBuilder --content <content folder> --out <output folder> [--force]\n" +
                        "       Tavren.ContentBuilder render <song.yaml> <out.wav>   (listen to a score)\n" +
                        "       Tavren.ContentBuilder png <picture.tavimg> <out.png>  (look at an illustration)\n" +
                        "       Tavren.ContentBuilder tune <song.yaml>                (read the lead line, bar by bar)");
                    return 2;
            }
        }
        if (content == null || output == null)
        {
            Console.Error.WriteLine("usage: Tavren.ContentBuilder --content <content folder> --out <output folder> [--force]");
            return 2;
        }
        try
        {
            return Build(Path.GetFullPath(content), Path.GetFullPath(output), force);
        }
        catch (Exception e) when (e is IOException or FormatException or InvalidDataException or YamlDotNet.Core.YamlException)
        {
            // Only the kinds of failure that a bad source or a file problem raises become a
            // one-line message; other exceptions pass through.
            Console.Error.WriteLine($"content: error: {e.Message}");
            return 1;
        }
    }

    /// <summary>Renders one song's score to a WAV file, for listening while writing it.</summary>
    private static int Render(string songFile, string wav)
    {
        // Keys in the YAML are camel case: the property Music is read from music.
        var deserializer = new DeserializerBuilder().WithNamingConvention(CamelCaseNamingConvention.Instance).Build();
        SongSource song = deserializer.Deserialize<SongSource>(File.ReadAllText(songFile));
        (float[] l, float[] r) = Synth.Render(Composer.Compose(song.Music));
        WriteAtomic(Path.GetFullPath(wav), WavWriter.Encode([l, r], Synth.Rate));
        return 0;
    }

    /// <summary>Prints the lead line of a score, one bar a line, as note names with their length in sixteenths.</summary>
    private static int Tune(string songFile)
    {
        var deserializer = new DeserializerBuilder().WithNamingConvention(CamelCaseNamingConvention.Instance).Build();
        SongSource song = deserializer.Deserialize<SongSource>(File.ReadAllText(songFile));
        Composition comp = Composer.Compose(song.Music);
        string[] names = ["C", "C#", "D", "D#", "E", "F", "F#", "G", "G#", "A", "A#", "B"];
        // A bar is 16 steps, so step 35 falls in bar 2, counted from 0. Groups appear in the order
        // their first notes have among the hits, and bars without a lead note are left out.
        foreach (IGrouping<int, Hit> bar in comp.Hits.Where(h => h.Part == Part.Lead).GroupBy(h => h.Step / 16))
        {
            // The section is that of the bar's first lead note.
            string section = song.Music.Sections[bar.First().Section].Name;
            // Pitch 60 prints as C4: 60 % 12 picks the name and 60 / 12 - 1 the octave. With
            // length 4 it reads C4:4.
            Console.WriteLine($"{bar.Key,4} {section,-8} " + string.Join(' ', bar.Select(h => $"{names[h.Pitch % 12]}{h.Pitch / 12 - 1}:{h.Length}")));
        }
        return 0;
    }

    /// <summary>A Tavimg picture as PNG.</summary>
    private static int ToPng(string tavimg, string png)
    {
        byte[] file = File.ReadAllBytes(tavimg);
        // The header comes first because its OutputSize sets the size of the pixel buffer.
        if (TavimgCodec.ReadHeader(file, out TavimgCodec.Header h) != TavimgCodec.Success) throw new InvalidDataException($"{tavimg} is not a Tavimg picture");
        var pixels = new byte[h.OutputSize];
        if (TavimgCodec.Decode(file, pixels, false) != TavimgCodec.Success) throw new InvalidDataException($"{tavimg} does not decode");
        using var bmp = new SkiaSharp.SKBitmap(new SkiaSharp.SKImageInfo(h.Width, h.Height, SkiaSharp.SKColorType.Rgba8888, SkiaSharp.SKAlphaType.Unpremul));
        // Relies on the decoded picture being tightly packed, four bytes a pixel in RGBA order,
        // just as the bitmap above is laid out.
        System.Runtime.InteropServices.Marshal.Copy(pixels, 0, bmp.GetPixels(), pixels.Length);
        using SkiaSharp.SKData data = bmp.Encode(SkiaSharp.SKEncodedImageFormat.Png, 100);
        WriteAtomic(Path.GetFullPath(png), data.ToArray());
        return 0;
    }

    /// <summary>
    /// A piece of the build with its own entry in the manifest. <see cref="Bytes"/> and <see cref="Seconds"/>
    /// are what it holds while it runs and about how long it takes, for the scheduling; a job that hands out
    /// pieces of its own (the video, the sounds, the sprites, the launch screen) holds nothing itself.
    /// </summary>
    private sealed record Job(string Name, string Hash, string[] Outputs, Action<string> Run, long Bytes = 0, double Seconds = 100);

    private const long MB = 1024 * 1024;

    /// <summary>
    /// Returns 0, or 1 when the result is over the size limit. Bad sources throw, and Main turns
    /// that into a message. The memory budget limits which jobs Work runs side by side.
    /// </summary>
    public static int Build(string content, string output, bool force, long memoryBudget = Work.DefaultBudget)
    {
        var watch = Stopwatch.StartNew();
        Directory.CreateDirectory(output);
        // Part of every job's hash, so a changed program builds everything again.
        string tool = ToolHash();
        var deserializer = new DeserializerBuilder().WithNamingConvention(CamelCaseNamingConvention.Instance).Build();

        string catalogueFile = Path.Combine(content, "Catalogue.yaml");
        string catalogueText = File.ReadAllText(catalogueFile);
        CatalogueSource catalogue = deserializer.Deserialize<CatalogueSource>(catalogueText);
        var songs = new List<(SongSource Song, string Text)>();
        // The file system promises no order, so the names are sorted by ordinal value to give the
        // same song order on every machine.
        foreach (string file in Directory.GetFiles(Path.Combine(content, "Songs"), "*.yaml").Order(StringComparer.Ordinal))
        {
            string text = File.ReadAllText(file);
            SongSource song = deserializer.Deserialize<SongSource>(text);
            // The id becomes a folder name and a part of output paths, so an empty one is refused
            // before any path is made from it.
            if (string.IsNullOrEmpty(song.Id)) throw new FormatException($"{file}: the song has no id");
            songs.Add((song, text));
        }
        // Both checks come before the jobs are made, so a bad source stops the build before
        // anything is rendered.
        Validate(catalogue, songs.Select(s => s.Song).ToList());
        DataFiles.Check(content, catalogue, songs.Select(s => s.Song).ToList(), Painter.SpriteOutputs(catalogue));

        var jobs = new List<Job>();
        var lengths = new Dictionary<string, double>();
        foreach ((SongSource song, _) in songs)
        {
            // Only what a job reads goes into its hash, so retitling a song's origin line renders no music.
            string hash = Hash(tool, JsonSerializer.Serialize(new { song.Music, song.Difficulties, song.Title, song.Composer, song.Illustrator, song.AlsoAudio }));
            string dir = "Songs/" + song.Id;
            // Must list the same files that BuildSong writes. A listed file that is never written
            // would make the song stale on every build, and a written file left out here would not
            // be missed when deleted.
            var outs = new List<string> { dir + "/music.qoa", dir + "/preview.qoa", dir + "/length.txt" };
            outs.AddRange(song.AlsoAudio.Select(p => p + ".qoa"));
            outs.AddRange(song.Difficulties.Select(d => "Charts/" + d.Id + ".tvzc"));
            // A song holds its mixed samples (two floats a frame), its encoded music and the preview.
            double seconds = Composer.Compose(song.Music).Length;
            // Nine bytes a frame are two floats and about one byte of encoded music: a song of 180
            // s counts about 68 MB, plus 16 MB for the rest. Its time is guessed at a fortieth of
            // its length, here 4.5 s.
            jobs.Add(new Job("song " + (song.LatinTitle.Length > 0 ? song.LatinTitle : song.Title), hash, outs.ToArray(), o => BuildSong(song, o),
                (long)(seconds * Synth.Rate * 9) + 16 * MB, seconds / 40));
            jobs.Add(new Job("illustration " + (song.LatinTitle.Length > 0 ? song.LatinTitle : song.Title), Hash(tool, "art", song.Id, JsonSerializer.Serialize(song.Art)),
                [dir + "/illustration.tavimg"], o => Painter.Illustration(song, o, dir + "/illustration.tavimg"), Painter.SceneBytes(1920, 1080), 3));
        }
        // Has no source in its hash beyond the program itself, so only a new program or a missing
        // output rebuilds the sounds.
        jobs.Add(new Job("sounds", Hash(tool, "sounds"), SoundFx.Outputs, SoundFx.BuildAll));
        jobs.Add(new Job("story video", Hash(tool, "video", AssemblyHash(typeof(Tavren.Runtime.Video.VideoEncoder))), [Video.VideoStory.Output], o => Video.VideoStory.Build(o, content)));
        // Uses the catalogue's raw text, so any edit to it, even to a comment, paints the sprites
        // again.
        jobs.Add(new Job("sprites", Hash(tool, "sprites", catalogueText), Painter.SpriteOutputs(catalogue), o => Painter.Sprites(catalogue, o)));
        string fontFile = Path.Combine(content, "fonts", "TavrenSans.ttf");
        // The font's bytes take part in the hash, so a font that is added, changed or removed
        // rebuilds the launch screen.
        jobs.Add(new Job("launch screen", Hash(tool, "launch", File.Exists(fontFile) ? Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(fontFile))) : ""),
            LaunchPainter.Outputs(), o => LaunchPainter.Build(o, fontFile)));

        Dictionary<string, string> manifest = ReadManifest(output);
        // A job is stale when forced, unknown to the manifest, hashed differently or short of an
        // output. The outputs' contents are not compared, so a file edited by hand stays as it is.
        var todo = jobs.Where(j => force || !manifest.TryGetValue(j.Name, out string? h) || h != j.Hash
            || j.Outputs.Any(p => !File.Exists(Path.Combine(output, p)))).ToList();
        int done = 0;
        // Guards the counter, the manifest and the progress line, which finishing jobs touch from
        // several threads.
        var gate = new object();
        Progress.Line(todo.Count == 0 ? $"content: all {jobs.Count} jobs up to date"
            : $"content: building {todo.Count} of {jobs.Count} jobs (music, charts, pictures, sounds, the story video; about 30 s on a first build)");
        // Every core, within the memory budget; the jobs that hand out pieces first, then the longest.
        Work.Start(Environment.ProcessorCount, memoryBudget);
        Work.ForEach(todo, j => j.Bytes, j => j.Seconds, job =>
        {
            var jw = Stopwatch.StartNew();
            job.Run(output);
            lock (gate)
            {
                done++;
                // Recorded only once Run has returned, so a job that throws does not pass for
                // built.
                manifest[job.Name] = job.Hash;
                Progress.Line($"content: [{done}/{todo.Count}] {job.Name} ({jw.Elapsed.TotalSeconds:0.0} s, {watch.Elapsed.TotalSeconds:0.0} s elapsed)");
            }
        });

        // The catalogue is cheap and depends on every song's length: always written.
        foreach ((SongSource song, _) in songs)
            lengths[song.Id] = double.Parse(File.ReadAllText(Path.Combine(output, "Songs", song.Id, "length.txt")), System.Globalization.CultureInfo.InvariantCulture);
        // Lengths are read from the files rather than from the jobs, so songs that were up to date
        // are covered too. This needs the jobs to be finished.
        WriteIfChanged(Path.Combine(output, "Catalogue.json"), CatalogueWriter.Write(catalogue, songs.Select(s => s.Song).ToList(), lengths));
        WriteManifest(output, manifest);

        // Counts every file in the folder, including any left from songs that no longer have a
        // source.
        long size = Directory.EnumerateFiles(output, "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length);
        Progress.Summary($"content: done in {watch.Elapsed.TotalSeconds:0.0} s, {todo.Count} built, {jobs.Count - todo.Count} up to date, " +
            $"{size / (1024.0 * 1024.0):0.0} MB of {SizeLimit / (1024 * 1024)} MB allowed, in {output}");
        if (size > SizeLimit)
        {
            Console.Error.WriteLine($"content: error: the built content is {size / (1024 * 1024)} MB, over the {SizeLimit / (1024 * 1024)} MB limit");
            return 1;
        }
        return 0;
    }

    /// <summary>
    /// Renders the song once and derives the music, its copies, the preview, the charts and the
    /// length from that one composition, so they agree in timing.
    /// </summary>
    private static void BuildSong(SongSource song, string output)
    {
        Composition comp = Composer.Compose(song.Music);
        (float[] l, float[] r) = Synth.Render(comp);
        byte[] qoa = QoaEncoder.Encode([l, r], Synth.Rate);
        string dir = Path.Combine(output, "Songs", song.Id);
        WriteAtomic(Path.Combine(dir, "music.qoa"), qoa);
        // The copies take the same encoded bytes, so no second encoding is needed.
        foreach (string also in song.AlsoAudio) WriteAtomic(Path.Combine(output, also + ".qoa"), qoa);

        // Preview: 15 s from the first loud section, faded at both ends.
        double previewStart = song.Music.PreviewStart >= 0 ? song.Music.PreviewStart : FirstLoud(comp);
        // Moves the start back so that 15 s fit: in a song of 100 s, a start at 95 s becomes 85 s.
        // A song under 15 s starts at 0, and n below is then its whole length.
        int a = Math.Min((int)(previewStart * Synth.Rate), Math.Max(0, l.Length - 15 * Synth.Rate));
        int n = Math.Min(15 * Synth.Rate, l.Length - a);
        var pl = new float[n];
        var pr = new float[n];
        for (int i = 0; i < n; i++)
        {
            // Rises over the first 0.5 s and falls over the last 1.5 s; the smaller of the two
            // ramps counts, capped at 1. At 0.25 s the gain is 0.5.
            float g = Math.Min(1f, Math.Min(i / (0.5f * Synth.Rate), (n - i) / (1.5f * Synth.Rate)));
            pl[i] = l[a + i] * g;
            pr[i] = r[a + i] * g;
        }
        WriteAtomic(Path.Combine(dir, "preview.qoa"), QoaEncoder.Encode([pl, pr], Synth.Rate));

        string title = song.Title;
        foreach (DifficultySource d in song.Difficulties)
        {
            string text = ChartMaker.Make(comp, new ChartMaker.ChartInfo(title, song.Composer, song.Illustrator, d.Beatmapper, d.Id, d.Difficulty, d.Value, d.MinNotes, d.TapsFrom, d.TapsCount));
            WriteAtomic(Path.Combine(output, "Charts", d.Id + ".tvzc"), ChartPack.Pack(text));
        }
        // The length in seconds to at most three decimals, such as 183.5. The invariant culture
        // keeps the decimal point that Build expects when it parses the file.
        WriteAtomic(Path.Combine(dir, "length.txt"), Encoding.UTF8.GetBytes((l.Length / (double)Synth.Rate).ToString("0.###", System.Globalization.CultureInfo.InvariantCulture)));
    }

    /// <summary>
    /// Gives the start, in seconds, of the first section with an energy of 0.85 or more;
    /// SectionStarts counts in steps, hence the factor. Without such a section it is 30 percent
    /// into the song, 60 s for one of 200 s.
    /// </summary>
    private static double FirstLoud(Composition c)
    {
        for (int i = 0; i < c.Score.Sections.Count; i++)
            if (c.Score.Sections[i].Energy >= 0.85) return c.SectionStarts[i] * c.SecondsPerStep;
        return c.Length * 0.3;
    }

    /// <summary>
    /// Throws on the first error it finds. Song and chart ids must be unique because they name
    /// output files, and two jobs sharing one would overwrite each other.
    /// </summary>
    private static void Validate(CatalogueSource catalogue, List<SongSource> songs)
    {
        var ids = new HashSet<string>();
        var charts = new HashSet<string>();
        string[] names = ["Drizzle", "Sprinkle", "Cloudburst", "Clear", "Special"];
        foreach (SongSource s in songs)
        {
            if (!ids.Add(s.Id)) throw new FormatException($"song {s.Id} is defined twice");
            if (s.Difficulties.Count is < 1 or > 5) throw new FormatException($"song {s.Title} has {s.Difficulties.Count} difficulties");
            foreach (DifficultySource d in s.Difficulties)
            {
                // One set serves all songs, since their charts land in the same Charts folder.
                if (!charts.Add(d.Id)) throw new FormatException($"chart {d.Id} is defined twice");
                if (Array.IndexOf(names, d.Difficulty) < 0) throw new FormatException($"song {s.Title}: unknown difficulty {d.Difficulty}");
            }
        }
        // Runs after the songs so that the set of ids is complete; a song that no chapter names is
        // accepted.
        foreach (ChapterSource ch in catalogue.Chapters)
            foreach (string id in ch.Songs)
                if (!ids.Contains(id)) throw new FormatException($"chapter {ch.Id} names song {id}, which has no source");
    }

    /// <summary>
    /// Hashes the bytes of this program's assembly followed by those of the assembly that holds
    /// ChartPack, as one stream.
    /// </summary>
    private static string ToolHash()
    {
        using var sha = SHA256.Create();
        foreach (string name in new[] { typeof(Program).Assembly.Location, typeof(ChartPack).Assembly.Location })
        {
            byte[] bytes = File.ReadAllBytes(name);
            sha.TransformBlock(bytes, 0, bytes.Length, null, 0);
        }
        // The empty final block closes the stream; the Hash property can be read only after it.
        sha.TransformFinalBlock([], 0, 0);
        return Convert.ToHexString(sha.Hash!);
    }

    /// <summary>The video job also depends on the runtime's encoder, which the tool hash does not cover.</summary>
    private static string AssemblyHash(Type type) => Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(type.Assembly.Location)));

    /// <summary>
    /// The separator keeps the borders between parts: without it "ab", "c" and "a", "bc" would hash
    /// alike. The first 24 hex digits, 96 bits, are kept, which also shortens the manifest.
    /// </summary>
    private static string Hash(params string[] parts) =>
        Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(string.Join("\u0001", parts))))[..24];

    /// <summary>
    /// A file that is absent or holds a JSON null gives an empty manifest, which makes every job
    /// stale.
    /// </summary>
    private static Dictionary<string, string> ReadManifest(string output)
    {
        string path = Path.Combine(output, ManifestName);
        try
        {
            return File.Exists(path) ? JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(path)) ?? new() : new();
        }
        catch (JsonException)
        {
            return new(); // a damaged manifest only means everything is built again
        }
    }

    /// <summary>
    /// Sorted by name, so the file does not depend on the order in which the jobs finished.
    /// </summary>
    private static void WriteManifest(string output, Dictionary<string, string> manifest) =>
        WriteAtomic(Path.Combine(output, ManifestName), JsonSerializer.SerializeToUtf8Bytes(new SortedDictionary<string, string>(manifest), new JsonSerializerOptions { WriteIndented = true }));

    /// <summary>Writes through a temporary file, so a stopped build never leaves half a resource.</summary>
    public static void WriteAtomic(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // The thread's number keeps two threads from sharing a temporary file. It lies beside the
        // target, so the move stays within one folder and replaces the old file only after the new
        // one is fully written.
        string tmp = path + ".tmp" + Environment.CurrentManagedThreadId;
        File.WriteAllBytes(tmp, bytes);
        File.Move(tmp, path, true);
    }

    /// <summary>Leaves an unchanged file alone, so its time stamp does not make the game's copy step run.</summary>
    private static void WriteIfChanged(string path, byte[] bytes)
    {
        if (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes)) return;
        WriteAtomic(path, bytes);
    }
}
