using Game.Server.Accounts;
using Game.Server.Storage;
using Microsoft.Extensions.Hosting;

namespace Game.Server;

/// <summary>Before the server takes requests: the schema is created or migrated and the default identity exists.</summary>
internal sealed class GameStartup(IGameStore store, AccountService accounts) : IHostedService
{
    public async Task StartAsync(CancellationToken cancellationToken)
    {
        await store.MigrateAsync(cancellationToken);
        await accounts.EnsureDefaultIdentityAsync(cancellationToken);
    }

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
