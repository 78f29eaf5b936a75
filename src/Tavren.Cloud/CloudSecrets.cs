using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;

namespace Tavren.Cloud;

/// <summary>
/// The registered app identities (client id and token pairs) and the key that signs download links. Both come
/// from the configuration ("Cloud:Clients", "Cloud:SigningKey"). A fresh development setup has neither: then a
/// pair and a key are generated once into the data folder (readable by the owner only) and reused on every
/// later start, so no secret is ever part of the program. The tokens and the key are never logged.
/// </summary>
internal sealed class CloudSecrets
{
    public const string ClientFileName = "client.json";
    public const string SigningKeyFileName = "signing.key";
    const string Alphabet = "abcdefghijklmnopqrstuvwxyz0123456789";

    readonly Dictionary<string, byte[]> _tokenHashes = new(StringComparer.Ordinal);

    public byte[] SigningKey { get; }

    CloudSecrets(byte[] signingKey) => SigningKey = signingKey;

    public static CloudSecrets Load(IConfiguration config, CloudSettings settings, ILogger log)
    {
        var cloud = config.GetSection("Cloud");
        byte[] key;
        string? keyText = cloud["SigningKey"];
        if (!string.IsNullOrWhiteSpace(keyText))
        {
            try { key = Convert.FromBase64String(keyText.Trim()); }
            catch (FormatException) { throw new InvalidOperationException("Cloud:SigningKey is not Base64"); }
            if (key.Length < 32) throw new InvalidOperationException("Cloud:SigningKey must hold at least 32 bytes");
        }
        else
        {
            string path = Path.Combine(settings.DataDir, SigningKeyFileName);
            key = Convert.FromBase64String(ReadOrCreate(path, () => Convert.ToBase64String(RandomNumberGenerator.GetBytes(32))).Trim());
            log.LogWarning("Cloud:SigningKey is not set: using the generated development key in {Path}; set it (the same on every copy) for a shared deployment", path);
        }
        var secrets = new CloudSecrets(key);

        foreach (var client in cloud.GetSection("Clients").GetChildren())
        {
            string id = client["Id"] ?? "", token = client["Token"] ?? "";
            if (id.Length == 0 || token.Length == 0) throw new InvalidOperationException($"Cloud:Clients:{client.Key} needs both Id and Token");
            secrets._tokenHashes[id] = SHA256.HashData(Encoding.UTF8.GetBytes(token));
        }
        if (secrets._tokenHashes.Count == 0)
        {
            string path = Path.Combine(settings.DataDir, ClientFileName);
            string json = ReadOrCreate(path, () => JsonSerializer.Serialize(new Dictionary<string, string>
            {
                ["id"] = RandomText(18),
                ["token"] = RandomText(40),
            }));
            var pair = JsonSerializer.Deserialize<Dictionary<string, string>>(json)
                ?? throw new InvalidOperationException($"{path} is empty");
            if (!pair.TryGetValue("id", out var id) || !pair.TryGetValue("token", out var token))
                throw new InvalidOperationException($"{path} needs \"id\" and \"token\"");
            secrets._tokenHashes[id] = SHA256.HashData(Encoding.UTF8.GetBytes(token));
            log.LogWarning("Cloud:Clients is not set: accepting the generated development client {ClientId} (its token is in {Path})", id, path);
        }
        return secrets;
    }

    /// <summary>Whether the pair is a registered one; the token is compared in constant time.</summary>
    public bool IsRegisteredClient(string? id, string? token)
    {
        if (string.IsNullOrEmpty(id) || string.IsNullOrEmpty(token)) return false;
        byte[] given = SHA256.HashData(Encoding.UTF8.GetBytes(token));
        // Hashing first makes both sides the same length, so the comparison's time says nothing about the token.
        return _tokenHashes.TryGetValue(id, out var expected) && CryptographicOperations.FixedTimeEquals(given, expected);
    }

    static string RandomText(int length)
    {
        return RandomNumberGenerator.GetString(Alphabet, length);
    }

    /// <summary>Reads a generated secret, or writes a new one readable by the owner only.</summary>
    static string ReadOrCreate(string path, Func<string> make)
    {
        if (File.Exists(path)) return File.ReadAllText(path);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        string value = make();
        string temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(temp, options))
        using (var writer = new StreamWriter(stream))
            writer.Write(value);
        try
        {
            // Two copies starting together on one folder must end with the same secret: the first move wins.
            File.Move(temp, path, overwrite: false);
        }
        catch (IOException) when (File.Exists(path))
        {
            File.Delete(temp);
        }
        return File.ReadAllText(path);
    }
}
