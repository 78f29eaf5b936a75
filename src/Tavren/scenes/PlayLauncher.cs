using Tavren.Chart;
using Tavren.Play;
using Tavren.Runtime;
using Tavren.Selection;

namespace Tavren.Scenes;

/// <summary>
/// Hands a chart to the play scene without the song list: the generated fixture, a chart folder (a ".tavren"
/// chart in its JSON form, with its music and pictures beside it) or a packed chart file. For developer plays
/// (TAVREN_SCENE=PlayScene TAVREN_CHART=…), tests and benchmarks.
/// </summary>
public static class PlayLauncher
{
    /// <summary>Makes <paramref name="map"/> the chart of the next play, with its music.</summary>
    public static void Prepare(string uid, BeatmapModel map, AudioClip? music, string folder = "")
    {
        SongResources.Remove(uid);
        SongResources.Path[uid] = folder;
        SongResources.Beatmaps[uid] = [map];
        // A chart the play will refuse gets no silence sized by its (possibly absurd) note times.
        SongResources.Songs[uid] = music ?? (BeatmapValidator.Report(map, uid).Length == 0 ? Silence(map) : Silence(new BeatmapModel()));
        BeatmapLoader.WillPlay = null;
        BeatmapLoader.PlayingFile = "";
        BeatmapLoader.PlayingUID = uid;
        BeatmapLoader.PlayingFromOutside = folder.Length > 0;
        // Only a play the editor link opens starts at the editor's time; it says so after preparing.
        BeatmapLoader.EditorLinkUsing = false;
        BeatmapLoader.Playing = map;
        // A chart from a folder loads its pictures from there at each play; one made in code has none.
        BeatmapLoader.PreResPack = folder.Length == 0 ? new BeatmapResPack { IsInner = true } : null;
    }

    public static void PrepareFixture()
    {
        BeatmapModel map = PlayFixture.Build();
        Prepare(PlayFixture.ChartId, map, PlayFixture.BuildSong(map));
        // Until the game's content brings its hit sounds, the fixture brings short ticks of its own.
        foreach ((string name, float pitch) in (ReadOnlySpan<(string, float)>)[("hit", 2400f), ("hit+drag", 2400f), ("drag", 3200f)])
        {
            if (!Resources.Exists<AudioClip>("Snd/" + name)) Resources.Add("Snd/" + name, PlayFixture.BuildTick(name, pitch));
        }
    }

    /// <summary>
    /// Prepares the chart named by <paramref name="path"/>: "fixture" (or nothing) for the generated one, a folder,
    /// or a file. Fails with a message the developer can act on.
    /// </summary>
    public static void PrepareFromPath(string? path)
    {
        if (string.IsNullOrEmpty(path) || path == PlayFixture.ChartId)
        {
            PrepareFixture();
            return;
        }
        string folder, file;
        if (Directory.Exists(path))
        {
            folder = Path.GetFullPath(path);
            // The extension in any case, as the test charts list reads it.
            file = Directory.EnumerateFiles(folder).Where(static f => f.EndsWith(".tavren", StringComparison.OrdinalIgnoreCase))
                .Order(StringComparer.Ordinal).FirstOrDefault()
                ?? throw new FileNotFoundException($"no .tavren chart in {folder}");
        }
        else if (File.Exists(path))
        {
            file = Path.GetFullPath(path);
            folder = Path.GetDirectoryName(file)!;
        }
        else
        {
            throw new FileNotFoundException($"no chart at {path}");
        }
        BeatmapModel map = file.EndsWith(".tavren", StringComparison.OrdinalIgnoreCase) || LooksLikeJson(file)
            ? BeatmapModel.Read(file)
            : ReadPack(file);
        AudioClip? music = null;
        if (!string.IsNullOrEmpty(map.AudioFile) && BeatmapLoader.TryChartFile(folder, map.AudioFile, out string audio) && File.Exists(audio))
        {
            try
            {
                music = AudioClip.FromFile(audio);
            }
            catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException or OverflowException)
            {
                Log.Warning("chart music " + audio + " could not be read (" + e.Message + "); playing in silence");
            }
        }
        else
        {
            Log.Warning("chart music '" + map.AudioFile + "' not found beside the chart; playing in silence");
        }
        string uid = Path.GetFileName(folder.TrimEnd(Path.DirectorySeparatorChar));
        Prepare(uid, map, music, folder);
        BeatmapLoader.PlayingFile = file;
        if (!string.IsNullOrEmpty(map.IllustrationFile) && BeatmapLoader.TryChartFile(folder, map.IllustrationFile, out string picture)
            && File.Exists(picture) && picture.EndsWith(".tavimg", StringComparison.OrdinalIgnoreCase)
            && ReadIllustration(picture) is { } illustration)
        {
            SongResources.Illustration[uid] = new Dictionary<string, Tavimg> { [map.IllustrationFile] = illustration };
        }
    }

    /// <summary>The illustration file, or null (logged in one line naming it) when it is no picture or too large.</summary>
    private static Tavimg? ReadIllustration(string file)
    {
        try
        {
            Tavimg image = Tavimg.FromBytes(ImageDecoder.ReadFile(file));
            ImageDecoder.CheckSize(image.Width, image.Height);
            return image;
        }
        catch (Exception e) when (e is InvalidDataException or InvalidOperationException or ArgumentException or IOException or UnauthorizedAccessException)
        {
            Log.Warning("chart illustration " + file + " skipped: " + e.Message);
            return null;
        }
    }

    /// <summary>A packed chart file; an empty one, or one the converter refuses, fails naming the file.</summary>
    private static BeatmapModel ReadPack(string file)
    {
        byte[] data = File.ReadAllBytes(file);
        if (data.Length == 0) throw new InvalidDataException(file + ": the chart file is empty");
        try
        {
            return BeatmapNative.LoadFromPackedBeatmap(data);
        }
        catch (BeatmapProcessingException e)
        {
            throw new InvalidDataException(file + ": not a readable chart pack: " + e.Message, e);
        }
    }

        private static bool LooksLikeJson(string file)
    {
        using FileStream s = File.OpenRead(file);
        int b;
        while ((b = s.ReadByte()) is ' ' or '\t' or '\r' or '\n' or 0xEF or 0xBB or 0xBF) { }
        return b == '{';
    }

    /// <summary>Silence as long as the chart's last note and two seconds more; it holds no samples, however long.</summary>
    private static AudioClip Silence(BeatmapModel map)
    {
        float end = 0f;
        foreach (BeatmapModel.NoteData n in map.NoteList) end = MathF.Max(end, map.ToRealTime(n).end);
        return AudioClip.Silence("silence", end + 2.0);
    }
}
