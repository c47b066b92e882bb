using Game.Contracts;
using System.Text.Json.Nodes;
using Game.Platform.GraphQL;

namespace Game.Online;

/// <summary>
/// The one rule for a request that no server could carry out: the connection was refused or dropped, it ran out of
/// time, a balancer said 502, 503 or 504 (no instance took it, or the one that had it went away), or the instance
/// failed inside (500) or could not reach its database (STORE_UNAVAILABLE). Such a request may or may not have been
/// carried out. It is sent again, after 0.5, 1, 2, 4 and 5 seconds, only when carrying it out twice leaves the same
/// state as once; any other request fails at its first such end.
/// </summary>
public static class RequestRepeats
{
    /// <summary>Times a request harmless twice is sent again when no server answered it.</summary>
    public const int Repeats = 5;

    /// <summary>
    /// Writes harmless twice. Each sets values rather than adding to them, or the server answers a repeat of it with
    /// what the first did: a registration repeated with the same password shortly after gives the account it made, a
    /// search repeated with the same seed the battle it opened, a join by the player already seated that battle.
    /// </summary>
    private static readonly HashSet<string> HarmlessWrites =
    [
        OperationNames.CreateUser,
        OperationNames.CreateBattle,
        OperationNames.UpdateOnlineBattle,
        OperationNames.UpdateUser,
        OperationNames.ShooterOffline,
        OperationNames.DefenderOffline,
        OperationNames.LeaveBattle,
        OperationNames.BattleComplete,
        OperationNames.DeleteBattle,
        OperationNames.DeleteOldBattles,
    ];

    /// <summary>
    /// Whether <paramref name="operation"/> with these arguments may be carried out twice: every read; the writes
    /// above; a battle write that only sets columns, or that adds to a count only where its filter holds the count it
    /// adds to (sent again after the first was made, it finds the count moved on). Any other count could count twice.
    /// </summary>
    public static bool HarmlessTwice(Operation operation, JsonObject? arguments)
    {
        if (operation.Kind == OperationKind.Query) return true;
        if (operation.Name == OperationNames.UpdateBattle) return arguments?["_inc"] is not JsonObject added || IsConditional(added, arguments["where"]);
        return HarmlessWrites.Contains(operation.Name);
    }

    private static bool IsConditional(JsonObject added, JsonNode? where) =>
        where is JsonObject filter && added.All(column => filter[column.Key] is JsonObject term && term.ContainsKey("_eq"));

    /// <summary>
    /// Whether no server could carry the request out: no answer at all, the balancer's 502, 503 or 504, a server's 500,
    /// or a server's answer that its database was away. A refusal by the rules is an answer: it is not sent again.
    /// </summary>
    public static bool NoServerAnswered(FinishedRequest finished) =>
        finished.Error is { } error
        && (finished.StatusCode is null or 500 or 502 or 503 or 504 || error.HasCode(BackendCodes.StoreUnavailable));

    /// <summary>The wait before repeat <paramref name="repeat"/> (0 first): 0.5, 1, 2, 4, then 5 seconds.</summary>
    public static float Delay(int repeat) => MathF.Min(5f, 0.5f * MathF.Pow(2f, Math.Min(repeat, 8)));
}
