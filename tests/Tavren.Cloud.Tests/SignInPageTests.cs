/*
 * Drives the sign-in page with a plain HTTP client in the browser's place, while the host's
 * helpers play the game that polls for the result. The test loads the page, posts its form from
 * foreign and then from accepted origins, and polls to see what each post really did.
 */
using System.Net;

namespace Tavren.Cloud.Tests;

/// <summary>The sign-in page the game opens in the browser.</summary>
public sealed class SignInPageTests
{
    /// <summary>
    /// Builds a new form post each time, since a request message cannot be sent twice. A null
    /// origin or referer leaves that header out, while the text "null" is sent as it stands, as
    /// browsers do for an opaque origin.
    /// </summary>
    static HttpRequestMessage Form(string? origin, string? referer, Dictionary<string, string> fields)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, "device") { Content = new FormUrlEncodedContent(fields) };
        if (origin != null) request.Headers.Add("Origin", origin);
        if (referer != null) request.Headers.Referrer = new Uri(referer);
        return request;
    }

    [Fact]
    public async Task PageSignsInOnlyFromItsOwnOriginAndEncodesWhatItEchoes()
    {
        await using var storage = await TestStorage.SqliteAsync();
        await using var host = await CloudHost.StartAsync(storage, kestrel: true);
        using var browser = host.Bare();
        var started = await host.StartLoginAsync();

        // The code is sent in lower case, yet the page must show it exactly as it was issued.
        var page = await browser.GetAsync("device?code=" + started.UserCode.ToLowerInvariant());
        string html = await page.Content.ReadAsStringAsync();
        Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        Assert.Contains($"value=\"{started.UserCode}\"", html);
        Assert.Contains("frame-ancestors 'none'", page.Headers.GetValues("Content-Security-Policy").Single());
        // Unencoded, the quote and bracket would close the value attribute and let the script tag
        // into the page.
        var hostile = await browser.GetStringAsync("device?code=" + Uri.EscapeDataString("\"><script>x</script>"));
        Assert.DoesNotContain("<script>", hostile);

        var fields = new Dictionary<string, string>
        {
            ["userCode"] = started.UserCode, ["username"] = "hana", ["password"] = "correct horse battery", ["nickname"] = "Hana", ["action"] = "register",
        };
        // A form posted from another site, or with no sign of where it came from, is refused and approves nothing.
        foreach (var (origin, referer) in new (string?, string?)[]
                 {
                     ("http://evil.example", null), (null, "http://evil.example/device"), (null, null), ("null", null),
                 })
            Assert.Equal(HttpStatusCode.Forbidden, (await browser.SendAsync(Form(origin, referer, fields))).StatusCode);
        // A refusal status alone would not prove that nothing happened; the login must still be
        // pending after all the refused posts.
        Assert.Equal("authorization_pending", await host.ErrorAsync(await host.PollAsync(started.DeviceCode), HttpStatusCode.BadRequest));

        var done = await browser.SendAsync(Form(host.BaseUrl, null, fields));
        Assert.Contains("Signed in", await done.Content.ReadAsStringAsync());
        var granted = await host.JsonAsync(await host.PollAsync(started.DeviceCode), HttpStatusCode.OK);
        Assert.Equal("Hana", granted.GetProperty("user").GetProperty("nickname").GetString());

        // Older browsers send only the Referer; a wrong password shows the form again with the error.
        var next = await host.StartLoginAsync();
        // The same fields are reused with the account registered above, so only the password is
        // wrong this time.
        fields["userCode"] = next.UserCode;
        fields["action"] = "login";
        fields["password"] = "not the password";
        var wrong = await browser.SendAsync(Form(null, host.BaseUrl + "/device?code=" + next.UserCode, fields));
        // Unauthorized rather than Forbidden shows that the Referer passed the origin check,
        // although it carries a path and a query, and that the password was what failed.
        Assert.Equal(HttpStatusCode.Unauthorized, wrong.StatusCode);
        Assert.Contains("Wrong username or password", await wrong.Content.ReadAsStringAsync());
    }
}
