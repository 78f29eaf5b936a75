using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Tavren.Play;
using Tavren.Player;
using Tavren.Runtime;
using Tavren.Selection;

namespace Tavren.EditorLink;

/// <summary>
/// The game's end of the live test link: a chart editor on the local network checks that the game is there,
/// copies chart folders into the test folder file by file, removes them, and starts a test play from a time.
/// A receiver thread takes one command datagram at a time from UDP port 8451 and queues it; the main thread
/// executes the queue once per frame and answers each command that has a reply to the datagram's sender.
/// </summary>
/// <remarks>
/// The port writes files, so it listens only while the player has switched the link on in the settings
/// (<see cref="SwitchKey"/>) or the developer entry TAVREN_LINK=on is set. One link per process: a later link
/// object only shows the address and removes itself.
/// </remarks>
public sealed class EditorLocalTest : Component
{
    /// <summary>One message: a command or reply word and its arguments.</summary>
    public sealed class DataPack
    {
        public string? Cmd { get; init; }

        public string[] Args { get; init; } = [];

        public DataPack() { }

        public DataPack(string cmd, params string[] args)
        {
            Cmd = cmd;
            Args = args;
        }

        public string Arg(int i) => i < Args.Length ? Args[i]
            : throw new ArgumentException("\"" + Cmd + "\" needs argument " + (i + 1).ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The UDP port of both ends.</summary>
    public const int Port = 8451;

    /// <summary>Send and receive buffers of every socket of the link, so bursts of "append" are not dropped.</summary>
    public const int SocketBufferSize = 1024000;

    /// <summary>The store entry of the settings switch ("True" or "False"); off until the player turns it on.</summary>
    public const string SwitchKey = "EditorLink";

    /// <summary>
    /// Most Base64 characters "append" collects before a "write": 32 Mi characters, a file of 24 MiB. More is
    /// answered with "err", so a peer cannot make the game hold memory without end.
    /// </summary>
    public const int MaxFileBufferChars = 32 * 1024 * 1024;

    /// <summary>The bound in force; tests lower it.</summary>
    internal static int FileBufferCap = MaxFileBufferChars;

    /// <summary>The test folder's name in the data folder.</summary>
    public const string TestsFolderName = "Tests";

    public static readonly DataPack OKDataPack = new("ok");

    public static readonly DataPack NullDataPack = new();

    /// <summary>The port the receiver binds; tests bind a free one (0).</summary>
    public static int ListenPort = Port;

    /// <summary>This device's local IPv4 address as text, once found.</summary>
    public static string LocalIP = "";

    /// <summary>The device description answered to "ping".</summary>
    public static string Machine = "";

    /// <summary>The test folder, where pushed chart folders live.</summary>
    public static string DataPath = "";

    /// <summary>The Base64 text collected by "append".</summary>
    public static readonly StringBuilder FileBuffer = new();

    /// <summary>False until a link object is created, then true for the rest of the process.</summary>
    public static bool Using;

    /// <summary>Commands waiting for the main thread, with their senders; every access holds the list's lock.</summary>
    public static readonly List<(DataPack Pack, IPEndPoint From)> Received = new();

    /// <summary>
    /// Opens a pushed chart's play from the test folder: given the chart folder's name. The scenes set it; the
    /// link has no screen of its own to play on.
    /// </summary>
    /// <remarks>Answers false while it cannot open it yet (a scene change under way); it is asked again next frame.</remarks>
    public static Func<string, bool>? OpenTestPlay;

    private static string? pendingTest;

    /// <summary>An optional text that shows the address and port while the link listens.</summary>
    public Text? IPDisplay;

    /// <summary>Shown before the address in <see cref="IPDisplay"/>.</summary>
    public string IPDisplayCaption = "";

    private static Socket? listener;
    private static Socket? udp;
    private static IPEndPoint? replyTo;
    private static Thread? receiver;
    private static EditorLocalTest? live;

    static EditorLocalTest()
    {
        Engine.Quitting += Shutdown;
        // A new engine run (a test) starts with no link: the old run's object is gone with its world.
        Engine.Resetting += static () =>
        {
            live = null;
            Shutdown();
            Using = false;
            BeatmapLoader.EditorLinkUsing = false;
            BeatmapLoader.EditorTime = 0f;
            pendingTest = null;
            DataPath = "";
        };
    }

    /// <summary>The link is switched on: the settings switch or TAVREN_LINK=on.</summary>
    public static bool SwitchedOn =>
        string.Equals(Environment.GetEnvironmentVariable("TAVREN_LINK"), "on", StringComparison.OrdinalIgnoreCase)
        || Settings.GetBool(SwitchKey, false);

    /// <summary>The receiver is listening.</summary>
    public static bool Listening => listener != null;

    /// <summary>The port the receiver is bound to; 0 when not listening.</summary>
    public static int BoundPort => listener?.LocalEndPoint is IPEndPoint ep ? ep.Port : 0;

    /// <summary>What an address display shows: the address and port, or that the address is unknown.</summary>
    public static string AddressText =>
        (LocalIP.Length > 0 ? LocalIP : "?") + " : " + (BoundPort > 0 ? BoundPort : ListenPort).ToString(CultureInfo.InvariantCulture);

    /// <summary>Creates a link object (which starts the link, or only shows the address if one runs).</summary>
    public static EditorLocalTest Install(Text? display = null, string caption = "")
    {
        var obj = new GameObject("Editor Link");
        EditorLocalTest link = obj.AddComponent<EditorLocalTest>();
        link.IPDisplay = display;
        link.IPDisplayCaption = caption;
        link.Begin();
        return link;
    }

    /// <summary>Starts the link when it is switched on; for start-up.</summary>
    public static void InstallIfSwitchedOn()
    {
        if (SwitchedOn && !Listening) Install();
    }

    private void Begin()
    {
        Using = true;
        if (listener != null || udp != null)
        {
            ShowAddress();
            GameObject.Destroy(GameObject);
            return;
        }
        GameObject.DontDestroyOnLoad(GameObject);
        live = this;
        LocalIP = FindLocalIP() ?? "";
        if (LocalIP.Length == 0 && IPDisplay != null)
        {
            Log.Warning("editor link: no local network address; the link does not start");
            ShowAddress();
            return;
        }
        EnsureDataPath();
        Machine = (PlatformUtil.IsIOS ? "[iOS]" : PlatformUtil.IsAndroid ? "[Android]" : "[Unknown]") + Environment.OSVersion.VersionString;
        try
        {
            listener = NewSocket();
            listener.Bind(new IPEndPoint(IPAddress.Any, ListenPort));
        }
        catch (SocketException e)
        {
            listener?.Dispose();
            listener = null;
            Log.Warning("editor link: cannot listen on port " + ListenPort.ToString(CultureInfo.InvariantCulture) + ": " + e.Message);
            ShowAddress();
            return;
        }
        // The editor's test plays want even frames: one display refresh per frame.
        Screen.VSync = true;
        Screen.TargetFrameRate = Screen.RefreshRate;
        receiver = new Thread(Receive) { IsBackground = true, Name = "editor link" };
        receiver.Start(listener);
        Log.Info("editor link listening on " + AddressText);
        ShowAddress();
    }

    private void ShowAddress()
    {
        if (IPDisplay != null && !IPDisplay.IsDestroyed) IPDisplay.Value = IPDisplayCaption + (Listening ? AddressText : "—");
    }

    /// <summary>Stops the link: the sockets close, the receiver ends, the link object goes. It may start again.</summary>
    public static void Shutdown()
    {
        Socket? l = listener, u = udp;
        listener = null;
        udp = null;
        replyTo = null;
        u?.Dispose();
        l?.Dispose();
        receiver?.Join(1000);
        receiver = null;
        lock (Received) Received.Clear();
        FileBuffer.Clear();
        if (live != null && !live.IsDestroyed && !live.GameObject.IsDestroyed) GameObject.Destroy(live.GameObject);
        live = null;
    }

    /// <summary>The test folder, made if missing.</summary>
    public static string EnsureDataPath()
    {
        if (DataPath.Length == 0) DataPath = Path.Combine(DataFolder.Path, TestsFolderName);
        Directory.CreateDirectory(DataPath);
        return DataPath;
    }

    private static Socket NewSocket() => new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp)
    {
        SendBufferSize = SocketBufferSize,
        ReceiveBufferSize = SocketBufferSize,
    };

    /// <summary>
    /// The address the system would send from to reach outside the local network: a datagram socket is
    /// "connected" to a public address (nothing is sent) and asked for its own end. None without a network.
    /// </summary>
    public static string? FindLocalIP()
    {
        try
        {
            using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            probe.Connect(new IPEndPoint(IPAddress.Parse("8.8.8.8"), 65530));
            return (probe.LocalEndPoint as IPEndPoint)?.Address.ToString();
        }
        catch (SocketException e)
        {
            Log.Warning("editor link: no local address: " + e.Message);
            return null;
        }
    }

    // ---- the receiver thread ------------------------------------------------------------------------

    private static void Receive(object? state)
    {
        var socket = (Socket)state!;
        var buffer = new byte[65536];
        while (true)
        {
            EndPoint from = new IPEndPoint(IPAddress.Any, 0);
            int length;
            try
            {
                length = socket.ReceiveFrom(buffer, ref from);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                if (listener != socket)
                {
                    Log.Info("已结束连接");
                    return;
                }
                // A port-unreachable note about an earlier reply, on systems that report one here.
                if (e is SocketException { SocketErrorCode: SocketError.ConnectionReset }) continue;
                Log.Warning("editor link: receiving failed: " + e.Message);
                return;
            }
            if (listener != socket) return;
            var sender = (IPEndPoint)from;
            // Any machine on the network can reach the port: what is not a message is noted and not answered.
            if (!TryDecode(buffer.AsSpan(0, length), out DataPack? pack, out string why))
            {
                Log.Warning("editor link: ignored a datagram from " + sender + " that is not a message: " + why);
                continue;
            }
            lock (Received)
            {
                if (replyTo == null || !replyTo.Equals(sender))
                {
                    // A new peer gets a fresh reply socket.
                    udp?.Dispose();
                    udp = NewSocket();
                    replyTo = sender;
                }
                Received.Add((pack!, sender));
            }
        }
    }

    // ---- the wire -----------------------------------------------------------------------------------

    /// <summary>One message as its datagram: the UTF-8 JSON object {"Cmd": …, "Args": […]}.</summary>
    public static byte[] Encode(DataPack pack)
    {
        var output = new System.Buffers.ArrayBufferWriter<byte>(64);
        // Plain JSON escaping: the default one writes every "+" of Base64 text as six bytes.
        using (var w = new Utf8JsonWriter(output, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            if (pack.Cmd == null) w.WriteNull("Cmd");
            else w.WriteString("Cmd", pack.Cmd);
            w.WriteStartArray("Args");
            foreach (string a in pack.Args) w.WriteStringValue(a);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return output.WrittenSpan.ToArray();
    }

    /// <summary>
    /// A datagram as a message: a JSON object whose "Cmd" is a string and whose "Args", if present and not
    /// null, is an array of strings. Anything else is refused with the reason.
    /// </summary>
    public static bool TryDecode(ReadOnlySpan<byte> datagram, out DataPack? pack, out string why)
    {
        pack = null;
        why = "";
        try
        {
            var reader = new Utf8JsonReader(datagram);
            using JsonDocument doc = JsonDocument.ParseValue(ref reader);
            JsonElement root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return Fail("not a JSON object", out why);
            if (!root.TryGetProperty("Cmd", out JsonElement cmd) || cmd.ValueKind != JsonValueKind.String) return Fail("no \"Cmd\" text", out why);
            string[] args = [];
            if (root.TryGetProperty("Args", out JsonElement a) && a.ValueKind != JsonValueKind.Null)
            {
                if (a.ValueKind != JsonValueKind.Array) return Fail("\"Args\" is not a list", out why);
                args = new string[a.GetArrayLength()];
                int i = 0;
                foreach (JsonElement e in a.EnumerateArray())
                {
                    if (e.ValueKind != JsonValueKind.String) return Fail("an argument is not text", out why);
                    args[i++] = e.GetString()!;
                }
            }
            pack = new DataPack(cmd.GetString()!, args);
            return true;
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            why = e.Message;
            return false;
        }
    }

    private static bool Fail(string reason, out string why)
    {
        why = reason;
        return false;
    }

    // ---- the main thread ----------------------------------------------------------------------------

    private readonly List<(DataPack Pack, IPEndPoint From)> batch = new();

    protected override void Update()
    {
        OpenPendingTest();
        batch.Clear();
        lock (Received)
        {
            if (Received.Count == 0) return;
            batch.AddRange(Received);
            Received.Clear();
        }
        // Executed outside the lock: writing a large file must not hold up the receiver.
        for (int i = 0; i < batch.Count; i++)
        {
            (DataPack pack, IPEndPoint from) = batch[i];
            DataPack? reply;
            try
            {
                reply = Execute(pack);
            }
            catch (Exception e)
            {
                // One bad command is dropped; the rest still run.
                Log.Warning("editor link: \"" + pack.Cmd + "\" failed: " + e.Message);
                continue;
            }
            if (reply != null) Send(reply, from);
        }
        batch.Clear();
    }

    private static void Send(DataPack reply, IPEndPoint to)
    {
        Socket? socket;
        lock (Received) socket = udp;
        if (socket == null) return;
        try
        {
            socket.SendTo(Encode(reply), to);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            Log.Warning("editor link: reply to " + to + " not sent: " + e.Message);
        }
    }

    /// <summary>Executes one command on the main thread; answers the reply to send, or null for none.</summary>
    public static DataPack? Execute(DataPack pack)
    {
        switch (pack.Cmd)
        {
            case "ping":
                return new DataPack("pong", Machine);
            case "verify":
            {
                string file = Resolve(pack.Arg(0));
                string? hash = ComputeFileSHA256(file);
                return hash != null && hash == pack.Arg(1) ? OKDataPack : new DataPack("changed");
            }
            case "create":
                Directory.CreateDirectory(Resolve(pack.Arg(0)));
                return OKDataPack;
            case "clear":
                FileBuffer.Clear();
                return OKDataPack;
            case "append":
            {
                string text = pack.Arg(0);
                if ((long)FileBuffer.Length + text.Length > FileBufferCap)
                {
                    return Error("the file is larger than the link takes (" + FileBufferCap.ToString(CultureInfo.InvariantCulture) + " Base64 characters)");
                }
                FileBuffer.Append(text);
                return OKDataPack;
            }
            case "write":
                try
                {
                    string file = Resolve(pack.Arg(0));
                    File.WriteAllBytes(file, Convert.FromBase64String(FileBuffer.ToString()));
                    return OKDataPack;
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    return Error(e.Message);
                }
            case "unload":
                return Unload(pack);
            case "test":
                Test(pack.Arg(0), ParseTime(pack.Arg(1)));
                return null;
            case "err":
                Dialogs.Show("连接出错", "与制谱器的联系发生问题", pack.Arg(0), Engine.Quit);
                return null;
            case "msg":
                Dialogs.Show("调试信息", "", pack.Arg(0));
                return null;
            default:
                return null;
        }
    }

    private static DataPack Error(string message) =>
        new("err", message + "\nBuffer size: " + FileBuffer.Length.ToString(CultureInfo.InvariantCulture));

    private static DataPack? Unload(DataPack pack)
    {
        string id = pack.Arg(0);
        string folder = Resolve(id);
        SongResources.Unload(id);
        if (pack.Args.Length != 1) return null;
        if (Directory.Exists(folder))
        {
            foreach (string file in Directory.GetFiles(folder))
            {
                if (Path.GetExtension(file).ToLowerInvariant().EndsWith("tavren", StringComparison.Ordinal)) File.Delete(file);
            }
        }
        return OKDataPack;
    }

    /// <summary>
    /// The next test play starts at <paramref name="time"/> (0: from the beginning), and the pushed chart
    /// <paramref name="id"/>, when it is a folder of the test folder, opens for play at once.
    /// </summary>
    public static void Test(string id, float time)
    {
        BeatmapLoader.EditorTime = time;
        if (id.Length == 0 || OpenTestPlay == null) return;
        string folder = Resolve(id);
        if (!Directory.Exists(folder))
        {
            Log.Warning("editor link: no chart folder " + id + " in the test folder");
            return;
        }
        pendingTest = folder;
        OpenPendingTest();
    }

    private static void OpenPendingTest()
    {
        if (pendingTest == null || OpenTestPlay == null) return;
        string folder = pendingTest;
        try
        {
            if (!OpenTestPlay(folder)) return;
        }
        catch (Exception e)
        {
            Log.Warning("editor link: the test chart " + folder + " cannot be played: " + e.Message);
        }
        pendingTest = null;
    }

    /// <summary>
    /// Seconds as decimal text: in the invariant form ("12.5") first, then the device's, so a device whose
    /// decimal mark is a comma reads an editor's "12.5" and its own "12,5" alike.
    /// </summary>
    public static float ParseTime(string text)
    {
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float t)
            || float.TryParse(text, NumberStyles.Float, CultureInfo.CurrentCulture, out t))
        {
            if (float.IsFinite(t)) return t;
        }
        throw new FormatException("\"" + text + "\" is not a time in seconds");
    }

    /// <summary>
    /// A path of a command inside the test folder. Absolute paths, parent segments that climb out and links
    /// that lead out are refused.
    /// </summary>
    public static string Resolve(string path)
    {
        if (path.Length == 0 || path.Contains('\0') || !BeatmapLoader.TryChartFile(EnsureDataPath(), path, out string file))
        {
            throw new UnauthorizedAccessException("\"" + path + "\" is not inside the test folder");
        }
        return file;
    }

    /// <summary>The lower-case hexadecimal SHA-256 of a file's bytes; null when there is no such file.</summary>
    public static string? ComputeFileSHA256(string path)
    {
        if (!File.Exists(path)) return null;
        using FileStream s = File.OpenRead(path);
        return Convert.ToHexStringLower(SHA256.HashData(s));
    }

    protected override void OnDestroy()
    {
        if (live == this) live = null;
    }
}
