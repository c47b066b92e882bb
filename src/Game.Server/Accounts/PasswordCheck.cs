using Game.Server.Settings;
using Game.Server.Storage;
using Microsoft.AspNetCore.Identity;
using Microsoft.Extensions.Options;

namespace Game.Server.Accounts;

/// <summary>Salted PBKDF2 hashes of the passwords, compared in constant time.</summary>
internal sealed class PasswordCheck
{
    private readonly PasswordHasher<UserRow> hasher;
    private readonly string unknownUserHash;

    public PasswordCheck(IOptions<Settings.TokenOptions> options)
    {
        hasher = new PasswordHasher<UserRow>(Options.Create(new PasswordHasherOptions
        {
            CompatibilityMode = PasswordHasherCompatibilityMode.IdentityV3,
            IterationCount = options.Value.HashIterations,
        }));
        unknownUserHash = hasher.HashPassword(new UserRow(), Guid.NewGuid().ToString("N"));
    }

    public string Hash(string password) => hasher.HashPassword(new UserRow(), password);

    public bool Matches(string hash, string password) =>
        hasher.VerifyHashedPassword(new UserRow(), hash, password) != PasswordVerificationResult.Failed;

    /// <summary>Spends the time of a real check, so an unknown user cannot be told from a wrong password.</summary>
    public void SpendOnUnknownUser(string password) => Matches(unknownUserHash, password);
}
