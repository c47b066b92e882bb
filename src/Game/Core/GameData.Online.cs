using Game.Contracts;
using Game.Online;
using Game.Platform.GraphQL;

namespace Game.Core;

// The online operations of the shared state. Each one delegates to the class in the Online folder
// that holds its rules.
public sealed partial class GameData
{
    private AccountOperations Accounts => Online.Accounts;
    internal BattleRecordOperations BattleRecords => Online.Records;

    public static string RemoveData(string data, string queryName) => BackendPayload.RemoveData(data, queryName);
    public static string RemoveSubscriptionData(string data, string queryName) => BackendPayload.RemoveSubscriptionData(data, queryName);

    // The token and the name list retry until they arrive, across scene loads: they run on the session.
    public Task GetJwt() => Accounts.GetJwt();

    /// <summary>The GraphQL client's call when the game-data endpoint refused the token: one attempt for a new one.</summary>
    internal Task RenewRefusedToken(OperationSet set) => ReferenceEquals(set, shooterApi) ? Accounts.RenewAfterRefusal() : Task.CompletedTask;
    public void GetUsernames() => _ = Accounts.GetUsernames();
    public Task<List<UserRecord>> GetUsers() => Accounts.GetUsers();
    public Task<UserRecord?> CreateUser(string namer) => Accounts.CreateUser(namer);

    public Task<List<BattleRecord>> GetOnlineBattles() => BattleRecords.GetOnlineBattles();
    public Task<List<BattleRecord>> GetCodeBattle(int code) => BattleRecords.GetCodeBattle(code);
    public Task<List<BattleRecord>> GetRematch() => BattleRecords.GetRematch();
    public Task<BattleRecord?> CreateBattle(int code) => BattleRecords.CreateBattle(code);
    internal void CreateRematchBattle() => BattleRecords.CreateRematchBattle();
    public Task<BattleRecord?> UpdateBattle(int id) => BattleRecords.UpdateBattle(id);
    public void UpdateHitTargets(bool complete, bool withMiss = false) => BattleRecords.UpdateHitTargets(complete, withMiss);
    public void UpdateDefendedTargets() => BattleRecords.UpdateDefendedTargets();
    public Task<string> UpdateDefendedTargets(bool complete, bool withMiss = false) => BattleRecords.UpdateDefendedTargets(complete, withMiss);
    public void UpdateMiss() => BattleRecords.UpdateMiss();
    internal void UpdateShooterReady() => BattleRecords.UpdateShooterReady();
    internal void UpdateDefenderReady() => BattleRecords.UpdateDefenderReady();
    internal Task UpdateLastSeen() => BattleRecords.UpdateLastSeen();
    internal Task<BattleRecord?> CheckOpponent() => BattleRecords.CheckOpponent();
    internal Task BattleComplete() => BattleRecords.BattleComplete();
    public Task<BattleRecord?> LeaveBattle() => BattleRecords.LeaveBattle();
    public Task DeleteOldBattles() => BattleRecords.DeleteOldBattles();
    public Task DeleteBattles() => BattleRecords.DeleteBattles();
    internal Task UpdateUserLastSeen() => BattleRecords.UpdateUserLastSeen();
}
