using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Tavren.Runtime;
using static Tavren.EditorLink.EditorLocalTest;

namespace Tavren.EditorLink;

/// <summary>
/// The editor's end of the link: sends commands to a game and waits for their replies, 3 s each. Its socket
/// takes a free port of its own (the game answers whichever port a command came from), so an editor and a
/// game can share one machine; replies are taken from the game's address only.
/// </summary>
public sealed class EditorLinkClient : IDisposable
{
    /// <summary>How long a reply is waited for.</summary>
    public static readonly TimeSpan ReplyTimeout = TimeSpan.FromSeconds(3);

    /// <summary>How often a waiting caller looks for the reply.</summary>
    public const int PollMilliseconds = 16;

    private readonly Socket udp;
    private readonly byte[] buffer = new byte[65536];

    /// <summary>The game's address and port.</summary>
    public IPEndPoint Device { get; }

    /// <summary>Bytes sent so far, datagram payloads only.</summary>
    public long BytesSent { get; private set; }

    public EditorLinkClient(IPEndPoint device)
    {
        Device = device;
        udp = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp)
        {
            SendBufferSize = SocketBufferSize,
            ReceiveBufferSize = SocketBufferSize,
        };
        // Not connected: the game answers from a reply socket of its own, on another port than it listens on.
        udp.Bind(new IPEndPoint(IPAddress.Any, 0));
    }

    /// <summary>"host", "host:port" or "[v6]:port"; the port is 8451 unless given.</summary>
    public static IPEndPoint ParseDevice(string text)
    {
        if (IPEndPoint.TryParse(text, out IPEndPoint? ep) && ep.Address.AddressFamily == AddressFamily.InterNetwork)
        {
            return ep.Port == 0 ? new IPEndPoint(ep.Address, Port) : ep;
        }
        string host = text;
        int port = Port;
        int colon = text.LastIndexOf(':');
        if (colon > 0 && int.TryParse(text[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out int p) && p is > 0 and < 65536)
        {
            host = text[..colon];
            port = p;
        }
        foreach (IPAddress a in Dns.GetHostAddresses(host))
        {
            if (a.AddressFamily == AddressFamily.InterNetwork) return new IPEndPoint(a, port);
        }
        throw new ArgumentException("no IPv4 address for " + host);
    }

    /// <summary>Sends one message and returns at once.</summary>
    public void SendCommand(string cmd, params string[] args)
    {
        byte[] datagram = Encode(new DataPack(cmd, args));
        udp.SendTo(datagram, Device);
        BytesSent += datagram.Length;
    }

    /// <summary>Sends one message and waits for its reply; <see cref="EditorLocalTest.NullDataPack"/> after 3 s or an error.</summary>
    public DataPack SendCommandWait(string cmd, params string[] args)
    {
        try
        {
            Drain();
            SendCommand(cmd, args);
            return Receive(ReplyTimeout);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            Log.Warning(e.Message + "\n" + e.StackTrace);
            return NullDataPack;
        }
    }

    /// <summary>The next reply within <paramref name="timeout"/>, or <see cref="EditorLocalTest.NullDataPack"/> ("超时" in the log).</summary>
    public DataPack Receive(TimeSpan timeout)
    {
        var watch = Stopwatch.StartNew();
        while (true)
        {
            TimeSpan left = timeout - watch.Elapsed;
            if (left <= TimeSpan.Zero || !udp.Poll(Math.Min((int)left.TotalMicroseconds, PollMilliseconds * 1000), SelectMode.SelectRead))
            {
                if (watch.Elapsed < timeout) continue;
                Log.Warning("超时");
                return NullDataPack;
            }
            int n;
            EndPoint from = new IPEndPoint(IPAddress.Any, 0);
            try
            {
                n = udp.ReceiveFrom(buffer, ref from);
            }
            catch (SocketException e) when (e.SocketErrorCode == SocketError.ConnectionReset)
            {
                // The game's port is closed (the link is off): nothing will answer.
                continue;
            }
            // Only the game's machine answers; anything else on the port is not a reply.
            if (!((IPEndPoint)from).Address.Equals(Device.Address)) continue;
            if (TryDecode(buffer.AsSpan(0, n), out DataPack? reply, out _)) return reply!;
        }
    }

    /// <summary>Forgets late replies to earlier commands, so the next wait reads its own.</summary>
    public void Drain()
    {
        while (udp.Available > 0) udp.Receive(buffer);
    }

    public void Dispose() => udp.Dispose();
}
