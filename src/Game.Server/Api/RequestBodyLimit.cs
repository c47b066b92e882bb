using System.Buffers;
using System.Text.Json;
using Game.Server.Settings;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Options;

namespace Game.Server.Api;

/// <summary>
/// Answers an over-large request body with a GraphQL error. The body is read up to the limit before anything
/// else sees it; the rest of an over-large one is read and dropped (up to a bound) so that the client, still
/// sending, gets the answer instead of a reset connection.
/// </summary>
internal sealed class RequestBodyLimit(RequestDelegate next, IOptions<LimitOptions> limits, Hosting.GameMetrics metrics)
{
    /// <summary>How much of an over-large body is read and dropped before the connection is simply closed.</summary>
    private const int DrainFactor = 16;

    public async Task InvokeAsync(HttpContext context)
    {
        var limit = limits.Value.MaxBodyBytes;
        if (!HttpMethods.IsPost(context.Request.Method))
        {
            await next(context);
            return;
        }
        if (context.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } size) size.MaxRequestBodySize = limit * DrainFactor;
        if (context.Request.ContentLength > limit * DrainFactor)
        {
            await RefuseAsync(context, limit);
            return;
        }

        var body = new MemoryStream();
        context.Response.RegisterForDispose(body);
        var buffer = ArrayPool<byte>.Shared.Rent(16 * 1024);
        int read;
        try
        {
            while ((read = await context.Request.Body.ReadAsync(buffer, context.RequestAborted)) > 0)
            {
                if (body.Length + read > limit)
                {
                    while (await context.Request.Body.ReadAsync(buffer, context.RequestAborted) > 0)
                    {
                    }
                    await RefuseAsync(context, limit);
                    return;
                }
                body.Write(buffer, 0, read);
            }
        }
        catch (BadHttpRequestException error) when (error.StatusCode == StatusCodes.Status413PayloadTooLarge && !context.Response.HasStarted)
        {
            await RefuseAsync(context, limit);
            return;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
        body.Position = 0;
        context.Request.Body = body;
        await next(context);
    }

    private Task RefuseAsync(HttpContext context, long limit)
    {
        metrics.Refused("REQUEST_TOO_LARGE");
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
