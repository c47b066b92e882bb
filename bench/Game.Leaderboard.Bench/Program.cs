// The leaderboard and the name check at scale: a real server on a loopback port over a database seeded with
// many players and their results, each query asked again and again by one client, its latencies printed.
//   dotnet run --project bench/Game.Leaderboard.Bench -c Release -- [--users 100000] [--requests 1000] [--postgres "Host=127.0.0.1;Port=5432;Username=postgres;Database=postgres"]
// With --postgres (a superuser connection on this machine) the bench makes a throw-away database and drops it after.
using System.Data.Common;
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Dapper;
using Game.Server.Hosting;
using Microsoft.Data.Sqlite;
using Npgsql;

var users = IntArgument("--users", 100_000);
var requests = IntArgument("--requests", 1_000);
var adminPostgres = Argument("--postgres");
// Checked before anything is created, since the bench goes on to create and drop a database with
// this connection.
if (adminPostgres is not null && !IsLoopback(adminPostgres)) throw new ArgumentException("--postgres must name a PostgreSQL on this machine");

var folder = Directory.CreateTempSubdirectory("targetduel-board-bench-").FullName;
// A null postgres means SQLite in the folder, and every later choice between the two stores tests
// it. A database name that is set tells the finally block that there is something to drop.
string? database = null, postgres = null;
if (adminPostgres is not null)
{
    // A random name keeps runs apart and away from existing databases. It is written into the SQL
    // text because a database name cannot be a parameter.
    database = "targetduel_bench_" + Guid.NewGuid().ToString("N")[..10];
    await using var admin = new NpgsqlConnection(adminPostgres);
    await admin.OpenAsync();
    await admin.ExecuteAsync($"CREATE DATABASE \"{database}\"");
    // The same server and login, with only the database exchanged, so the game server and the
    // seeding both work in the throw-away one.
    postgres = new NpgsqlConnectionStringBuilder(adminPostgres) { Database = database }.ConnectionString;
}
try
{
    // Belongs to the try block, so the server is shut down before the finally block drops its
    // database and deletes its folder.
    await using var server = await GameServerHost.StartAsync(new GameServerStartOptions
    {
        DataFolder = folder,
        PostgresConnectionString = postgres,
        Settings = new Dictionary<string, string?>
        {
            ["Token:HashIterations"] = "1000",
            ["Limits:RegistrationsPerAddressPerMinute"] = "0",
            ["Limits:GuestTokensPerAddressPerMinute"] = "0",
            ["Logging:LogLevel:Default"] = "Warning",
        },
    });
    var api = new Api(server);
    var seeded = Stopwatch.StartNew();
    // SeedAsync inserts into users without creating the table, so it has to wait until the server
    // has started on the empty store and set up its schema.
    await SeedAsync(users, postgres, folder);
    // Registered through the server, not seeded, because the leaderboard_me queries need a real
    // token.
    var player = await api.RegisterAsync("bench-player");
    await using (var connection = await OpenAsync(postgres, folder))
    {
        // The player sits in the middle of both boards.
        await connection.ExecuteAsync("UPDATE users SET wins = 40, losses = 35, rating = 1500, rating_deviation = 80 WHERE id = @id", new { id = player.Id });
        // Refreshes the planner's statistics after the bulk insert; without them the queries could
        // be timed on a poor plan. VACUUM cannot run inside a transaction, and this connection has
        // none open.
        if (postgres is not null) await connection.ExecuteAsync("VACUUM ANALYZE users");
        else await connection.ExecuteAsync("ANALYZE users");
    }
    // The stopwatch is still running, so the seeding time includes the registration and the
    // analysis.
    Console.WriteLine($"Leaderboard bench: {users:N0} players with results on {(postgres is null ? "SQLite" : "PostgreSQL")}, {requests:N0} requests per query, one client on loopback (seeded in {seeded.Elapsed.TotalSeconds:F1} s)");
    // Arguments with a space, such as a connection string, are quoted again so that the printed
    // command can be pasted.
    Console.WriteLine($"  command  dotnet run --project bench/Game.Leaderboard.Bench -c Release -- {string.Join(' ', args.Select(a => a.Contains(' ') ? '"' + a + '"' : a))}");

    var guest = await api.GuestTokenAsync();
    // A fixed seed, so that each run with the same arguments asks for the same names.
    var random = new Random(7);
    // Next is called anew for each request: username_taken draws a fresh name every time, about
    // half of them from the numbers used in seeding and half with the prefix "free-", while the
    // other cases repeat one query. The offset cases find a full page only when --users is well
    // above 50,000.
    var cases = new (string Name, string? Token, Func<(string Query, object? Variables)> Next)[]
    {
        ("leaderboard first page (50)", guest, () => ("{ leaderboard { rank id username wins losses rating rating_deviation games } }", null)),
        ("leaderboard RATING first page", guest, () => ("{ leaderboard(by: RATING) { rank id username wins losses rating rating_deviation games } }", null)),
        ("leaderboard offset 50,000", guest, () => ("{ leaderboard(offset: 50000) { rank id username wins losses rating rating_deviation games } }", null)),
        ("leaderboard RATING offset 50,000", guest, () => ("{ leaderboard(by: RATING, offset: 50000) { rank id username wins losses rating rating_deviation games } }", null)),
        ("leaderboard_me (SCORE)", player.Token, () => ("{ leaderboard_me { rank id username wins losses rating rating_deviation games } }", null)),
        ("leaderboard_me (RATING)", player.Token, () => ("{ leaderboard_me(by: RATING) { rank id username wins losses rating rating_deviation games } }", null)),
        ("username_taken", guest, () => ("query ($u: String!) { username_taken(username: $u) }",
            new { u = random.Next(2) == 0 ? Name(random.Next(users)) : "free-" + random.Next(1_000_000).ToString(CultureInfo.InvariantCulture) })),
    };
    Console.WriteLine($"  {"query",-34} {"p50 ms",8} {"p99 ms",8} {"max ms",8} {"answer bytes",13}");
    foreach (var (name, token, next) in cases)
    {
        // Fifty untimed requests first, so that compilation, connection set-up and cold caches do
        // not show up in the percentiles.
        for (var i = 0; i < 50; i++) await api.PostAsync(token, next());
        var times = new double[requests];
        var bytes = 0;
        // One request at a time, so a latency holds no waiting behind the bench's other requests.
        for (var i = 0; i < requests; i++)
        {
            // The span covers making the request's JSON, the round trip and reading the whole
            // answer, as PostAsync returns only after that. The size kept is that of the last
            // answer.
            var started = Stopwatch.GetTimestamp();
            bytes = await api.PostAsync(token, next());
            times[i] = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        }
        // Percentile and the maximum taken from the end both rely on ascending order.
        Array.Sort(times);
        Console.WriteLine($"  {name,-34} {Percentile(times, 0.50),8:F2} {Percentile(times, 0.99),8:F2} {times[^1],8:F2} {bytes,13:N0}");
    }

    // What one visit of the leaderboard screen (and one registration) moves, with the game's own documents.
    var before = await api.OperationAsync(player.Token, "Users", null);
    // The stored documents are fetched by name, each with the token that its visitor would hold:
    // the guest for names before registration, the player for the boards.
    var names = await api.OperationAsync(guest, "GetUsernames", null);
    var page = await api.OperationAsync(player.Token, "Leaderboard", new { by = "SCORE", limit = 10, offset = 0 });
    var own = await api.OperationAsync(player.Token, "LeaderboardMe", new { by = "SCORE" });
    var check = await api.OperationAsync(guest, "UsernameTaken", new { username = "someone-new" });
    // The new screen needs two answers, the page and the player's own row, so their sizes are
    // added before they are compared with the single old one.
    Console.WriteLine($"  leaderboard screen answer: before {before:N0} bytes (\"Users\", every player), after {page + own:N0} bytes (a page of 10 and the own row)");
    Console.WriteLine($"  registration name check:  before {names:N0} bytes (\"GetUsernames\", every name), after {check:N0} bytes per check (\"UsernameTaken\")");
}
finally
{
    if (database is not null)
    {
        // Idle pooled connections would still count as sessions on the database about to be
        // dropped.
        NpgsqlConnection.ClearAllPools();
        // Connects to the administrator's database, since PostgreSQL refuses to drop the one a
        // session is connected to. FORCE ends any session that is left.
        await using var admin = new NpgsqlConnection(adminPostgres);
        await admin.OpenAsync();
        await admin.ExecuteAsync($"DROP DATABASE IF EXISTS \"{database}\" WITH (FORCE)");
    }
    // The pool keeps the SQLite file open, and on Windows an open file cannot be deleted.
    SqliteConnection.ClearAllPools();
    // A folder that cannot be deleted is left behind, so that the failure hides neither the
    // results nor an earlier exception.
    try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
}

// Pads to six digits: 42 gives "player000042". Seeding and the username_taken case share it, so
// that the names asked for match the names stored.
static string Name(int i) => "player" + i.ToString("D6", CultureInfo.InvariantCulture);

// Nearest rank on an ascending array with at least one value: for 1,000 times, p = 0.99 gives rank
// 990, index 989, and p = 0.50 gives index 499. The clamp keeps p = 0 and p = 1 inside the array.
static double Percentile(double[] sorted, double p) => sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];

// Returns an open connection that the caller must dispose. For SQLite it opens the database file
// in the folder that the server was given as its data folder.
static async Task<DbConnection> OpenAsync(string? postgres, string folder)
{
    DbConnection connection = postgres is not null
        ? new NpgsqlConnection(postgres)
        : new SqliteConnection($"Data Source={Path.Combine(folder, "targetduel.db")}");
    await connection.OpenAsync();
    return connection;
}

// Players with results as a season leaves them: wins and losses from a few to a few hundred, ratings spread around
// 1500, a third still provisional, one in a hundred a house bot.
static async Task SeedAsync(int count, string? postgres, string folder)
{
    await using var connection = await OpenAsync(postgres, folder);
    // One transaction for all batches spares SQLite a flush to disk per statement and leaves no
    // half-filled table if a batch fails.
    await using var transaction = await connection.BeginTransactionAsync();
    // A fixed seed gives the same players for the same count, so runs on SQLite and PostgreSQL can
    // be compared.
    var random = new Random(23);
    // 500 rows with five parameters each make 2,500 per statement, below the parameter limits of
    // both databases.
    const int Batch = 500;
    for (var start = 0; start < count; start += Batch)
    {
        // The password hash is a bare 'x', as the bench never signs in as a seeded player.
        var sql = new StringBuilder("INSERT INTO users (username, password_hash, wins, losses, created_at, is_bot, rating, rating_deviation, volatility, name_key) VALUES ");
        var parameters = new DynamicParameters();
        // The last batch may be short: 1,200 players go in as 500, 500 and 200.
        for (var i = start; i < Math.Min(count, start + Batch); i++)
        {
            var bot = i % 100 == 99;
            var games = random.Next(0, 400);
            // The upper bound of Next is exclusive, so the + 1 lets a player win all of the games,
            // and losses, taken as games - wins, never fall below 0.
            var wins = random.Next(0, games + 1);
            var name = bot ? $"bot{i} (bot)" : Name(i);
            // One draw in three gives a deviation from 120 to 349, the others one from 45 to 109.
            var deviation = random.Next(3) == 0 ? 120 + random.Next(230) : 45 + random.Next(65);
            // The sum of three uniform draws centres on 1.5, so ratings form a bell around 1500
            // with a standard deviation of about 200, and stay between 900 and 2100.
            var rating = 1500 + (random.NextDouble() + random.NextDouble() + random.NextDouble() - 1.5) * 400;
            if (i > start) sql.Append(',');
            sql.Append(CultureInfo.InvariantCulture, $"(@n{i}, 'x', @w{i}, @l{i}, {i}, {(bot ? "TRUE" : "FALSE")}, @r{i}, @d{i}, 0.06, @n{i})");
            parameters.Add($"n{i}", name);
            parameters.Add($"w{i}", wins);
            parameters.Add($"l{i}", games - wins);
            parameters.Add($"r{i}", rating);
            parameters.Add($"d{i}", (double)deviation);
        }
        await connection.ExecuteAsync(sql.ToString(), parameters, transaction);
    }
    // Leaving the method before this point disposes the transaction uncommitted, which rolls every
    // batch back.
    await transaction.CommitAsync();
}

static bool IsLoopback(string connectionString)
{
    // A host that begins with a slash is the directory of a Unix socket, which Npgsql takes in
    // place of a host name.
    var host = new NpgsqlConnectionStringBuilder(connectionString).Host ?? "";
    return host is "127.0.0.1" or "localhost" or "::1" || host.StartsWith("127.", StringComparison.Ordinal) || host.StartsWith('/');
}

string? Argument(string name)
{
    // The first occurrence counts. A switch at the very end, with no value after it, gives null
    // just like a missing one, so the caller falls back to its default.
    var index = Array.IndexOf(args, name);
    return index >= 0 && index + 1 < args.Length ? args[index + 1] : null;
}

// Only plain digits with an optional sign parse: "100000" works, while "100,000" throws a
// FormatException.
int IntArgument(string name, int fallback) =>
    Argument(name) is { } text ? int.Parse(text, CultureInfo.InvariantCulture) : fallback;

/// <summary>JSON posts to the server, as the game sends them; each answer's size in bytes.</summary>
internal sealed class Api(RunningGameServer server)
{
    /// <summary>
    /// One client for all requests keeps its connections alive, so the timed requests do not each
    /// pay for a new one.
    /// </summary>
    private static readonly HttpClient Http = new();
    private readonly JsonElement shooterApi = Load("shooterApi.json");
    private readonly JsonElement build = Load("build-settings.json");

    /// <summary>
    /// Returns the size of the answer's body in bytes. GraphQL can report a failure with status
    /// 200, so the raw bytes are also searched for an "errors" key; that is cheaper than parsing,
    /// which would add to the measured time.
    /// </summary>
    public async Task<int> PostAsync(string? token, (string Query, object? Variables) request)
    {
        using var message = new HttpRequestMessage(HttpMethod.Post, server.GraphQLUrl)
        {
            Content = new StringContent(JsonSerializer.Serialize(new { query = request.Query, variables = request.Variables }), Encoding.UTF8, "application/json"),
        };
        // With a null token the request goes out without an Authorization header.
        if (token is not null) message.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var response = await Http.SendAsync(message);
        var body = await response.Content.ReadAsByteArrayAsync();
        if (!response.IsSuccessStatusCode || body.AsSpan().IndexOf("\"errors\""u8) >= 0)
            throw new InvalidOperationException($"The server refused {request.Query}: {Encoding.UTF8.GetString(body)}");
        return body.Length;
    }

    public Task<int> OperationAsync(string? token, string name, object? variables) =>
        PostAsync(token, (Document(name), variables));

    /// <summary>
    /// Signs in as user 1 with the default password from the build settings; the bench uses this
    /// token wherever no player of its own is needed.
    /// </summary>
    public async Task<string> GuestTokenAsync() =>
        await TokenAsync(1, "test", build.GetProperty("defaultPassword").GetString()!);

    /// <summary>
    /// Runs in a fixed order: a guest token authorises the insert, the answer gives the new id, and
    /// only then can the player sign in with that id and the same password. The password is random
    /// and is not kept afterwards.
    /// </summary>
    public async Task<(int Id, string Token)> RegisterAsync(string username)
    {
        var password = Guid.NewGuid().ToString();
        var created = await JsonAsync(await GuestTokenAsync(), Document("CreateUser"), new { objects = new { username, password } });
        // One object was sent, so the new row is the first of "returning". If the server refused,
        // a property on this path is missing and the call throws.
        var id = created.GetProperty("data").GetProperty("insert_users").GetProperty("returning")[0].GetProperty("id").GetInt32();
        return (id, await TokenAsync(id, username, password));
    }

    /// <summary>
    /// Goes to the token endpoint, not the GraphQL one, and presents the access key of the build
    /// settings as bearer, because the caller has no token of its own yet.
    /// </summary>
    private async Task<string> TokenAsync(int id, string username, string password)
    {
        var jwtApi = Load("jwtApi.json");
        var document = jwtApi.GetProperty("operations").EnumerateArray().First(o => o.GetProperty("name").GetString() == "GetJwt").GetProperty("document").GetString()!;
        using var message = new HttpRequestMessage(HttpMethod.Post, server.TokenUrl)
        {
            Content = new StringContent(JsonSerializer.Serialize(new { query = document, variables = new { id, username, password } }), Encoding.UTF8, "application/json"),
        };
        message.Headers.Authorization = new AuthenticationHeaderValue("Bearer", build.GetProperty("tokenAccessKey").GetString());
        using var response = await Http.SendAsync(message);
        using var json = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        // The status is not looked at: an answer without data.jwt makes this line throw.
        return json.RootElement.GetProperty("data").GetProperty("jwt").GetString()!;
    }

    private async Task<JsonElement> JsonAsync(string token, string query, object variables)
    {
        using var message = new HttpRequestMessage(HttpMethod.Post, server.GraphQLUrl)
        {
            Content = new StringContent(JsonSerializer.Serialize(new { query, variables }), Encoding.UTF8, "application/json"),
        };
        message.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var response = await Http.SendAsync(message);
        using var json = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        // The JsonDocument is disposed on return, so the caller gets a clone that does not depend
        // on its buffers.
        return json.RootElement.Clone();
    }

    /// <summary>
    /// Finds an operation's text by its exact name and throws when the set has none, so a renamed
    /// operation stops the bench instead of sending an empty query.
    /// </summary>
    private string Document(string name) =>
        shooterApi.GetProperty("operations").EnumerateArray().First(o => o.GetProperty("name").GetString() == name).GetProperty("document").GetString()!;

    /// <summary>
    /// The operation sets must lie in the OperationSets folder beside the built program. The clone
    /// can be kept in a field independently of the parsed document.
    /// </summary>
    private static JsonElement Load(string file) =>
        JsonDocument.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "OperationSets", file))).RootElement.Clone();
}
