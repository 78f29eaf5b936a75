using System.Globalization;
using System.Security.Cryptography;
using Tavren.EditorLink;
using static Tavren.EditorLink.EditorLocalTest;

namespace Tavize.Cli;

/// <summary>
/// Pushes a chart folder into a running game over the editor link and starts its test play: each file is
/// checked by SHA-256 and only what changed is sent (clear, Base64 pieces, write, and a check that the game
/// now holds the same bytes), then "test" from the chosen time.
/// </summary>
public sealed class ChartPush(EditorLinkClient client, TextWriter output)
{
    /// <summary>Base64 characters per "append": whole groups of four, well inside one datagram.</summary>
    public const int PieceChars = 60000;

    /// <summary>"append"s sent before their replies come back; the game's 1,024,000-byte buffers hold them.</summary>
    public const int Window = 8;

    /// <summary>Tries of one command, or of one file's upload, when replies time out.</summary>
    public const int Tries = 3;

    /// <summary>What one push did.</summary>
    public sealed record Result(int Files, int Sent, long FileBytes, long BytesSent);

    /// <summary>The files of a chart folder that are pushed: all but hidden files and editors' backups.</summary>
    public static List<string> FilesOf(string folder)
    {
        var files = new List<string>();
        foreach (string f in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
        {
            string rel = Path.GetRelativePath(folder, f);
            if (rel.Split(Path.DirectorySeparatorChar).Any(static p => p.StartsWith('.')) || rel.EndsWith('~')) continue;
            if (new FileInfo(f).LinkTarget != null) continue;
            files.Add(rel);
        }
        files.Sort(StringComparer.Ordinal);
        return files;
    }

    public Result Push(string folder, float at)
    {
        folder = Path.GetFullPath(folder);
        if (!Directory.Exists(folder)) throw new DirectoryNotFoundException("no chart folder " + folder);
        string id = Path.GetFileName(folder.TrimEnd(Path.DirectorySeparatorChar));
        List<string> files = FilesOf(folder);
        if (!files.Any(static f => f.EndsWith(".tavren", StringComparison.OrdinalIgnoreCase)))
        {
            throw new InvalidDataException("no .tavren chart in " + folder);
        }
        long before = client.BytesSent;
        DataPack pong = Ask("ping");
        if (pong.Cmd != "pong") throw new IOException("the game did not answer \"ping\" as expected (" + (pong.Cmd ?? "nothing") + ")");
        Expect(Ask("create", id), "create " + id);

        int sent = 0;
        long bytes = 0;
        var folders = new HashSet<string>(StringComparer.Ordinal) { id };
        foreach (string rel in files)
        {
            string local = Path.Combine(folder, rel);
            string remote = id + "/" + rel.Replace(Path.DirectorySeparatorChar, '/');
            string? parent = Path.GetDirectoryName(remote.Replace('/', Path.DirectorySeparatorChar))?.Replace(Path.DirectorySeparatorChar, '/');
            if (parent != null && folders.Add(parent)) Expect(Ask("create", parent), "create " + parent);
            byte[] data = File.ReadAllBytes(local);
            bytes += data.Length;
            string hash = Convert.ToHexStringLower(SHA256.HashData(data));
            if (Ask("verify", remote, hash).Cmd == "ok") continue;
            Upload(remote, data, hash);
            sent++;
        }
        // The game forgets what it holds of the chart (it reads it again), keeping its files: two arguments.
        if (sent > 0) client.SendCommand("unload", id, "keep");
        client.SendCommand("test", id, at.ToString(CultureInfo.InvariantCulture));
        var result = new Result(files.Count, sent, bytes, client.BytesSent - before);
        output.WriteLine($"pushed {id}: {sent} of {files.Count} files sent, {result.BytesSent} bytes; test from {at.ToString(CultureInfo.InvariantCulture)} s");
        return result;
    }

    /// <summary>One file: clear, the pieces, write, then the game's hash of it must be ours; again on a time-out.</summary>
    private void Upload(string remote, byte[] data, string hash)
    {
        string text = Convert.ToBase64String(data);
        string why = "";
        for (int attempt = 0; attempt < Tries; attempt++)
        {
            if (!IsOk(client.SendCommandWait("clear"), out why)) continue;
            if (!Append(text, out why)) continue;
            if (!IsOk(client.SendCommandWait("write", remote), out why)) continue;
            if (client.SendCommandWait("verify", remote, hash).Cmd == "ok") return;
            why = "the file the game wrote differs";
        }
        throw new IOException("sending " + remote + " failed: " + why);
    }

    private bool Append(string text, out string why)
    {
        int pieces = (text.Length + PieceChars - 1) / PieceChars;
        int next = 0, answered = 0;
        client.Drain();
        while (answered < pieces)
        {
            while (next < pieces && next - answered < Window)
            {
                int start = next * PieceChars;
                client.SendCommand("append", text.Substring(start, Math.Min(PieceChars, text.Length - start)));
                next++;
            }
            if (!IsOk(client.Receive(EditorLinkClient.ReplyTimeout), out why)) return false;
            answered++;
        }
        why = "";
        return true;
    }

    private static bool IsOk(DataPack reply, out string why)
    {
        why = reply.Cmd switch
        {
            "ok" => "",
            null => "no reply within 3 s",
            "err" => reply.Args.Length > 0 ? reply.Args[0].ReplaceLineEndings(" ") : "err",
            _ => "the game answered \"" + reply.Cmd + "\"",
        };
        return reply.Cmd == "ok";
    }

    /// <summary>A command that has a reply, tried again while the reply does not come.</summary>
    private DataPack Ask(string cmd, params string[] args)
    {
        for (int attempt = 0; attempt < Tries; attempt++)
        {
            DataPack reply = client.SendCommandWait(cmd, args);
            if (reply.Cmd != null) return reply;
        }
        throw new TimeoutException("no game answers at " + client.Device + " (\"" + cmd + "\" had no reply within 3 s, " + Tries + " times); is the editor link switched on in its settings?");
    }

    private static void Expect(DataPack reply, string what)
    {
        if (!IsOk(reply, out string why)) throw new IOException(what + " failed: " + why);
    }

    /// <summary>
    /// Pushes, then pushes again whenever a file of the folder changes (once it has been quiet for a moment),
    /// restarting the test play from the same time. Ends when <paramref name="stop"/> is cancelled.
    /// </summary>
    public void Watch(string folder, float at, CancellationToken stop, TextWriter errors)
    {
        string last = Snapshot(folder);
        TryPush(folder, at, errors);
        while (!stop.IsCancellationRequested)
        {
            if (stop.WaitHandle.WaitOne(250)) return;
            string now = Snapshot(folder);
            if (now == last) continue;
            // An editor saves in several writes: wait until the folder stays still.
            do
            {
                last = now;
                if (stop.WaitHandle.WaitOne(200)) return;
                now = Snapshot(folder);
            }
            while (now != last);
            TryPush(folder, at, errors);
        }
    }

    private void TryPush(string folder, float at, TextWriter errors)
    {
        try
        {
            Push(folder, at);
        }
        catch (Exception e) when (e is IOException or TimeoutException or InvalidDataException or UnauthorizedAccessException)
        {
            errors.WriteLine("tavize: push: " + e.Message.ReplaceLineEndings(" ") + " (waiting for the next change)");
        }
    }

    /// <summary>Names, sizes and times of the folder's files, as one text to compare.</summary>
    private static string Snapshot(string folder)
    {
        if (!Directory.Exists(folder)) return "";
        var s = new System.Text.StringBuilder();
        foreach (string rel in FilesOf(folder))
        {
            var info = new FileInfo(Path.Combine(folder, rel));
            s.Append(rel).Append('|').Append(info.Length).Append('|').Append(info.LastWriteTimeUtc.Ticks).Append('\n');
        }
        return s.ToString();
    }
}
