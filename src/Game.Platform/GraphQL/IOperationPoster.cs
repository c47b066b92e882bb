using System.Text.Json.Nodes;

namespace Game.Platform.GraphQL;

/// <summary>
/// Where the game's operations are posted: the <see cref="GraphQLClient"/> over HTTP. Every request the
/// game's online operations make goes through one, so a test can stand a recording one in its place.
/// </summary>
public interface IOperationPoster
{
    /// <summary>Posts <paramref name="operation"/>; with an owner, the answer reaches nothing once that has ended.</summary>
    Task<FinishedRequest> Post(OperationSet set, Operation operation, JsonObject? variables = null, Timing.Scope? owner = null);
}
