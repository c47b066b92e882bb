using Game.Server;
using Game.Server.Hosting;
using Game.Server.Settings;

// The game's backend: game data at /v1/graphql (HTTP POST and graphql-ws), tokens at /v1/token, health at /healthz,
// readiness at /readyz.
//   dotnet run --project src/Game.Server -- --urls http://127.0.0.1:PORT --data FOLDER
// Settings come from appsettings.json, the file named by --settings, environment variables (Token__AccessKey) and the
// command line, each over the one before.
if (args.Length > 0 && args[0] == "admin") return await Game.Server.Admin.AdminCommandLine.RunAsync(args[1..], Console.Out, Console.Error);
try
{
    var builder = WebApplication.CreateBuilder(new WebApplicationOptions
    {
        Args = args,
        ContentRootPath = AppContext.BaseDirectory,
    });
    SettingsFile.Add(builder.Configuration, args);
    // A start that fails says why in one line of its own (below), not again with a stack trace.
    builder.Logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.None);
    builder.Services.AddGameServer(builder.Configuration);

    var app = builder.Build();
    app.MapGame();
    app.Run();
    return 0;
}
catch (Exception error) when (error is SettingsException or ServerStartException)
{
    Console.Error.WriteLine("Game.Server: " + error.Message);
    return 2;
}
catch (OperationCanceledException)
{
    // Stopped (Ctrl+C, SIGTERM) while it was still starting, for example while it waited for its database.
    Console.Error.WriteLine("Game.Server: stopped before it had started");
    return 1;
}
