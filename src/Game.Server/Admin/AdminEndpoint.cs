using System.Text.Json;
using Microsoft.AspNetCore.Http;

namespace Game.Server.Admin;

/// <summary>
/// <c>POST /v1/admin</c>: a running server takes the operator's commands here, so what they change reaches its token
/// checks and sockets at once (and, on PostgreSQL, every other instance's through the change announcements).
/// The admin key is the bearer token. Body: {"words": [...], "reason": "...", "operator": "..."}.
/// </summary>
internal static class AdminEndpoint
{
    public const string Path = "/v1/admin";
    private const int MaxBodyBytes = 16 * 1024;

    public static async Task<IResult> AnswerAsync(HttpContext context, AdminKey key, AdminCommands commands, CancellationToken cancellation)
    {
        if (!key.IsPresentedBy(context.Request.Headers.Authorization)) return Results.Json(AdminAnswer.Refused("The admin key is missing or wrong."), statusCode: 401);
        if (context.Request.ContentLength is > MaxBodyBytes) return Results.Json(AdminAnswer.Refused("The command is too long."), statusCode: 413);
        Wire? wire;
        try
        {
            wire = await JsonSerializer.DeserializeAsync<Wire>(context.Request.Body, WireOptions, cancellation);
        }
        catch (JsonException)
        {
            wire = null;
        }
        if (wire?.Words is not { Length: > 0 } words || words.Any(word => word is null) || !AdminCommands.RunsOnServer(words))
            return Results.Json(AdminAnswer.Refused("The request holds no command this endpoint takes."), statusCode: 400);
        var who = string.IsNullOrWhiteSpace(wire.Operator) ? "unknown" : wire.Operator.Trim();
        var answer = await commands.RunAsync(new AdminRequest(words, wire.Reason, who[..Math.Min(who.Length, 100)] + " via " + Path), cancellation);
        return Results.Json(answer, statusCode: answer.Done ? 200 : 422);
    }

    internal static readonly JsonSerializerOptions WireOptions = new(JsonSerializerDefaults.Web);

    internal sealed record Wire(string[]? Words, string? Reason, string? Operator);
}
