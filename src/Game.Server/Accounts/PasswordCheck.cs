using Game.Server.Settings;
using Game.Server.Storage;
using Microsoft.AspNetCore.Identity;
using Microsoft.Extensions.Options;

namespace Game.Server.Accounts;

/// <summary>Salted PBKDF2 hashes of the passwords, compared in constant time, a bounded number at once.</summary>
internal sealed class PasswordCheck
{
    private readonly PasswordHasher<UserRow> hasher;
    private readonly string unknownUserHash;
    private readonly Limits.PasswordHashing turns;

    public PasswordCheck(IOptions<Settings.TokenOptions> options, Limits.PasswordHashing turns)
    {
        this.turns = turns;
        hasher = new PasswordHasher<UserRow>(Options.Create(new PasswordHasherOptions
        {
            CompatibilityMode = PasswordHasherCompatibilityMode.IdentityV3,
            IterationCount = options.Value.HashIterations,
        }));
        unknownUserHash = hasher.HashPassword(new UserRow(), Guid.NewGuid().ToString("N"));
    }

    public Task<string> HashAsync(string password, CancellationToken cancellation = default) =>
        turns.RunAsync(() => hasher.HashPassword(new UserRow(), password), cancellation);

    public Task<bool> MatchesAsync(string hash, string password, CancellationToken cancellation = default) =>
        turns.RunAsync(() => hasher.VerifyHashedPassword(new UserRow(), hash, password) != PasswordVerificationResult.Failed, cancellation);

    /// <summary>Spends the time of a real check, so an unknown user cannot be told from a wrong password.</summary>
    public Task SpendOnUnknownUserAsync(string password, CancellationToken cancellation) => MatchesAsync(unknownUserHash, password, cancellation);
}
