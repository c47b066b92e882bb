using Game.Server.Settings;
using GraphQL;
using GraphQL.DI;
using GraphQL.Execution;
using Microsoft.Extensions.Options;

namespace Game.Server.Api;

/// <summary>
/// Refuses a document that asks for too much before it is validated or run, over HTTP and the WebSocket
/// alike: too many top-level fields, aliases or selected fields. The answer is one error that says which bound
/// was passed. Documents the cache already knows have passed this check and skip it.
/// </summary>
internal sealed class DocumentCostLimit(IDocumentBuilder documents, IOptions<LimitOptions> options) : IConfigureExecution
{
    public const string Code = "DOCUMENT_TOO_COSTLY";

    // Inside the document cache (200): a cached document is not counted again.
    public float SortOrder => 250;

    public Task<ExecutionResult> ExecuteAsync(ExecutionOptions execution, ExecutionDelegate next)
    {
        if (execution.Document is not null || execution.Query is not { } query) return next(execution);
        GraphQLParser.AST.GraphQLDocument document;
        try
        {
            document = documents.Build(query);
        }
        catch (Exception)
        {
            // The executor parses it again and answers the syntax error as it always does.
            return next(execution);
        }
        var limits = options.Value;
        var cost = DocumentCost.Of(document);
        var refusal = cost.RootFields > limits.MaxRootFields ? $"{cost.RootFields} top-level fields (at most {limits.MaxRootFields})"
            : cost.Aliases > limits.MaxAliases ? $"{cost.Aliases} aliases (at most {limits.MaxAliases})"
            : cost.Fields > limits.MaxFields ? $"{cost.Fields} selected fields (at most {limits.MaxFields})"
            : null;
        if (refusal is not null)
        {
            return Task.FromResult(new ExecutionResult
            {
                Executed = false,
                Errors = [new ExecutionError($"The document asks for too much: {refusal}.") { Code = Code }],
            });
        }
        execution.Document = document;
        return next(execution);
    }
}

/// <summary>Bounds the errors of one answer: the first ones are kept, the rest are summed up in one more.</summary>
internal sealed class AnswerErrorLimit(IOptions<LimitOptions> options) : IConfigureExecution
{
    public float SortOrder => 100;

    public async Task<ExecutionResult> ExecuteAsync(ExecutionOptions execution, ExecutionDelegate next)
    {
        var result = await next(execution);
        var max = Math.Max(1, options.Value.MaxErrors);
        if (result.Errors is { Count: var count } errors && count > max)
        {
            var kept = new ExecutionErrors();
            foreach (var error in errors.Take(max - 1)) kept.Add(error);
            kept.Add(new ExecutionError($"{count - (max - 1)} more errors are left out of this answer.") { Code = "TOO_MANY_ERRORS" });
            result.Errors = kept;
        }
        return result;
    }
}
