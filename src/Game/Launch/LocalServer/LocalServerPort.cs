using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Game.Launch.LocalServer;

/// <summary>
/// The port of this user account's local server. Each account has its own server (its own data folder and
/// database), so a second account on the machine must not use the first one's: when the configured port is
/// held by a server of another account, this account's server takes the next free port and the choice is
/// remembered in its data folder, so its windows find it again. The owner of a listening port is read from
/// the system's socket table where the system tells it (Linux); elsewhere the configured port is used as before.
/// </summary>
public sealed class LocalServerPort(Func<int, int?> listenerOwner, Func<int, bool> isFree, int? currentUser)
{
    public const string RememberedFileName = "server.port";
    private const int PortsToTry = 20;

    /// <summary>
    /// The address of this account's local server for a configured endpoint on this machine when it is not the
    /// configured one (another account's server holds that port); null otherwise. A choice is said in one line.
    /// </summary>
    public static string? OwnServerAddress(string endpoint, Game.Platform.DiagnosticLog log)
    {
        var setup = LocalServerSetup.For(endpoint);
        if (!setup.IsOnThisMachine) return null;
        var (port, line) = OfThisMachine().Choose(setup.Port, setup.DataFolder);
        if (line is not null) log.Notice(line);
        return port == setup.Port ? null : new UriBuilder(setup.Address) { Port = port }.Uri.GetLeftPart(UriPartial.Authority);
    }

    /// <summary>The port chooser of this machine and account.</summary>
    public static LocalServerPort OfThisMachine() => new(ListeningSockets.OwnerOf, IsFree, ListeningSockets.CurrentUser());

    /// <summary>
    /// The port for this account's server: the remembered one while it is not another account's, else the
    /// configured one while no other account listens there, else the next free port (remembered).
    /// </summary>
    public (int Port, string? Line) Choose(int configured, string dataFolder)
    {
        if (currentUser is not { } me) return (configured, null);
        var file = Path.Combine(dataFolder, RememberedFileName);
        if (ReadRemembered(file) is { } remembered && !HeldByAnother(remembered, me)) return (remembered, null);
        if (!HeldByAnother(configured, me))
        {
            Forget(file);
            return (configured, null);
        }
        for (var port = configured + 1; port <= Math.Min(configured + PortsToTry, IPEndPoint.MaxPort); port++)
        {
            if (listenerOwner(port) is not null || !isFree(port)) continue;
            Remember(file, port);
            return (port, $"Port {configured} is held by another user's game server; this account's local server uses port {port} (remembered in {file}).");
        }
        return (configured, $"Port {configured} is held by another user's game server and ports up to {configured + PortsToTry} are taken; the game cannot start its own server.");
    }

    private bool HeldByAnother(int port, int me) => listenerOwner(port) is { } owner && owner != me;

    private static int? ReadRemembered(string file)
    {
        try
        {
            return File.Exists(file) && int.TryParse(File.ReadAllText(file).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var port)
                && port is > 0 and <= IPEndPoint.MaxPort ? port : null;
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static void Remember(string file, int port)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, port.ToString(CultureInfo.InvariantCulture));
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            // Unremembered, the same choice is made again next time.
        }
    }

    private static void Forget(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
        }
    }

    private static bool IsFree(int port)
    {
        try
        {
            using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            probe.Bind(new IPEndPoint(IPAddress.Loopback, port));
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }
}

/// <summary>Who listens on a TCP port of this machine, from Linux's socket tables (/proc/net/tcp and tcp6).</summary>
public static class ListeningSockets
{
    private const string Listening = "0A";

    /// <summary>The user id of the account listening on <paramref name="port"/>; null when none listens or the system does not tell.</summary>
    public static int? OwnerOf(int port)
    {
        if (!OperatingSystem.IsLinux()) return null;
        foreach (var table in new[] { "/proc/net/tcp", "/proc/net/tcp6" })
        {
            try
            {
                if (File.Exists(table) && OwnerIn(File.ReadLines(table), port) is { } owner) return owner;
            }
            catch (Exception error) when (error is IOException or UnauthorizedAccessException)
            {
            }
        }
        return null;
    }

    /// <summary>The owner of a listening socket on <paramref name="port"/> in one socket table's lines (a header line first).</summary>
    public static int? OwnerIn(IEnumerable<string> lines, int port)
    {
        foreach (var line in lines.Skip(1))
        {
            var fields = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (fields.Length < 8 || fields[3] != Listening) continue;
            var local = fields[1];
            var colon = local.LastIndexOf(':');
            if (colon < 0 || !int.TryParse(local.AsSpan(colon + 1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var localPort)) continue;
            if (localPort == port && int.TryParse(fields[7], NumberStyles.None, CultureInfo.InvariantCulture, out var uid)) return uid;
        }
        return null;
    }

    /// <summary>This process's effective user id; null where the system does not tell it this way.</summary>
    public static int? CurrentUser()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("Uid:", StringComparison.Ordinal));
            var fields = line?.Split(['\t', ' '], StringSplitOptions.RemoveEmptyEntries);
            return fields is { Length: >= 3 } && int.TryParse(fields[2], NumberStyles.None, CultureInfo.InvariantCulture, out var uid) ? uid : null;
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
