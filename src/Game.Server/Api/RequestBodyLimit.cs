using System.Text.Json;
using Game.Server.Settings;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Options;

namespace Game.Server.Api;

/// <summary>Answers an over-large request body with a GraphQL error instead of reading it.</summary>
internal sealed class RequestBodyLimit(RequestDelegate next, IOptions<LimitOptions> limits)
{
    public async Task InvokeAsync(HttpContext context)
    {
        var limit = limits.Value.MaxBodyBytes;
        if (context.Request.ContentLength > limit)
        {
            await RefuseAsync(context, limit);
            return;
        }
        try
        {
            await next(context);
        }
        catch (BadHttpRequestException error) when (error.StatusCode == StatusCodes.Status413PayloadTooLarge && !context.Response.HasStarted)
        {
            await RefuseAsync(context, limit);
        }
    }

    private static Task RefuseAsync(HttpContext context, long limit)
    {
        context.Response.StatusCode = StatusCodes.Status413PayloadTooLarge;
        context.Response.ContentType = "application/json";
        var body = new
        {
            errors = new[]
            {
                new { message = $"The request body is larger than {limit} bytes.", extensions = new { code = "REQUEST_TOO_LARGE" } },
            },
        };
        return context.Response.WriteAsync(JsonSerializer.Serialize(body));
    }
}
