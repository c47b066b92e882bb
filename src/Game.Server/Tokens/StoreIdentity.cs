using Game.Server.Storage;

namespace Game.Server.Tokens;

/// <summary>
/// The name the database gave itself when it was created. Every token carries it, so a token issued for another
/// database, or for this one before it was set up anew under the same signing key, is refused.
/// </summary>
internal sealed class StoreIdentity(IGameStore store)
{
    private string? id;

    /// <summary>The database's name; read once, after the schema is in place.</summary>
    public string Id => id ?? throw new InvalidOperationException("The store's identity is read at start, before requests are taken.");

    public async Task LoadAsync(CancellationToken cancellation) => id = await store.ReadStoreIdAsync(cancellation);
}
