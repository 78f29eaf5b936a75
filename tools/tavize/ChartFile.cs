using System.Runtime.InteropServices;
using System.Text.RegularExpressions;

namespace Tavize.Cli;

/// <summary>
/// How the tool reads its inputs and writes its outputs: inputs are bounded in size before any memory is
/// taken for them, outputs go to regular files only, through a temporary file beside the target.
/// </summary>
public static partial class ChartFile
{
    /// <summary>
    /// The largest chart text or JSON chart read. A pack holds at most <see cref="ChartPack.MaxTextLength"/>
    /// (32 MiB) of chart text, and the JSON form of a chart spells out every field name, so it runs several
    /// times longer than the same chart as text; four times the pack's limit leaves room for that while a
    /// file that could never be a chart is refused before it costs memory.
    /// </summary>
    public const long MaxTextFileLength = 4L * ChartPack.MaxTextLength;

    /// <summary>
    /// The largest pack read: the header and the longest LZ4 block that the pack's text limit can compress
    /// to (LZ4 grows incompressible data by at most 1/255 plus 16 bytes).
    /// </summary>
    public const long MaxPackFileLength = ChartPack.HeaderSize + ChartPack.MaxTextLength + ChartPack.MaxTextLength / 255 + 16;

    /// <summary>Temporary files older than this, in a folder being written to, are left from a run that was killed.</summary>
    public static readonly TimeSpan StaleTemporaryAge = TimeSpan.FromMinutes(15);

    private const string TemporaryMark = ".tavize-tmp-";

    /// <summary>".&lt;target name&gt;.tavize-tmp-&lt;16 hex digits&gt;": nothing else in a folder is taken for ours.</summary>
    [GeneratedRegex(@"^\..+\.tavize-tmp-[0-9a-f]{16}\z", RegexOptions.CultureInvariant)]
    private static partial Regex TemporaryName();

    /// <summary>
    /// The whole content of a chart file, and whether it begins with the pack magic. The size is checked
    /// against the bound of the file's kind, told from its first bytes, before the rest is read; a file whose
    /// size is not known in advance (a pipe, a device) is read only up to the bound.
    /// </summary>
    public static (byte[] Bytes, bool Packed) Read(string path)
    {
        if (Directory.Exists(path)) throw new IOException("it is a folder, not a chart file");
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        long known = stream.CanSeek ? stream.Length : 0; // devices report 0 and are read up to the bound
        if (known > MaxTextFileLength) throw TooLarge(known, MaxTextFileLength);

        byte[] head = new byte[4];
        int headLength = stream.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
        bool packed = ChartPack.HasMagic(head.AsSpan(0, headLength));
        long limit = packed ? MaxPackFileLength : MaxTextFileLength;
        if (known > limit) throw TooLarge(known, limit);

        var content = new MemoryStream(known > 0 ? (int)known : 0);
        content.Write(head, 0, headLength);
        byte[] chunk = new byte[1 << 16];
        int read;
        while ((read = stream.Read(chunk)) > 0)
        {
            if (content.Length + read > limit) throw TooLarge(-1, limit);
            content.Write(chunk, 0, read);
        }
        return (content.Length == content.Capacity ? content.GetBuffer() : content.ToArray(), packed);
    }

    private static IOException TooLarge(long size, long limit)
    {
        string what = size >= 0 ? $"the file is {size} bytes, more" : "the file holds more";
        return new IOException($"{what} than the {limit} bytes a chart of its kind can be; it was not read");
    }

    /// <summary>
    /// Writes the bytes to a temporary file beside the target and moves it over the target, so a failed run
    /// never leaves half a file. Only a new path or an existing regular file is written: a link, a device, a
    /// folder or a pipe in its place is refused and left as it is.
    /// </summary>
    public static void Write(string path, byte[] bytes)
    {
        string full = Path.GetFullPath(path);
        string folder = Path.GetDirectoryName(full)!;
        if (!Directory.Exists(folder)) throw new IOException($"the folder {folder} does not exist");
        string? kind = NonRegularKind(full);
        if (kind != null) throw new IOException($"it is {kind}, not a regular file; tavize writes only regular files and left it untouched");

        RemoveStaleTemporaries(folder);
        string temp = Path.Combine(folder, "." + Path.GetFileName(full) + TemporaryMark + Convert.ToHexStringLower(Guid.NewGuid().ToByteArray(), 0, 8));
        try
        {
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, full, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            File.Delete(temp);
            // The temporary file is ours, not the user's: the message names the target.
            string message = e.Message.Replace(temp, full);
            throw e is UnauthorizedAccessException ? new UnauthorizedAccessException(message, e) : new IOException(message, e);
        }
        catch
        {
            File.Delete(temp);
            throw;
        }
    }

    /// <summary>
    /// Removes temporary files of ours that a killed run left in the folder. Only names of our exact pattern,
    /// only regular files, only those untouched for <see cref="StaleTemporaryAge"/>: a run writing there now
    /// keeps its file. Whatever cannot be removed stays; it is not this run's business.
    /// </summary>
    public static void RemoveStaleTemporaries(string folder)
    {
        DateTime before = DateTime.UtcNow - StaleTemporaryAge;
        try
        {
            foreach (string file in Directory.EnumerateFiles(folder, "*" + TemporaryMark + "*"))
            {
                if (!TemporaryName().IsMatch(Path.GetFileName(file))) continue;
                try
                {
                    var info = new FileInfo(file);
                    if (NonRegularKind(file) == null && info.LastWriteTimeUtc < before) info.Delete();
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>What stands at the path if it is not a regular file ("a symbolic link", "a device", ...); null for a regular file or nothing.</summary>
    public static string? NonRegularKind(string path)
    {
        if (OperatingSystem.IsLinux()) return LinuxKind(path);
        var info = new FileInfo(path);
        if (!info.Exists && !Directory.Exists(path)) return info.LinkTarget != null ? "a symbolic link" : null;
        if (info.LinkTarget != null) return "a symbolic link";
        return info.Attributes.HasFlag(FileAttributes.Directory) ? "a folder" : null;
    }

    // statx without following links; its buffer has the same layout on every architecture, stx_mode a
    // 16-bit field at offset 28.
    private static string? LinuxKind(string path)
    {
        const int AtFdCwd = -100;
        const int AtSymlinkNoFollow = 0x100;
        const uint StatxType = 0x1;
        const int NoSuchEntry = 2;
        byte[] buffer = new byte[256];
        if (statx(AtFdCwd, path, AtSymlinkNoFollow, StatxType, buffer) != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno == NoSuchEntry) return null;
            throw new IOException($"it cannot be looked at (error {errno})");
        }
        int type = BitConverter.ToUInt16(buffer, 28) & 0xF000;
        return type switch
        {
            0x8000 => null,
            0xA000 => "a symbolic link",
            0x4000 => "a folder",
            0x2000 or 0x6000 => "a device",
            0x1000 => "a named pipe",
            0xC000 => "a socket",
            _ => "an entry of an unknown kind",
        };
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);
}
