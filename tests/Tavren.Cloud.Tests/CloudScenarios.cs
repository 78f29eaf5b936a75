/*
 * Holds the service's expected behaviour as scenarios that see it only through HTTP calls. Each
 * takes a storage and a HostMaker, starts one or more hosts with the settings it needs, and
 * asserts on statuses, error codes and bodies. Steps inside a scenario build on each other: codes
 * get used up, failures add up and the manual clock only moves forward, so changing their order
 * changes the expected answers. Expiry and rate windows are tested by advancing that clock, not by
 * waiting.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Tavren.Cloud.Tests;

/// <summary>
/// What the service must do, written once and run against each way it is hosted: in process and on Kestrel
/// with SQLite, and on Kestrel with PostgreSQL.
/// </summary>
internal static class CloudScenarios
{
    /// <summary>
    /// Lets a test class choose the hosting while the scenario chooses the settings. Passing one
    /// clock to several hosts keeps their time in step.
    /// </summary>
    public delegate Task<CloudHost> HostMaker(TestStorage storage, IDictionary<string, string?>? settings = null, ManualClock? clock = null);

    /// <summary>
    /// The text is put into the JSON unescaped, so it must not contain double quotes or
    /// backslashes. Different texts give different bytes, which is how the tests tell one save from
    /// another.
    /// </summary>
    static byte[] GameFile(string text) => Encoding.UTF8.GetBytes("{\"PlayerFile\":{\"note\":\"" + text + "\"},\"Settings\":{}}");

    /// <summary>
    /// Follows one account through the device login and every way it can end: granted, cancelled
    /// and expired. It then checks that tokens end by sign-out and by age.
    /// </summary>
    public static async Task LoginFlowAsync(TestStorage storage, HostMaker make)
    {
        await using var host = await make(storage);
        var startJson = await host.JsonAsync(await host.Client.PostAsync("api/v1/login/start", null), HttpStatusCode.OK);
        string userCode = startJson.GetProperty("userCode").GetString()!, deviceCode = startJson.GetProperty("deviceCode").GetString()!;
        Assert.Matches(new Regex("^[ACDEFGHJKMNPQRTUVWXY34679]{4}-[ACDEFGHJKMNPQRTUVWXY34679]{4}$"), userCode);
        Assert.Equal(host.BaseUrl + "/device", startJson.GetProperty("verificationUri").GetString());
        Assert.Equal(host.BaseUrl + "/device?code=" + userCode, startJson.GetProperty("verificationUriComplete").GetString());
        Assert.Equal(600, startJson.GetProperty("expiresIn").GetInt32());
        Assert.Equal(2, startJson.GetProperty("interval").GetInt32());

        Assert.Equal("authorization_pending", await host.ErrorAsync(await host.PollAsync(deviceCode), HttpStatusCode.BadRequest));
        // Polling again at once is answered with slow_down, and the next poll on time is pending again.
        var early = await host.PostJsonAsync("api/v1/login/poll", new { deviceCode });
        // PostJsonAsync leaves the clock alone, so this poll comes zero seconds after the last
        // one. The next PollAsync first adds two seconds and is on time again.
        Assert.Equal("slow_down", await host.ErrorAsync(early, HttpStatusCode.BadRequest));
        Assert.Equal("authorization_pending", await host.ErrorAsync(await host.PollAsync(deviceCode), HttpStatusCode.BadRequest));

        Assert.Equal(HttpStatusCode.NoContent, (await host.ApproveAsync(userCode, "Mika", "correct horse battery", register: true, nickname: "米卡")).StatusCode);
        var granted = await host.JsonAsync(await host.PollAsync(deviceCode), HttpStatusCode.OK);
        string token = granted.GetProperty("accessToken").GetString()!;
        string objectId = granted.GetProperty("user").GetProperty("objectId").GetString()!;
        Assert.Equal("米卡", granted.GetProperty("user").GetProperty("nickname").GetString());
        // Thirty days in seconds, 2,592,000. The last step of this scenario relies on the same
        // lifetime.
        Assert.Equal(30 * 24 * 3600, granted.GetProperty("expiresIn").GetInt64());
        Assert.Equal(43, token.Length);
        // A login is handed out once.
        Assert.Equal("expired_token", await host.ErrorAsync(await host.PollAsync(deviceCode), HttpStatusCode.BadRequest));

        var me = await host.JsonAsync(await host.SendAsync(HttpMethod.Get, "api/v1/me", token), HttpStatusCode.OK);
        Assert.Equal(objectId, me.GetProperty("objectId").GetString());
        Assert.Equal("米卡", me.GetProperty("nickname").GetString());
        var profile = await host.JsonAsync(await host.SendAsync(HttpMethod.Get, "api/v1/profile", token), HttpStatusCode.OK);
        Assert.Equal(JsonValueKind.Null, profile.GetProperty("avatar").ValueKind);
        Assert.True(DateTimeOffset.TryParse(profile.GetProperty("createdAt").GetString(), out _));

        // Signing in again (name in another case, code typed in lower case without the dash) is the same account.
        var again = await host.StartLoginAsync();
        Assert.Equal(HttpStatusCode.NoContent, (await host.ApproveAsync(again.UserCode.Replace("-", "").ToLowerInvariant(), "mika", "correct horse battery")).StatusCode);
        var second = await host.JsonAsync(await host.PollAsync(again.DeviceCode), HttpStatusCode.OK);
        Assert.Equal(objectId, second.GetProperty("user").GetProperty("objectId").GetString());
        string secondToken = second.GetProperty("accessToken").GetString()!;
        // Each login gets its own token, and the first one stays valid. The sign-out step below
        // needs both tokens alive to show that only one is revoked.
        Assert.NotEqual(token, secondToken);

        // Registering a taken name is refused, and so is an approval with a wrong password.
        var third = await host.StartLoginAsync();
        // The name is compared without regard to case: "MIKA" collides with the registered "Mika".
        Assert.Equal("username_taken", await host.ErrorAsync(await host.ApproveAsync(third.UserCode, "MIKA", "another password", register: true), HttpStatusCode.Conflict));
        // A refused approval does not use up the code: the same one goes through three refusals
        // here and can still be cancelled below.
        Assert.Equal("invalid_credentials", await host.ErrorAsync(await host.ApproveAsync(third.UserCode, "mika", "wrong password"), HttpStatusCode.Unauthorized));
        Assert.Equal("invalid_request", await host.ErrorAsync(await host.ApproveAsync(third.UserCode, "x", "short", register: true), HttpStatusCode.BadRequest));

        // Cancel on the page: the game's poll hears access_denied.
        var cancelForm = new HttpRequestMessage(HttpMethod.Post, "device")
        {
            Content = new FormUrlEncodedContent(new Dictionary<string, string> { ["userCode"] = third.UserCode, ["action"] = "cancel" }),
        };
        // Imitates a browser, which names the page's own origin when it posts a form. The user
        // code travels as a form field here, not as JSON.
        cancelForm.Headers.Add("Origin", host.BaseUrl);
        Assert.Equal(HttpStatusCode.OK, (await host.Client.SendAsync(cancelForm)).StatusCode);
        Assert.Equal("access_denied", await host.ErrorAsync(await host.PollAsync(third.DeviceCode), HttpStatusCode.BadRequest));

        // Sign-out revokes that token only.
        Assert.Equal(HttpStatusCode.NoContent, (await host.SendAsync(HttpMethod.Post, "api/v1/logout", token)).StatusCode);
        Assert.Equal("invalid_token", await host.ErrorAsync(await host.SendAsync(HttpMethod.Get, "api/v1/me", token), HttpStatusCode.Unauthorized));
        Assert.Equal(HttpStatusCode.OK, (await host.SendAsync(HttpMethod.Get, "api/v1/me", secondToken)).StatusCode);

        // An unused code expires after ten minutes: neither the poll nor an approval can use it then.
        var late = await host.StartLoginAsync();
        // One second past the 600 that login start announced as expiresIn.
        host.Clock.Advance(TimeSpan.FromSeconds(601));
        Assert.Equal("unknown_code", await host.ErrorAsync(await host.ApproveAsync(late.UserCode, "mika", "correct horse battery"), HttpStatusCode.NotFound));
        Assert.Equal("expired_token", await host.ErrorAsync(await host.PollAsync(late.DeviceCode), HttpStatusCode.BadRequest));
        // A device code that never existed gets the same answer as an expired one, so a poll does
        // not reveal which it was.
        Assert.Equal("expired_token", await host.ErrorAsync(await host.PollAsync("no-such-device-code"), HttpStatusCode.BadRequest));

        // Tokens expire too.
        host.Clock.Advance(TimeSpan.FromDays(30));
        // The second token was issued before the 601-second step, so after 30 more days it is past
        // its 30-day life.
        Assert.Equal(HttpStatusCode.Unauthorized, (await host.SendAsync(HttpMethod.Get, "api/v1/me", secondToken)).StatusCode);
    }

    /// <summary>
    /// Uploads two saves, then lists, downloads and deletes them, checking that bytes and fields
    /// come back as sent.
    /// </summary>
    public static async Task SavesRoundTripAsync(TestStorage storage, HostMaker make)
    {
        await using var host = await make(storage);
        var login = await host.LoginAsync("rin");
        Assert.Empty(await host.ListAsync(login.Token));

        // The newer file holds non-ASCII text and the cover is arbitrary binary data, so any
        // re-encoding on the way in or out would break the byte comparisons below.
        byte[] older = GameFile("older"), newer = GameFile("newer 新的"), cover = RandomBytes(5000, 1);
        var first = await host.UploadAsync(login.Token, older, cover, "2026-12-26T08:00:00+08:00");
        var second = await host.UploadAsync(login.Token, newer, null, "2026-12-26T09:30:00+08:00");
        // The time comes back with milliseconds added and the sender's +08:00 offset kept, not
        // converted to UTC.
        Assert.Equal("2026-12-26T08:00:00.000+08:00", first.GetProperty("modifiedAt").GetString());

        var list = await host.ListAsync(login.Token);
        // The newest save comes first: the one modified at 09:30 stands before the one at 08:00.
        // The later steps rely on this when they take list[1] as the older save.
        Assert.Equal(new[] { second.GetProperty("objectId").GetString()!, first.GetProperty("objectId").GetString()! },
            list.Select(s => s.GetProperty("objectId").GetString()!).ToArray());
        var top = list[0];
        Assert.Equal("1.0.0", top.GetProperty("name").GetString());
        Assert.Equal("Game version 1.0.0", top.GetProperty("summary").GetString());
        Assert.Equal("2026-12-26T09:30:00.000+08:00", top.GetProperty("modifiedAt").GetString());
        Assert.Equal(0, top.GetProperty("playedTime").GetInt64());
        Assert.Equal(100, top.GetProperty("progressValue").GetInt64());
        // The second upload had no cover, and that shows as an explicit null rather than a missing
        // property.
        Assert.Equal(JsonValueKind.Null, top.GetProperty("coverUrl").ValueKind);

        // The links are absolute and work with a plain GET that carries no headers at all.
        using var bare = host.Bare();
        string newerUrl = top.GetProperty("gameFileUrl").GetString()!;
        Assert.StartsWith(host.BaseUrl + "/files/", newerUrl);
        var download = await bare.GetAsync(newerUrl);
        Assert.Equal(HttpStatusCode.OK, download.StatusCode);
        Assert.Equal("application/json", download.Content.Headers.ContentType!.MediaType);
        Assert.Equal(newer, await download.Content.ReadAsByteArrayAsync());
        Assert.Equal(older, await bare.GetByteArrayAsync(list[1].GetProperty("gameFileUrl").GetString()));
        // Only the older save has a cover, and it has a link of its own beside the game file's.
        Assert.Equal(cover, await bare.GetByteArrayAsync(list[1].GetProperty("coverUrl").GetString()));

        // Deleting: once, then it is gone, and so is its file.
        string olderId = list[1].GetProperty("objectId").GetString()!;
        Assert.Equal(HttpStatusCode.NoContent, (await host.SendAsync(HttpMethod.Delete, "api/v1/saves/" + olderId, login.Token)).StatusCode);
        // A second delete of the same id reports not_found instead of succeeding again.
        Assert.Equal("not_found", await host.ErrorAsync(await host.SendAsync(HttpMethod.Delete, "api/v1/saves/" + olderId, login.Token), HttpStatusCode.NotFound));
        Assert.Single(await host.ListAsync(login.Token));
        // The link was handed out before the delete and the clock has not moved since, so it is
        // still correctly signed and unexpired. The 404 therefore shows that the file itself is
        // gone.
        Assert.Equal(HttpStatusCode.NotFound, (await bare.GetAsync(list[1].GetProperty("gameFileUrl").GetString())).StatusCode);

        // Without a token nothing is listed, stored or deleted.
        Assert.Equal(HttpStatusCode.Unauthorized, (await host.SendAsync(HttpMethod.Get, "api/v1/saves", null)).StatusCode);
        // The form is a valid upload, so the made-up token is the only reason for the refusal.
        Assert.Equal(HttpStatusCode.Unauthorized, (await host.SendAsync(HttpMethod.Post, "api/v1/saves", "made-up", CloudHost.SaveForm(older))).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await host.SendAsync(HttpMethod.Delete, "api/v1/saves/" + second.GetProperty("objectId").GetString(), null)).StatusCode);
        // The count is still one: the refused upload added nothing and the refused delete removed
        // nothing.
        Assert.Single(await host.ListAsync(login.Token));
    }

    /// <summary>
    /// Two accounts on one host, each with one save: neither can list or delete what belongs to the
    /// other.
    /// </summary>
    public static async Task OtherUserGetsNothingAsync(TestStorage storage, HostMaker make)
    {
        await using var host = await make(storage);
        var owner = await host.LoginAsync("owner");
        var other = await host.LoginAsync("other");
        byte[] mine = GameFile("owner's progress");
        string id = (await host.UploadAsync(owner.Token, mine)).GetProperty("objectId").GetString()!;

        Assert.Empty(await host.ListAsync(other.Token));
        // Another user's save gets the same not_found as an id that does not exist, so the answer
        // does not confirm that the save is there.
        Assert.Equal("not_found", await host.ErrorAsync(await host.SendAsync(HttpMethod.Delete, "api/v1/saves/" + id, other.Token), HttpStatusCode.NotFound));
        var theirs = await host.UploadAsync(other.Token, GameFile("other's progress"));

        var ownerList = await host.ListAsync(owner.Token);
        Assert.Equal(id, Assert.Single(ownerList).GetProperty("objectId").GetString());
        // Comparing the bytes shows that neither the other user's delete nor their own upload
        // touched the owner's file.
        Assert.Equal(mine, await host.Bare().GetByteArrayAsync(ownerList[0].GetProperty("gameFileUrl").GetString()));
        Assert.Equal(theirs.GetProperty("objectId").GetString(), Assert.Single(await host.ListAsync(other.Token)).GetProperty("objectId").GetString());
    }

    /// <summary>
    /// A download link stands on its signature and expiry alone, without token or client headers.
    /// This checks what the signature covers and when the link runs out.
    /// </summary>
    public static async Task SignedLinksAsync(TestStorage storage, HostMaker make)
    {
        await using var host = await make(storage);
        var login = await host.LoginAsync("sora");
        string a = (await host.UploadAsync(login.Token, GameFile("a"))).GetProperty("objectId").GetString()!;
        // The default time is 08:00, so 10:00 puts b first in the list. That is why urlB is taken
        // from list[0] and urlA from list[1].
        string b = (await host.UploadAsync(login.Token, GameFile("b"), null, "2026-12-26T10:00:00+08:00")).GetProperty("objectId").GetString()!;
        var list = await host.ListAsync(login.Token);
        string urlB = list[0].GetProperty("gameFileUrl").GetString()!, urlA = list[1].GetProperty("gameFileUrl").GetString()!;
        var query = System.Web.HttpUtility.ParseQueryString(new Uri(urlA).Query);
        string sig = query["sig"]!, exp = query["exp"]!;
        // The replacement must differ from the character it replaces: an 'A' becomes 'B', and
        // anything else becomes 'A'.
        char flipped = sig[5] == 'A' ? 'B' : 'A';
        using var bare = host.Bare();
        // In order: one changed character, a's signature on b's file, an expiry pushed back by an
        // hour, a file's signature on the cover, no signature, and no query at all. Together they
        // show that the signature binds the save, the expiry and the kind of file.
        foreach (string bad in new[]
                 {
                     $"{host.BaseUrl}/files/{a}?exp={exp}&sig={sig[..5]}{flipped}{sig[6..]}",
                     $"{host.BaseUrl}/files/{b}?exp={exp}&sig={sig}",
                     $"{host.BaseUrl}/files/{a}?exp={long.Parse(exp) + 3600}&sig={sig}",
                     $"{host.BaseUrl}/files/{a}/cover?exp={exp}&sig={sig}",
                     $"{host.BaseUrl}/files/{a}?exp={exp}",
                     $"{host.BaseUrl}/files/{a}",
                 })
            Assert.Equal("bad_signature", await host.ErrorAsync(await bare.GetAsync(bad), HttpStatusCode.Forbidden));

        // Both links date from the listing above. At 599 seconds b's still works; two more seconds
        // make 601, and a's has expired. The error is then link_expired, which sets it apart from
        // a forged link.
        host.Clock.Advance(TimeSpan.FromSeconds(599));
        Assert.Equal(HttpStatusCode.OK, (await bare.GetAsync(urlB)).StatusCode);
        host.Clock.Advance(TimeSpan.FromSeconds(2));
        Assert.Equal("link_expired", await host.ErrorAsync(await bare.GetAsync(urlA), HttpStatusCode.Forbidden));
        // Listing again hands out fresh links.
        Assert.Equal(GameFile("a"), await bare.GetByteArrayAsync((await host.ListAsync(login.Token))[1].GetProperty("gameFileUrl").GetString()));
    }

    /// <summary>
    /// Checks the two failure counts, by name and by address, with limits small enough to reach in
    /// a few calls.
    /// </summary>
    public static async Task WrongPasswordsAreRateLimitedAsync(TestStorage storage, HostMaker make)
    {
        await using var host = await make(storage, new Dictionary<string, string?>
        {
            ["Cloud:RateLimit:FailuresPerUsername"] = "3",
            ["Cloud:RateLimit:FailuresPerAddress"] = "10",
            ["Cloud:RateLimit:WindowSeconds"] = "600",
        });
        // Both accounts must exist before the guessing starts. Each registration also counts once
        // against the address, which the sums further down include.
        await host.LoginAsync("aki", "the right password");
        await host.LoginAsync("ren", "the right password");
        var code = (await host.StartLoginAsync()).UserCode;
        // Three wrong guesses use up the name's limit of 3 while still getting the ordinary 401;
        // only the next attempt is rate limited.
        for (int i = 0; i < 3; i++)
            Assert.Equal(HttpStatusCode.Unauthorized, (await host.ApproveAsync(code, "aki", "guess " + i)).StatusCode);
        // Now even the right password is refused for that name, without being checked...
        Assert.Equal("rate_limited", await host.ErrorAsync(await host.ApproveAsync(code, "AKI", "the right password"), HttpStatusCode.TooManyRequests));
        // ...while another name from the same address still signs in.
        Assert.Equal(HttpStatusCode.NoContent, (await host.ApproveAsync(code, "ren", "the right password")).StatusCode);

        // The address has its own, larger count across names: 5 so far (two registrations, three failures), 10 allowed.
        code = (await host.StartLoginAsync()).UserCode;
        // These names were never registered, yet they get the same 401 as a wrong password. Each
        // has one failure of its own, but the address goes from 5 to 8.
        for (int i = 0; i < 3; i++)
            Assert.Equal(HttpStatusCode.Unauthorized, (await host.ApproveAsync(code, "user" + i, "guess")).StatusCode);
        // This is the address's ninth count.
        Assert.Equal(HttpStatusCode.Unauthorized, (await host.ApproveAsync(code, "ren", "guess")).StatusCode);
        // The password is right but the code is unknown, and this counts as well: it is the tenth,
        // without which the next call would not be refused. The code fits the service's own
        // pattern, so it is looked up and not found.
        Assert.Equal(HttpStatusCode.NotFound, (await host.ApproveAsync("AAAA-AAAA", "ren", "the right password")).StatusCode);
        // Under the name "ren" at most two attempts have failed, below its limit of 3, so this
        // refusal comes from the address's count.
        Assert.Equal("rate_limited", await host.ErrorAsync(await host.ApproveAsync(code, "ren", "the right password"), HttpStatusCode.TooManyRequests));

        // After the window both counts start again.
        host.Clock.Advance(TimeSpan.FromSeconds(601));
        // A new code is needed because the 601 seconds that end the rate window also outlast a
        // code's 600.
        code = (await host.StartLoginAsync()).UserCode;
        Assert.Equal(HttpStatusCode.NoContent, (await host.ApproveAsync(code, "aki", "the right password")).StatusCode);
    }

    /// <summary>
    /// Tries each size limit at its edge, then the limit on the number of saves. The account's
    /// saves are counted after the refusals to show that nothing was stored.
    /// </summary>
    public static async Task SizeBoundsAsync(TestStorage storage, HostMaker make)
    {
        // Room for three saves: one is filled by the accepted upload in the loop, two by the small
        // uploads near the end.
        await using var host = await make(storage, new Dictionary<string, string?> { ["Cloud:MaxSavesPerUser"] = "3" });
        var login = await host.LoginAsync("nao");
        const int KiB = 1024;
        // At each bound a save is taken; one byte more is refused and stores nothing.
        foreach (var (gameBytes, coverBytes, accepted) in new[]
                 {
                     (1024 * KiB, 256 * KiB, true),
                     (1024 * KiB + 1, 10, false),
                     (10, 256 * KiB + 1, false),
                 })
        {
            // The accepted request is about 1.25 MiB in all, below the limit for a whole request,
            // so the loop tests only the limits of the single parts: 1,048,576 bytes for the game
            // file and 262,144 for the cover.
            var response = await host.SendAsync(HttpMethod.Post, "api/v1/saves", login.Token,
                CloudHost.SaveForm(RandomBytes(gameBytes, 2), RandomBytes(coverBytes, 3)));
            if (accepted) Assert.Equal(HttpStatusCode.Created, response.StatusCode);
            else Assert.Equal("too_large", await host.ErrorAsync(response, HttpStatusCode.RequestEntityTooLarge));
        }
        Assert.Single(await host.ListAsync(login.Token));

        // A whole request over 2 MiB, stated up front (the client waits for the go-ahead) or streamed without a length.
        var stated = new MultipartFormDataContent { { new ByteArrayContent(RandomBytes(2 * 1024 * KiB, 4)), "padding", "p.bin" } };
        // The padding alone is exactly 2 MiB; the multipart boundary and part headers push the
        // request over it.
        var statedRequest = new HttpRequestMessage(HttpMethod.Post, "api/v1/saves") { Content = stated };
        // The client holds the body back until the server agrees, so the refusal can be made from
        // the stated length and read before any of the body is sent.
        statedRequest.Headers.ExpectContinue = true;
        statedRequest.Headers.Authorization = new("Bearer", login.Token);
        Assert.Equal("too_large", await host.ErrorAsync(await host.Client.SendAsync(statedRequest), HttpStatusCode.RequestEntityTooLarge));
        // The parts add up to 1024 + 1100 = 2124 KiB against 2048 allowed. With no length stated,
        // the service can find this out only while reading the body.
        var streamed = new HttpRequestMessage(HttpMethod.Post, "api/v1/saves") { Content = new UnsizedContent(CloudHost.SaveForm(RandomBytes(1024 * KiB, 5), RandomBytes(1100 * KiB, 6))) };
        streamed.Headers.Authorization = new("Bearer", login.Token);
        Assert.Equal("too_large", await host.ErrorAsync(await host.Client.SendAsync(streamed), HttpStatusCode.RequestEntityTooLarge));
        // Every other call takes 16 KiB at most.
        Assert.Equal("too_large", await host.ErrorAsync(
            await host.PostJsonAsync("api/v1/login/poll", new { deviceCode = new string('x', 17 * KiB) }), HttpStatusCode.RequestEntityTooLarge));
        Assert.Single(await host.ListAsync(login.Token));

        // The number of saves per account is bounded too; deleting one makes room.
        await host.UploadAsync(login.Token, GameFile("2"));
        // With the save from the loop this makes three, so the account is now full and the next
        // upload must be refused.
        await host.UploadAsync(login.Token, GameFile("3"));
        Assert.Equal("too_many_saves", await host.ErrorAsync(
            await host.SendAsync(HttpMethod.Post, "api/v1/saves", login.Token, CloudHost.SaveForm(GameFile("4"))), HttpStatusCode.Conflict));
        string oldest = (await host.ListAsync(login.Token))[^1].GetProperty("objectId").GetString()!;
        // The answer is not checked here, but a failed delete would show in the next line:
        // UploadAsync insists on 201, and a full account would answer 409.
        await host.SendAsync(HttpMethod.Delete, "api/v1/saves/" + oldest, login.Token);
        await host.UploadAsync(login.Token, GameFile("4"));
    }

    /// <summary>
    /// Checks that a call to the API needs the right client id and token together, before any user
    /// is involved.
    /// </summary>
    public static async Task ClientIdentityAsync(TestStorage storage, HostMaker make)
    {
        await using var host = await make(storage);
        // host.Client would add the correct headers to every request, so the wrong pairs must go
        // through a client without defaults.
        using var bare = host.Bare();
        // In order: nothing, the id alone, a token one character short, one character too long,
        // the right token under another id, and the token in upper case. The token must match in
        // full length and case, and every case gets the same error.
        foreach (var (id, token) in new (string?, string?)[]
                 {
                     (null, null),
                     (CloudHost.ClientId, null),
                     (CloudHost.ClientId, CloudHost.ClientToken[..^1]),
                     (CloudHost.ClientId, CloudHost.ClientToken + "x"),
                     ("someotherclient01", CloudHost.ClientToken),
                     (CloudHost.ClientId, CloudHost.ClientToken.ToUpperInvariant()),
                 })
        {
            var request = new HttpRequestMessage(HttpMethod.Post, "api/v1/login/start");
            if (id != null) request.Headers.Add("X-Tavren-Client-Id", id);
            if (token != null) request.Headers.Add("X-Tavren-Client-Token", token);
            Assert.Equal("invalid_client", await host.ErrorAsync(await bare.SendAsync(request), HttpStatusCode.Unauthorized));
        }
        // The health check answers without any client headers.
        Assert.Equal("ok", await bare.GetStringAsync("healthz"));
        // The same call with the correct pair succeeds, so the refusals above were due to the
        // headers alone.
        Assert.Equal(HttpStatusCode.OK, (await host.Client.PostAsync("api/v1/login/start", null)).StatusCode);
    }

    /// <summary>
    /// Checks the code that the anti-addiction start call returns, first with default settings and
    /// then with a scripted sequence.
    /// </summary>
    public static async Task AntiAddictionAsync(TestStorage storage, HostMaker make)
    {
        // The block disposes this host before the second one starts on the same storage.
        await using (var passing = await make(storage))
        {
            var json = await passing.JsonAsync(await passing.PostJsonAsync("api/v1/antiaddiction/start", new { userUuid = "u-1" }), HttpStatusCode.OK);
            Assert.Equal(500, json.GetProperty("code").GetInt32());
            Assert.False(string.IsNullOrEmpty(json.GetProperty("message").GetString()));
        }
        // The uneven spacing is deliberate input: blanks around the numbers must not matter.
        await using var host = await make(storage, new Dictionary<string, string?> { ["AntiAddiction:Script"] = "9002, 1000,500" });
        async Task<int> Start(string uuid) =>
            (await host.JsonAsync(await host.PostJsonAsync("api/v1/antiaddiction/start", new { userUuid = uuid }), HttpStatusCode.OK)).GetProperty("code").GetInt32();
        var codes = new List<int>();
        for (int i = 0; i < 4; i++) codes.Add(await Start("player-a"));
        // Each start takes the next number of the script, and once it runs out the last one
        // repeats: the fourth call gets 500 again.
        Assert.Equal(new[] { 9002, 1000, 500, 500 }, codes);
        // The place in the script is kept per user, so a new user begins at the first number
        // although player-a has reached the end.
        Assert.Equal(9002, await Start("player-b"));
        Assert.Equal(HttpStatusCode.NoContent, (await host.PostJsonAsync("api/v1/antiaddiction/enter", new { userUuid = "player-a" })).StatusCode);
        Assert.Equal(HttpStatusCode.NoContent, (await host.PostJsonAsync("api/v1/antiaddiction/leave", new { userUuid = "player-a" })).StatusCode);
        // The body is valid JSON but lacks userUuid.
        Assert.Equal("invalid_request", await host.ErrorAsync(await host.PostJsonAsync("api/v1/antiaddiction/start", new { }), HttpStatusCode.BadRequest));
        Assert.Equal("invalid_client", await host.ErrorAsync(
            await host.Bare().PostAsJsonAsync("api/v1/antiaddiction/start", new { userUuid = "player-a" }), HttpStatusCode.Unauthorized));
    }

    /// <summary>Two copies on one database: any step of a login or a save may land on either.</summary>
    public static async Task CopiesShareOneDatabaseAsync(TestStorage storage, HostMaker make)
    {
        // Both hosts must share one clock, because codes, tokens and rate windows stored by one
        // are judged by the other. A poll through either host then moves time for both.
        var clock = new ManualClock();
        var limits = new Dictionary<string, string?> { ["Cloud:RateLimit:FailuresPerUsername"] = "2" };
        await using var one = await make(storage, limits, clock);
        await using var two = await make(storage, limits, clock);

        var started = await one.StartLoginAsync();
        Assert.Equal(HttpStatusCode.NoContent, (await two.ApproveAsync(started.UserCode, "yui", "correct horse battery", register: true)).StatusCode);
        var token = (await one.JsonAsync(await one.PollAsync(started.DeviceCode), HttpStatusCode.OK)).GetProperty("accessToken").GetString()!;
        // The token was collected through the first copy, and the second already knows: a login is
        // handed out once across all copies, not once per copy.
        Assert.Equal("expired_token", await two.ErrorAsync(await two.PollAsync(started.DeviceCode), HttpStatusCode.BadRequest));

        byte[] file = GameFile("shared");
        await one.UploadAsync(token, file);
        var listed = Assert.Single(await two.ListAsync(token));
        // The link names the copy that listed it, so only its path and query are kept and sent to
        // the other one. That works because both sign with the same key and the signature does not
        // depend on the host address.
        string path = new Uri(listed.GetProperty("gameFileUrl").GetString()!).PathAndQuery;
        Assert.Equal(file, await one.Bare().GetByteArrayAsync(path.TrimStart('/')));

        // Failed attempts on one copy count on the other.
        var code = (await one.StartLoginAsync()).UserCode;
        Assert.Equal(HttpStatusCode.Unauthorized, (await one.ApproveAsync(code, "yui", "guess 1")).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await two.ApproveAsync(code, "yui", "guess 2")).StatusCode);
        // The first copy has seen only one failure itself; it refuses because the two copies'
        // failures add up to the limit of 2. The password is right this time, so a 401 or 204 here
        // would mean separate counts.
        Assert.Equal(HttpStatusCode.TooManyRequests, (await one.ApproveAsync(code, "yui", "correct horse battery")).StatusCode);

        // Sign-out on one copy ends the token on both.
        Assert.Equal(HttpStatusCode.NoContent, (await two.SendAsync(HttpMethod.Post, "api/v1/logout", token)).StatusCode);
        // The token was revoked through the second copy, so the first must not go on accepting it
        // from anything it remembers.
        Assert.Equal(HttpStatusCode.Unauthorized, (await one.SendAsync(HttpMethod.Get, "api/v1/saves", token)).StatusCode);
    }

    /// <summary>Calls that race: an approved login polled by many at once, and uploads past the per-account bound.</summary>
    public static async Task RacesAsync(TestStorage storage, HostMaker make)
    {
        // With an interval of 0 the simultaneous polls are not turned away with slow_down, so all
        // of them compete for the token.
        await using var host = await make(storage, new Dictionary<string, string?> { ["Cloud:MaxSavesPerUser"] = "4", ["Cloud:PollIntervalSeconds"] = "0" });
        var started = await host.StartLoginAsync();
        await host.ApproveAsync(started.UserCode, "kai", "correct horse battery", register: true);
        // Sent with PostJsonAsync because PollAsync would also advance the shared clock on each
        // call.
        var polls = await Task.WhenAll(Enumerable.Range(0, 12).Select(_ => host.PostJsonAsync("api/v1/login/poll", new { deviceCode = started.DeviceCode })));
        // Exactly one poll may win. Two would mean that checking the login and using it up are not
        // one step; none would mean that the approval above, whose answer is not checked, had
        // failed.
        Assert.Equal(1, polls.Count(p => p.StatusCode == HttpStatusCode.OK));
        string token = (await host.JsonAsync(polls.First(p => p.StatusCode == HttpStatusCode.OK), HttpStatusCode.OK)).GetProperty("accessToken").GetString()!;

        var uploads = await Task.WhenAll(Enumerable.Range(0, 12).Select(i =>
            host.SendAsync(HttpMethod.Post, "api/v1/saves", token, CloudHost.SaveForm(GameFile("race " + i)))));
        // Of twelve uploads at once, four fill the account and the other eight must get a
        // conflict. If counting and storing were separate steps, several could see the last free
        // place and all be accepted.
        Assert.Equal(4, uploads.Count(u => u.StatusCode == HttpStatusCode.Created));
        Assert.Equal(8, uploads.Count(u => u.StatusCode == HttpStatusCode.Conflict));
        // The stored saves are counted as well, since the statuses alone would not show an upload
        // that was refused but kept.
        Assert.Equal(4, (await host.ListAsync(token)).Length);
    }

    /// <summary>
    /// The same count and seed give the same bytes within a run, so failures can be repeated, and
    /// different seeds keep the parts of a request apart.
    /// </summary>
    static byte[] RandomBytes(int count, int seed)
    {
        var bytes = new byte[count];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// <summary>Sends another content without telling its length, so the request goes out chunked.</summary>
    sealed class UnsizedContent : HttpContent
    {
        readonly HttpContent inner;

        public UnsizedContent(HttpContent inner)
        {
            this.inner = inner;
            // The content type of a multipart form carries the boundary between its parts; without
            // it the service could not split the body.
            Headers.ContentType = inner.Headers.ContentType;
        }

        protected override async Task SerializeToStreamAsync(Stream stream, System.Net.TransportContext? context) => await inner.CopyToAsync(stream);

        /// <summary>
        /// Returning false tells HttpClient that the length is unknown, so it sends no
        /// Content-Length. The zero is only there because an out parameter must be set.
        /// </summary>
        protected override bool TryComputeLength(out long length)
        {
            length = 0;
            return false;
        }
    }
}
