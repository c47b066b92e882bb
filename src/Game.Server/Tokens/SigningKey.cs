using System.Security.Cryptography;
using Game.Server.Settings;
using Microsoft.IdentityModel.Tokens;

namespace Game.Server.Tokens;

/// <summary>
/// The HS256 key the tokens are signed with: the configured one, or one generated on first start into the
/// data folder, readable by the server's user only. Instances that share tokens share this key.
/// </summary>
internal sealed class SigningKey
{
    public const string FileName = "token-signing.key";

    public SigningKey(TokenOptions options, ServerFolders folders)
    {
        var bytes = string.IsNullOrWhiteSpace(options.SigningKey) ? LoadOrCreate(Path.Combine(folders.Data, FileName)) : Decode(options.SigningKey);
        if (bytes.Length < 32) throw new InvalidOperationException("Token:SigningKey must hold at least 32 bytes (base64).");
        Key = new SymmetricSecurityKey(bytes);
    }

    public SymmetricSecurityKey Key { get; }

    private static byte[] Decode(string base64)
    {
        try
        {
            return Convert.FromBase64String(base64.Trim());
        }
        catch (FormatException)
        {
            throw new InvalidOperationException("Token:SigningKey is not base64 text.");
        }
    }

    private static byte[] LoadOrCreate(string path) =>
        Decode(SecretFile.LoadOrCreate(path, () => Convert.ToBase64String(RandomNumberGenerator.GetBytes(64))));
}
