/*
 * Reads the push arguments by hand, then sends the folder through a ChartPush over an
 * EditorLinkClient, once or, with --watch, until cancelled. Bad options return 2 before a client
 * exists. The device text is parsed inside the try, so a listed exception from it gives 1, as one
 * from the push does.
 */
using System.Globalization;
using Tavren.EditorLink;

namespace Tavize.Cli;

/// <summary>
/// <c>tavize push &lt;chart folder&gt; [--device &lt;address&gt;[:port]] [--at &lt;seconds&gt;] [--watch]</c>: the
/// authors' side of the editor link. The device defaults to this machine.
/// </summary>
public static class PushCommand
{
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr, CancellationToken stop, string usage)
    {
        string? folder = null, device = "127.0.0.1";
        float at = 0f;
        bool watch = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // A trailing --device or --at with no value fails its guard and reaches the
                // default case, which rejects it for its dashes.
                case "--device" when i + 1 < args.Length:
                    device = args[++i];
                    break;
                case "--at" when i + 1 < args.Length:
                    // TryParse accepts "NaN", and NaN < 0 is false, so finiteness needs its own
                    // test.
                    if (!float.TryParse(args[++i], NumberStyles.Float, CultureInfo.InvariantCulture, out at) || !float.IsFinite(at) || at < 0)
                    {
                        return Bad(args, stderr, usage);
                    }
                    break;
                case "--watch":
                    watch = true;
                    break;
                default:
                    if (folder != null || args[i].StartsWith("--", StringComparison.Ordinal)) return Bad(args, stderr, usage);
                    folder = args[i];
                    break;
            }
        }
        if (folder == null) return Bad(args, stderr, usage);

        try
        {
            using var client = new EditorLinkClient(EditorLinkClient.ParseDevice(device));
            var push = new ChartPush(client, stdout);
            if (!watch)
            {
                push.Push(folder, at);
                return 0;
            }
            // Linked so that either the caller's token or Ctrl+C ends the watch.
            using var ctrlC = CancellationTokenSource.CreateLinkedTokenSource(stop);
            Console.CancelKeyPress += (_, e) =>
            {
                // Keeps the runtime from ending the process at once, so the token can stop the
                // watch and the client is disposed.
                e.Cancel = true;
                ctrlC.Cancel();
            };
            stdout.WriteLine($"watching {Path.GetFullPath(folder)}; Ctrl+C ends");
            push.Watch(folder, at, ctrlC.Token, stderr);
            return 0;
        }
        catch (Exception e) when (e is IOException or TimeoutException or InvalidDataException or UnauthorizedAccessException
            or ArgumentException or System.Net.Sockets.SocketException)
        {
            stderr.WriteLine("tavize: push " + folder + ": " + e.Message.ReplaceLineEndings(" "));
            return 1;
        }
    }

    private static int Bad(string[] args, TextWriter stderr, string usage)
    {
        // The caller stripped "push" from args, so it is put back here.
        stderr.WriteLine($"tavize: bad arguments: push {string.Join(' ', args)}");
        stderr.WriteLine(usage);
        return 2;
    }
}
