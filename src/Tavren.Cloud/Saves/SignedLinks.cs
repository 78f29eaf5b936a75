using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Tavren.Cloud.Saves;

/// <summary>
/// Short-lived download addresses: /files/{id}[/cover]?exp={unix seconds}&amp;sig={HMAC-SHA256}. The game fetches
/// them with a plain GET and no headers, so the address itself is the permission: the signature covers the
/// file, the save id and the expiry, with the key from the service's settings.
/// </summary>
internal sealed class SignedLinks(CloudSecrets secrets, CloudSettings settings, TimeProvider clock)
{
    public string PathFor(string saveId, SaveFile file)
    {
        long expires = clock.GetUtcNow().ToUnixTimeSeconds() + settings.DownloadLinkLifetimeSeconds;
        string path = file == SaveFile.Cover ? $"/files/{saveId}/cover" : $"/files/{saveId}";
        return path + "?exp=" + expires.ToString(CultureInfo.InvariantCulture) + "&sig=" + Sign(saveId, file, expires);
    }

    public enum Check { Valid, Expired, BadSignature }

    public Check Verify(string saveId, SaveFile file, string? exp, string? sig)
    {
        if (!long.TryParse(exp, NumberStyles.None, CultureInfo.InvariantCulture, out long expires) || string.IsNullOrEmpty(sig))
            return Check.BadSignature;
        byte[] expected = Encoding.ASCII.GetBytes(Sign(saveId, file, expires));
        byte[] given = Encoding.ASCII.GetBytes(sig);
        if (given.Length != expected.Length || !CryptographicOperations.FixedTimeEquals(given, expected)) return Check.BadSignature;
        return expires > clock.GetUtcNow().ToUnixTimeSeconds() ? Check.Valid : Check.Expired;
    }

    string Sign(string saveId, SaveFile file, long expires)
    {
        string message = (file == SaveFile.Cover ? "cover" : "gameFile") + "\n" + saveId + "\n" + expires.ToString(CultureInfo.InvariantCulture);
        return Accounts.SecretText.Base64Url(HMACSHA256.HashData(secrets.SigningKey, Encoding.UTF8.GetBytes(message)));
    }
}
