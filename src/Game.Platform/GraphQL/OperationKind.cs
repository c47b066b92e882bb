/*
 * Separates operations posted over HTTP from those opened as subscriptions.
 */
namespace Game.Platform.GraphQL;

public enum OperationKind
{
    Query,
    Mutation,
    Subscription,
}
