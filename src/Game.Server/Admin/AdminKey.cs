using System.Security.Cryptography;
using System.Text;
using Game.Server.Settings;

namespace Game.Server.Admin;

/// <summary>The bearer key of the admin endpoint: the setting Admin:Key, or one generated into the data folder.</summary>
internal sealed class AdminKey(AdminOptions options, ServerFolders folders)
{
    public const string FileName = "admin.key";

    private readonly Lazy<byte[]> digest = new(() => SHA256.HashData(Encoding.UTF8.GetBytes(Load(options, folders.Data, create: true)!)));

    /// <summary>Makes sure the key exists, so the command on this machine finds it.</summary>
    public void Ensure() => _ = digest.Value;

    public bool IsPresentedBy(string? authorization)
    {
        const string scheme = "Bearer ";
        if (authorization is null || !authorization.StartsWith(scheme, StringComparison.OrdinalIgnoreCase)) return false;
        var presented = SHA256.HashData(Encoding.UTF8.GetBytes(authorization[scheme.Length..].Trim()));
        return CryptographicOperations.FixedTimeEquals(presented, digest.Value);
    }

    /// <summary>The key as configured or stored; null when there is none yet and <paramref name="create"/> is false.</summary>
    public static string? Load(AdminOptions options, string dataFolder, bool create)
    {
        if (!string.IsNullOrWhiteSpace(options.Key)) return options.Key.Trim();
        var path = Path.Combine(dataFolder, FileName);
        if (!create) return File.Exists(path) ? File.ReadAllText(path).Trim() : null;
        return SecretFile.LoadOrCreate(path, () => Convert.ToHexString(RandomNumberGenerator.GetBytes(32)).ToLowerInvariant());
    }
}
