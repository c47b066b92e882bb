using System.Collections.Concurrent;
using GraphQL;
using GraphQL.DI;
using GraphQL.Types;
using GraphQLParser.AST;

namespace Game.Server.Api;

/// <summary>
/// Keeps the parsed and validated documents the game sends again and again (a handful of fixed texts), so
/// that a hit write or a push is not parsed and validated anew each time. Only documents that passed
/// validation for their schema are kept, and only so many: a stream of made-up documents cannot fill memory.
/// </summary>
internal sealed class DocumentCache : IConfigureExecution
{
    private const int MaxDocuments = 256;
    private readonly ConcurrentDictionary<(ISchema Schema, string Query), GraphQLDocument> documents = new();

    public float SortOrder => 200;

    public async Task<ExecutionResult> ExecuteAsync(ExecutionOptions options, ExecutionDelegate next)
    {
        if (options.Document is not null || options.Query is not { } query || options.Schema is not { } schema) return await next(options);
        if (documents.TryGetValue((schema, query), out var document))
        {
            options.Document = document;
            options.ValidationRules = options.CachedDocumentValidationRules ?? [];
            return await next(options);
        }
        var result = await next(options);
        if (result.Executed && result.Document is { } validated && documents.Count < MaxDocuments) documents.TryAdd((schema, query), validated);
        return result;
    }
}
