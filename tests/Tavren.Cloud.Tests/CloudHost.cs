/*
 * Starts the cloud service with fixed test settings and wraps the HTTP calls that the scenarios
 * make against it. StartAsync builds the app, swaps in a manual clock and a log collector, and
 * picks either the in-memory test server or Kestrel; the private constructor then sets up a client
 * over the matching handler. The small send helpers return raw responses, while JsonAsync,
 * ErrorAsync and the helpers built on them also assert the status. Time on the service moves only
 * when a test advances Clock, and PollAsync does that itself. Dispose the host to stop the app.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.TestHost;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Tavren.Cloud.Tests;

/// <summary>
/// One running copy of the service for a test: in process (the test server, no sockets) or as a real Kestrel
/// on 127.0.0.1 at a free port. It speaks the service's calls the way the game does.
/// </summary>
internal sealed class CloudHost : IAsyncDisposable
{
    public const string ClientId = "tavrentestclient01";
    public const string ClientToken = "test-client-token-0123456789abcdefghijkl";
    /// <summary>
    /// The key is the 32 bytes 1, 2, ... 32 in Base64. It is the same for each host, so a link
    /// signed by one copy can be checked by another.
    /// </summary>
    public static readonly string SigningKey = Convert.ToBase64String(Enumerable.Range(1, 32).Select(i => (byte)i).ToArray());

    readonly WebApplication _app;
    readonly HttpMessageHandler _handler;

    public HttpClient Client { get; }
    public string BaseUrl { get; }
    public ManualClock Clock { get; }
    public CapturedLogs Logs { get; }

    CloudHost(WebApplication app, HttpMessageHandler handler, string baseUrl, ManualClock clock, CapturedLogs logs)
    {
        _app = app;
        _handler = handler;
        // Without a trailing slash, tests can append paths such as "/device" and get exactly one
        // slash.
        BaseUrl = baseUrl.TrimEnd('/');
        Clock = clock;
        Logs = logs;
        // Bare reads _handler and BaseUrl, so both must be set before this call. The two identity
        // headers become defaults of this client only; other clients from Bare go out without
        // them.
        Client = Bare();
        Client.DefaultRequestHeaders.Add("X-Tavren-Client-Id", ClientId);
        Client.DefaultRequestHeaders.Add("X-Tavren-Client-Token", ClientToken);
    }

    /// <param name="settings">Extra settings over the tests' defaults; a null value removes a default.</param>
    public static async Task<CloudHost> StartAsync(TestStorage storage, bool kestrel, IDictionary<string, string?>? settings = null,
        ManualClock? clock = null)
    {
        clock ??= new ManualClock();
        var logs = new CapturedLogs();
        // Port 0 in the server URL lets the system pick a free port, so hosts can run side by
        // side.
        var values = new Dictionary<string, string?>
        {
            ["Cloud:DataDir"] = storage.DataDir,
            ["Cloud:SigningKey"] = SigningKey,
            ["Cloud:Clients:0:Id"] = ClientId,
            ["Cloud:Clients:0:Token"] = ClientToken,
            // The slow hash's strength is not under test; its cost would only slow the suite.
            ["Cloud:PasswordIterations"] = "1000",
            ["ConnectionStrings:Postgres"] = storage.PostgresConnectionString ?? "",
            [WebHostDefaults.ServerUrlsKey] = "http://127.0.0.1:0",
        };
        // The caller's settings are applied last and win over the defaults. For example,
        // "Cloud:PasswordIterations" mapped to "5" replaces the 1000 above, and mapped to null it
        // drops the key.
        if (settings != null)
            foreach (var (key, value) in settings)
                if (value == null) values.Remove(key);
                else values[key] = value;

        var app = CloudApp.Build([], builder =>
        {
            // Dropping the default sources keeps settings files and environment variables of the
            // machine from changing a test's result; the values above are then all the
            // configuration there is.
            builder.Configuration.Sources.Clear();
            builder.Configuration.AddInMemoryCollection(values);
            builder.Services.AddSingleton<TimeProvider>(clock);
            builder.Logging.ClearProviders();
            builder.Logging.AddProvider(logs);
            if (!kestrel) builder.WebHost.UseTestServer();
        });
        await app.StartAsync();
        if (!kestrel)
        {
            // The test server's handler passes requests to the app in memory, so the localhost
            // address only serves to form URLs.
            var server = app.GetTestServer();
            return new CloudHost(app, server.CreateHandler(), "http://localhost", clock, logs);
        }
        // The real port is known only once the server has started, so the address is read back
        // after StartAsync. The check below makes sure the configured loopback URL was used and
        // not some default.
        string address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        Assert.StartsWith("http://127.0.0.1:", address);
        // Redirects are not followed, so a test sees the status the service itself sent.
        return new CloudHost(app, new SocketsHttpHandler { AllowAutoRedirect = false }, address, clock, logs);
    }

    /// <summary>A client with no headers at all, as the game downloads a save's file.</summary>
    public HttpClient Bare() => new(_handler, disposeHandler: false) { BaseAddress = new Uri(BaseUrl + "/"), Timeout = TimeSpan.FromSeconds(30) };

    /// <summary>
    /// Reads the body before checking the status, so that a failed assertion can show it. An empty
    /// body gives a default element, whose kind is Undefined. The root is cloned to stay usable
    /// apart from the parsed document.
    /// </summary>
    public async Task<JsonElement> JsonAsync(HttpResponseMessage response, HttpStatusCode expected)
    {
        string text = await response.Content.ReadAsStringAsync();
        Assert.True(response.StatusCode == expected, $"{response.RequestMessage?.RequestUri}: expected {expected}, got {(int)response.StatusCode} {text}");
        return text.Length == 0 ? default : JsonDocument.Parse(text).RootElement.Clone();
    }

    /// <summary>The error code of a failed call, after checking its status.</summary>
    public async Task<string> ErrorAsync(HttpResponseMessage response, HttpStatusCode expected) =>
        (await JsonAsync(response, expected)).GetProperty("error").GetString()!;

    /// <summary>
    /// A token, when given, goes out as a Bearer header beside the client's identity headers. The
    /// status is left for the caller to check.
    /// </summary>
    public Task<HttpResponseMessage> PostJsonAsync(string path, object body, string? token = null)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = JsonContent.Create(body) };
        if (token != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return Client.SendAsync(request);
    }

    public Task<HttpResponseMessage> SendAsync(HttpMethod method, string path, string? token, HttpContent? content = null)
    {
        var request = new HttpRequestMessage(method, path) { Content = content };
        if (token != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return Client.SendAsync(request);
    }

    public sealed record Started(string DeviceCode, string UserCode);

    public async Task<Started> StartLoginAsync()
    {
        var json = await JsonAsync(await Client.PostAsync("api/v1/login/start", null), HttpStatusCode.OK);
        return new Started(json.GetProperty("deviceCode").GetString()!, json.GetProperty("userCode").GetString()!);
    }

    /// <summary>One poll, after waiting out the interval on the test's clock.</summary>
    public Task<HttpResponseMessage> PollAsync(string deviceCode)
    {
        // Two seconds is the interval the service announces at login start. Each call moves the
        // whole host's clock, which also ages codes, links and tokens; a poll that must come too
        // early has to use PostJsonAsync directly.
        Clock.Advance(TimeSpan.FromSeconds(2));
        return PostJsonAsync("api/v1/login/poll", new { deviceCode });
    }

    public Task<HttpResponseMessage> ApproveAsync(string userCode, string username, string password, bool register = false, string? nickname = null) =>
        PostJsonAsync("api/v1/device/approve", new { userCode, username, password, register, nickname });

    public sealed record Login(string Token, string ObjectId);

    /// <summary>The whole device login: start, approve (registering the name when asked), poll for the token.</summary>
    public async Task<Login> LoginAsync(string username, string password = "correct horse battery", bool register = true)
    {
        // The two codes have separate roles: the user code is approved with the name and password,
        // and the device code is polled for the token. Registering is the default, so a second
        // login under the same name must pass register: false.
        var started = await StartLoginAsync();
        var approve = await ApproveAsync(started.UserCode, username, password, register);
        Assert.True(approve.StatusCode == HttpStatusCode.NoContent, await approve.Content.ReadAsStringAsync());
        var json = await JsonAsync(await PollAsync(started.DeviceCode), HttpStatusCode.OK);
        return new Login(json.GetProperty("accessToken").GetString()!, json.GetProperty("user").GetProperty("objectId").GetString()!);
    }

    /// <summary>
    /// Builds an upload with the fields the service reads. Without a cover the part is left out
    /// altogether rather than sent empty. Playing time is fixed at 0 and progress at 100, which the
    /// round-trip scenario expects back.
    /// </summary>
    public static MultipartFormDataContent SaveForm(byte[] gameFile, byte[]? cover = null, string modifiedAt = "2026-12-26T08:00:00+08:00",
        string name = "1.0.0", string summary = "Game version 1.0.0")
    {
        var form = new MultipartFormDataContent
        {
            { new StringContent(name), "name" },
            { new StringContent(summary), "summary" },
            { new StringContent(modifiedAt), "modifiedAt" },
            { new StringContent("0"), "playedTime" },
            { new StringContent("100"), "progressValue" },
            { new ByteArrayContent(gameFile), "gameFile", "save.json" },
        };
        if (cover != null) form.Add(new ByteArrayContent(cover), "cover", "cover.png");
        return form;
    }

    public async Task<JsonElement> UploadAsync(string token, byte[] gameFile, byte[]? cover = null, string modifiedAt = "2026-12-26T08:00:00+08:00") =>
        await JsonAsync(await SendAsync(HttpMethod.Post, "api/v1/saves", token, SaveForm(gameFile, cover, modifiedAt)), HttpStatusCode.Created);

    public async Task<JsonElement[]> ListAsync(string token) =>
        (await JsonAsync(await SendAsync(HttpMethod.Get, "api/v1/saves", token), HttpStatusCode.OK)).EnumerateArray().ToArray();

    public async ValueTask DisposeAsync()
    {
        // The clients are made with disposeHandler: false, so disposing them leaves the shared
        // handler open; it is disposed here by itself, after the app has stopped.
        Client.Dispose();
        await _app.StopAsync();
        await _app.DisposeAsync();
        _handler.Dispose();
    }
}
