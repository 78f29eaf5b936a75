/*
 * Checks the handling of secrets by running a host through real logins, uploads and downloads. One
 * test collects the log at Trace level and searches it for every secret the flow used. The other
 * starts a host with no secrets configured, then a second one on the same storage, and compares
 * the generated files and an old link across the two. Generated and LoginWith stand in for the
 * host's own helpers there, since the client pair has to come from the generated file.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text;

namespace Tavren.Cloud.Tests;

/// <summary>Where the secrets live: never in the logs, generated once into the data folder when not configured.</summary>
public sealed class SecretsTests
{
    [Fact]
    public async Task NoTokenPasswordOrKeyIsEverLogged()
    {
        await using var storage = await TestStorage.SqliteAsync();
        // Everything the host and the framework would log, at the most detailed level.
        await using var host = await CloudHost.StartAsync(storage, kestrel: true, new Dictionary<string, string?>
        {
            ["Logging:LogLevel:Default"] = "Trace",
        });
        var started = await host.StartLoginAsync();
        // Polls before the approval too, so the device code also passes through the path of a
        // login that is still pending.
        await host.PostJsonAsync("api/v1/login/poll", new { deviceCode = started.DeviceCode });
        const string password = "a very secret password";
        // The wrong password contains the right one, so the single search for the password at the
        // end also catches a failed attempt that was logged.
        await host.ApproveAsync(started.UserCode, "kaito", "wrong " + password, register: false);
        await host.ApproveAsync(started.UserCode, "kaito", password, register: true);
        var login = (await host.JsonAsync(await host.PollAsync(started.DeviceCode), HttpStatusCode.OK)).GetProperty("accessToken").GetString()!;
        await host.UploadAsync(login, Encoding.UTF8.GetBytes("{}"));
        string url = (await host.ListAsync(login))[0].GetProperty("gameFileUrl").GetString()!;
        await host.Bare().GetAsync(url);
        // The extra character spoils the end of the link, which makes the host handle a bad link
        // as well as a good one.
        await host.Bare().GetAsync(url + "x");
        await host.SendAsync(HttpMethod.Post, "api/v1/logout", login);
        // Sends the token again after its logout, to cover the logging of a token that is no
        // longer valid. The answer itself is not checked.
        await host.SendAsync(HttpMethod.Get, "api/v1/me", login);

        // Takes everything after "sig=" up to the end of the link; the 4 is the length of "sig=".
        string sig = url[(url.IndexOf("sig=", StringComparison.Ordinal) + 4)..];
        string all = string.Join("\n", host.Logs.Lines);
        // Guards the search below: if the Trace setting had no effect, the secrets could be absent
        // merely because little was logged.
        Assert.Contains(host.Logs.Lines, l => l.StartsWith("Trace", StringComparison.Ordinal));
        foreach (string secret in new[] { started.DeviceCode, login, password, CloudHost.ClientToken, CloudHost.SigningKey, sig })
            Assert.DoesNotContain(secret, all);
    }

    [Fact]
    public async Task UnconfiguredSecretsAreGeneratedOnceIntoTheDataFolder()
    {
        await using var storage = await TestStorage.SqliteAsync();
        // Null values leave the signing key and the first client's id and token unset, so the host
        // has to generate them.
        var unset = new Dictionary<string, string?> { ["Cloud:SigningKey"] = null, ["Cloud:Clients:0:Id"] = null, ["Cloud:Clients:0:Token"] = null };
        string url;
        string clientFile = Path.Combine(storage.DataDir, "client.json"), keyFile = Path.Combine(storage.DataDir, "signing.key");
        // The first host is disposed at the end of this block, before the second starts. Only what
        // lies in the storage can carry over, so the link is kept in a variable declared outside.
        await using (var first = await CloudHost.StartAsync(storage, kestrel: true, unset))
        {
            // The tests' own pair is not registered now: only the generated one is.
            Assert.Equal(HttpStatusCode.Unauthorized, (await first.Client.PostAsync("api/v1/login/start", null)).StatusCode);
            using var client = Generated(first, clientFile);
            var login = await LoginWith(first, client);
            await first.JsonAsync(await client.SendAsync(new HttpRequestMessage(HttpMethod.Post, "api/v1/saves")
                { Content = CloudHost.SaveForm(Encoding.UTF8.GetBytes("{\"a\":1}")), Headers = { Authorization = new("Bearer", login) } }), HttpStatusCode.Created);
            var list = await first.JsonAsync(await client.SendAsync(new HttpRequestMessage(HttpMethod.Get, "api/v1/saves")
                { Headers = { Authorization = new("Bearer", login) } }), HttpStatusCode.OK);
            url = list[0].GetProperty("gameFileUrl").GetString()!;
            // The key is trimmed because a line break at the end of the file would make the search
            // miss a logged key.
            Assert.DoesNotContain(File.ReadAllText(keyFile).Trim(), string.Join("\n", first.Logs.Lines));
            Assert.Contains(first.Logs.Lines, l => l.Contains("client.json"));
        }
        // Owner read and write only, which is mode 600. Windows has no such modes, and asking for
        // them there throws.
        if (!OperatingSystem.IsWindows())
            foreach (string file in new[] { clientFile, keyFile })
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        string pair = File.ReadAllText(clientFile), key = File.ReadAllText(keyFile);

        // The next start reads the same pair and key: a link handed out before still downloads.
        await using var second = await CloudHost.StartAsync(storage, kestrel: true, unset);
        Assert.Equal(pair, File.ReadAllText(clientFile));
        Assert.Equal(key, File.ReadAllText(keyFile));
        // Only the path and query of the old link are reused, on the second host's own address,
        // because its port may differ. The download then succeeds only if the second host accepts
        // a signature made by the first.
        Assert.Equal("{\"a\":1}", await second.Bare().GetStringAsync(second.BaseUrl + new Uri(url).PathAndQuery));
    }

    /// <summary>
    /// Builds a client that identifies itself with the pair in the generated file, after checking
    /// the lengths of both values. The caller disposes it.
    /// </summary>
    static HttpClient Generated(CloudHost host, string clientFile)
    {
        var pair = System.Text.Json.JsonDocument.Parse(File.ReadAllText(clientFile)).RootElement;
        Assert.Equal(18, pair.GetProperty("id").GetString()!.Length);
        Assert.Equal(40, pair.GetProperty("token").GetString()!.Length);
        var client = host.Bare();
        client.DefaultRequestHeaders.Add("X-Tavren-Client-Id", pair.GetProperty("id").GetString());
        client.DefaultRequestHeaders.Add("X-Tavren-Client-Token", pair.GetProperty("token").GetString());
        return client;
    }

    /// <summary>
    /// Goes through the whole device login as a new user and returns the access token. It registers
    /// the user "dev", so it can serve once per storage. The approval is checked before the poll,
    /// so a failure shows at the step that caused it.
    /// </summary>
    static async Task<string> LoginWith(CloudHost host, HttpClient client)
    {
        var start = await host.JsonAsync(await client.PostAsync("api/v1/login/start", null), HttpStatusCode.OK);
        var approve = await client.PostAsJsonAsync("api/v1/device/approve",
            new { userCode = start.GetProperty("userCode").GetString(), username = "dev", password = "correct horse battery", register = true });
        Assert.Equal(HttpStatusCode.NoContent, approve.StatusCode);
        // Moves the host's clock by hand, so two seconds pass for the service without the test
        // waiting.
        host.Clock.Advance(TimeSpan.FromSeconds(2));
        var poll = await client.PostAsJsonAsync("api/v1/login/poll", new { deviceCode = start.GetProperty("deviceCode").GetString() });
        return (await host.JsonAsync(poll, HttpStatusCode.OK)).GetProperty("accessToken").GetString()!;
    }
}
