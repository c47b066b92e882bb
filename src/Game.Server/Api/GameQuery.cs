/*
 * Declares the read fields of the game's GraphQL schema and resolves them through the account,
 * battle, leaderboard and match history services. As with the mutations, a resolver first requires
 * a caller, then passes arguments and the cancellation token to one service method and returns its
 * result. Defaults for omitted arguments are declared on the fields and repeated in the resolvers
 * for explicit nulls, so the two places have to be changed together.
 */
using Game.Server.Accounts;
using Game.Server.Api.Types;
using Game.Server.Battles;
using Game.Server.Ratings;
using Game.Server.Storage;
using GraphQL;
using GraphQL.Types;

namespace Game.Server.Api;

internal sealed class GameQuery : ObjectGraphType
{
    /// <summary>
    /// The services are captured by the resolvers and shared by the requests that run them, so no
    /// state of a single request may be kept here.
    /// </summary>
    public GameQuery(AccountService accounts, BattleService battles, LeaderboardService leaderboard, MatchHistoryService history)
    {
        Name = "query_root";

        Field<NonNullGraphType<ListGraphType<NonNullGraphType<UserGraphType>>>>("users")
            .Description("Users by id; the guest may read it too (names taken, leaderboard).")
            .Argument<UsersFilterGraphType>("where")
            .ResolveAsync(async c =>
            {
                // Called for its ACCESS_DENIED exception alone: the listing does not depend on who
                // asks, but a token is still required.
                c.Caller();
                return await accounts.ListAsync(c.InputObject("where"), c.CancellationToken);
            });

        Field<NonNullGraphType<ListGraphType<NonNullGraphType<LeaderboardRowGraphType>>>>("leaderboard")
            .Description($"One page of the players, ranked; limit at most {LeaderboardService.MaxLimit}. The guest and the house bots are never rows.")
            .Argument<LeaderboardOrderGraphType>("by", a => a.DefaultValue = BoardOrder.Score)
            .Argument<IntGraphType>("limit", a => a.DefaultValue = 50)
            .Argument<IntGraphType>("offset", a => a.DefaultValue = 0)
            .ResolveAsync(async c =>
            {
                c.Caller();
                // A declared default applies when the argument is omitted, while a client may
                // still send an explicit null; the nullable reads catch that. For example, limit:
                // null with offset: null asks for 50 rows from 0. The numbers are not checked
                // against MaxLimit here but passed on to PageAsync.
                return await leaderboard.PageAsync(Order(c), c.GetArgument<int?>("limit") ?? 50, c.GetArgument<int?>("offset") ?? 0, c.CancellationToken);
            });

        // The row type is nullable so that a caller without a row, such as the guest, gets null
        // instead of an error.
        Field<LeaderboardRowGraphType>("leaderboard_me")
            .Description("The caller's own row with its rank; null for the guest.")
            .Argument<LeaderboardOrderGraphType>("by", a => a.DefaultValue = BoardOrder.Score)
            .ResolveAsync(async c => await leaderboard.OwnRowAsync(c.Caller(), Order(c), c.CancellationToken));

        Field<BooleanGraphType>("username_taken")
            .Description("Whether registering this name would find it taken; NAME_INVALID for a name the rule refuses.")
            .Argument<NonNullGraphType<StringGraphType>>("username")
            .ResolveAsync(async c =>
            {
                c.Caller();
                // The argument is non-null in the schema, so a missing name is refused by
                // validation and does not reach the service.
                return await leaderboard.IsTakenAsync(c.GetArgument<string>("username"), c.CancellationToken);
            });

        Field<NonNullGraphType<ListGraphType<NonNullGraphType<BattleGraphType>>>>("battles")
            .Description("Battles by id.")
            .Argument<BattlesFilterGraphType>("where")
            .ResolveAsync(async c => await battles.ListAsync(c.Caller(), c.ClientAddress(), c.InputObject("where"), c.CancellationToken));

        // The default of 20 stands twice, for an omitted limit and for an explicit null. The
        // bounds named in the description are left to ListArchivedAsync.
        Field<NonNullGraphType<ListGraphType<NonNullGraphType<ArchivedDuelGraphType>>>>("duel_archive")
            .Description($"The caller's own decided duels, newest first, kept for the replays; limit 1 to {BattleService.MostArchivedDuels}.")
            .Argument<IntGraphType>("limit", a => a.DefaultValue = 20)
            .ResolveAsync(async c => await battles.ListArchivedAsync(c.Caller(), c.GetArgument<int?>("limit") ?? 20, c.CancellationToken));

        Field<NonNullGraphType<ListGraphType<NonNullGraphType<MatchHistoryEntryGraphType>>>>("match_history")
            .Description($"The caller's last {MatchHistoryService.HistoryLength} decided matches, newest first.")
            .ResolveAsync(async c => await history.HistoryAsync(c.Caller(), c.CancellationToken));

        Field<NonNullGraphType<MatchStatsGraphType>>("match_stats")
            .Description("The caller's figures over its decided matches.")
            .ResolveAsync(async c => await history.StatsAsync(c.Caller(), c.CancellationToken));

        // Nullable for the same reason as leaderboard_me: a duel that cannot be shown is answered
        // with null, which does not tell the caller why.
        Field<ArchivedDuelGraphType>("archived_duel")
            .Description("One of the caller's own archived duels, with both turns' shots; null when it is not the caller's or no longer kept.")
            .Argument<NonNullGraphType<IntGraphType>>("battle_id")
            .ResolveAsync(async c => await battles.FindArchivedAsync(c.Caller(), c.GetArgument<int>("battle_id"), c.CancellationToken));

        // There is no default here: an omitted waited_seconds reaches ListOpenAsync as null, which
        // is distinct from 0.
        Field<NonNullGraphType<ListGraphType<NonNullGraphType<BattleGraphType>>>>("open_battles")
            .Description("Public battles waiting for a defender, created recently, oldest first; waited_seconds keeps those that have waited at least that long.")
            .Argument<FloatGraphType>("waited_seconds")
            .ResolveAsync(async c => await battles.ListOpenAsync(c.Caller(), c.GetArgument<double?>("waited_seconds"), c.CancellationToken));
    }

    /// <summary>
    /// Shared by both leaderboard fields so that a page and the caller's own rank use the same
    /// order. An explicit null for "by" falls back to Score, the declared default.
    /// </summary>
    private static BoardOrder Order(IResolveFieldContext context) => context.GetArgument<BoardOrder?>("by") ?? BoardOrder.Score;
}
