using Game.Server.Accounts;
using Game.Server.Api.Types;
using Game.Server.Battles;
using GraphQL;
using GraphQL.Types;

namespace Game.Server.Api;

internal sealed class GameQuery : ObjectGraphType
{
    public GameQuery(AccountService accounts, BattleService battles)
    {
        Name = "query_root";

        Field<NonNullGraphType<ListGraphType<NonNullGraphType<UserGraphType>>>>("users")
            .Description("Users by id; the guest may read it too (names taken, leaderboard).")
            .Argument<UsersFilterGraphType>("where")
            .ResolveAsync(async c =>
            {
                c.Caller();
                return await accounts.ListAsync(c.InputObject("where"), c.CancellationToken);
            });

        Field<NonNullGraphType<ListGraphType<NonNullGraphType<BattleGraphType>>>>("battles")
            .Description("Battles by id.")
            .Argument<BattlesFilterGraphType>("where")
            .ResolveAsync(async c => await battles.ListAsync(c.Caller(), c.ClientAddress(), c.InputObject("where"), c.CancellationToken));

        Field<NonNullGraphType<ListGraphType<NonNullGraphType<BattleGraphType>>>>("open_battles")
            .Description("Public battles waiting for a defender, created recently, oldest first; waited_seconds keeps those that have waited at least that long.")
            .Argument<FloatGraphType>("waited_seconds")
            .ResolveAsync(async c => await battles.ListOpenAsync(c.Caller(), c.GetArgument<double?>("waited_seconds"), c.CancellationToken));
    }
}
