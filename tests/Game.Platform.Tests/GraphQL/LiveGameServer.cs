using System.Text.Json;
using Game.Platform.GraphQL;
using Game.Server.Hosting;

namespace Game.Platform.Tests.GraphQL;

/// <summary>The real game server on a loopback port with a fresh database folder, shared by one test class.</summary>
public sealed class LiveGameServer : IAsyncLifetime
{
    private readonly string dataFolder = Path.Combine(Path.GetTempPath(), "targetduel-graphql-" + Guid.NewGuid().ToString("N"));
    private RunningGameServer? server;

    public RunningGameServer Server => server ?? throw new InvalidOperationException("The server has not started.");

    /// <summary>The token service's access key and the guest password, as the game's build settings hold them.</summary>
    public string AccessKey { get; private set; } = "";
    public string DefaultPassword { get; private set; } = "";

    public async Task InitializeAsync()
    {
        using var settings = JsonDocument.Parse(File.ReadAllText(ConfigFile("build-settings.json")));
        AccessKey = settings.RootElement.GetProperty("tokenAccessKey").GetString()!;
        DefaultPassword = settings.RootElement.GetProperty("defaultPassword").GetString()!;
        server = await StartAsync(dataFolder);
    }

    public async Task DisposeAsync()
    {
        if (server is not null) await server.DisposeAsync();
        DeleteFolder(dataFolder);
    }

    // These tests write hits by hand, without the shots that explain them: the server's judgement of shots is off.
    public static Task<RunningGameServer> StartAsync(string folder) =>
        GameServerHost.StartAsync(new GameServerStartOptions
        {
            DataFolder = folder,
            Port = 0,
            Settings = new Dictionary<string, string?> { ["Rules:VerifyShots"] = "false" },
        });

    /// <summary>The game's own operation set files, pointed at this server.</summary>
    public OperationSet ShooterApi() => OperationSet.Load(ConfigFile("shooterApi.json")).WithEndpoint(Server.GraphQLUrl);

    public OperationSet JwtApi()
    {
        var set = OperationSet.Load(ConfigFile("jwtApi.json")).WithEndpoint(Server.TokenUrl);
        set.AuthToken = AccessKey;
        return set;
    }

    public static string ConfigFile(string name) => Path.Combine(AppContext.BaseDirectory, "Config", name);

    public static void DeleteFolder(string folder)
    {
        try
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
