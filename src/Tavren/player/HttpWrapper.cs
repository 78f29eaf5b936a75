using System.Net;
using System.Text;

namespace Rpc;

/// <summary>
/// One HTTP request and its callbacks. <see cref="ExecuteAsync"/> runs it, reports progress every 16 ms while
/// it runs and calls exactly one of <see cref="OnSuccess"/> or <see cref="OnError"/> at the end; the waits
/// resume on the caller's context, so on the main thread every callback runs on the main thread.
/// </summary>
/// <remarks>
/// The transfer runs on the thread pool with a client of its own (its redirect limit is a property of the
/// client). The whole response body is kept in memory. What the transfer writes is only read by the caller
/// once <see cref="Operation"/> has completed, apart from the progress counters, which are read while it runs.
/// </remarks>
public sealed class HttpWrapper
{
    /// <summary>How the transfer ended.</summary>
    public enum TransferResult
    {
        InProgress,
        Success,

        /// <summary>No answer: refused, unreachable, cut off, or over the time-out.</summary>
        ConnectionError,

        /// <summary>An answer that is an error: a code of 400 or above, or a redirect beyond the limit.</summary>
        ProtocolError,

        /// <summary>The answer's body could not be taken in.</summary>
        DataProcessingError,
    }

    private const int ProgressIntervalMs = 16;

    private long received;
    private long expected = -1;
    private int stage; // 0 not sent, 1 sent and waiting, 2 headers in, 3 done

    internal HttpWrapper(HttpRequestMessage request, int timeout, int redirectLimit, HTTPRequest httpRequest, HttpResponse httpResponse)
    {
        HttpRequestMessage = request;
        Timeout = timeout;
        RedirectLimit = redirectLimit;
        Request = httpRequest;
        Response = httpResponse;
    }

    /// <summary>The client's request: method, address and (empty) headers.</summary>
    public HttpRequestMessage HttpRequestMessage { get; }

    /// <summary>Seconds the whole transfer may take; 0 or less waits without limit.</summary>
    public int Timeout { get; }

    public int RedirectLimit { get; }

    public HTTPRequest Request { get; }

    public HttpResponse Response { get; }

    /// <summary>The running transfer; none until <see cref="Execute"/>. It never faults: failures end in <see cref="Result"/>.</summary>
    public Task? Operation { get; private set; }

    public Action<HttpWrapper> OnProgressUpdate { get; set; } = static _ => { };

    public Action<HttpWrapper> OnSuccess { get; set; } = static _ => { };

    public Action<HttpWrapper> OnError { get; set; } = static _ => { };

    public TransferResult Result { get; private set; } = TransferResult.InProgress;

    /// <summary>The answer's status code; 0 when there was no answer.</summary>
    public long ResponseCode { get; private set; }

    /// <summary>What went wrong, in a few words; none after a successful transfer.</summary>
    public string? Error { get; private set; }

    /// <summary>The whole body of the answer; empty before it is in.</summary>
    public byte[] Data { get; private set; } = [];

    /// <summary>The body as UTF-8 text.</summary>
    public string Text => Encoding.UTF8.GetString(Data);

    /// <summary>The transfer ended without a connection, protocol or data error.</summary>
    public bool TransferSucceeded => Result == TransferResult.Success;

    /// <summary>0 before <see cref="Execute"/>; then the mean of the request's, the download's and the upload's progress.</summary>
    public float Progress
    {
        get
        {
            if (Operation == null) return 0f;
            int s = Volatile.Read(ref stage);
            if (s == 3) return 1f;
            float operation = s >= 2 ? 0.5f : 0f;
            float upload = s >= 2 ? 1f : 0f; // nothing is uploaded: the request is out once an answer starts
            long total = Volatile.Read(ref expected);
            float download = total > 0 ? ProgressGuard((float)Interlocked.Read(ref received) / total) : 0f;
            return (operation + download + upload) / 3f;
        }
    }

    public static float ProgressGuard(float s) => Math.Clamp(s, 0f, 1f);

    /// <summary>The transfer succeeded and the code is 200 … 299.</summary>
    public bool Status2XX => Started() && TransferSucceeded && ResponseCode is >= 200 and <= 299;

    /// <summary>The transfer succeeded and the code is below 400.</summary>
    public bool Succeed => Started() && TransferSucceeded && ResponseCode < 400;

    /// <summary>Starts the request (once) and returns the running transfer.</summary>
    public Task Execute() => Operation ??= Task.Run(Transfer);

    /// <summary>Runs the request to its end with its callbacks: progress while it runs, then success or error.</summary>
    public async Task ExecuteAsync()
    {
        Task operation = Execute();
        while (!operation.IsCompleted)
        {
            OnProgressUpdate(this);
            await Task.Delay(ProgressIntervalMs);
        }
        if (TransferSucceeded) OnProgressUpdate(this);
        if (Succeed) OnSuccess(this);
        else OnError(this);
    }

    private bool Started() => Operation != null ? true : throw new InvalidOperationException("the request has not been started");

    private async Task Transfer()
    {
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = RedirectLimit > 0,
            MaxAutomaticRedirections = Math.Max(1, RedirectLimit),
            UseCookies = false,
            UseProxy = false,
        };
        using var client = new HttpClient(handler) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
        using var limit = new CancellationTokenSource();
        if (Timeout > 0) limit.CancelAfter(TimeSpan.FromSeconds(Timeout));
        try
        {
            Volatile.Write(ref stage, 1);
            using HttpResponseMessage answer = await client.SendAsync(HttpRequestMessage, HttpCompletionOption.ResponseHeadersRead, limit.Token).ConfigureAwait(false);
            ResponseCode = (long)answer.StatusCode;
            Volatile.Write(ref expected, answer.Content.Headers.ContentLength ?? -1);
            Volatile.Write(ref stage, 2);
            if (IsRedirect(answer))
            {
                // Followed as far as the limit allows; the client hands back the redirect it stopped at.
                End(TransferResult.ProtocolError, "Redirect limit exceeded");
                return;
            }
            Data = await ReadBody(answer, limit.Token).ConfigureAwait(false);
            if (ResponseCode >= 400) End(TransferResult.ProtocolError, "HTTP/1.1 " + ResponseCode + " " + answer.ReasonPhrase);
            else End(TransferResult.Success, null);
        }
        catch (OperationCanceledException) when (limit.IsCancellationRequested)
        {
            End(TransferResult.ConnectionError, "Request timeout");
        }
        catch (HttpRequestException e)
        {
            End(TransferResult.ConnectionError, e.Message);
        }
        catch (IOException e)
        {
            End(TransferResult.ConnectionError, e.Message);
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or UriFormatException)
        {
            // An address the client cannot use at all (relative, unknown scheme).
            End(TransferResult.ConnectionError, e.Message);
        }
    }

    private async Task<byte[]> ReadBody(HttpResponseMessage answer, CancellationToken token)
    {
        await using Stream body = await answer.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        long length = answer.Content.Headers.ContentLength ?? -1;
        using var kept = new MemoryStream(length is > 0 and <= int.MaxValue ? (int)length : 0);
        byte[] buffer = new byte[16 * 1024];
        int n;
        while ((n = await body.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
        {
            kept.Write(buffer, 0, n);
            Interlocked.Add(ref received, n);
        }
        return kept.ToArray();
    }

    private static bool IsRedirect(HttpResponseMessage answer) =>
        (int)answer.StatusCode is >= 300 and <= 399 && answer.StatusCode != HttpStatusCode.NotModified && answer.Headers.Location != null;

    private void End(TransferResult result, string? error)
    {
        Result = result;
        Error = error;
        Volatile.Write(ref stage, 3);
    }
}
