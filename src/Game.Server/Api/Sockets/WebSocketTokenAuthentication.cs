using System.Security.Claims;
using System.Text.Json;
using Game.Server.Tokens;
using GraphQL.Server.Transports.AspNetCore.WebSockets;
using GraphQL.Transport;

namespace Game.Server.Api.Sockets;

/// <summary>
/// Reads the bearer token from the payload of "connection_init" ({"Authorization": "Bearer ..."}, also under
/// "headers"). A socket whose init carries no token keeps the identity of its upgrade request; one carrying a
/// bad token has none, and is refused.
/// </summary>
internal sealed class WebSocketTokenAuthentication(TokenIssuer issuer, TokenHolders holders) : IWebSocketAuthenticationService
{
    public async Task AuthenticateAsync(IWebSocketConnection connection, string subProtocol, OperationMessage operationMessage)
    {
        var token = BearerToken(operationMessage.Payload);
        if (token is null) return;
        var principal = await issuer.ValidateAsync(token);
        var holderExists = principal is not null && await holders.StillExistsAsync(principal, connection.RequestAborted);
        connection.HttpContext.User = holderExists ? SocketIdentity.Slim(principal!) : new ClaimsPrincipal(new ClaimsIdentity());
    }

    internal static string? BearerToken(object? payload)
    {
        if (payload is not JsonElement { ValueKind: JsonValueKind.Object } json) return null;
        var value = Member(json, "Authorization") ?? (Member(json, "headers") is { ValueKind: JsonValueKind.Object } headers ? Member(headers, "Authorization") : null);
        if (value is not { ValueKind: JsonValueKind.String } text) return null;
        var header = text.GetString() ?? "";
        const string scheme = "Bearer ";
        return header.StartsWith(scheme, StringComparison.OrdinalIgnoreCase) ? header[scheme.Length..].Trim() : header.Trim();
    }

    private static JsonElement? Member(JsonElement json, string name)
    {
        foreach (var property in json.EnumerateObject())
        {
            if (string.Equals(property.Name, name, StringComparison.OrdinalIgnoreCase)) return property.Value;
        }
        return null;
    }
}
