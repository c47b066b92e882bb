using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace Game.Server.Load;

/// <summary>A player of the load, with its token.</summary>
internal sealed record LoadPlayer(int Id, string Token);

/// <summary>The game's HTTP requests against the server under load, with the game's own documents.</summary>
internal sealed class GameClient : IDisposable
{
    private readonly HttpClient http;
    private readonly string graphQLUrl;
    private readonly string tokenUrl;
    /// <summary>
    /// Looked up once here because WriteAsync runs for each write of the load and needs the same
    /// document.
    /// </summary>
    private readonly string updateDocument = OperationSets.Document("UpdateBattle");

    public GameClient(string baseUrl, int connections, IPAddress? source = null)
    {
        graphQLUrl = baseUrl + "/v1/graphql";
        tokenUrl = baseUrl + "/v1/token";
        http = new HttpClient(SourceAddress.Handler(source, connections))
        {
            Timeout = TimeSpan.FromSeconds(30),
        };
    }

    public async Task<LoadPlayer> RegisterAsync(string guestToken, string username)
    {
        // The random password is used to create the user and to fetch the token, then dropped; the
        // returned LoadPlayer keeps only the id and token.
        var password = Guid.NewGuid().ToString();
        var created = await DataAsync(graphQLUrl, guestToken, "CreateUser", new { objects = new { username, password } });
        var id = created.GetProperty("returning")[0].GetProperty("id").GetInt32();
        return new LoadPlayer(id, await TokenAsync(id, username, password));
    }

    /// <summary>
    /// This operation's root field is the token string itself, hence GetString on the result. The
    /// request is authorised by a build setting rather than by a player's token.
    /// </summary>
    public async Task<string> TokenAsync(int id, string username, string password) =>
        (await DataAsync(tokenUrl, OperationSets.BuildSetting("tokenAccessKey"), "GetJwt", new { id, username, password })).GetString()!;

    /// <summary>A battle created by the shooter, joined by the defender and readied: the state a match is played in.</summary>
    public async Task<int> StartBattleAsync(LoadPlayer shooter, LoadPlayer defender, int seed)
    {
        var created = await DataAsync(graphQLUrl, shooter.Token, "CreateBattle", new { objects = new { shooter_id = shooter.Id, seed } });
        var id = created.GetProperty("returning")[0].GetProperty("id").GetInt32();
        var where = new { id = new { _eq = id } };
        // The defender joins with its own token before the shooter reports ready. A filter that
        // matches no row is not an error in GraphQL, so the row count below is what shows that the
        // join took effect.
        var joined = await DataAsync(graphQLUrl, defender.Token, "UpdateOnlineBattle", new { where, _set = new { defender_id = defender.Id, defenderReady = true } });
        if (joined.GetProperty("returning").GetArrayLength() != 1) throw new InvalidOperationException($"battle {id} could not be joined");
        await DataAsync(graphQLUrl, shooter.Token, "UpdateBattle", new { where, _set = new { shooterReady = true } });
        return id;
    }

    /// <summary>One UpdateBattle write of the game, with the given _set; true when the server took it, and the instance that answered.</summary>
    public async Task<(bool Taken, string? Instance)> WriteAsync(LoadPlayer player, int battleId, object set)
    {
        var body = JsonSerializer.SerializeToUtf8Bytes(new
        {
            query = updateDocument,
            variables = new { where = new { id = new { _eq = battleId } }, _set = set },
        });
        using var request = Request(graphQLUrl, player.Token, body);
        using var response = await http.SendAsync(request);
        var text = await response.Content.ReadAsByteArrayAsync();
        var instance = response.Headers.TryGetValues(InstanceHeader, out var names) ? names.FirstOrDefault() : null;
        if (!response.IsSuccessStatusCode) return (false, instance);
        using var json = JsonDocument.Parse(text);
        return (!json.RootElement.TryGetProperty("errors", out _)
            && json.RootElement.GetProperty("data").GetProperty("update_battles").GetProperty("affected_rows").GetInt32() == 1, instance);
    }

    /// <summary>The header in which every answer names the instance that gave it.</summary>
    public const string InstanceHeader = "X-Instance";

    public Task DeleteBattleAsync(LoadPlayer player, int battleId) =>
        DataAsync(graphQLUrl, player.Token, "DeleteBattle", new { where = new { id = new { _eq = battleId } } });

    /// <summary>
    /// Does not look at the HTTP status: success is judged by the JSON body alone, and a body that
    /// is not JSON throws a JsonException.
    /// </summary>
    public async Task<JsonElement> DataAsync(string url, string bearer, string operation, object variables)
    {
        var body = JsonSerializer.SerializeToUtf8Bytes(new { query = OperationSets.Document(operation), variables });
        using var request = Request(url, bearer, body);
        using var response = await http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        using var json = JsonDocument.Parse(text);
        if (json.RootElement.TryGetProperty("errors", out var errors))
            throw new InvalidOperationException($"{operation} was refused: {errors}");
        // Clone detaches the element from the JsonDocument, which is disposed on return; without
        // it the caller would read from a disposed document.
        return json.RootElement.GetProperty("data").GetProperty(OperationSets.RootField(operation)).Clone();
    }

    /// <summary>
    /// Builds a new message for each send, since HttpClient refuses to send the same one twice. The
    /// caller disposes it, which disposes the content too.
    /// </summary>
    private static HttpRequestMessage Request(string url, string bearer, byte[] body)
    {
        var content = new ByteArrayContent(body);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        var request = new HttpRequestMessage(HttpMethod.Post, url) { Content = content };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
        return request;
    }

    public void Dispose() => http.Dispose();
}
