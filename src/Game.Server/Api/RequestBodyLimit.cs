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

        if (context.Request.ContentLength is { } length && length <= limit)
        {
            await ReadKnownLengthAsync(context, (int)length);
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

    /// <summary>
    /// A body that states its length within the limit is read into one pooled buffer of that size, given back when
    /// the response is done; Kestrel ends the body at the stated length.
    /// </summary>
    private async Task ReadKnownLengthAsync(HttpContext context, int length)
    {
        var pooled = new PooledBody(length);
        context.Response.RegisterForDispose(pooled);
        var filled = 0;
        int read;
        while (filled < length && (read = await context.Request.Body.ReadAsync(pooled.Buffer.AsMemory(filled, length - filled), context.RequestAborted)) > 0)
        {
            filled += read;
        }
        context.Request.Body = new MemoryStream(pooled.Buffer, 0, filled, writable: false);
        await next(context);
    }

    private sealed class PooledBody(int length) : IDisposable
    {
        public byte[] Buffer { get; private set; } = ArrayPool<byte>.Shared.Rent(Math.Max(1, length));

        public void Dispose()
        {
            var buffer = Buffer;
            Buffer = [];
            if (buffer.Length > 0) ArrayPool<byte>.Shared.Return(buffer);
        }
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
