/*
 * Serves the save service's HTTP interface from dictionaries inside the test process. The
 * constructor parses the age-check codes, puts the hook and the client check ahead of the routes,
 * starts listening, and only then reads the bound address into Endpoint, from which handlers build
 * links. A login lives in one shared Login object: start creates it, approve or cancel marks it,
 * and poll trades an approved one for a bearer token. That token leads to a user id, which decides
 * whose saves a request lists, adds or deletes. Requests can overlap, hence the concurrent
 * dictionaries and the interlocked counter.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Tavren.Tests.Player.Cloud;

/// <summary>
/// A small stand-in for the save service that follows its HTTP contract and keeps everything in memory:
/// device-code login approved through the same call a script uses, the current user, saves with their files
/// at unguessable addresses, and the age check with a script of codes.
/// </summary>
public sealed class FakeCloudServer : CloudServer
{
    private readonly WebApplication app;
    private readonly ConcurrentDictionary<string, Login> logins = new();
    private readonly ConcurrentDictionary<string, string> tokens = new(); // access token → user id
    /// <summary>
    /// Keyed by user name without regard to case, so "Ann" and "ANN" are one account; lookups by id
    /// scan the values instead.
    /// </summary>
    private readonly ConcurrentDictionary<string, User> users = new(StringComparer.OrdinalIgnoreCase);
    private readonly ConcurrentDictionary<string, Save> saves = new();
    /// <summary>
    /// Filled in the constructor before the server starts and only read afterwards, so a plain list
    /// is enough.
    /// </summary>
    private readonly List<int> antiAddiction = new();
    /// <summary>
    /// Number of age-check starts per player uuid, which serves as that player's position in the
    /// script.
    /// </summary>
    private readonly ConcurrentDictionary<string, int> antiAddictionStarts = new();
    /// <summary>
    /// Upload counter that breaks ties between saves with an equal modifiedAt.
    /// </summary>
    private long order;

    private sealed class Login
    {
        public required string DeviceCode, UserCode;
        /// <summary>
        /// Null means nobody has approved the login yet, and poll then answers
        /// authorization_pending.
        /// </summary>
        public string? UserId;
        public bool Denied, Granted;
    }

    private sealed record User(string Id, string Name, string Nickname, string Password);

    private sealed record Save(string Id, string Owner, string Name, string Summary, DateTimeOffset ModifiedAt, long Order, byte[] GameFile, string FileKey);

    public FakeCloudServer(string antiAddictionScript = "")
    {
        // Empty entries are dropped, so "" gives no codes and "7,,9" gives two; an entry that is
        // not a number throws before the server exists.
        foreach (string code in antiAddictionScript.Split(',', StringSplitOptions.RemoveEmptyEntries)) antiAddiction.Add(int.Parse(code, CultureInfo.InvariantCulture));
        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder();
        // Port 0 lets the system pick a free one, so servers can run side by side; the real number
        // is known only after the start.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        app = builder.Build();
        // Registered first, so Hook sees a request even if the client check below would turn it
        // away, and the rest of the pipeline runs only when Hook invokes the continuation.
        app.Use((context, next) => Hook(context, () => next(context)));
        app.Use(async (context, next) =>
        {
            // Only paths under /api need the client headers; /device and /files lie outside and
            // are reached without them.
            if (context.Request.Path.StartsWithSegments("/api") &&
                (context.Request.Headers["X-Tavren-Client-Id"] != ClientId || context.Request.Headers["X-Tavren-Client-Token"] != ClientToken))
            {
                await Error(context, 401, "invalid_client");
                return;
            }
            await next(context);
        });
        Map();
        // Started off the test's context: the engine's frames must not carry the server.
        Task.Run(() => app.StartAsync()).GetAwaiter().GetResult();
        string address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        Endpoint = new Uri(address);
    }

    public override Uri Endpoint { get; }

    public int SaveCount => saves.Count;

    /// <summary>
    /// Disposal runs on the thread pool and is waited for here, so none of its continuations needs
    /// the calling thread, which is blocked.
    /// </summary>
    public override void Dispose() => Task.Run(async () => await app.DisposeAsync()).GetAwaiter().GetResult();

    private static Task Error(HttpContext context, int status, string error)
    {
        context.Response.StatusCode = status;
        return context.Response.WriteAsJsonAsync(new { error, message = error });
    }

    /// <summary>
    /// Each byte becomes two hex digits: Random(2) gives 4 characters, Random(24) gives 48.
    /// </summary>
    private static string Random(int bytes) => Convert.ToHexString(RandomNumberGenerator.GetBytes(bytes)).ToLowerInvariant();

    /// <summary>
    /// Gives null for a missing header, another scheme or a token that logout has removed; the
    /// slice at 7 skips "Bearer " with its space.
    /// </summary>
    private string? UserOf(HttpContext context)
    {
        string auth = context.Request.Headers.Authorization.ToString();
        return auth.StartsWith("Bearer ", StringComparison.Ordinal) && tokens.TryGetValue(auth[7..], out string? id) ? id : null;
    }

    /// <summary>
    /// The download address carries the save's FileKey as sig, which the /files route compares, so
    /// whoever holds this object can fetch the file without a token.
    /// </summary>
    private object SaveObject(Save s) => new
    {
        objectId = s.Id, name = s.Name, summary = s.Summary, modifiedAt = s.ModifiedAt, playedTime = 0, progressValue = 100,
        gameFileUrl = new Uri(Endpoint, "/files/" + s.Id + "?sig=" + s.FileKey).AbsoluteUri, coverUrl = (string?)null,
    };

    private void Map()
    {
        app.MapPost("/api/v1/login/start", () =>
        {
            // Two groups of four upper-case hex digits, in the form "3FA9-0C1B".
            string code = Random(2).ToUpperInvariant() + "-" + Random(2).ToUpperInvariant();
            var login = new Login { DeviceCode = Random(16), UserCode = code };
            logins[login.DeviceCode] = login;
            string page = new Uri(Endpoint, "/device").AbsoluteUri;
            return Results.Json(new { deviceCode = login.DeviceCode, userCode = code, verificationUri = page, verificationUriComplete = page + "?code=" + code, expiresIn = 600, interval = 0 });
        });
        app.MapPost("/api/v1/login/poll", async (HttpContext context) =>
        {
            var body = await context.Request.ReadFromJsonAsync<Dictionary<string, string>>();
            // An unknown code and one already traded for a token get the same answer, so a second
            // poll after success reads as expired.
            if (body == null || !body.TryGetValue("deviceCode", out string? device) || !logins.TryGetValue(device, out Login? login) || login.Granted)
            {
                await Error(context, 400, "expired_token");
                return;
            }
            // Tested before UserId, so a cancel that arrives after approval but before the next
            // poll still wins.
            if (login.Denied)
            {
                await Error(context, 400, "access_denied");
                return;
            }
            if (login.UserId == null)
            {
                await Error(context, 400, "authorization_pending");
                return;
            }
            // From here on, further polls are refused and approve skips this login when it
            // searches by user code.
            login.Granted = true;
            string token = Random(24);
            tokens[token] = login.UserId;
            User user = users.Values.First(u => u.Id == login.UserId);
            await context.Response.WriteAsJsonAsync(new { accessToken = token, expiresIn = 3600, user = new { objectId = user.Id, nickname = user.Nickname } });
        });
        app.MapPost("/api/v1/device/approve", async (HttpContext context) =>
        {
            var body = await context.Request.ReadFromJsonAsync<ApproveBody>();
            // A null body matches no login, since each stored user code is non-null.
            Login? login = logins.Values.FirstOrDefault(l => l.UserCode == body?.UserCode && !l.Granted);
            if (body == null || login == null)
            {
                await Error(context, 404, "unknown_code");
                return;
            }
            // TryAdd leaves an existing account untouched; registering a taken name therefore
            // succeeds only if the password below matches the stored one.
            if (body.Register == true) users.TryAdd(body.Username, new User(Random(8), body.Username, body.Nickname ?? body.Username, body.Password));
            if (!users.TryGetValue(body.Username, out User? user) || user.Password != body.Password)
            {
                await Error(context, 401, "invalid_credentials");
                return;
            }
            // Approval only records the user; the token is created by the game's next poll. A
            // failed password leaves the login pending, so it can be tried again.
            login.UserId = user.Id;
            context.Response.StatusCode = 204;
        });
        app.MapPost("/device", async (HttpContext context) =>
        {
            IFormCollection form = await context.Request.ReadFormAsync();
            Login? login = logins.Values.FirstOrDefault(l => l.UserCode == form["userCode"]);
            // Other actions change nothing and still answer 200 when the code is known.
            if (login != null && form["action"] == "cancel") login.Denied = true;
            context.Response.StatusCode = login == null ? 404 : 200;
        });
        app.MapPost("/api/v1/logout", (HttpContext context) =>
        {
            string auth = context.Request.Headers.Authorization.ToString();
            // The length test keeps the slice from being empty or out of range. A second logout
            // with the same token finds nothing to remove and gets 401.
            return auth.Length > 7 && tokens.TryRemove(auth[7..], out _) ? Results.NoContent() : Results.Json(new { error = "invalid_token" }, statusCode: 401);
        });
        app.MapGet("/api/v1/me", (HttpContext context) =>
            UserOf(context) is { } id && users.Values.First(u => u.Id == id) is { } u
                ? Results.Json(new { objectId = u.Id, nickname = u.Nickname })
                : Results.Json(new { error = "invalid_token" }, statusCode: 401));
        app.MapGet("/api/v1/profile", (HttpContext context) =>
            UserOf(context) is { } id && users.Values.First(u => u.Id == id) is { } u
                ? Results.Json(new { objectId = u.Id, nickname = u.Nickname, createdAt = DateTimeOffset.UtcNow, avatar = (string?)null })
                : Results.Json(new { error = "invalid_token" }, statusCode: 401));
        app.MapGet("/api/v1/saves", (HttpContext context) =>
        {
            if (UserOf(context) is not { } id) return Results.Json(new { error = "invalid_token" }, statusCode: 401);
            // Newest modifiedAt first; of two saves with the same time, the later upload leads, so
            // Order 4 comes before Order 3.
            var mine = saves.Values.Where(s => s.Owner == id).OrderByDescending(s => s.ModifiedAt).ThenByDescending(s => s.Order).Select(SaveObject).ToList();
            return Results.Json(mine);
        });
        app.MapPost("/api/v1/saves", async (HttpContext context) =>
        {
            if (UserOf(context) is not { } id)
            {
                await Error(context, 401, "invalid_token");
                return;
            }
            IFormCollection form = await context.Request.ReadFormAsync();
            IFormFile? file = form.Files["gameFile"];
            // The cover must be present in the form, but its bytes are not kept, and coverUrl is
            // null in the answers.
            if (file == null || form.Files["cover"] == null)
            {
                await Error(context, 400, "invalid_request");
                return;
            }
            using var bytes = new MemoryStream();
            await file.CopyToAsync(bytes);
            // A modifiedAt that cannot be parsed throws before anything is stored. The increment
            // is atomic, so overlapping uploads get different Order values.
            var save = new Save(Random(12), id, form["name"].ToString(), form["summary"].ToString(),
                DateTimeOffset.Parse(form["modifiedAt"].ToString(), CultureInfo.InvariantCulture), Interlocked.Increment(ref order), bytes.ToArray(), Random(16));
            saves[save.Id] = save;
            context.Response.StatusCode = 201;
            await context.Response.WriteAsJsonAsync(SaveObject(save));
        });
        // Another user's save gets the same 404 as an unknown id. TryRemove comes last and
        // decides, so of two simultaneous deletes one gets 204.
        app.MapDelete("/api/v1/saves/{id}", (HttpContext context, string id) =>
            UserOf(context) is { } user && saves.TryGetValue(id, out Save? s) && s.Owner == user && saves.TryRemove(id, out _)
                ? Results.NoContent()
                : Results.Json(new { error = "not_found" }, statusCode: 404));
        app.MapGet("/files/{id}", (HttpContext context, string id) =>
        {
            // Plain GET with no headers: the address itself is the key.
            if (context.Request.Headers.ContainsKey("Authorization") || context.Request.Headers.ContainsKey("X-Tavren-Client-Token"))
                return Results.Json(new { error = "unexpected_credentials" }, statusCode: 400);
            // A deleted or unknown id answers 403 just like a wrong sig.
            return saves.TryGetValue(id, out Save? s) && context.Request.Query["sig"] == s.FileKey
                ? Results.Bytes(s.GameFile, "application/json")
                : Results.Json(new { error = "bad_signature" }, statusCode: 403);
        });
        app.MapPost("/api/v1/antiaddiction/start", async (HttpContext context) =>
        {
            // The script's codes come first for each player, then every start passes.
            var body = await context.Request.ReadFromJsonAsync<Dictionary<string, string>>();
            string uuid = body?.GetValueOrDefault("userUuid") ?? "";
            // AddOrUpdate returns the count including this start, so subtracting 1 gives a
            // zero-based index. With the script "7,9" a player gets 7 at n = 0, 9 at n = 1 and 500
            // from n = 2 on. Requests without a userUuid share the count under "".
            int n = antiAddictionStarts.AddOrUpdate(uuid, 1, static (_, k) => k + 1) - 1;
            await context.Response.WriteAsJsonAsync(new { code = n < antiAddiction.Count ? antiAddiction[n] : 500, message = "stand-in" });
        });
        app.MapPost("/api/v1/antiaddiction/enter", () => Results.NoContent());
        app.MapPost("/api/v1/antiaddiction/leave", () => Results.NoContent());
    }

    /// <summary>
    /// Register and Nickname may be absent: no Register means no new account, and no Nickname falls
    /// back to the user name.
    /// </summary>
    private sealed record ApproveBody(string UserCode, string Username, string Password, bool? Register, string? Nickname);
}
