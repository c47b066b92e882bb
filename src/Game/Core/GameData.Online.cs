using Game.Platform.GraphQL;

namespace Game.Core;

// The online side of the shared state. The operations themselves live in the Online folder and are
// reached through Online (Accounts, Records, Following, ...): GameData passes no call on.
public sealed partial class GameData
{
    /// <summary>The GraphQL client's call when the game-data endpoint refused the token: one attempt for a new one.</summary>
    internal Task RenewRefusedToken(OperationSet set) => ReferenceEquals(set, shooterApi) ? Online.Accounts.RenewAfterRefusal() : Task.CompletedTask;
}
