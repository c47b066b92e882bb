/*
 * Gives each backend operation name a compile-time constant and gathers them into one list. When
 * the class is first initialised, All reflects over the public static fields, keeps those that are
 * const and reads their values, so a new public const string joins the list without being
 * registered. All itself stays out, since a property's backing field is private. Reflection
 * promises no field order, so look names up in the list by value, not by position.
 */
namespace Game.Contracts;

/// <summary>
/// The names of the operations the game sends, as its operation sets (Config/shooterApi.json and
/// Config/jwtApi.json) name them. A test holds these against the files both ways.
/// </summary>
public static class OperationNames
{
    /// <summary>
    /// A public const of another type would break the string cast in All, and the class would then
    /// fail to initialise. Callers in other assemblies compile the value in, so rebuild them after
    /// changing one.
    /// </summary>
    public const string GetJwt = "GetJwt";

    public const string GetUsernames = "GetUsernames";
    public const string Users = "Users";
    public const string Leaderboard = "Leaderboard";
    public const string LeaderboardMe = "LeaderboardMe";
    public const string UsernameTaken = "UsernameTaken";
    public const string CreateUser = "CreateUser";
    public const string CreateBot = "CreateBot";
    public const string UpdateUser = "UpdateUser";
    public const string MatchHistory = "MatchHistory";
    public const string MatchStats = "MatchStats";

    public const string GetWaitingBattles = "GetWaitingBattles";
    public const string GetOnlineBattles = "GetOnlineBattles";
    public const string GetBattles = "GetBattles";
    public const string CreateBattle = "CreateBattle";
    public const string UpdateOnlineBattle = "UpdateOnlineBattle";
    public const string UpdateBattle = "UpdateBattle";
    public const string ShooterOffline = "ShooterOffline";
    public const string DefenderOffline = "DefenderOffline";
    public const string LeaveBattle = "LeaveBattle";
    public const string BattleComplete = "BattleComplete";
    public const string DeleteBattle = "DeleteBattle";
    public const string DeleteOldBattles = "DeleteOldBattles";

    public const string DuelArchive = "DuelArchive";
    public const string ArchivedDuel = "ArchivedDuel";

    public const string SubscribeToBattle = "SubscribeToBattle";
    public const string OnlineUsers = "OnlineUsers";

    /// <summary>Every name above, for the check against the operation sets.</summary>
    public static IReadOnlyList<string> All { get; } = typeof(OperationNames)
        .GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static)
        .Where(field => field.IsLiteral)
        .Select(field => (string)field.GetRawConstantValue()!)
        .ToArray();
}
