/*
 * Declares the write fields of the game's GraphQL schema and hands each one to AccountService or
 * BattleService. A resolver first takes the caller from the token, which throws ACCESS_DENIED when
 * there is none, then turns the arguments into dictionaries and passes them on with the request's
 * cancellation token. The rules about what may be written belong to the services; the resolvers
 * add just the caller, the client address and the registration limit.
 */
using Game.Server.Accounts;
using Game.Server.Api.Types;
using Game.Server.Battles;
using GraphQL;
using GraphQL.Types;

namespace Game.Server.Api;

internal sealed class GameMutation : ObjectGraphType
{
    /// <summary>
    /// The resolvers capture these services, so they live as long as this graph type does. Anything
    /// that belongs to one request has to come from the field context or the HTTP context accessor
    /// inside the resolver.
    /// </summary>
    public GameMutation(AccountService accounts, BattleService battles, Limits.AddressLimits addressLimits,
        Microsoft.AspNetCore.Http.IHttpContextAccessor http)
    {
        // This name and the field names below are the contract with clients: renaming one breaks
        // the documents they send. RequestMetrics also counts successful writes under the root
        // field's name.
        Name = "mutation_root";

        Field<NonNullGraphType<UsersWriteResultGraphType>>("insert_users")
            .Description("Registers one user; the guest may. Each client address registers a bounded number per minute.")
            .Argument<NonNullGraphType<ListGraphType<NonNullGraphType<UserInsertGraphType>>>>("objects")
            .ResolveAsync(async c =>
            {
                // The result is dropped on purpose: the call is there for its exception, which
                // refuses a request without a caller before it uses up any of the address's
                // registrations.
                c.Caller();
                // Taken before the account work starts, so an address over its limit costs no
                // registration. Requests without a known address are passed as IPAddress.None and
                // so count under that one value.
                addressLimits.TakeRegistration(http.HttpContext?.Connection.RemoteIpAddress ?? System.Net.IPAddress.None);
                // InputObjects gives a list in every case: a single object becomes a list of one,
                // and a missing or unusable value an empty list, which RegisterAsync has to
                // handle.
                return await accounts.RegisterAsync(c.InputObjects("objects"), c.CancellationToken);
            });

        Field<NonNullGraphType<UsersWriteResultGraphType>>("insert_bot_users")
            .Description("Registers one house bot for a bot host that presents the server's operator key.")
            .Argument<NonNullGraphType<ListGraphType<NonNullGraphType<UserInsertGraphType>>>>("objects")
            .Argument<NonNullGraphType<StringGraphType>>("operator_key")
            .ResolveAsync(async c =>
            {
                c.Caller();
                // The key is handed on unchecked together with the client address;
                // RegisterBotAsync decides whether it is accepted.
                return await accounts.RegisterBotAsync(c.InputObjects("objects"), c.GetArgument<string>("operator_key"), c.ClientAddress(), c.CancellationToken);
            });

        // The result type is nullable, unlike the other fields here, so a null from StampAsync is
        // a valid answer and not an execution error.
        Field<UserGraphType>("update_users_by_pk")
            .Description("Stamps the caller's own last_seen with \"now()\".")
            .Argument<NonNullGraphType<UserKeyGraphType>>("pk_columns")
            .Argument<UserSetGraphType>("_set")
            .ResolveAsync(async c => await accounts.StampAsync(c.Caller(), c.InputObject("pk_columns"), c.InputObject("_set"), c.CancellationToken));

        Field<NonNullGraphType<BattlesWriteResultGraphType>>("insert_battles")
            .Description("Creates one battle with the caller as shooter, or a rematch record of a pair.")
            .Argument<NonNullGraphType<ListGraphType<NonNullGraphType<BattleInsertGraphType>>>>("objects")
            .ResolveAsync(async c => await battles.CreateAsync(c.Caller(), c.InputObjects("objects"), c.CancellationToken));

        // "where" is required, but "_set" and "_inc" may each be left out, in which case
        // InputObject gives UpdateAsync a null for it.
        Field<NonNullGraphType<BattlesWriteResultGraphType>>("update_battles")
            .Description("A player's progress in its own battles.")
            .Argument<NonNullGraphType<BattlesFilterGraphType>>("where")
            .Argument<BattleSetGraphType>("_set")
            .Argument<BattleIncGraphType>("_inc")
            .ResolveAsync(async c => await battles.UpdateAsync(c.Caller(), c.InputObject("where"), c.InputObject("_set"), c.InputObject("_inc"), c.CancellationToken));

        Field<NonNullGraphType<BattlesWriteResultGraphType>>("join_battle")
            .Description("Joins the first selected battle still without a defender; empty returning when none is left.")
            .Argument<NonNullGraphType<BattlesFilterGraphType>>("where")
            .Argument<NonNullGraphType<BattleJoinGraphType>>("_set")
            .ResolveAsync(async c => await battles.JoinAsync(c.Caller(), c.InputObject("where"), c.InputObject("_set"), c.CancellationToken));

        // PlayerRole names the side declared gone, not the caller's own side: here the shooter,
        // reported by the defender. Swapping the role with the one in defender_offline would aim
        // the report at the wrong player.
        Field<NonNullGraphType<BattlesWriteResultGraphType>>("shooter_offline")
            .Description("The defender declares the shooter gone; applies only when the shooter's stamp is too old.")
            .Argument<NonNullGraphType<BattlesFilterGraphType>>("where")
            .Argument<NonNullGraphType<ShooterQuitGraphType>>("_set")
            .ResolveAsync(async c => await battles.DeclareGoneAsync(c.Caller(), c.InputObject("where"), c.InputObject("_set"), PlayerRole.Shooter, c.CancellationToken));

        Field<NonNullGraphType<BattlesWriteResultGraphType>>("defender_offline")
            .Description("The shooter declares the defender gone; applies only when the defender's stamp is too old.")
            .Argument<NonNullGraphType<BattlesFilterGraphType>>("where")
            .Argument<NonNullGraphType<DefenderQuitGraphType>>("_set")
            .ResolveAsync(async c => await battles.DeclareGoneAsync(c.Caller(), c.InputObject("where"), c.InputObject("_set"), PlayerRole.Defender, c.CancellationToken));

        Field<NonNullGraphType<BattlesWriteResultGraphType>>("leave_battle")
            .Description("The caller leaves its match: its own quit flag is set, and a match both entered counts as its loss.")
            .Argument<NonNullGraphType<BattlesFilterGraphType>>("where")
            .ResolveAsync(async c => await battles.LeaveAsync(c.Caller(), c.InputObject("where"), c.CancellationToken));

        // The id is a required Int, so GetArgument has a value to return; the answer is a plain
        // Boolean, not a write result with rows.
        Field<NonNullGraphType<BooleanGraphType>>("battle_complete")
            .Description("The winner's report; the server has recorded the result when the battle was decided.")
            .Argument<NonNullGraphType<IntGraphType>>("id")
            .ResolveAsync(async c => await battles.CompleteAsync(c.Caller(), c.GetArgument<int>("id"), c.CancellationToken));

        Field<NonNullGraphType<BattlesWriteResultGraphType>>("delete_battles")
            .Description("Deletes the caller's own battles.")
            .Argument<NonNullGraphType<BattlesFilterGraphType>>("where")
            .ResolveAsync(async c => await battles.DeleteAsync(c.Caller(), c.InputObject("where"), c.CancellationToken));

        // The filter is optional here, unlike in delete_battles: without it DeleteOldAsync
        // receives null and itself decides which battles that selects.
        Field<NonNullGraphType<BattlesWriteResultGraphType>>("delete_old_battles")
            .Description("Removes battles nobody plays any more, among those selected.")
            .Argument<BattlesFilterGraphType>("where")
            .ResolveAsync(async c => await battles.DeleteOldAsync(c.Caller(), c.InputObject("where"), c.CancellationToken));
    }
}
