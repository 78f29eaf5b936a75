/*
 * Drives the cloud saves service over real HTTP and reports throughput, latency and lost or
 * mixed-up saves. Run calls RunOne once per storage; RunOne starts the service in this process,
 * signs in all clients through LoginAsync, then runs one ClientLoopAsync per client until a common
 * deadline. Each loop sends one request at a time and writes only to its own ClientStats, so the
 * counters need no locks, and Report reads them after all loops have ended. The service shares the
 * processor with its clients, so the figures include the cost of producing the load.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Npgsql;
using Tavren.Cloud;

namespace Tavren.Bench;

/// <summary>
/// The cloud saves service under load: 200 clients, each with its own account and connections, upload a save,
/// list, download it and delete the older one (the game's replace: create first, then delete), again and again
/// for the given time, against a real Kestrel on 127.0.0.1. Every client checks its downloads byte for byte and,
/// at the end, that exactly its last save is left. Runs on SQLite, then on PostgreSQL when TAVREN_CLOUD_TEST_PG
/// names one (scripts/with-postgres starts a throw-away cluster).
/// </summary>
public static class CloudBench
{
    /// <summary>
    /// Also the number of accounts, HTTP clients and parallel loops. Raising it means looking again
    /// at the PostgreSQL pool size and the rate limits set below, which are chosen to stay above
    /// it.
    /// </summary>
    const int Clients = 200;
    const string ClientId = "tavrenbenchclient1", ClientToken = "bench-client-token-0123456789abcdefghijk";

    /// <summary>
    /// Belongs to one client's loop. The lists hold milliseconds per call; Saves counts rounds that
    /// passed the download check, and the other counters tell apart the ways a round can go wrong.
    /// </summary>
    sealed class ClientStats
    {
        public readonly List<double> Upload = [], List = [], Download = [], Delete = [];
        public int Saves, Lost, Crossed, Corrupt, Errors;
    }

    /// <summary>
    /// The time applies to each storage, so a run with both takes at least twice as long. The
    /// asynchronous work is waited for here, which makes the second storage start only when the
    /// first has shut down.
    /// </summary>
    public static void Run(int seconds)
    {
        Console.WriteLine($"cloud: {Clients} clients, {seconds} s per storage, loopback Kestrel");
        string dataDir = Path.Combine(Path.GetTempPath(), "tavren-cloud-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            RunOne("SQLite", dataDir, "", seconds).GetAwaiter().GetResult();
        }
        finally
        {
            // Pooled connections keep the database file open after the service has stopped, and on
            // some systems an open file cannot be deleted, so the pools are emptied first.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(dataDir, recursive: true);
        }

        string? pg = Environment.GetEnvironmentVariable("TAVREN_CLOUD_TEST_PG");
        if (string.IsNullOrEmpty(pg))
        {
            Console.WriteLine("cloud: PostgreSQL skipped: TAVREN_CLOUD_TEST_PG is not set (run the bench under scripts/with-postgres)");
            return;
        }
        // A fresh schema per run keeps the bench's tables apart from whatever else the database
        // holds. SQL takes no parameter for an identifier, so the name is put in as text; bench_
        // and 32 hex digits need no quoting.
        string schema = "bench_" + Guid.NewGuid().ToString("N");
        Exec(pg, $"CREATE SCHEMA {schema}");
        try
        {
            // The search path sends unqualified table names to the bench schema, which lets one
            // DROP remove them. The pool limit of 250 lies above the 200 clients, each of which
            // has at most one call in flight.
            var builder = new NpgsqlConnectionStringBuilder(pg) { SearchPath = schema, MaxPoolSize = 250 };
            RunOne("PostgreSQL", Path.Combine(Path.GetTempPath(), "tavren-cloud-bench-pg-" + Guid.NewGuid().ToString("N")), builder.ConnectionString, seconds)
                .GetAwaiter().GetResult();
        }
        finally
        {
            // Closes the idle sessions that worked in the schema before it is dropped.
            NpgsqlConnection.ClearAllPools();
            Exec(pg, $"DROP SCHEMA {schema} CASCADE");
        }
    }

    /// <summary>
    /// Uses the connection string as given, without the bench search path, because it creates and
    /// drops the schema from outside.
    /// </summary>
    static void Exec(string connectionString, string sql)
    {
        using var connection = new NpgsqlConnection(connectionString);
        connection.Open();
        using var cmd = new NpgsqlCommand(sql, connection);
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// Runs one complete measurement against one storage. The service is stopped and disposed even
    /// when a login or a loop throws, so Run can clean up the storage afterwards.
    /// </summary>
    static async Task RunOne(string storage, string dataDir, string postgres, int seconds)
    {
        var app = CloudApp.Build([], builder =>
        {
            // Drops settings files, environment variables and other default sources, so that only
            // the values below configure the service and the machine's own settings cannot change
            // the result.
            builder.Configuration.Sources.Clear();
            builder.Configuration.AddInMemoryCollection(new Dictionary<string, string?>
            {
                ["Cloud:DataDir"] = dataDir,
                ["Cloud:SigningKey"] = Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32)),
                ["Cloud:Clients:0:Id"] = ClientId,
                ["Cloud:Clients:0:Token"] = ClientToken,
                ["Cloud:PollIntervalSeconds"] = "0",
                // 200 accounts are made from one address in a few seconds.
                ["Cloud:RateLimit:FailuresPerAddress"] = "100000",
                ["Cloud:RateLimit:LoginStartsPerAddress"] = "100000",
                ["ConnectionStrings:Postgres"] = postgres,
                [WebHostDefaults.ServerUrlsKey] = "http://127.0.0.1:0",
            });
            builder.Logging.ClearProviders();
        });
        await app.StartAsync();
        try
        {
            // Port 0 lets the system pick a free port, so the real address is known only after
            // StartAsync and is read back from the server.
            string baseUrl = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
            var clients = new HttpClient[Clients];
            for (int i = 0; i < Clients; i++)
            {
                // A handler of its own gives each client a separate connection pool, so no two
                // clients share a connection. Redirects are not followed: one would show up as an
                // unexpected status and count as an error.
                clients[i] = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false, PooledConnectionLifetime = TimeSpan.FromMinutes(5) })
                    { BaseAddress = new Uri(baseUrl + "/"), Timeout = TimeSpan.FromSeconds(60) };
                // Default headers go out with every request of this HttpClient, downloads
                // included; the account's bearer token is added per request in ClientLoopAsync
                // instead.
                clients[i].DefaultRequestHeaders.Add("X-Tavren-Client-Id", ClientId);
                clients[i].DefaultRequestHeaders.Add("X-Tavren-Client-Token", ClientToken);
            }
            long t0 = Stopwatch.GetTimestamp();
            // Makes the user names differ from run to run, since every login registers a new
            // account and a database may outlive the run.
            string runTag = Guid.NewGuid().ToString("N")[..8];
            // WhenAll returns results in the order of its tasks, so tokens[i] belongs to
            // clients[i]. A single failed login throws and ends this storage's run.
            var tokens = await Task.WhenAll(Enumerable.Range(0, Clients).Select(i => LoginAsync(clients[i], $"bench{runTag}{i}")));
            Console.WriteLine($"cloud {storage}: {Clients} accounts signed in in {Stopwatch.GetElapsedTime(t0).TotalSeconds:0.0} s");

            var stats = Enumerable.Range(0, Clients).Select(_ => new ClientStats()).ToArray();
            var deadline = DateTime.UtcNow.AddSeconds(seconds);
            long start = Stopwatch.GetTimestamp();
            // Task.Run puts each loop on the thread pool at once. Without it, every loop would
            // build its first save on this thread, one after another, before reaching its first
            // await.
            await Task.WhenAll(Enumerable.Range(0, Clients).Select(i => Task.Run(() => ClientLoopAsync(i, clients[i], tokens[i], deadline, stats[i]))));
            // Measured, not taken from the requested seconds: a round begun just before the
            // deadline still finishes, and the closing check of each client is included too.
            double elapsed = Stopwatch.GetElapsedTime(start).TotalSeconds;
            foreach (var c in clients) c.Dispose();
            Report(storage, stats, elapsed);
        }
        finally
        {
            await app.StopAsync();
            await app.DisposeAsync();
        }
    }

    /// <summary>
    /// Walks through the device login in three calls: start yields a user code and a device code,
    /// approve registers the account and ties it to the user code, and poll trades the device code
    /// for the access token. There is one poll, without a wait, because the approval has already
    /// been answered by then. A reply without the expected field throws.
    /// </summary>
    static async Task<string> LoginAsync(HttpClient client, string username)
    {
        var start = await client.PostAsync("api/v1/login/start", null);
        var json = JsonDocument.Parse(await start.Content.ReadAsStringAsync()).RootElement;
        var approve = await client.PostAsJsonAsync("api/v1/device/approve", new
        {
            userCode = json.GetProperty("userCode").GetString(), username, password = "bench password " + username, register = true,
        });
        if (approve.StatusCode != HttpStatusCode.NoContent) throw new InvalidOperationException($"approve: {approve.StatusCode}");
        var poll = await client.PostAsJsonAsync("api/v1/login/poll", new { deviceCode = json.GetProperty("deviceCode").GetString() });
        return JsonDocument.Parse(await poll.Content.ReadAsStringAsync()).RootElement.GetProperty("accessToken").GetString()!;
    }

    /// <summary>The save of client <paramref name="client"/>'s round <paramref name="round"/>: its own bytes, 8–40 KiB.</summary>
    static byte[] SaveBytes(int client, int round)
    {
        // Every client and round gets its own seed as long as a client stays below 100,003 rounds:
        // client 2, round 5 gives 200,011. The same pair always yields the same bytes.
        var random = new Random(client * 100_003 + round);
        // The owner mark near the start lets a failed comparison tell whose save came back. The
        // filler is a to z only, so it needs no JSON escaping and takes one byte a letter.
        var text = new StringBuilder($"{{\"PlayerFile\":{{\"owner\":{client},\"round\":{round},\"data\":\"");
        int length = 8 * 1024 + random.Next(32 * 1024);
        for (int i = 0; i < length; i++) text.Append((char)('a' + random.Next(26)));
        text.Append("\"},\"Settings\":{}}");
        return Encoding.UTF8.GetBytes(text.ToString());
    }

    static readonly byte[] Cover = Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8z8BQDwAEhQGAhKmMIQAAAABJRU5ErkJggg==");

    /// <summary>
    /// Adds a sample only when the call returns, whatever its status; one that throws leaves no
    /// time behind. SendAsync reads the whole body by default, so the sample includes the transfer.
    /// </summary>
    static async Task<T> Timed<T>(List<double> into, Func<Task<T>> call)
    {
        long t = Stopwatch.GetTimestamp();
        T result = await call();
        into.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
        return result;
    }

    static async Task ClientLoopAsync(int id, HttpClient client, string token, DateTime deadline, ClientStats stats)
    {
        var auth = new AuthenticationHeaderValue("Bearer", token);
        // Builds a new message for each call, since HttpClient refuses to send the same one twice.
        HttpRequestMessage Request(HttpMethod method, string path, HttpContent? content = null)
        {
            var request = new HttpRequestMessage(method, path) { Content = content };
            request.Headers.Authorization = auth;
            return request;
        }
        // The bytes of the latest upload answered with 201, kept for the closing check; a refused
        // upload leaves the earlier value in place.
        byte[]? last = null;
        // The deadline is looked at between rounds only. A round given up with continue still
        // advances the number, so the next one uploads different bytes.
        for (int round = 0; DateTime.UtcNow < deadline; round++)
        {
            try
            {
                byte[] bytes = SaveBytes(id, round);
                // Adding the round number in milliseconds to modifiedAt keeps the times rising
                // from round to round even if two clock readings are equal, so the newest save can
                // be told by its time.
                var form = new MultipartFormDataContent
                {
                    { new StringContent("1.0.0"), "name" },
                    { new StringContent("Game version 1.0.0"), "summary" },
                    { new StringContent(DateTimeOffset.Now.AddMilliseconds(round).ToString("o")), "modifiedAt" },
                    { new StringContent("0"), "playedTime" },
                    { new StringContent("100"), "progressValue" },
                    { new ByteArrayContent(Cover), "cover", "cover.png" },
                    { new ByteArrayContent(bytes), "gameFile", "save.json" },
                };
                using var created = await Timed(stats.Upload, () => client.SendAsync(Request(HttpMethod.Post, "api/v1/saves", form)));
                if (created.StatusCode != HttpStatusCode.Created) { stats.Errors++; continue; }
                string newId = JsonDocument.Parse(await created.Content.ReadAsStringAsync()).RootElement.GetProperty("objectId").GetString()!;
                last = bytes;

                using var listed = await Timed(stats.List, () => client.SendAsync(Request(HttpMethod.Get, "api/v1/saves")));
                if (listed.StatusCode != HttpStatusCode.OK) { stats.Errors++; continue; }
                var saves = JsonDocument.Parse(await listed.Content.ReadAsStringAsync()).RootElement.EnumerateArray().ToArray();
                // The list must have the new save at the top. A save that is missing or further
                // down counts as lost, and the round stops before anything is deleted.
                if (saves.Length == 0 || saves[0].GetProperty("objectId").GetString() != newId) { stats.Lost++; continue; }

                // The download carries no headers, as the game's does.
                using var download = await Timed(stats.Download, () => client.SendAsync(new HttpRequestMessage(HttpMethod.Get, saves[0].GetProperty("gameFileUrl").GetString())));
                byte[] got = await download.Content.ReadAsByteArrayAsync();
                if (download.StatusCode != HttpStatusCode.OK) { stats.Errors++; continue; }
                if (!got.AsSpan().SequenceEqual(bytes))
                {
                    // Corrupt means the bytes carry this client's mark but differ, which includes
                    // an older save of its own; anything without the mark counts as crossed. The
                    // comma in the pattern matters: without it, client 7 would also match owner
                    // 70.
                    if (Encoding.UTF8.GetString(got).Contains($"\"owner\":{id},", StringComparison.Ordinal)) stats.Corrupt++;
                    else stats.Crossed++;
                    continue;
                }
                // Index 0 is the save just checked and stays. All others go, so saves left by an
                // abandoned round or a failed delete are removed in the next complete round. A
                // failed delete raises Errors, yet the round still counts as a save.
                for (int i = 1; i < saves.Length; i++)
                {
                    using var deleted = await Timed(stats.Delete, () => client.SendAsync(Request(HttpMethod.Delete, "api/v1/saves/" + saves[i].GetProperty("objectId").GetString())));
                    if (deleted.StatusCode != HttpStatusCode.NoContent) stats.Errors++;
                }
                stats.Saves++;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
            {
                // TaskCanceledException is how HttpClient reports its 60 s timeout. The loop goes
                // on with the next round; other exceptions, such as malformed JSON, leave the loop
                // and end the run.
                stats.Errors++;
            }
        }

        // What is left must be exactly this client's last save.
        using var final = await client.SendAsync(Request(HttpMethod.Get, "api/v1/saves"));
        var left = JsonDocument.Parse(await final.Content.ReadAsStringAsync()).RootElement.EnumerateArray().ToArray();
        // No upload was ever accepted, so there is nothing to compare with.
        if (last == null) return;
        if (left.Length == 0) { stats.Lost++; return; }
        // Compares the first entry's content with the last accepted upload, so a final state
        // holding an older save counts as lost. These closing calls are not timed.
        byte[] kept = await client.GetByteArrayAsync(left[0].GetProperty("gameFileUrl").GetString());
        if (!kept.AsSpan().SequenceEqual(last)) stats.Lost++;
    }

    /// <summary>
    /// Nearest-rank percentile of an ascending list: 150 samples at 0.99 give 148.5, rounded up to
    /// rank 149, which is index 148. An empty list gives 0, and p must be above 0 because 0 would
    /// lead to index -1.
    /// </summary>
    static double Percentile(List<double> sorted, double p) => sorted.Count == 0 ? 0 : sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(p * sorted.Count) - 1)];

    static void Report(string storage, ClientStats[] stats, double seconds)
    {
        int saves = stats.Sum(s => s.Saves);
        var all = new List<double>();
        Console.WriteLine($"cloud {storage}: {saves} saves in {seconds:0.0} s = {saves / seconds:0.0} saves/s " +
                          $"(each: upload, list, download and check, delete the older one)");
        foreach (var (name, pick) in new (string, Func<ClientStats, List<double>>)[]
                 {
                     ("upload", s => s.Upload), ("list", s => s.List), ("download", s => s.Download), ("delete", s => s.Delete),
                 })
        {
            // Percentiles are taken over the samples of all clients together, not averaged per
            // client, so one slow client shows in the tail.
            var times = stats.SelectMany(pick).ToList();
            all.AddRange(times);
            times.Sort();
            Console.WriteLine($"cloud {storage}:   {name,-8} {times.Count,7} calls  p50 {Percentile(times, 0.5),7:0.0} ms  p99 {Percentile(times, 0.99),7:0.0} ms  max {(times.Count > 0 ? times[^1] : 0),7:0.0} ms");
        }
        all.Sort();
        // Covers the timed calls only; logins and the closing checks are not among them.
        Console.WriteLine($"cloud {storage}:   all      {all.Count,7} calls = {all.Count / seconds:0} calls/s  p99 {Percentile(all, 0.99):0.0} ms");
        Console.WriteLine($"cloud {storage}: lost {stats.Sum(s => s.Lost)}, crossed {stats.Sum(s => s.Crossed)}, corrupt {stats.Sum(s => s.Corrupt)}, failed calls {stats.Sum(s => s.Errors)}");
    }
}
