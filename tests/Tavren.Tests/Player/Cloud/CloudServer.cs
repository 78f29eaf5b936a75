using System.Collections.Concurrent;
using Microsoft.AspNetCore.Http;

namespace Tavren.Tests.Player.Cloud;

/// <summary>
/// A save service on 127.0.0.1 for the game's transfer tests: where it is, the client pair it accepts, what it
/// was asked, and a switch that makes chosen calls fail as a broken service would.
/// </summary>
public abstract class CloudServer : IDisposable
{
    public const string ClientId = "tavren-test-client";
    public const string ClientToken = "test-client-token-0123456789abcdefghijkl";

    private readonly ConcurrentDictionary<string, int> calls = new();
    private readonly List<string> bearerTokens = new();

    public abstract Uri Endpoint { get; }

    /// <summary>Answers 503 to every request it holds true for; none fails nothing.</summary>
    public volatile Func<HttpRequest, bool>? Fail;

    /// <summary>Holds every download of a game file back this long, so a second press can come in meanwhile.</summary>
    public volatile int FileDelayMs;

    /// <summary>How often a call was made, by "METHOD /path" with the save id of a file address left out.</summary>
    public int Calls(string what) => calls.GetValueOrDefault(what);

    public int GameFileDownloads => Calls("GET /files");

    /// <summary>Every access token the game has sent, in the order first seen.</summary>
    public IReadOnlyList<string> BearerTokens
    {
        get
        {
            lock (bearerTokens) return bearerTokens.ToArray();
        }
    }

    /// <summary>The script of age-check codes every server of the tests answers each player first.</summary>
    public const string AntiAddictionScript = "9002,1000,500";

    /// <summary>Put first in the service's pipeline: counts, delays and fails.</summary>
    public async Task Hook(HttpContext context, Func<Task> next)
    {
        string path = context.Request.Path.Value ?? "";
        string key = context.Request.Method + " " + (path.StartsWith("/files/", StringComparison.Ordinal) && !path.EndsWith("/cover", StringComparison.Ordinal) ? "/files" : path);
        calls.AddOrUpdate(key, 1, static (_, n) => n + 1);
        string auth = context.Request.Headers.Authorization.ToString();
        if (auth.StartsWith("Bearer ", StringComparison.Ordinal))
        {
            lock (bearerTokens)
            {
                if (!bearerTokens.Contains(auth[7..])) bearerTokens.Add(auth[7..]);
            }
        }
        if (key == "GET /files" && FileDelayMs > 0) await Task.Delay(FileDelayMs);
        if (Fail is { } fail && fail(context.Request))
        {
            context.Response.StatusCode = 503;
            await context.Response.WriteAsJsonAsync(new { error = "server_error", message = "failing on purpose" });
            return;
        }
        await next();
    }

    public abstract void Dispose();
}
