/*
 * Defines the live streams of the game-data schema. Each resolver identifies the caller and then
 * returns an observable from a feed, which the GraphQL library turns into pushes.
 */
using Game.Server.Api.Types;
using Game.Server.Battles;
using Game.Server.Live;
using GraphQL;
using GraphQL.Types;

namespace Game.Server.Api;

internal sealed class GameSubscription : ObjectGraphType
{
    public GameSubscription(BattleService battles, BattleFeed battleFeed, OnlineUsersFeed onlineUsers)
    {
        Name = "subscription_root";

        Field<BattleGraphType>("battles_by_pk")
            .Description("The record now, after every change, and null once deleted. Only its two players may follow it, and only once it exists.")
            .Argument<NonNullGraphType<IntGraphType>>("id")
            .ResolveStreamAsync(async c =>
            {
                var id = c.GetArgument<int>("id");
                var caller = c.Caller();
                // Awaited only for its check; the record found is dropped. It precedes Follow, so
                // a refused caller never reaches the feed.
                await battles.FindForPlayerAsync(caller, id, c.CancellationToken);
                // The feed is followed by battle id alone, so the wrapper carries the caller's id
                // along with it.
                return new PlayerFollowing(battleFeed.Follow(id), caller.UserId);
            });

        Field<NonNullGraphType<ListGraphType<NonNullGraphType<UserGraphType>>>>("online_users")
            .Description("The users seen lately, by id; pushed when the list changes.")
            .ResolveStream(c =>
            {
                c.Caller();
                return onlineUsers.Follow();
            });
    }
}
