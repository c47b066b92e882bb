/*
 * Checks how password checks and token requests are shared between addresses, then how wrong
 * operator keys and oversized filters are refused. Each test starts its own server, so counters
 * begin at zero and allowances can be set low. TokenFromAsync sends a login with a chosen
 * X-Forwarded-For address, which lets one test process act as several clients. Where a minute has
 * to pass, the server's clock is advanced instead of waiting.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Game.Server.Hosting;
using Game.Server.Tests.Support;

namespace Game.Server.Tests.Limits;

/// <summary>Logins are shared fairly between addresses, granted ones count, and one request asks for one token.</summary>
public sealed class LoginFairnessTests
{
    private static readonly HttpClient Http = new();

    [Fact]
    public async Task One_address_flooding_the_password_checks_with_its_own_correct_password_cannot_starve_another()
    {
        // One check runs at a time, an address may hold two places, and eight requests may queue.
        // The high iteration count makes each check slow enough for the flood to overlap. Naming
        // loopback as a trusted proxy is what makes the forwarded addresses count.
        await using var server = await OwnGameServer.StartAsync(new Dictionary<string, string?>
        {
            ["Limits:TrustedProxies:0"] = "127.0.0.1",
            ["Limits:TrustedProxies:1"] = "::ffff:127.0.0.1",
            ["Limits:PasswordHashesPerAddress"] = "2",
            ["Limits:PasswordHashConcurrency"] = "1",
            ["Limits:PasswordHashQueue"] = "8",
            ["Token:HashIterations"] = "200000",
        });
        var api = new GameApi(server.Running);
        var flooder = await api.RegisterAsync();
        var honest = await api.RegisterAsync();

        // ToList starts all 24 requests now; left lazy, they would not be sent until Task.WhenAll
        // went through them, after the honest login.
        var flood = Enumerable.Range(0, 24).Select(_ => TokenFromAsync(server.Running, flooder, "203.0.113.66")).ToList();
        // The short pause lets the flood reach the server first, so the honest login arrives while
        // the checks are busy.
        await Task.Delay(50);
        var login = await TokenFromAsync(server.Running, honest, "198.51.100.9");
        var flooded = await Task.WhenAll(flood);

        Assert.Null(login.FirstCode);
        // Two places for the address leave about 22 of 24 refused. The bound of 20 leaves room for
        // a few that arrive just after a place is freed.
        Assert.True(flooded.Count(a => a.FirstCode == "TOO_MANY_REQUESTS") >= 20, string.Join(",", flooded.Select(a => a.FirstCode)));
    }

    [Fact]
    public async Task Granted_token_requests_count_toward_the_addresss_allowance()
    {
        await using var server = await OwnGameServer.StartAsync(new Dictionary<string, string?> { ["Limits:TokenRequestsPerAddressPerMinute"] = "5" });
        var api = new GameApi(server.Running);
        var player = await api.RegisterAsync(); // a guest token and the player's own: two requests

        var answers = new List<string?>();
        // Two requests are already spent, so three more reach the allowance of 5 and the fourth,
        // the sixth in all, is refused although its password is right.
        for (var i = 0; i < 4; i++) answers.Add((await api.TokenAsync(player.Id, player.Username, player.Password)).FirstCode);

        Assert.Equal("- - - TOO_MANY_REQUESTS", string.Join(" ", answers.Select(c => c ?? "-")));
        server.Clock.Advance(TimeSpan.FromSeconds(61));
        Assert.False((await api.TokenAsync(player.Id, player.Username, player.Password)).HasErrors, "a minute later the address asks again");
    }

    [Fact]
    public async Task A_request_asking_for_several_tokens_gets_at_most_one()
    {
        await using var server = await OwnGameServer.StartAsync(new Dictionary<string, string?>());
        var api = new GameApi(server.Running);
        var player = await api.RegisterAsync();
        var args = $"id: {player.Id}, username: \"{player.Username}\", password: \"{player.Password}\"";

        // The aliases a, b and c ask for the jwt field three times in one document, so a limit on
        // requests alone would not notice.
        var answer = await api.PostAsync(server.Running.TokenUrl, GameApi.AccessKey, $"{{ a: jwt({args}) b: jwt({args}) c: jwt({args}) }}");

        Assert.Equal("BAD_INPUT", answer.FirstCode);
        // A refused request may have no data at all, or data that is null, and both count as no
        // token. Otherwise a token is a field whose value is a string; refused fields are null.
        var granted = answer.Body.TryGetProperty("data", out var data) && data.ValueKind == JsonValueKind.Object
            ? data.EnumerateObject().Count(p => p.Value.ValueKind == JsonValueKind.String)
            : 0;
        // Granting the first token or none is equally accepted; what must not happen is a second
        // password check paying off within one request.
        Assert.InRange(granted, 0, 1);
    }

    /// <summary>
    /// Both players' logins travel over the same loopback connection, so the forwarded address is
    /// the one thing that sets the clients apart for the server.
    /// </summary>
    private static async Task<Answer> TokenFromAsync(RunningGameServer server, Player player, string forwardedFor)
    {
        var body = JsonSerializer.Serialize(new
        {
            query = OperationSets.JwtApi["GetJwt"].Document,
            variables = new { id = player.Id, username = player.Username, password = player.Password },
        });
        using var request = new HttpRequestMessage(HttpMethod.Post, server.TokenUrl) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", GameApi.AccessKey);
        request.Headers.Add("X-Forwarded-For", forwardedFor);
        using var response = await Http.SendAsync(request);
        return new Answer((int)response.StatusCode, JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone());
    }
}

/// <summary>The operator key cannot be guessed fast, and a filter cannot grow without end.</summary>
public sealed class GuessingAndFilterLimitTests
{
    [Fact]
    public async Task Wrong_operator_keys_are_throttled_per_address_and_then_not_even_compared()
    {
        await using var server = await OwnGameServer.StartAsync(new Dictionary<string, string?> { ["Limits:FailedOperatorKeysPerAddressPerMinute"] = "3" });
        var api = new GameApi(server.Running);
        var guest = await api.GuestTokenAsync();

        // Six random hex digits give each try a new username, so a failure comes from the key and
        // not from a name already in use.
        async Task<string?> TryKeyAsync(string key) => (await api.RunAsync(guest, "CreateBot",
            new { objects = new { username = "b" + Guid.NewGuid().ToString("N")[..6] + " (bot)", password = "x" }, operator_key = key })).FirstCode;

        var wrong = new List<string?>();
        for (var i = 0; i < 3; i++) wrong.Add(await TryKeyAsync("guess-" + i));
        // The three wrong keys have used up the allowance, so even the right key gets
        // TOO_MANY_REQUESTS. The answer thus does not tell a right guess from a wrong one.
        var rightButThrottled = await TryKeyAsync(GameServerFixture.OperatorKey);
        server.Clock.Advance(TimeSpan.FromSeconds(61));
        // The same key passes once the minute is over, which shows that the refusal before was the
        // throttle and not the key.
        var rightLater = await TryKeyAsync(GameServerFixture.OperatorKey);

        Assert.Equal(["FORBIDDEN", "FORBIDDEN", "FORBIDDEN"], wrong.Select(c => c ?? "-"));
        Assert.Equal("TOO_MANY_REQUESTS", rightButThrottled);
        Assert.Null(rightLater);
    }

    [Theory]
    [InlineData(65)]
    [InlineData(999)]
    public async Task A_filter_of_too_many_terms_is_refused_as_bad_input_without_a_stack_trace(int terms)
    {
        await using var server = await OwnGameServer.StartAsync(new Dictionary<string, string?>());
        var api = new GameApi(server.Running);
        var player = await api.RegisterAsync();
        // Two terms would give {_or: [{battleCode: {_eq: 1}}, {battleCode: {_eq: 2}}]}. The filter
        // is wide and not deep, so it is the number of terms that is tested.
        var filter = "{_or: [" + string.Join(", ", Enumerable.Range(1, terms).Select(i => $"{{battleCode: {{_eq: {i}}}}}")) + "]}";

        var read = await api.PostAsync(server.Running.GraphQLUrl, player.Token, $"{{ battles(where: {filter}) {{ id }} }}");
        // The same filter is sent through a mutation too, so the limit has to hold for writes as
        // well as for reads.
        var write = await api.PostAsync(server.Running.GraphQLUrl, player.Token, $"mutation {{ delete_old_battles(where: {filter}) {{ affected_rows }} }}");

        Assert.Equal("BAD_INPUT", read.FirstCode);
        Assert.Equal("BAD_INPUT", write.FirstCode);
        // A refused filter is the caller's mistake, so the server must log nothing at warning
        // level or above, nor any text with "   at ", the start of a .NET stack frame.
        Assert.DoesNotContain(server.Logs.Entries, e => e.Level >= Microsoft.Extensions.Logging.LogLevel.Warning || e.Text.Contains("   at ", StringComparison.Ordinal));
    }
}
