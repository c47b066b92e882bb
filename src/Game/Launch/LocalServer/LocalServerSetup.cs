namespace Game.Launch.LocalServer;

/// <summary>
/// Where the machine's local server answers and lives: its address, its data folder (the database, the
/// generated keys, its logs, its pid file and the start lock), the programs to start, and how long to wait.
/// </summary>
public sealed record LocalServerSetup
{
    /// <summary>Without human clients for this long, the background server stops.</summary>
    public static readonly TimeSpan DefaultIdleStop = TimeSpan.FromMinutes(10);

    /// <summary>For example http://127.0.0.1:8080.</summary>
    public required Uri Address { get; init; }

    public required string DataFolder { get; init; }

    /// <summary>The server program; null when this installation has none.</summary>
    public ProgramCommand? Server { get; init; }

    /// <summary>The house bots' host, started beside a server this game starts; null leaves them out.</summary>
    public ProgramCommand? Bots { get; init; }

    public int BotCount { get; init; } = 2;

    public TimeSpan StartPatience { get; init; } = TimeSpan.FromSeconds(20);

    public TimeSpan IdleStop { get; init; } = DefaultIdleStop;

    public string LockFile => Path.Combine(DataFolder, "server.lock");
    public string PidFile => PidFileIn(DataFolder);
    public string LogFile => Path.Combine(DataFolder, "server.log");

    /// <summary>Beside the server's: where the bots keep their names, passwords and log.</summary>
    public string BotsDataFolder => BotsFolderBeside(DataFolder);

    public string BotsPidFile => BotsPidFileIn(DataFolder);

    private static string BotsFolderBeside(string dataFolder) =>
        Path.Combine(Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(dataFolder)) ?? dataFolder, "bots");

    public static string BotsPidFileIn(string dataFolder) => Path.Combine(BotsFolderBeside(dataFolder), "bots.pid");

    public int Port => Address.Port;

    public static string PidFileIn(string dataFolder) => Path.Combine(dataFolder, "server.pid");

    /// <summary>Only a plain-HTTP address on this machine is one the game may start a server for.</summary>
    public bool IsOnThisMachine => Address.Scheme == Uri.UriSchemeHttp && Address.IsLoopback;

    /// <summary>The machine's data folder for the local server: the user's local data folder, TargetDuel/server.</summary>
    public static string DefaultDataFolder() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify),
            Game.Platform.GameFolders.ProductFolderName, "server");

    /// <summary>
    /// The local server of a game endpoint (any path is dropped), with the programs beside the game;
    /// TARGETDUEL_BOTS=0 in the environment leaves the house bots out.
    /// </summary>
    public static LocalServerSetup For(string endpoint, string? dataFolder = null) => new()
    {
        Address = new Uri(new Uri(endpoint).GetLeftPart(UriPartial.Authority)),
        DataFolder = dataFolder ?? DefaultDataFolder(),
        Server = ProgramCommand.Find(ProgramCommand.ServerName, AppContext.BaseDirectory),
        Bots = Environment.GetEnvironmentVariable("TARGETDUEL_BOTS") == "0" ? null : ProgramCommand.Find(ProgramCommand.BotsName, AppContext.BaseDirectory, ProgramCommand.BotsProject),
    };
}
