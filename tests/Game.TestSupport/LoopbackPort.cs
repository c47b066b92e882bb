using System.Net;
using System.Net.Sockets;

namespace Game.TestSupport;

public static class LoopbackPort
{
    /// <summary>A loopback port that was free a moment ago, for a program the test starts itself.</summary>
    public static int Free()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
