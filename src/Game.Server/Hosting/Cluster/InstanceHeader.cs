using Microsoft.AspNetCore.Http;

namespace Game.Server.Hosting.Cluster;

/// <summary>Puts this instance's name on every HTTP answer, the WebSocket upgrade included.</summary>
internal sealed class InstanceHeader(RequestDelegate next, InstanceIdentity instance)
{
    public Task InvokeAsync(HttpContext context)
    {
        context.Response.Headers[InstanceIdentity.HeaderName] = instance.Id;
        return next(context);
    }
}
