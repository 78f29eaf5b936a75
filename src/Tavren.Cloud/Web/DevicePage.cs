/*
 * Serves the browser half of the device login at /device. A GET only draws the form, filled in
 * with the code from the query; the POST checks where the form came from, reads it, hands the
 * decision to Approvals and turns the outcome into a page and a status. Failures draw the form
 * again through Show, and the two final outcomes end in Done. Both set the protective headers
 * before they build the HTML.
 */
using System.Net;
using Microsoft.AspNetCore.Http;
using Tavren.Cloud.Accounts;
using Tavren.Cloud.Http;

namespace Tavren.Cloud.Web;

/// <summary>
/// The sign-in page the game opens in the player's browser. Its form posts back to the same origin only: a
/// post whose Origin (or, without one, Referer) is another site's is refused, and the page cannot be framed.
/// Nothing here is kept between requests, so any copy of the service can serve either step.
/// </summary>
internal static class DevicePage
{
    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapGet("/device", (HttpContext context) => Show(context, context.Request.Query["code"].ToString(), null, StatusCodes.Status200OK));
        app.MapPost("/device", PostAsync);
    }

    static async Task<IResult> PostAsync(HttpContext context, Approvals approvals, CloudSettings settings)
    {
        // Comes before the body is read and before SettleAsync, so a refused post changes no
        // login.
        if (!IsSameOrigin(context, settings))
            return ApiError.Result(StatusCodes.Status403Forbidden, "cross_site", "the form must be sent from this site's own page");
        // ReadFormAsync throws InvalidOperationException for a content type that is not a form,
        // which the catch below would not handle.
        if (!context.Request.HasFormContentType) return Show(context, "", "Send the form from this page.", StatusCodes.Status400BadRequest);
        IFormCollection form;
        try { form = await context.Request.ReadFormAsync(context.RequestAborted); }
        catch (InvalidDataException) { return Show(context, "", "The form could not be read.", StatusCodes.Status400BadRequest); }

        string code = form["userCode"].ToString(), action = form["action"].ToString();
        // Any action other than "register" or "cancel", including a missing one, counts as a plain
        // sign-in.
        var outcome = await approvals.SettleAsync(new Approvals.Request(code, form["username"], form["password"],
                Register: action == "register", Nickname: form["nickname"], Cancel: action == "cancel"),
            CallContext.Address(context), context.RequestAborted);
        // An outcome without an arm of its own falls to the last one and is shown as a 400 about
        // name and password lengths, so a new outcome needs its own arm.
        return outcome switch
        {
            Approvals.Outcome.Approved => Done(context, "Signed in. You can go back to the game now."),
            Approvals.Outcome.Cancelled => Done(context, "The login was cancelled. You can close this page."),
            Approvals.Outcome.BadCredentials => Show(context, code, "Wrong username or password.", StatusCodes.Status401Unauthorized),
            Approvals.Outcome.RateLimited => Show(context, code, "Too many failed attempts. Wait a while and try again.", StatusCodes.Status429TooManyRequests),
            Approvals.Outcome.NameTaken => Show(context, code, "That username is taken.", StatusCodes.Status409Conflict),
            Approvals.Outcome.UnknownCode => Show(context, code, "No login is waiting for that code (it may have expired). Start again in the game.", StatusCodes.Status404NotFound),
            _ => Show(context, code, $"Usernames have {CloudBounds.MinUsernameChars}-{CloudBounds.MaxUsernameChars} letters, digits, '_', '-' or '.'; " +
                                     $"passwords {CloudBounds.MinPasswordChars}-{CloudBounds.MaxPasswordChars} characters.", StatusCodes.Status400BadRequest),
        };
    }

    static bool IsSameOrigin(HttpContext context, CloudSettings settings)
    {
        string own = $"{context.Request.Scheme}://{context.Request.Host}";
        // A browser may send the literal text "null" as Origin; that is not empty, so it skips the
        // Referer fallback and fails both comparisons.
        string? origin = context.Request.Headers.Origin;
        if (string.IsNullOrEmpty(origin))
        {
            // Older browsers leave Origin off: then the page's own address must be the Referer.
            string? referer = context.Request.Headers.Referer;
            if (string.IsNullOrEmpty(referer) || !Uri.TryCreate(referer, UriKind.Absolute, out var uri)) return false;
            origin = uri.GetLeftPart(UriPartial.Authority);
        }
        // PublicUrl covers a browser address that differs from the scheme and host seen here, as
        // behind a proxy. The whole text is compared, so a PublicUrl with a path or trailing slash
        // never matches an Origin.
        return string.Equals(origin, own, StringComparison.OrdinalIgnoreCase)
               || (settings.PublicUrl.Length > 0 && string.Equals(origin, settings.PublicUrl, StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>
    /// The policy blocks scripts, while the inline style block in Page needs 'unsafe-inline'. The
    /// referrer policy must still let the page's own post carry a Referer, because IsSameOrigin
    /// falls back on it.
    /// </summary>
    static void Protect(HttpContext context)
    {
        var headers = context.Response.Headers;
        headers.ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'; form-action 'self'; frame-ancestors 'none'";
        headers.XFrameOptions = "DENY";
        headers.CacheControl = "no-store";
        // The address holds the login code: do not hand it on.
        headers["Referrer-Policy"] = "same-origin";
    }

    static IResult Done(HttpContext context, string message)
    {
        Protect(context);
        return Results.Content(Page($"<p class=\"ok\">{Enc(message)}</p>"), "text/html; charset=utf-8");
    }

    static IResult Show(HttpContext context, string code, string? error, int status)
    {
        Protect(context);
        // A recognised code is shown in its display form; other text stays as typed so the player
        // can correct it, unless it exceeds the input's 16 characters: 16 are kept, 17 give an
        // empty field.
        string shown = DeviceLogins.NormalizeUserCode(code) is { } normal ? DeviceLogins.FormatUserCode(normal) : code;
        if (shown.Length > 16) shown = "";
        // The button values must match the strings PostAsync compares. Sign-in stands first
        // because browsers use the first submit button when Enter is pressed, and formnovalidate
        // lets Cancel go out with the required code field empty.
        string body = (error == null ? "" : $"<p class=\"err\">{Enc(error)}</p>") + $"""
            <form method="post" action="/device">
              <label>Code shown in the game <input name="userCode" value="{Enc(shown)}" maxlength="16" autocomplete="off" required></label>
              <label>Username <input name="username" maxlength="{CloudBounds.MaxUsernameChars}" autocomplete="username"></label>
              <label>Password <input name="password" type="password" maxlength="{CloudBounds.MaxPasswordChars}" autocomplete="current-password"></label>
              <label>Nickname (new accounts only) <input name="nickname" maxlength="{CloudBounds.MaxNicknameChars}"></label>
              <div class="row">
                <button name="action" value="login">Sign in and approve</button>
                <button name="action" value="register">Register and approve</button>
                <button name="action" value="cancel" formnovalidate>Cancel</button>
              </div>
            </form>
            """;
        return Results.Content(Page(body), "text/html; charset=utf-8", statusCode: status);
    }

    /// <summary>
    /// Escapes double quotes too, which keeps a typed code inside the value attribute in Show.
    /// </summary>
    static string Enc(string text) => WebUtility.HtmlEncode(text);

    /// <summary>
    /// Inserts the body as it stands, so callers must encode outside text first. With two dollar
    /// signs, single braces in the CSS are literal and only double braces insert a value.
    /// </summary>
    static string Page(string body) => $$"""
        <!doctype html>
        <html lang="en"><head><meta charset="utf-8"><meta name="viewport" content="width=device-width, initial-scale=1">
        <title>Tavren cloud saves</title>
        <style>
          body { font-family: sans-serif; max-width: 28rem; margin: 2rem auto; padding: 0 1rem; color: #222; }
          label { display: block; margin: .8rem 0; } input { display: block; width: 100%; padding: .4rem; box-sizing: border-box; }
          .row { display: flex; gap: .5rem; flex-wrap: wrap; } button { padding: .5rem .8rem; }
          .err { color: #b00; } .ok { color: #070; font-size: 1.2rem; }
        </style></head>
        <body><h1>Tavren cloud saves</h1>
        {{body}}
        </body></html>
        """;
}
