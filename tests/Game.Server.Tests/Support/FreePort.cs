using System.Net;
using System.Net.Sockets;

namespace Game.Server.Tests.Support;

public static class FreePort
{
    /// <summary>A loopback port that was free a moment ago, for a listener the test starts itself (or none at all).</summary>
    public static int Next()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
