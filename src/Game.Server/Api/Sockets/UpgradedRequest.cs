using Microsoft.AspNetCore.Http;
using Microsoft.Net.Http.Headers;

namespace Game.Server.Api.Sockets;

/// <summary>What an upgraded request still keeps once its socket is open.</summary>
internal static class UpgradedRequest
{
    /// <summary>
    /// Lets the upgrade's request headers go (a bearer token among them): nothing reads them once the socket is open,
    /// and the server would otherwise keep them, values and all, for the socket's life. The host stays for the
    /// request's closing log line.
    /// </summary>
    public static void LetHeadersGo(HttpRequest request)
    {
        var headers = request.Headers;
        try
        {
            foreach (var name in headers.Keys.ToArray())
            {
                if (!string.Equals(name, HeaderNames.Host, StringComparison.OrdinalIgnoreCase)) headers.Remove(name);
            }
        }
        catch (InvalidOperationException)
        {
            // Headers the server has made read-only stay as they are.
        }
    }
}
