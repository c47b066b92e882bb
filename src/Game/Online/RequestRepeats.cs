using Game.Contracts;
using System.Text.Json.Nodes;
using Game.Platform.GraphQL;

namespace Game.Online;

/// <summary>
/// The one rule for a request that no server answered: the connection was refused or dropped, it ran out of time, or
/// a balancer said 502, 503 or 504 (no instance took it, or the one that had it went away). Such a request may or
/// may not have been carried out. It is sent again, after 0.5, 1, 2, 4 and 5 seconds, only when carrying it out
/// twice leaves the same state as once; any other request fails at its first such end.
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
    /// above; a battle write that only sets columns (one with <c>_inc</c> adds to a count, and the first may have
    /// counted already).
    /// </summary>
    public static bool HarmlessTwice(Operation operation, JsonObject? arguments)
    {
        if (operation.Kind == OperationKind.Query) return true;
        if (operation.Name == OperationNames.UpdateBattle) return arguments?.ContainsKey("_inc") != true;
        return HarmlessWrites.Contains(operation.Name);
    }

    /// <summary>Whether no server answered: no answer at all, or the balancer's 502, 503 or 504.</summary>
    public static bool NoServerAnswered(FinishedRequest finished) =>
        finished.Error is not null && finished.StatusCode is null or 502 or 503 or 504;

    /// <summary>The wait before repeat <paramref name="repeat"/> (0 first): 0.5, 1, 2, 4, then 5 seconds.</summary>
    public static float Delay(int repeat) => MathF.Min(5f, 0.5f * MathF.Pow(2f, Math.Min(repeat, 8)));
}
