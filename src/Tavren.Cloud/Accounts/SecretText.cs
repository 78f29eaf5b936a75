using System.Security.Cryptography;
using System.Text;

namespace Tavren.Cloud.Accounts;

/// <summary>Random secrets handed to clients and the SHA-256 form the database keeps of them.</summary>
internal static class SecretText
{
    /// <summary>32 random bytes, Base64url without padding.</summary>
    public static string NewToken() => Base64Url(RandomNumberGenerator.GetBytes(32));

    /// <summary>An object id: 24 hexadecimal digits.</summary>
    public static string NewObjectId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(12));

    public static string HashOf(string secret) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(secret)));

    public static string Base64Url(ReadOnlySpan<byte> bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
