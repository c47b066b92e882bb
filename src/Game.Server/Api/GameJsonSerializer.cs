using System.Text.Encodings.Web;
using System.Text.Json;
using GraphQL;
using GraphQL.Execution;
using GraphQL.SystemTextJson;

namespace Game.Server.Api;

/// <summary>The GraphQL serializer, able to render an answer straight to UTF-8 without the JSON text in between.</summary>
internal sealed class GameJsonSerializer(IErrorInfoProvider errors) : GraphQLSerializer(errors)
{
    public byte[] SerializeToUtf8Bytes(ExecutionResult result) => JsonSerializer.SerializeToUtf8Bytes(result, SerializerOptions);

    /// <summary>How the answers escape text, for JSON written beside them that must read the same.</summary>
    public JavaScriptEncoder? Encoder => SerializerOptions.Encoder;
}
