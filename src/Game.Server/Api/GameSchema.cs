/*
 * Joins the query, mutation and subscription roots into one schema, with the service provider
 * handed to the base class.
 */
using GraphQL.Types;

namespace Game.Server.Api;

/// <summary>The game-data API at /v1/graphql.</summary>
internal sealed class GameSchema : Schema
{
    public GameSchema(IServiceProvider services, GameQuery query, GameMutation mutation, GameSubscription subscription)
        : base(services)
    {
        Query = query;
        Mutation = mutation;
        Subscription = subscription;
    }
}
