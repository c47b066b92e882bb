using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Game.Contracts;

namespace Game.Platform.GraphQL;

/// <summary>The JSON texts of a GraphQL request and of the graphql-ws messages for one operation.</summary>
internal static partial class RequestBody
{
    /// <summary>{"query", "variables", "operationName"}: the given variables, else those stored with the operation.</summary>
    public static string For(Operation operation, JsonObject? variables) =>
        GraphQLWs.Write(writer => GraphQLWs.WritePayload(writer, operation.Document, VariablesOf(operation, variables), OperationNameOf(operation)));

    public static string ConnectionInit(string? token) => GraphQLWs.ConnectionInitMessage(token);

    public static string Start(string socketId, Operation operation, JsonObject? variables) =>
        GraphQLWs.StartMessage(socketId, operation.Document, VariablesOf(operation, variables), OperationNameOf(operation));

    public static string Stop(string socketId) => GraphQLWs.StopMessage(socketId);

    private static string? VariablesOf(Operation operation, JsonObject? variables) => variables?.ToJsonString() ?? operation.ArgumentsJson;

    // Naming an operation the document does not declare would make the server refuse the request.
    private static string? OperationNameOf(Operation operation) => operation.NameDeclaredInDocument ? operation.Name : null;

    public static bool DeclaresOperation(string document, string name)
    {
        foreach (Match match in OperationDeclaration().Matches(document))
            if (match.Groups[1].Value == name) return true;
        return false;
    }

    [GeneratedRegex(@"\b(?:query|mutation|subscription)\s+([_A-Za-z][_0-9A-Za-z]*)")]
    private static partial Regex OperationDeclaration();
}
