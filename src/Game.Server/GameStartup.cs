using Game.Server.Accounts;
using Game.Server.Storage;
using Game.Server.Tokens;
using Microsoft.Extensions.Hosting;

namespace Game.Server;

/// <summary>
/// Before the server takes requests: the database is waited for while it does not answer yet, the schema is created or migrated, the default identity exists, and the
/// token signing key is loaded (or generated into the data folder), so a bad key setting stops the start.
/// </summary>
internal sealed class GameStartup(IGameStore store, DatabaseWait database, AccountService accounts, SigningKey signingKey, StoreIdentity identity,
    Hosting.DataFolderLock folderLock, Admin.AdminKey adminKey, Hosting.ServingSince servingSince) : IHostedService
{
    public async Task StartAsync(CancellationToken cancellationToken)
    {
        folderLock.Take();
        adminKey.Ensure();
        await database.MigrateAsync(store, cancellationToken);
        await identity.LoadAsync(cancellationToken);
        await accounts.EnsureDefaultIdentityAsync(cancellationToken);
        await accounts.RefreshNameKeysAsync(cancellationToken);
        _ = signingKey.Key;
        servingSince.Mark();
    }

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
