using GraphQL;
using GraphQL.Execution;
using ExecutionContext = GraphQL.Execution.ExecutionContext;

namespace Game.Server.Api.Sockets;

/// <summary>
/// Subscriptions as GraphQL runs them, except that a push of one of the game's own documents is not executed for
/// each subscriber: the first subscriber to receive a version executes its selection once, the JSON is kept with
/// the version, and every other subscriber of that version and document gets the same bytes
/// (<see cref="RenderedPush"/>). A push that fails, a deleted record (null) and any document the game does not
/// send go the general way, executed for their own subscriber.
/// </summary>
internal sealed class SharedPushExecution(PushRenderer renderer, SharedPushDocuments shared) : SubscriptionExecutionStrategy
{
    protected override async ValueTask<ExecutionResult> ProcessDataAsync(ExecutionContext context, ExecutionNode node, object? value)
    {
        if (value is null || !shared.Covers(context.Document)) return await base.ProcessDataAsync(context, node, value);
        if (renderer.Find(value, context.Document) is { } rendered) return new RenderedPush(rendered);
        var result = await base.ProcessDataAsync(context, node, value);
        if (result.Errors is { Count: > 0 }) return result;
        return new RenderedPush(renderer.Keep(value, context.Document, result));
    }
}

/// <summary>A push answer already rendered to JSON, the same bytes for every subscriber of its version and document.</summary>
internal sealed class RenderedPush(byte[] payload) : ExecutionResult
{
    public byte[] Payload { get; } = payload;
}
