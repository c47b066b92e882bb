using System.Security.Cryptography;
using System.Text;
using Game.Server.Settings;
using Microsoft.Extensions.Options;

namespace Game.Server.Accounts;

/// <summary>
/// The bot hosts' key. Both sides are hashed before a fixed-time comparison, so neither the length nor
/// the first differing character of the configured key shows in how long a refusal takes.
/// </summary>
internal sealed class OperatorKey(IOptions<BotOptions> options)
{
    public bool IsConfigured => !string.IsNullOrEmpty(options.Value.OperatorKey);

    public bool Matches(string? presented)
    {
        var configured = options.Value.OperatorKey;
        if (string.IsNullOrEmpty(configured) || string.IsNullOrEmpty(presented)) return false;
        return CryptographicOperations.FixedTimeEquals(
            SHA256.HashData(Encoding.UTF8.GetBytes(configured)),
            SHA256.HashData(Encoding.UTF8.GetBytes(presented)));
    }
}
