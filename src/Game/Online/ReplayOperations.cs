using System.Text.Json.Nodes;
using Game.Platform.GraphQL;
using Game.Replays;

namespace Game.Online;

/// <summary>The player's own archived duels, for the Replays screen.</summary>
public sealed class ReplayOperations(BackendRequests requests, Core.GameData gameData)
{
    public async Task<List<ArchivedDuel>> Last(int count) =>
        await BackendRequests.List<ArchivedDuel>(requests.Start(gameData.shooterApi, "DuelArchive", OperationKind.Query, new JsonObject
        {
            ["limit"] = count,
        }));

    /// <summary>One of the player's archived duels with both turns' shots; null when the server no longer keeps it.</summary>
    public async Task<ArchivedDuel?> One(int battleId) =>
        await BackendRequests.Record<ArchivedDuel>(requests.Start(gameData.shooterApi, "ArchivedDuel", OperationKind.Query, new JsonObject
        {
            ["battle_id"] = battleId,
        }));
}
