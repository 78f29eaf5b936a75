using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Tavren.Cloud.Accounts;

/// <summary>
/// PBKDF2 with SHA-256, a random 16-byte salt per password, stored as "pbkdf2-sha256$iterations$salt$hash"
/// (Base64), so a later rise of the iteration count leaves older hashes valid.
/// </summary>
internal static class PasswordHasher
{
    const string Scheme = "pbkdf2-sha256";
    const int SaltBytes = 16, HashBytes = 32;

    public static string Hash(string password, int iterations)
    {
        byte[] salt = RandomNumberGenerator.GetBytes(SaltBytes);
        byte[] hash = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, HashBytes);
        return string.Join('$', Scheme, iterations.ToString(CultureInfo.InvariantCulture), Convert.ToBase64String(salt), Convert.ToBase64String(hash));
    }

    public static bool Verify(string password, string stored)
    {
        string[] parts = stored.Split('$');
        if (parts.Length != 4 || parts[0] != Scheme || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int iterations))
            return false;
        byte[] salt = Convert.FromBase64String(parts[2]), expected = Convert.FromBase64String(parts[3]);
        byte[] actual = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, expected.Length);
        return CryptographicOperations.FixedTimeEquals(actual, expected);
    }

    /// <summary>The same work as a real check, for unknown names, so the answer's time does not tell which names exist.</summary>
    public static void Waste(string password, int iterations)
    {
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), new byte[SaltBytes], iterations, HashAlgorithmName.SHA256, HashBytes);
    }
}
