/*
 * Serves signed access tokens through a GraphQL schema whose query root has the single field jwt.
 * Its resolver first claims the request's one token, then passes the bearer header, the remote
 * address and the three arguments to TokenService.IssueAsync and returns its result. The claim is
 * a marker in HttpContext.Items, so it lasts as long as the request.
 */
using System.Net;
using Game.Server.Tokens;
using GraphQL;
using GraphQL.Types;
using Microsoft.AspNetCore.Http;

namespace Game.Server.Api;

/// <summary>The token service at /v1/token.</summary>
internal sealed class TokenSchema : Schema
{
    public TokenSchema(IServiceProvider services, TokenQuery query) : base(services)
    {
        Query = query;
    }
}

internal sealed class TokenQuery : ObjectGraphType
{
    public TokenQuery(TokenService tokens, IHttpContextAccessor http)
    {
        Name = "token_root";
        Field<NonNullGraphType<StringGraphType>>("jwt")
            .Description("A signed access token for the user; call with the access key as bearer token.")
            .Argument<NonNullGraphType<IntGraphType>>("id")
            .Argument<NonNullGraphType<StringGraphType>>("username")
            .Argument<NonNullGraphType<StringGraphType>>("password")
            .ResolveAsync(async c =>
            {
                // Must come before IssueAsync, so that a second alias fails before its password
                // reaches the token service.
                TakeTheOneToken(http.HttpContext);
                var request = http.HttpContext?.Request;
                var address = http.HttpContext?.Connection.RemoteIpAddress ?? IPAddress.None;
                return await tokens.IssueAsync(request?.Headers.Authorization.ToString(), address,
                    c.GetArgument<int>("id"), c.GetArgument<string>("username"), c.GetArgument<string>("password"), c.CancellationToken);
            });
    }

    private static readonly object AskedKey = new();

    /// <summary>A request asks for one token: aliases of jwt would check several passwords for one request's cost.</summary>
    private static void TakeTheOneToken(HttpContext? context)
    {
        if (context is null) return;
        // Sibling query fields may resolve in parallel and Items is a plain dictionary, hence the
        // lock. With jwt aliased twice, the first TryAdd returns true and the second false, which
        // throws.
        lock (context.Items)
        {
            if (!context.Items.TryAdd(AskedKey, true)) throw GameRuleException.BadInput("A request asks for one token.");
        }
    }
}
