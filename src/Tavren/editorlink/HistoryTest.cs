using Tavren.Chart;
using Tavren.Runtime;

namespace Tavren.EditorLink;

/// <summary>
/// The charts already pushed into the test folder, as a drop-down list: one entry per chart folder,
/// "[difficulty]title" of the folder's first chart file. Its test action plays the chosen one from the start.
/// </summary>
public sealed class HistoryTest : Component
{
    /// <summary>The list of pushed charts; the scene sets it.</summary>
    public Dropdown History = null!;

    /// <summary>The chart folders' names, parallel to the entries of <see cref="History"/>.</summary>
    public readonly List<string> uid = new();

    protected override void Start() => Refresh();

    /// <summary>Lists the test folder again.</summary>
    public void Refresh()
    {
        History.ClearOptions();
        uid.Clear();
        string folder = EditorLocalTest.EnsureDataPath();
        string[] charts = Directory.GetDirectories(folder);
        Array.Sort(charts, StringComparer.Ordinal);
        var entries = new List<string>();
        foreach (string dir in charts)
        {
            // The first in name order: the one a play of the folder opens.
            string[] files = Directory.GetFiles(dir);
            Array.Sort(files, StringComparer.Ordinal);
            string? file = null;
            foreach (string f in files)
            {
                if (!f.ToLowerInvariant().EndsWith(".tavren", StringComparison.Ordinal)) continue;
                file = f;
                break;
            }
            if (file == null) continue;
            BeatmapModel map;
            try
            {
                map = BeatmapModel.Read(file);
            }
            catch (Exception e)
            {
                // A folder mid-push, or a broken chart: the others are still listed.
                Log.Warning("test chart " + file + " not listed: " + e.Message);
                continue;
            }
            entries.Add("[" + map.Difficulty + "]" + map.Title);
            uid.Add(Path.GetFileName(dir.Replace('\\', '/').TrimEnd('/').Replace('/', Path.DirectorySeparatorChar)));
        }
        History.AddOptions(entries.ToArray());
    }

    /// <summary>The selected chart's id, or none.</summary>
    public string? Selected => History.Value >= 0 && History.Value < uid.Count ? uid[History.Value] : null;

    /// <summary>
    /// Plays the selected chart from its start: what an editor's "unload" keeping the files ("123" as a second
    /// argument) and "test" at time 0 would do, without the network.
    /// </summary>
    public void Test()
    {
        if (Selected is not string id) return;
        EditorLocalTest.Execute(new EditorLocalTest.DataPack("unload", id, "123"));
        EditorLocalTest.Execute(new EditorLocalTest.DataPack("test", id, "0"));
    }
}
