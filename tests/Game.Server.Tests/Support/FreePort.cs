using System.Net;
using System.Net.Sockets;

namespace Game.Server.Tests.Support;

public static class FreePort
{
    /// <summary>A loopback port that was free a moment ago, for a listener the test starts itself (or none at all).</summary>
    public static int Next()
    {
        return Game.TestSupport.LoopbackPort.Free();
    }
}
