using System.Net;
using System.Net.Sockets;

namespace Game.TestSupport;

public static class LoopbackPort
{
    // Ports below the kernel's ephemeral range are never handed to an outgoing connection or to a listener
    // bound to port 0, so a port picked there stays free until the test binds it, whatever runs beside it.
    private const int Lowest = 10000;
    private const string EphemeralRange = "/proc/sys/net/ipv4/ip_local_port_range";
    private static readonly HashSet<int> HandedOut = [];

    /// <summary>A loopback port nothing listens on, for a program the test starts itself (or for none at all).</summary>
    public static int Free()
    {
        var highest = FirstEphemeralPort();
        if (highest - Lowest < 1000) return AnyFree();
        for (var attempt = 0; attempt < 500; attempt++)
        {
            var port = Random.Shared.Next(Lowest, highest);
            lock (HandedOut)
                if (!HandedOut.Add(port)) continue;
            try
            {
                using var probe = new TcpListener(IPAddress.Loopback, port);
                probe.Start();
                return port;
            }
            catch (SocketException)
            {
                // Taken by another program: try another.
            }
        }
        return AnyFree();
    }

    private static int AnyFree()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    private static int FirstEphemeralPort()
    {
        try
        {
            var range = File.ReadAllText(EphemeralRange).Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            return int.Parse(range[0], System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException)
        {
            return 32768;
        }
    }
}
