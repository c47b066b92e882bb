using Game.Server.Api.Sockets;
using Game.Server.Live;
using Game.Server.Storage;
using Microsoft.Extensions.Hosting;

namespace Game.Server.Tokens;

/// <summary>
/// Ends a player's tokens at once (a ban, a removed player): every token issued for it so far is refused from the
/// moment the write commits, on every instance, and the player's open subscription sockets are closed.
/// <para>Standalone: <see cref="RevokeAsync"/>. Inside a write of one's own (removing the player in the same
/// transaction): <see cref="IGameWriter.RevokeTokensAsync"/>; this service hears the commit either way.</para>
/// </summary>
internal sealed class TokenRevocation(IGameStore store, ChangeHub hub, TokenHolders holders, OpenSockets sockets) : IHostedService
{
    public Task RevokeAsync(int userId, CancellationToken cancellation) =>
        store.WriteAsync(async writer =>
        {
            await writer.RevokeTokensAsync(userId);
            return true;
        }, cancellation);

    public Task StartAsync(CancellationToken cancellationToken)
    {
        hub.Changed += OnChanged;
        return Task.CompletedTask;
    }

    public Task StopAsync(CancellationToken cancellationToken)
    {
        hub.Changed -= OnChanged;
        return Task.CompletedTask;
    }

    private void OnChanged(GameChange change, CommittedVersions versions, Live.HeldPushes? held)
    {
        if (!change.IsTokensRevoked) return;
        holders.Forget(change.RevokedUserId);
        sockets.CloseFor(change.RevokedUserId);
    }
}
