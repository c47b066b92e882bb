using Game.Server.Hosting;
using GraphQL;
using GraphQL.DI;
using GraphQLParser.AST;

namespace Game.Server.Api;

/// <summary>Counts each executed request for the metrics: writes by operation, token requests, refusals by their code.</summary>
internal sealed class RequestMetrics(GameMetrics metrics) : IConfigureExecution
{
    // Outside everything else, so that refusals of the limits inside are counted too.
    public float SortOrder => 50;

    public async Task<ExecutionResult> ExecuteAsync(ExecutionOptions options, ExecutionDelegate next)
    {
        var result = await next(options);
        var operation = result.Operation ?? (options.Document ?? result.Document)?.Definitions.OfType<GraphQLOperationDefinition>().FirstOrDefault();
        var root = operation?.SelectionSet.Selections.OfType<GraphQLField>().FirstOrDefault()?.Name.StringValue;
        var failed = result.Errors is { Count: > 0 };
        if (options.Schema is TokenSchema) metrics.TokenRequest(!failed);
        else if (operation?.Operation == OperationType.Mutation && !failed && root is not null) metrics.Write(root);
        if (failed)
        {
            var code = result.Errors![0].Code ?? "ERROR";
            if (code.StartsWith("TOO_MANY_", StringComparison.Ordinal) && code != "TOO_MANY_ERRORS") metrics.Throttled(code);
            else metrics.Refused(code);
        }
        return result;
    }
}
