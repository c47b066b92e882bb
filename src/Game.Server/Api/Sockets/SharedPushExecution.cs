using Game.Server.Battles;
using Game.Server.Storage;
using GraphQL;
using GraphQL.Execution;
using ExecutionContext = GraphQL.Execution.ExecutionContext;

namespace Game.Server.Api.Sockets;

/// <summary>
/// Subscriptions as GraphQL runs them, except that a push of one of the game's own documents is not executed for
/// each subscriber: the first subscriber to receive a version executes its selection once, the JSON is kept with
/// the version, and every other subscriber of that version and document gets the same bytes
/// (<see cref="RenderedPush"/>). A battle record whose document has a written plan (<see cref="BattlePushPlan"/>) is
/// not executed at all: the plan writes its JSON. A push that fails, a deleted record (null) and any document the game does not
/// send go the general way, executed for their own subscriber.
/// </summary>
internal sealed class SharedPushExecution(PushRenderer renderer, SharedPushDocuments shared) : SubscriptionExecutionStrategy
{
    protected override async ValueTask<ExecutionResult> ProcessDataAsync(ExecutionContext context, ExecutionNode node, object? value)
    {
        if (value is null || shared.Match(context.Document) is not { } text) return await base.ProcessDataAsync(context, node, value);
        if (renderer.Find(value, context.Document) is { } rendered) return new RenderedPush(rendered);
        if (value is BattleRow battle && renderer.PlanFor(text, context.Document) is { } plan && Written(plan, battle) is { } written)
            return new RenderedPush(renderer.Keep(value, context.Document, written));
        var result = await base.ProcessDataAsync(context, node, value);
        if (result.Errors is { Count: > 0 }) return result;
        return new RenderedPush(renderer.Keep(value, context.Document, result));
    }

    // A stored value the plan cannot read (a malformed list) is left to the execution, which answers it with an error.
    private static byte[]? Written(BattlePushPlan plan, BattleRow battle)
    {
        try
        {
            return plan.Render(battle);
        }
        catch (Exception error) when (error is GameRuleException or System.Text.Json.JsonException)
        {
            return null;
        }
    }
}

/// <summary>A push answer already rendered to JSON, the same bytes for every subscriber of its version and document.</summary>
internal sealed class RenderedPush(byte[] payload) : ExecutionResult
{
    public byte[] Payload { get; } = payload;
}
