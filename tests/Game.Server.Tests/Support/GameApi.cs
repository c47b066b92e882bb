using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Game.Server.Hosting;

namespace Game.Server.Tests.Support;

/// <summary>A registered player of a test, with its token.</summary>
public sealed record Player(int Id, string Username, string Password, string Token);

/// <summary>The answer of one HTTP request: its status and its JSON body.</summary>
public sealed record Answer(int Status, JsonElement Body)
{
    public bool HasErrors => Body.ValueKind == JsonValueKind.Object && Body.TryGetProperty("errors", out _);

    public string FirstError => Body.GetProperty("errors")[0].GetProperty("message").GetString()!;

    /// <summary>The code of the first error, or null when the answer has none.</summary>
    public string? FirstCode =>
        HasErrors && Body.GetProperty("errors")[0].TryGetProperty("extensions", out var extensions)
            && extensions.TryGetProperty("code", out var code)
            ? code.GetString()
            : null;

    public JsonElement Data(string rootField)
    {
        Assert.False(HasErrors, $"the server answered with errors: {Body}");
        return Body.GetProperty("data").GetProperty(rootField);
    }
}

/// <summary>Talks to a test server the way the game does: JSON POSTs of the game's own documents.</summary>
public sealed class GameApi(RunningGameServer server)
{
    private static readonly HttpClient Http = new();

    public static string AccessKey => OperationSets.BuildSetting("tokenAccessKey");

    public static string DefaultPassword => OperationSets.BuildSetting("defaultPassword");

    public RunningGameServer Server => server;

    public Task<Answer> PostAsync(string url, string? bearer, string query, object? variables = null) =>
        SendAsync(url, bearer, JsonSerializer.Serialize(new { query, variables }));

    /// <summary>Posts a raw body; <paramref name="chunked"/> sends it without a length, as a stream.</summary>
    public async Task<Answer> SendAsync(string url, string? bearer, string body, string contentType = "application/json", bool chunked = false)
    {
        HttpContent content = chunked
            ? new StreamContent(new UnknownLengthStream(Encoding.UTF8.GetBytes(body)))
            : new StringContent(body, Encoding.UTF8, contentType);
        content.Headers.ContentType = new MediaTypeHeaderValue(contentType);
        using var request = new HttpRequestMessage(HttpMethod.Post, url) { Content = content };
        if (bearer is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
        using var response = await Http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        var json = text.Length == 0 ? default : JsonDocument.Parse(text).RootElement.Clone();
        return new Answer((int)response.StatusCode, json);
    }

    /// <summary>Sends one of the game's operations with the given variables.</summary>
    public Task<Answer> RunAsync(string? token, string operation, object? variables = null) =>
        PostAsync(server.GraphQLUrl, token, OperationSets.Game(operation).Document, variables);

    /// <summary>Sends one of the game's operations and returns its root field, failing on errors.</summary>
    public async Task<JsonElement> DataAsync(string? token, string operation, object? variables = null) =>
        (await RunAsync(token, operation, variables)).Data(OperationSets.Game(operation).RootField);

    public Task<Answer> TokenAsync(int id, string username, string password, string? accessKey = null) =>
        PostAsync(server.TokenUrl, accessKey ?? AccessKey, OperationSets.JwtApi["GetJwt"].Document, new { id, username, password });

    public async Task<string> GuestTokenAsync() =>
        (await TokenAsync(Caller.GuestId, Caller.GuestName, DefaultPassword)).Data("jwt").GetString()!;

    /// <summary>Registers a new player under a unique name (or the given one) and fetches its token.</summary>
    public async Task<Player> RegisterAsync(string? username = null)
    {
        username ??= "p-" + Guid.NewGuid().ToString("N")[..12];
        var password = Guid.NewGuid().ToString();
        var created = await DataAsync(await GuestTokenAsync(), "CreateUser", new { objects = new { username, password } });
        var id = created.GetProperty("returning")[0].GetProperty("id").GetInt32();
        var token = (await TokenAsync(id, username, password)).Data("jwt").GetString()!;
        return new Player(id, username, password, token);
    }

    /// <summary>Registers a house bot with the operator key; the name gets the bot mark.</summary>
    public async Task<Player> RegisterBotAsync(string operatorKey = GameServerFixture.OperatorKey)
    {
        var username = "bot-" + Guid.NewGuid().ToString("N")[..8] + " (bot)";
        var password = Guid.NewGuid().ToString();
        var created = await DataAsync(await GuestTokenAsync(), "CreateBot",
            new { objects = new { username, password }, operator_key = operatorKey });
        var id = created.GetProperty("returning")[0].GetProperty("id").GetInt32();
        var token = (await TokenAsync(id, username, password)).Data("jwt").GetString()!;
        return new Player(id, username, password, token);
    }

    public async Task<(Player Shooter, Player Defender)> PairAsync() => (await RegisterAsync(), await RegisterAsync());

    /// <summary>Opens a search (a room with a code). The same seed and code again soon after is taken for a repeat of it.</summary>
    public async Task<int> CreateBattleAsync(Player shooter, int battleCode = 0, int seed = 4242)
    {
        object objects = battleCode == 0
            ? new { shooter_id = shooter.Id, seed }
            : new { shooter_id = shooter.Id, seed, battleCode };
        var created = await DataAsync(shooter.Token, "CreateBattle", new { objects });
        return created.GetProperty("returning")[0].GetProperty("id").GetInt32();
    }

    public async Task<JsonElement> JoinAsync(Player defender, int battleId) =>
        await DataAsync(defender.Token, "UpdateOnlineBattle", new
        {
            where = Where(battleId),
            _set = new { defender_id = defender.Id, defenderReady = true },
        });

    /// <summary>A battle both players joined and readied.</summary>
    public async Task<(Player Shooter, Player Defender, int BattleId)> StartedBattleAsync()
    {
        var (shooter, defender) = await PairAsync();
        var id = await CreateBattleAsync(shooter);
        await JoinAsync(defender, id);
        await UpdateAsync(shooter, id, new { shooterReady = true });
        return (shooter, defender, id);
    }

    public Task<Answer> UpdateAsync(Player player, int battleId, object set, object? inc = null) =>
        RunAsync(player.Token, "UpdateBattle", new { where = Where(battleId), _set = set, _inc = inc });

    /// <summary>Every column of a battle as the server holds it, read through the API.</summary>
    public async Task<JsonElement?> BattleAsync(Player reader, int battleId)
    {
        var answer = await PostAsync(server.GraphQLUrl, reader.Token, """
            query ($id: Int!) { battles(where: {id: {_eq: $id}}) {
              id seed battleCode timeTaken attackComplete gameComplete hitTargets defendedTargets shooter_id defender_id
              shooterReady defenderReady shooterMisses defenderMisses shooter_lastseen defender_lastseen shooter_quit defender_quit
              shooterShots { time target } defenderShots { time target } ranked
              shooter { id username } defender { id username } } }
            """, new { id = battleId });
        var list = answer.Data("battles");
        return list.GetArrayLength() == 0 ? null : list[0];
    }

    /// <summary>Wins and losses of a user, from the leaderboard query.</summary>
    public async Task<(int Wins, int Losses)> RecordAsync(Player reader, int userId)
    {
        var users = await DataAsync(reader.Token, "Users");
        var user = users.EnumerateArray().Single(u => u.GetProperty("id").GetInt32() == userId);
        return (user.GetProperty("wins").GetInt32(), user.GetProperty("losses").GetInt32());
    }

    public static object Where(int battleId) => new { id = new { _eq = battleId } };

    /// <summary>Every column of a battle as one text, to tell that a refused write changed nothing.</summary>
    public async Task<string> ColumnsAsync(Player reader, int battleId) => (await BattleAsync(reader, battleId))?.GetRawText() ?? "null";

    /// <summary>True when the server still answers the health check and a plain query.</summary>
    public async Task<bool> HealthyAsync(Player player)
    {
        using var health = await Http.GetAsync(server.BaseUrl + GameServerSetup.HealthPath);
        return health.IsSuccessStatusCode && !(await RunAsync(player.Token, "Users")).HasErrors;
    }
}

/// <summary>A body whose length the client cannot tell in advance, so it goes out chunked.</summary>
internal sealed class UnknownLengthStream(byte[] bytes) : MemoryStream(bytes)
{
    public override bool CanSeek => false;
}
