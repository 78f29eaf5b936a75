using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tavren.Tests.Player.Cloud;

/// <summary>
/// A bare HTTP/1.1 server on 127.0.0.1 at a free port, written on a socket so that each test says byte for byte
/// what goes back (or that nothing does). One answer per connection, then the connection closes.
/// </summary>
internal sealed class RawHttpServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly Func<Request, Stream, Task> answer;
    private readonly CancellationTokenSource stop = new();
    private readonly List<Request> requests = new();
    private bool disposed;

    public RawHttpServer(Func<Request, Stream, Task> answer)
    {
        this.answer = answer;
        listener.Start();
        // On the thread pool: the test's own context (the engine's frames) must not carry the server.
        _ = Task.Run(Accept);
    }

    public sealed record Request(string Method, string Path, IReadOnlyDictionary<string, string> Headers);

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    public IReadOnlyList<Request> Requests
    {
        get
        {
            lock (requests) return requests.ToArray();
        }
    }

    /// <summary>A whole answer with a status line, the given headers, a length and the body.</summary>
    public static async Task Reply(Stream stream, int status, string reason, string body = "", params string[] headers)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(body);
        var head = new StringBuilder($"HTTP/1.1 {status} {reason}\r\n");
        foreach (string h in headers) head.Append(h).Append("\r\n");
        if (status != 204) head.Append("Content-Length: ").Append(bytes.Length).Append("\r\n");
        head.Append("Connection: close\r\n\r\n");
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()));
        if (status != 204) await stream.WriteAsync(bytes);
        await stream.FlushAsync();
    }

    private async Task Accept()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }
            _ = Serve(client);
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                NetworkStream stream = client.GetStream();
                Request request = await ReadHead(stream);
                lock (requests) requests.Add(request);
                await answer(request, stream);
            }
            catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException)
            {
                // The client went away (a time-out test closes it).
            }
        }
    }

    private static async Task<Request> ReadHead(Stream stream)
    {
        var head = new StringBuilder();
        byte[] one = new byte[1];
        while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
        {
            if (await stream.ReadAsync(one) == 0) throw new IOException("closed before the request's head ended");
            head.Append((char)one[0]);
        }
        string[] lines = head.ToString().Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        string[] first = lines[0].Split(' ');
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        for (int i = 1; i < lines.Length; i++)
        {
            int colon = lines[i].IndexOf(':', StringComparison.Ordinal);
            if (colon > 0) headers[lines[i][..colon].Trim()] = lines[i][(colon + 1)..].Trim();
        }
        return new Request(first[0], first[1], headers);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        stop.Cancel();
        listener.Stop();
        stop.Dispose();
    }
}
