using Game.Server;

// The game's backend: game data at /v1/graphql (HTTP POST and graphql-ws), tokens at /v1/token, health at /healthz.
//   dotnet run --project src/Game.Server -- --urls http://127.0.0.1:PORT --data FOLDER
// Settings come from appsettings.json, environment variables (Token__AccessKey) and the command line.
var builder = WebApplication.CreateBuilder(new WebApplicationOptions
{
    Args = args,
    ContentRootPath = AppContext.BaseDirectory,
});
builder.Services.AddGameServer(builder.Configuration);

var app = builder.Build();
app.MapGame();
app.Run();
