namespace Tavren.Cloud.Accounts;

/// <summary>
/// Signing in (or registering) on the sign-in page or through the approve call, and settling the pending
/// login with it. Failed attempts count against the name and against the sender's address; a name or address
/// over its limit is refused before its password is even checked.
/// </summary>
internal sealed class Approvals(Users users, DeviceLogins logins, RateLimiter limiter, CloudSettings settings)
{
    public enum Outcome { Approved, Cancelled, Invalid, UnknownCode, BadCredentials, NameTaken, RateLimited }

    public sealed record Request(string? UserCode, string? Username, string? Password, bool Register, string? Nickname, bool Cancel);

    public async Task<Outcome> SettleAsync(Request request, string address, CancellationToken ct)
    {
        string addressBucket = "addr:" + address;
        if (await limiter.IsBlockedAsync(addressBucket, settings.FailuresPerAddress, ct)) return Outcome.RateLimited;

        string? code = DeviceLogins.NormalizeUserCode(request.UserCode);
        if (code == null || !await logins.IsPendingAsync(code, ct))
        {
            // Guessing codes is a failure too.
            await limiter.HitAsync(addressBucket, ct);
            return Outcome.UnknownCode;
        }
        if (request.Cancel)
            return await logins.DenyAsync(code, ct) ? Outcome.Cancelled : Outcome.UnknownCode;

        string username = request.Username ?? "", password = request.Password ?? "";
        if (!Users.IsValidName(username.Trim()) || password.Length > CloudBounds.MaxPasswordChars) return Outcome.Invalid;
        string nameBucket = "user:" + Users.NormalizeName(username);

        UserRecord? user;
        if (request.Register)
        {
            string nickname = string.IsNullOrWhiteSpace(request.Nickname) ? username.Trim() : request.Nickname;
            if (!Users.IsValidPassword(password) || !Users.IsValidNickname(nickname)) return Outcome.Invalid;
            // Every registration counts against the address, so one sender cannot make accounts without end.
            await limiter.HitAsync(addressBucket, ct);
            user = await users.RegisterAsync(username, nickname, password, ct);
            if (user == null) return Outcome.NameTaken;
        }
        else
        {
            if (await limiter.IsBlockedAsync(nameBucket, settings.FailuresPerUsername, ct)) return Outcome.RateLimited;
            user = await users.CheckPasswordAsync(username, password, ct);
            if (user == null)
            {
                await limiter.HitAsync(nameBucket, ct);
                await limiter.HitAsync(addressBucket, ct);
                return Outcome.BadCredentials;
            }
            await limiter.ClearAsync(nameBucket, ct);
        }
        return await logins.ApproveAsync(code, user.ObjectId, ct) ? Outcome.Approved : Outcome.UnknownCode;
    }
}
