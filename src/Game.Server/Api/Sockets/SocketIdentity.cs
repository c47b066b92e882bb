using System.Security.Claims;

namespace Game.Server.Api.Sockets;

/// <summary>
/// The identity a subscription socket keeps for its life: the one claim the server reads of it (the player's id,
/// "sub"), still authenticated. The token's other claims were checked when it was validated and are not needed
/// again; a socket lives for hours, and thousands are open at once.
/// </summary>
internal static class SocketIdentity
{
    public static ClaimsPrincipal Slim(ClaimsPrincipal principal)
    {
        if (principal.Identity is not { IsAuthenticated: true } identity || principal.FindFirst("sub") is not { } subject) return principal;
        return new ClaimsPrincipal(new ClaimsIdentity([new Claim("sub", subject.Value)], identity.AuthenticationType));
    }
}
