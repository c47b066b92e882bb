using Game.Server.Settings;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Logging;

namespace Game.Server.Hosting;

/// <summary>
/// Starts the real game server inside the calling process on a loopback port, for tests:
/// <code>
/// await using var server = await GameServerHost.StartAsync(new GameServerStartOptions { DataFolder = folder });
/// // server.GraphQLUrl, server.TokenUrl, server.WebSocketUrl
/// </code>
/// It reads the same appsettings.json as the program (access key and default password included) and logs
/// warnings only. Dispose it, or call StopAsync, to stop it.
/// </summary>
public static class GameServerHost
{
    public static async Task<RunningGameServer> StartAsync(GameServerStartOptions options, CancellationToken cancellation = default)
    {
        var serverFolder = Path.GetDirectoryName(typeof(GameServerHost).Assembly.Location) ?? AppContext.BaseDirectory;
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { ContentRootPath = serverFolder, Args = [] });
        var settings = new Dictionary<string, string?>
        {
            ["Urls"] = $"http://127.0.0.1:{options.Port}",
            ["Data"] = options.DataFolder,
            ["Logging:LogLevel:Default"] = "Warning",
            ["Logging:LogLevel:Microsoft.Hosting.Lifetime"] = "Warning",
            // Metrics are gathered process-wide by meter name: each server started here keeps its own apart.
            ["Metrics:Scope"] = Guid.NewGuid().ToString("N"),
            // Every test registers its players and takes its guest tokens from loopback.
            ["Limits:RegistrationsPerAddressPerMinute"] = "0",
            ["Limits:GuestTokensPerAddressPerMinute"] = "0",
            ["Limits:CodeLookupsPerAddressPerMinute"] = "0",
            ["Limits:TokenRequestsPerAddressPerMinute"] = "0",
            ["Limits:PasswordHashesPerAddress"] = "0",
        };
        if (options.PostgresConnectionString is { } postgres)
        {
            settings["Storage:Provider"] = nameof(StorageProvider.Postgres);
            settings["Storage:ConnectionString"] = postgres;
        }
        foreach (var (key, value) in options.Settings ?? new Dictionary<string, string?>()) settings[key] = value;
        builder.Configuration.AddInMemoryCollection(settings);
        if (options.Logs is { } logs)
        {
            builder.Logging.ClearProviders();
            builder.Logging.AddProvider(logs);
        }

        builder.Services.AddGameServer(builder.Configuration);
        if (options.Clock is { } clock) builder.Services.Replace(ServiceDescriptor.Singleton(new GameClock(clock)));
        if (options.Ages is { } ages)
        {
            builder.Services.Configure<GameAges>(configured =>
            {
                configured.OnlineWindow = ages.OnlineWindow;
                configured.GoneAfter = ages.GoneAfter;
                configured.OpenBattle = ages.OpenBattle;
                configured.OpenRoom = ages.OpenRoom;
                configured.DecidedBattle = ages.DecidedBattle;
                configured.IdleBattle = ages.IdleBattle;
                configured.RoomLookup = ages.RoomLookup;
            });
        }

        var app = builder.Build();
        app.MapGame();
        try
        {
            await app.StartAsync(cancellation);
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
        var metricsPort = app.Services.GetRequiredService<MetricsOptions>().Port;
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses
            .First(listening => metricsPort <= 0 || new Uri(listening).Port != metricsPort);
        return new RunningGameServer(app, address.TrimEnd('/'));
    }
}

/// <summary>A game server started by <see cref="GameServerHost"/>.</summary>
public sealed class RunningGameServer : IAsyncDisposable
{
    private readonly WebApplication app;
    private int stopped;

    internal RunningGameServer(WebApplication app, string baseUrl)
    {
        this.app = app;
        BaseUrl = baseUrl;
    }

    /// <summary>For example http://127.0.0.1:54321.</summary>
    public string BaseUrl { get; }

    public string GraphQLUrl => BaseUrl + GameServerSetup.GraphQLPath;

    public string TokenUrl => BaseUrl + GameServerSetup.TokenPath;

    /// <summary>The game data endpoint under the WebSocket scheme, for graphql-ws subscriptions.</summary>
    public string WebSocketUrl => "ws" + GraphQLUrl["http".Length..];

    internal IServiceProvider Services => app.Services;

    public async Task StopAsync()
    {
        if (Interlocked.Exchange(ref stopped, 1) == 1) return;
        await app.StopAsync();
        await app.DisposeAsync();
    }

    public ValueTask DisposeAsync() => new(StopAsync());
}
