/*
 * Checks how a wrapper made by HttpRequestBuilder reports success, failure, redirects, time-outs
 * and progress, with a RawHttpServer per test deciding what goes back. Make wires the callbacks to
 * a Seen object, Pump steps the engine until the request's task ends, and the assertions then read
 * the wrapper, Seen and the server's recorded requests. The stepping is essential: continuations
 * run inside frames, so merely blocking on the task would leave them waiting.
 */
using Rpc;
using Tavren.Tests.Audio;

namespace Tavren.Tests.Player.Cloud;

/// <summary>The request wrapper against a bare server on 127.0.0.1, its callbacks run on the engine's main thread.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class HttpWrapperTests : AudioTestBed
{
    /// <summary>
    /// Captured while the test object is constructed; callbacks compare their own thread id with
    /// it.
    /// </summary>
    private readonly int mainThread = Environment.CurrentManagedThreadId;

    /// <summary>What the callbacks saw: which ran, how often, on which thread, and the progress values.</summary>
    private sealed class Seen
    {
        public int Successes, Errors, Progresses;
        /// <summary>
        /// Latches: one callback on another thread sets it, and later ones on the main thread do
        /// not clear it.
        /// </summary>
        public bool OffMainThread;
        public readonly List<float> ProgressValues = new();
    }

    /// <summary>
    /// Builds the wrapper with all three callbacks recording into a fresh Seen, so two requests in
    /// one test keep separate counts.
    /// </summary>
    private (HttpWrapper Wrapper, Seen Seen) Make(HttpRequestBuilder builder)
    {
        var seen = new Seen();
        void Note(int thread)
        {
            if (thread != mainThread) seen.OffMainThread = true;
        }
        HttpWrapper wrapper = builder
            .OnProgressUpdate(w => { seen.Progresses++; seen.ProgressValues.Add(w.Progress); Note(Environment.CurrentManagedThreadId); })
            .OnSuccess(_ => { seen.Successes++; Note(Environment.CurrentManagedThreadId); })
            .OnError(_ => { seen.Errors++; Note(Environment.CurrentManagedThreadId); })
            .Build();
        return (wrapper, seen);
    }

    /// <summary>Runs frames (continuations run inside them) until the task is over; bounded by the wall clock.</summary>
    private void Pump(Task task, double wallSeconds = 20)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!task.IsCompleted)
        {
            // Turns a request that hangs into a failed test instead of a stuck run.
            if (watch.Elapsed.TotalSeconds > wallSeconds) Assert.Fail("the request did not end");
            Step();
            // Yields briefly so the server's pool threads can make headway between frames.
            Thread.Sleep(1);
        }
        // The task is already complete, so this does not block; it rethrows an exception that
        // ExecuteAsync ended with, which would otherwise go unnoticed.
        task.GetAwaiter().GetResult();
    }

    [Fact]
    public void ABuilderWithoutSettersIssuesAGetWithFiveSecondsAndFiveRedirects()
    {
        using var server = new RawHttpServer(static (_, s) => RawHttpServer.Reply(s, 200, "OK", "hi"));
        var builder = new HttpRequestBuilder(server.Url("/plain"));
        Assert.Equal(("GET", 5, 5), (builder.Method, builder.Timeout, builder.RedirectLimit));
        HttpWrapper wrapper = builder.Build();
        Assert.Equal(0f, wrapper.Progress);
        Assert.Null(wrapper.Operation);
        // Before the request has run there is no outcome to report, and both properties throw
        // rather than return false.
        Assert.Throws<InvalidOperationException>(() => wrapper.Succeed);
        Assert.Throws<InvalidOperationException>(() => wrapper.Status2XX);
        Assert.Same(wrapper, wrapper.Request.Wrapper);
        Assert.Same(wrapper, wrapper.Response.Wrapper);
        Assert.Equal((HttpMethod.Get, 5, 5), (wrapper.HttpRequestMessage.Method, wrapper.Timeout, wrapper.RedirectLimit));

        // Callbacks left unset do nothing.
        Pump(wrapper.ExecuteAsync());
        Assert.True(wrapper.Succeed);
        Assert.Equal("GET", server.Requests.Single().Method);
    }

    [Theory]
    [InlineData("Get", "GET")]
    [InlineData("Head", "HEAD")]
    [InlineData("Post", "POST")]
    [InlineData("Put", "PUT")]
    [InlineData("Create", "CREATE")]
    [InlineData("Delete", "DELETE")]
    public void EachMethodSetterSendsItsMethod(string setter, string method)
    {
        using var server = new RawHttpServer(static (_, s) => RawHttpServer.Reply(s, 204, "No Content"));
        var builder = new HttpRequestBuilder(server.Url("/m"));
        // The setter is found by its name as a string, so renaming one in HttpRequestBuilder
        // breaks this test at run time, not at compile time.
        var chained = (HttpRequestBuilder)typeof(HttpRequestBuilder).GetMethod(setter)!.Invoke(builder, null)!;
        // Setters must return the same builder, or the calls chained in Make would configure
        // another object.
        Assert.Same(builder, chained);
        Assert.Equal(method, builder.Method);
        Pump(builder.Build().ExecuteAsync());
        Assert.Equal(method, server.Requests.Single().Method);
    }

    [Theory]
    // status, success called, Status2XX, Succeed, body kept
    [InlineData(200, true, true, true, "the whole body")]
    [InlineData(204, true, true, true, "")]
    [InlineData(404, false, false, false, "not here")]
    [InlineData(500, false, false, false, "broken")]
    public void TheStatusDecidesBetweenSuccessAndError(int status, bool success, bool is2xx, bool succeed, string body)
    {
        using var server = new RawHttpServer((_, s) => RawHttpServer.Reply(s, status, "Reason", body));
        (HttpWrapper wrapper, Seen seen) = Make(new HttpRequestBuilder(server.Url("/s")));
        Pump(wrapper.ExecuteAsync());
        // Exactly one of the two callbacks runs, once: a 200 expects (1, 0), a 404 expects (0, 1).
        Assert.Equal((success ? 1 : 0, success ? 0 : 1), (seen.Successes, seen.Errors));
        Assert.Equal((is2xx, succeed), (wrapper.Status2XX, wrapper.Succeed));
        Assert.Equal(status, wrapper.ResponseCode);
        // The text is compared for successful rows only; for 404 and 500 the body is merely what
        // the server sends.
        if (success) Assert.Equal(body, wrapper.Text);
        Assert.False(seen.OffMainThread);
        // A transfer that went through reports its progress once more at the end, at 1.
        if (success) Assert.Equal(1f, seen.ProgressValues[^1]);
    }

    [Fact]
    public void ARedirectBeyondTheLimitIsAnErrorAndIsNotFollowed()
    {
        using var server = new RawHttpServer(static (r, s) => r.Path == "/moved"
            ? RawHttpServer.Reply(s, 302, "Found", "", "Location: /target")
            : RawHttpServer.Reply(s, 200, "OK", "arrived"));
        (HttpWrapper none, Seen seen) = Make(new HttpRequestBuilder(server.Url("/moved")).SetRedirectLimit(0));
        // With a limit of 0 the 302 itself is the final answer: its code is kept and the result is
        // a protocol error, not a connection error.
        Pump(none.ExecuteAsync());
        Assert.Equal((0, 1), (seen.Successes, seen.Errors));
        Assert.False(none.Succeed);
        Assert.Equal(302, none.ResponseCode);
        Assert.Equal(HttpWrapper.TransferResult.ProtocolError, none.Result);
        // The server's own record shows that no second request went out, which the wrapper's state
        // alone could not prove.
        Assert.DoesNotContain(server.Requests, static r => r.Path == "/target");

        // Within the limit it is followed.
        (HttpWrapper one, Seen followed) = Make(new HttpRequestBuilder(server.Url("/moved")).SetRedirectLimit(1));
        Pump(one.ExecuteAsync());
        Assert.Equal(1, followed.Successes);
        Assert.Equal("arrived", one.Text);
    }

    [Fact]
    public void AServerThatNeverAnswersEndsInTheTimeOut()
    {
        using var release = new SemaphoreSlim(0);
        // The handler accepts the request but writes nothing until the test releases it; the 30
        // seconds only bound a handler that is never released.
        using var server = new RawHttpServer(async (_, _) => await release.WaitAsync(TimeSpan.FromSeconds(30)));
        (HttpWrapper wrapper, Seen seen) = Make(new HttpRequestBuilder(server.Url("/slow")).SetTimeout(1));
        var watch = System.Diagnostics.Stopwatch.StartNew();
        Pump(wrapper.ExecuteAsync());
        // Lets the waiting handler finish before the semaphore is disposed at the end of the test.
        release.Release();
        Assert.Equal((0, 1), (seen.Successes, seen.Errors));
        Assert.Equal(HttpWrapper.TransferResult.ConnectionError, wrapper.Result);
        Assert.Equal("Request timeout", wrapper.Error);
        // No status line ever arrived, so there is no code to report.
        Assert.Equal(0, wrapper.ResponseCode);
        // The lower bound shows that the one-second limit was really waited for, with 0.1 seconds
        // of slack; the upper one leaves room for a slow machine.
        Assert.InRange(watch.Elapsed.TotalSeconds, 0.9, 10);
        // While it waited, progress was reported on the main thread.
        Assert.True(seen.Progresses > 1);
        Assert.False(seen.OffMainThread);
    }

    [Fact]
    public void ARefusedConnectionIsAnError()
    {
        int port;
        // Borrows a free port and closes its listener at once, so the connection that follows
        // finds nobody listening there.
        using (var probe = new RawHttpServer(static (_, s) => RawHttpServer.Reply(s, 200, "OK"))) port = probe.Port;
        (HttpWrapper wrapper, Seen seen) = Make(new HttpRequestBuilder($"http://127.0.0.1:{port}/gone"));
        Pump(wrapper.ExecuteAsync());
        Assert.Equal(1, seen.Errors);
        Assert.Equal(HttpWrapper.TransferResult.ConnectionError, wrapper.Result);
        Assert.False(wrapper.Succeed);
    }

    [Fact]
    public void ProgressFollowsTheBodyAsItArrives()
    {
        using var half = new SemaphoreSlim(0);
        using var server = new RawHttpServer(async (_, s) =>
        {
            // Announces 8 bytes but sends 4, then holds the rest behind the semaphore, which fixes
            // the download at 4 / 8 = 0.5.
            await s.WriteAsync("HTTP/1.1 200 OK\r\nContent-Length: 8\r\nConnection: close\r\n\r\nabcd"u8.ToArray());
            await s.FlushAsync();
            await half.WaitAsync(TimeSpan.FromSeconds(10));
            await s.WriteAsync("efgh"u8.ToArray());
        });
        (HttpWrapper wrapper, Seen seen) = Make(new HttpRequestBuilder(server.Url("/halves")));
        // Not pumped yet: the loop below steps the frames itself so that it can stop while the
        // body is incomplete.
        Task run = wrapper.ExecuteAsync();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // Half the body in: the request has its answer, the upload is done, the download is half way.
        while (wrapper.Progress < 0.49f && watch.Elapsed.TotalSeconds < 10)
        {
            Step();
            Thread.Sleep(1);
        }
        // Progress is the mean of three parts, here 2 / 3 or about 0.667, compared to three
        // decimals. If the loop gave up after its 10 seconds, this is where the test fails.
        Assert.Equal((0.5f + 0.5f + 1f) / 3f, wrapper.Progress, 3);
        // Must follow the assertion above, or the second half could arrive and move the progress
        // first.
        half.Release();
        Pump(run);
        Assert.Equal("abcdefgh", wrapper.Text);
        Assert.Equal(1f, wrapper.Progress);
        // Equal neighbours are allowed, since several frames can report the same value; only a
        // step backwards fails.
        for (int i = 1; i < seen.ProgressValues.Count; i++) Assert.True(seen.ProgressValues[i] >= seen.ProgressValues[i - 1]);
        // Values outside 0 to 1 are clamped to the nearer end.
        Assert.Equal(0f, HttpWrapper.ProgressGuard(-0.5f));
        Assert.Equal(1f, HttpWrapper.ProgressGuard(1.5f));
    }
}
