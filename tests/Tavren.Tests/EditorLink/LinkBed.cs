using System.Net;
using System.Net.Sockets;
using System.Text;
using Tavren.EditorLink;
using Tavren.Runtime;
using Tavren.Scenes;
using Tavren.Shell;
using Tavren.Tests.Play;
using Tavren.Tests.Runtime;
using static Tavren.EditorLink.EditorLocalTest;

namespace Tavren.Tests.EditorLink;

/// <summary>
/// A headless game whose editor link listens on a free loopback port, its own data folder, and a peer that
/// talks to it over real UDP from another thread while the game's frames run here.
/// </summary>
public abstract class LinkBed : PlayTestBed
{
    private readonly TempFolder data = new();
    private readonly List<LogEntry> warnings = new();
    private readonly Action<LogEntry> listen;

    protected LinkBed()
    {
        DataFolder.Override(data.Path);
        listen = e => { if (e.Type == LogType.Warning) lock (warnings) warnings.Add(e); };
        Log.Subscribe(listen);
        DialogTemplates.EnsureRegistered();
        ListenPort = 0;
        Link = Install();
        Assert.True(Listening);
        Peer = new EditorLinkClient(new IPEndPoint(IPAddress.Loopback, BoundPort));
    }

    protected EditorLocalTest Link { get; }

    protected EditorLinkClient Peer { get; }

    protected static string Tests => DataPath;

    protected string DataRoot => data.Path;

    protected List<string> Warnings
    {
        get
        {
            lock (warnings) return warnings.Select(static w => w.Message).ToList();
        }
    }

    public override void Dispose()
    {
        Peer.Dispose();
        Shutdown();
        ListenPort = Port;
        FileBufferCap = MaxFileBufferChars;
        Log.Unsubscribe(listen);
        base.Dispose();
        DataFolder.Override(null);
        data.Dispose();
    }

    /// <summary>Runs <paramref name="peer"/> on another thread and the game's frames here until it is done.</summary>
    protected T WithFrames<T>(Func<T> peer) => Frames(Task.Run(peer));

    /// <summary>Runs the game's frames here until <paramref name="task"/> is done; its result.</summary>
    protected T Frames<T>(Task<T> task)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!task.IsCompleted)
        {
            if (watch.Elapsed.TotalSeconds > 60) Assert.Fail("the peer did not finish within 60 s");
            Step();
            Thread.Sleep(1);
        }
        return task.GetAwaiter().GetResult();
    }

    /// <summary>One command and its reply, or <see cref="EditorLocalTest.NullDataPack"/> after the 3 s wait.</summary>
    protected DataPack Ask(string cmd, params string[] args) => WithFrames(() => Peer.SendCommandWait(cmd, args));

    /// <summary>A command that must get no reply: sent, its frame run, then a short wait that must stay empty.</summary>
    protected void Tell(string cmd, params string[] args) => SendRaw(Encode(new DataPack(cmd, args)));

    /// <summary>Any datagram; asserts no reply comes within half a second of frames.</summary>
    protected void SendRaw(byte[] datagram)
    {
        using var raw = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        raw.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        raw.SendTo(datagram, new IPEndPoint(IPAddress.Loopback, BoundPort));
        var buffer = new byte[65536];
        for (int i = 0; i < 50; i++)
        {
            Step();
            Thread.Sleep(10);
            if (raw.Available > 0)
            {
                int n = raw.Receive(buffer);
                Assert.Fail("unexpected reply: " + Encoding.UTF8.GetString(buffer, 0, n));
            }
        }
    }

    protected static string Sha(byte[] bytes) => Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(bytes));
}
