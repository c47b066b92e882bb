using GraphQL;

namespace Game.Server.Api;

internal static class ResolveContextExtensions
{
    /// <summary>The caller, from the "sub" of its token; the endpoint lets no request in without one.</summary>
    public static Caller Caller(this IResolveFieldContext context) =>
        Server.Caller.Of(context.User) ?? throw new GameRuleException("ACCESS_DENIED", "This request needs a token from the token service.");

    /// <summary>The client's address (the one a trusted proxy names), or <see cref="System.Net.IPAddress.None"/>.</summary>
    public static System.Net.IPAddress ClientAddress(this IResolveFieldContext context) =>
        (context.RequestServices?.GetService(typeof(Microsoft.AspNetCore.Http.IHttpContextAccessor)) as Microsoft.AspNetCore.Http.IHttpContextAccessor)
            ?.HttpContext?.Connection.RemoteIpAddress ?? System.Net.IPAddress.None;

    public static IDictionary<string, object?>? InputObject(this IResolveFieldContext context, string name) =>
        context.GetArgument<object?>(name) as IDictionary<string, object?>;

    /// <summary>
    /// A lone object becomes a one-item list; null gives an empty list, and list items that are not
    /// objects are dropped.
    /// </summary>
    public static IReadOnlyList<IDictionary<string, object?>> InputObjects(this IResolveFieldContext context, string name) =>
        context.GetArgument<object?>(name) switch
        {
            IDictionary<string, object?> single => [single],
            IEnumerable<object?> many => many.OfType<IDictionary<string, object?>>().ToList(),
            _ => [],
        };
}
