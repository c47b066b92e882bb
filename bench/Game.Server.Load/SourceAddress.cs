using System.Net;
using System.Net.Sockets;

namespace Game.Server.Load;

/// <summary>
/// The loopback address the honest players connect from, when it is not the flood's: every 127.x address is this
/// machine, so a second client address needs no network at all.
/// </summary>
internal static class SourceAddress
{
    /// <summary>A handler whose connections leave from <paramref name="source"/> (null: the system's choice).</summary>
    public static SocketsHttpHandler Handler(IPAddress? source, int connections) => new()
    {
        MaxConnectionsPerServer = connections,
        PooledConnectionIdleTimeout = TimeSpan.FromMinutes(5),
        UseProxy = false,
        AutomaticDecompression = DecompressionMethods.None,
        ConnectCallback = source is null ? null : async (context, cancellation) =>
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            try
            {
                socket.Bind(new IPEndPoint(source, 0));
                await socket.ConnectAsync(context.DnsEndPoint, cancellation);
                return new NetworkStream(socket, ownsSocket: true);
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        },
    };
}
