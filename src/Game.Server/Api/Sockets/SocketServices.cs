using GraphQL.Server.Transports.AspNetCore;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;

namespace Game.Server.Api.Sockets;

/// <summary>
/// The services of an upgraded request for the socket's life. The upgrade request's own scope (its authentication
/// handlers and whatever else the request resolved) is let go once the socket is open: the socket resolves what it
/// needs before, and GraphQL executes each request in a scope of its own. Anything that still asks the request
/// for a service gets it from a scope made then, ended with the socket.
/// </summary>
internal sealed class SocketServices(IServiceScopeFactory scopes) : IServiceProvidersFeature, IAsyncDisposable
{
    private IServiceScope? scope;
    private IServiceProvider? provider;

    public IServiceProvider RequestServices
    {
        get
        {
            if (provider is not null) return provider;
            scope = scopes.CreateScope();
            return provider = scope.ServiceProvider;
        }
        set => provider = value;
    }

    /// <summary>Puts the socket's services in place of <paramref name="context"/>'s and ends the request's scope.</summary>
    public static async Task<SocketServices> ReplaceAsync(HttpContext context, IServiceScopeFactory scopes)
    {
        var request = context.Features.Get<IServiceProvidersFeature>();
        var services = new SocketServices(scopes);
        context.Features.Set<IServiceProvidersFeature>(services);
        await EndAsync(request);
        return services;
    }

    public ValueTask DisposeAsync() => EndAsync(Interlocked.Exchange(ref scope, null));

    private static ValueTask EndAsync(object? owner)
    {
        switch (owner)
        {
            case IAsyncDisposable asynchronous:
                return asynchronous.DisposeAsync();
            case IDisposable disposable:
                disposable.Dispose();
                break;
        }
        return ValueTask.CompletedTask;
    }
}

/// <summary>A socket's user context as the request would build it, decided when the socket opens.</summary>
internal sealed class SocketUserContext(IUserContextBuilder? builder) : IUserContextBuilder
{
    public ValueTask<IDictionary<string, object?>?> BuildUserContextAsync(HttpContext context, object? payload) =>
        builder?.BuildUserContextAsync(context, payload) ?? default;
}
