using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Game.Launch.LocalServer;

/// <summary>
/// What became of the local server at start-up: whether it answers, and the one line the game prints about it
/// (none, and no look, for a server elsewhere).
/// </summary>
public sealed record LocalServerState(bool Answers, string? Line);

/// <summary>
/// Makes sure the machine's local server answers before the game goes online: a running one is used as it
/// is; otherwise it is started in the background, where it outlives the window and stops by itself when no
/// one plays. Two games starting at once take turns on a lock file in the data folder, so the second finds
/// the first one's server. Whatever goes wrong ends in one line and an offline game, never in a hang.
/// </summary>
public sealed class LocalServerStarter(LocalServerSetup setup) : IDisposable
{
    private const string Offline = "the game starts offline (practice still works).";
    private static readonly TimeSpan Poll = TimeSpan.FromMilliseconds(100);
    private readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(2) };

    /// <summary>Before the game goes online: the local server of its endpoint runs, or the game says in one line why it plays offline.</summary>
    public static LocalServerState PrepareFor(string endpoint, Game.Platform.DiagnosticLog log)
    {
        using var starter = new LocalServerStarter(LocalServerSetup.For(endpoint));
        var state = starter.EnsureRunning();
        if (state.Line is not null) log.Notice(state.Line);
        return state;
    }

    /// <summary>
    /// For a server the game was pointed at (a balancer, another port): nothing is started for it; when it does not
    /// answer its liveness check, the game says so in one line and goes on trying as for any server that is away.
    /// </summary>
    public static void ReportIfSilent(string endpoint, Game.Platform.DiagnosticLog log)
    {
        var setup = LocalServerSetup.For(endpoint);
        using var starter = new LocalServerStarter(setup);
        if (!starter.Answers())
            log.Notice($"No game server answers at {setup.Address}; the game starts offline (practice still works) and keeps trying to reach it.");
    }

    public LocalServerState EnsureRunning()
    {
        if (!setup.IsOnThisMachine) return new LocalServerState(false, null);
        if (Answers()) return Running($"The local server at {setup.Address} is running.");
        if (setup.Server is null) return Down($"No local server answers at {setup.Address} and none is installed beside the game; {Offline}");
        if (!TryCreateDataFolder(out var reason)) return Down(reason);

        var deadline = DateTime.UtcNow + setup.StartPatience;
        var startLock = TakeStartLock(deadline);
        using var held = startLock.Held;
        // Another game may have started it while this one waited for the lock.
        if (startLock.ServerAnswered || (held is not null && Answers())) return Running($"The local server at {setup.Address} is running.");
        if (held is null) return Down(startLock.Reason);
        if (PortTaken())
            return Down($"Port {setup.Port} on this machine is taken by another program, so the local server cannot start there; {Offline}");
        return StartServer(deadline);
    }

    private LocalServerState StartServer(DateTime deadline)
    {
        Process server;
        string operatorKey;
        try
        {
            operatorKey = OperatorKeyFile.LoadOrCreate(setup.DataFolder);
            var environment = new Dictionary<string, string> { [OperatorKeyFile.ServerVariable] = operatorKey };
            server = BackgroundProcess.Start(setup.Server!, ServerArguments(), setup.LogFile, environment);
            ProcessRecord.Of(server).Save(setup.PidFile);
        }
        catch (Exception error) when (error is System.ComponentModel.Win32Exception or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            return Down($"The local server could not be started ({error.Message}); {Offline}");
        }
        using (server)
        {
            while (!Answers())
            {
                if (server.HasExited)
                    return Down($"The local server stopped as it started, with exit code {server.ExitCode} (see {setup.LogFile}); {Offline}");
                if (DateTime.UtcNow > deadline)
                    return Down($"The local server did not answer within {setup.StartPatience.TotalSeconds:0} s (see {setup.LogFile}); {Offline}");
                Thread.Sleep(Poll);
            }
        }
        return Running($"Started the local server at {setup.Address} in the background (data and log in {setup.DataFolder}){StartBots(operatorKey)}.");
    }

    // The bot host leaves by itself once its server has gone; a failure to start it costs only the bots.
    private string StartBots(string operatorKey)
    {
        if (setup.Bots is null || setup.BotCount <= 0) return "";
        var log = Path.Combine(setup.BotsDataFolder, "bots.log");
        try
        {
            Directory.CreateDirectory(setup.BotsDataFolder);
            string[] arguments =
            [
                "--server", setup.Address.GetLeftPart(UriPartial.Authority),
                "--count", setup.BotCount.ToString(CultureInfo.InvariantCulture),
                "--data", setup.BotsDataFolder,
                "--exit-with-server",
            ];
            using var bots = BackgroundProcess.Start(setup.Bots, arguments, log, new Dictionary<string, string> { [OperatorKeyFile.BotsVariable] = operatorKey });
            ProcessRecord.Of(bots).Save(setup.BotsPidFile);
            return $", with {setup.BotCount} house bots (log {log})";
        }
        catch (Exception error) when (error is System.ComponentModel.Win32Exception or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            return $"; the house bots could not start ({error.Message})";
        }
    }

    private IEnumerable<string> ServerArguments() =>
    [
        "--urls", setup.Address.GetLeftPart(UriPartial.Authority),
        "--data", setup.DataFolder,
        "--StopWhenIdleFor", setup.IdleStop.ToString("c", CultureInfo.InvariantCulture),
    ];

    /// <summary>Whether the game's server answers its health check at the address.</summary>
    public bool Answers()
    {
        try
        {
            using var answer = http.GetAsync(new Uri(setup.Address, "/healthz")).GetAwaiter().GetResult();
            return answer.IsSuccessStatusCode && answer.Content.ReadAsStringAsync().GetAwaiter().GetResult() == "ok";
        }
        catch (Exception error) when (error is HttpRequestException or TaskCanceledException or IOException)
        {
            return false;
        }
    }

    private bool TryCreateDataFolder(out string reason)
    {
        try
        {
            Directory.CreateDirectory(setup.DataFolder);
            reason = "";
            return true;
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            reason = Unwritable(error);
            return false;
        }
    }

    private string Unwritable(Exception error) =>
        $"The local server's data folder {setup.DataFolder} cannot be written ({error.Message}); {Offline}";

    private readonly record struct StartLock(FileStream? Held, bool ServerAnswered, string Reason);

    // The lock is held by an open file; a game that ends while holding it lets it go with its process.
    private StartLock TakeStartLock(DateTime deadline)
    {
        while (true)
        {
            try
            {
                return new StartLock(new FileStream(setup.LockFile, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None), false, "");
            }
            catch (UnauthorizedAccessException error)
            {
                return new StartLock(null, false, Unwritable(error));
            }
            catch (IOException error)
            {
                // Held by another game that is starting the server, or a folder that refuses the file.
                if (Answers()) return new StartLock(null, true, "");
                if (DateTime.UtcNow > deadline)
                    return new StartLock(null, false,
                        $"The local server's start lock {setup.LockFile} stayed taken and no server answered within {setup.StartPatience.TotalSeconds:0} s ({error.Message}); {Offline}");
                Thread.Sleep(Poll);
            }
        }
    }

    private bool PortTaken()
    {
        try
        {
            using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            // Lets the probe bind past connections that are only closing; a listening program still refuses it.
            if (!OperatingSystem.IsWindows()) probe.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
            probe.Bind(new IPEndPoint(IPAddress.Loopback, setup.Port));
            return false;
        }
        catch (SocketException)
        {
            return true;
        }
    }

    private static LocalServerState Running(string line) => new(true, line);

    private static LocalServerState Down(string line) => new(false, line);

    public void Dispose() => http.Dispose();
}
