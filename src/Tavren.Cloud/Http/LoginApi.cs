/*
 * Answers the calls of a login that runs on two sides: the app starts it and polls with the device
 * code, while the player approves it with the user code. The poll that finds it granted hands back
 * the access token, which the logout, me and profile calls then expect as a bearer token. The
 * handlers keep no state themselves; they turn the outcomes of DeviceLogins, Approvals,
 * AccessTokens and Users into HTTP answers. Each route lies under /api, so RequestGuard has
 * checked the app's identity before a handler runs.
 */
using Microsoft.AspNetCore.Http;
using Tavren.Cloud.Accounts;

namespace Tavren.Cloud.Http;

/// <summary>The device-code login calls, sign-out, and the account calls.</summary>
internal static class LoginApi
{
    public sealed record PollRequest(string? DeviceCode);
    /// <summary>
    /// A JSON body may leave out any field. Nulls go on to Approvals.SettleAsync as they are,
    /// except Register, which becomes false.
    /// </summary>
    public sealed record ApproveRequest(string? UserCode, string? Username, string? Password, bool? Register, string? Nickname);
    public sealed record StartResponse(string DeviceCode, string UserCode, string VerificationUri, string VerificationUriComplete, int ExpiresIn, int Interval);
    public sealed record UserBody(string ObjectId, string Nickname);
    public sealed record PollResponse(string AccessToken, long ExpiresIn, UserBody User);
    public sealed record ProfileBody(string ObjectId, string Nickname, string CreatedAt, string? Avatar);

    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapPost("/api/v1/login/start", StartAsync);
        app.MapPost("/api/v1/login/poll", PollAsync);
        app.MapPost("/api/v1/device/approve", ApproveAsync);
        app.MapPost("/api/v1/logout", LogoutAsync);
        app.MapGet("/api/v1/me", MeAsync);
        app.MapGet("/api/v1/profile", ProfileAsync);
    }

    static async Task<IResult> StartAsync(HttpContext context, DeviceLogins logins, RateLimiter limiter, CloudSettings settings)
    {
        // The prefix keys the counter to login starts from this address. The hit is counted before
        // a login is created, so a refused call leaves none behind. At the default limit a result
        // of 60 still passes and 61 answers 429.
        string bucket = "start:" + CallContext.Address(context);
        if (await limiter.HitAsync(bucket, context.RequestAborted) > settings.LoginStartsPerAddress)
            return ApiError.Result(StatusCodes.Status429TooManyRequests, "rate_limited", "too many logins started; wait a while");
        var started = await logins.StartAsync(context.RequestAborted);
        // CloudSettings.From trims trailing slashes from PublicUrl, so appending the path gives a
        // single slash.
        string page = CallContext.BaseUrl(context, settings) + "/device";
        return Results.Ok(new StartResponse(started.DeviceCode, started.UserCode, page,
            page + "?code=" + Uri.EscapeDataString(started.UserCode), started.ExpiresIn, started.Interval));
    }

    static async Task<IResult> PollAsync(HttpContext context, DeviceLogins logins, AccessTokens tokens)
    {
        var body = await CallContext.ReadJsonAsync<PollRequest>(context);
        // ReadJsonAsync gives null for a body that is not valid JSON, and the pattern fails on
        // null too, so a bad body, a missing code and an empty code share one answer. A code of
        // 128 characters passes, 129 does not.
        if (body?.DeviceCode is not { Length: > 0 and <= 128 } code)
            return ApiError.Result(StatusCodes.Status400BadRequest, "invalid_request", "deviceCode is required");
        var grant = await logins.PollAsync(code, context.RequestAborted);
        // Every outcome but Granted answers 400, so a client has to tell "keep polling" from "give
        // up" by the error code, not by the status. The Granted arm relies on PollAsync having
        // filled both AccessToken and User. Expired and unknown codes share the last arm.
        return grant.Outcome switch
        {
            DeviceLogins.PollOutcome.Granted => Results.Ok(new PollResponse(grant.AccessToken!, tokens.LifetimeSeconds,
                new UserBody(grant.User!.ObjectId, grant.User.Nickname))),
            DeviceLogins.PollOutcome.Pending => ApiError.Result(400, "authorization_pending", "the player has not approved yet"),
            DeviceLogins.PollOutcome.SlowDown => ApiError.Result(400, "slow_down", "polling faster than the interval"),
            DeviceLogins.PollOutcome.Denied => ApiError.Result(400, "access_denied", "the player cancelled the login"),
            _ => ApiError.Result(400, "expired_token", "the login expired or is unknown; start again"),
        };
    }

    static async Task<IResult> ApproveAsync(HttpContext context, Approvals approvals)
    {
        var body = await CallContext.ReadJsonAsync<ApproveRequest>(context);
        if (body == null) return ApiError.Result(StatusCodes.Status400BadRequest, "invalid_request", "a JSON body is required");
        // Cancel is fixed to false, so a request body cannot ask for a cancellation through this
        // call. The sender's address goes along with the credentials.
        var outcome = await approvals.SettleAsync(
            new Approvals.Request(body.UserCode, body.Username, body.Password, body.Register ?? false, body.Nickname, Cancel: false),
            CallContext.Address(context), context.RequestAborted);
        return ApprovalResult(outcome);
    }

    /// <summary>
    /// An outcome without an arm of its own lands in the last one and answers 400 with the field
    /// rules, so a new Outcome value needs its own arm unless that text fits it. The numbers in the
    /// text come from CloudBounds and follow any change there.
    /// </summary>
    public static IResult ApprovalResult(Approvals.Outcome outcome) => outcome switch
    {
        Approvals.Outcome.Approved or Approvals.Outcome.Cancelled => Results.NoContent(),
        Approvals.Outcome.BadCredentials => ApiError.Result(StatusCodes.Status401Unauthorized, "invalid_credentials", "wrong username or password"),
        Approvals.Outcome.RateLimited => ApiError.Result(StatusCodes.Status429TooManyRequests, "rate_limited", "too many failed attempts; wait a while"),
        Approvals.Outcome.NameTaken => ApiError.Result(StatusCodes.Status409Conflict, "username_taken", "that username is taken"),
        Approvals.Outcome.UnknownCode => ApiError.Result(StatusCodes.Status404NotFound, "unknown_code", "no pending login has that code"),
        _ => ApiError.Result(StatusCodes.Status400BadRequest, "invalid_request",
            $"username: {CloudBounds.MinUsernameChars}-{CloudBounds.MaxUsernameChars} letters, digits, '_', '-' or '.'; " +
            $"password: {CloudBounds.MinPasswordChars}-{CloudBounds.MaxPasswordChars} characters; nickname: at most {CloudBounds.MaxNicknameChars}"),
    };

    static async Task<IResult> LogoutAsync(HttpContext context, AccessTokens tokens)
    {
        // Reads the token itself instead of calling UserIdAsync, because RevokeAsync needs the
        // token and not the user's id.
        string? token = CallContext.BearerToken(context);
        // The token must still belong to a user before it is revoked; an unknown or expired one
        // answers 401 rather than 204.
        if (token == null || await tokens.UserOfAsync(token, context.RequestAborted) == null) return CallContext.Unauthorized(context);
        await tokens.RevokeAsync(token, context.RequestAborted);
        return Results.NoContent();
    }

    static async Task<IResult> MeAsync(HttpContext context, Users users)
    {
        var user = await SignedInUserAsync(context, users);
        return user == null ? CallContext.Unauthorized(context) : Results.Ok(new UserBody(user.ObjectId, user.Nickname));
    }

    static async Task<IResult> ProfileAsync(HttpContext context, Users users)
    {
        var user = await SignedInUserAsync(context, users);
        // The last argument is Avatar, which is null in this answer. The creation time goes
        // through SaveStore.FormatTime, so a change of format there also changes the profile.
        return user == null ? CallContext.Unauthorized(context)
            : Results.Ok(new ProfileBody(user.ObjectId, user.Nickname, Saves.SaveStore.FormatTime(user.CreatedAt), null));
    }

    /// <summary>
    /// Null has two causes, a token that leads to no user id and an id that Users no longer finds;
    /// both callers answer either with 401.
    /// </summary>
    static async Task<UserRecord?> SignedInUserAsync(HttpContext context, Users users)
    {
        string? id = await CallContext.UserIdAsync(context);
        return id == null ? null : await users.FindAsync(id, context.RequestAborted);
    }
}
