/*
 * Checks the limits counted per address on registrations, guest tokens and room code look-ups,
 * which address a forwarded request counts for, and that a token naming nobody in the database is
 * refused. A test starts a server with a low allowance, goes past it and compares the error codes
 * in order or by number, a null code meaning success. Time is moved through the server's clock, so
 * no test waits out a minute. RegisterFromAsync builds its request by hand to add the
 * X-Forwarded-For header.
 */
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Game.Server.Hosting;
using Game.Server.Tests.Support;

namespace Game.Server.Tests.Limits;

/// <summary>The per-address limits, each on a server of its own started with the setting under test.</summary>
public sealed class AbuseLimitTests
{
    private static readonly HttpClient Http = new();

    /// <summary>
    /// With an allowance of 3, five attempts leave two refused. An allowance of 0 turns the limit
    /// off, so none of 25 is refused.
    /// </summary>
    [Theory]
    [InlineData(3, 5, 2)]
    [InlineData(0, 25, 0)]
    public async Task Registrations_past_the_minutes_allowance_of_an_address_are_refused_and_store_nothing(int limit, int attempts, int refused)
    {
        await using var server = await StartAsync(new() { ["Limits:RegistrationsPerAddressPerMinute"] = limit.ToString() });
        var api = new GameApi(server.Running);
        var guest = await api.GuestTokenAsync();

        var codes = new List<string?>();
        for (var i = 0; i < attempts; i++)
            codes.Add((await api.RunAsync(guest, "CreateUser", new { objects = new { username = $"reg-{i}", password = "x" } })).FirstCode);

        Assert.Equal(refused, codes.Count(code => code == "TOO_MANY_REQUESTS"));
        Assert.Equal(attempts - refused, codes.Count(code => code is null));
        // One username is in the database before the loop, hence the extra one: in the first case
        // 5 - 2 + 1 = 4 names. A refused registration that was stored after all would show up
        // here.
        Assert.Equal(attempts - refused + 1, (await api.DataAsync(guest, "GetUsernames")).GetArrayLength());
        // 61 seconds carry the clock past the minute's window, so the address's earlier
        // registrations no longer count.
        server.Clock.Advance(TimeSpan.FromSeconds(61));
        Assert.False((await api.RunAsync(guest, "CreateUser", new { objects = new { username = "reg-late", password = "x" } })).HasErrors,
            "a minute later the address may register again");
    }

    [Fact]
    public async Task Guest_tokens_past_the_minutes_allowance_of_an_address_are_refused_while_players_still_get_theirs()
    {
        await using var server = await StartAsync(new() { ["Limits:GuestTokensPerAddressPerMinute"] = "3" });
        var api = new GameApi(server.Running);
        var player = await api.RegisterAsync(); // takes one guest token

        var answers = new List<Answer>();
        // Registering has used one of the three guest tokens, so the first two requests here are
        // granted and the third, the fourth in all, is refused.
        for (var i = 0; i < 3; i++) answers.Add(await api.TokenAsync(Caller.GuestId, Caller.GuestName, GameApi.DefaultPassword));

        Assert.False(answers[0].HasErrors);
        Assert.False(answers[1].HasErrors);
        Assert.Equal("TOO_MANY_REQUESTS", answers[2].FirstCode);
        Assert.False((await api.TokenAsync(player.Id, player.Username, player.Password)).HasErrors, "a player's own token is not a guest token");
    }

    [Fact]
    public async Task Room_code_look_ups_are_counted_per_address_whichever_players_ask()
    {
        await using var server = await StartAsync(new() { ["Limits:CodeLookupsPerAddressPerMinute"] = "3" });
        var api = new GameApi(server.Running);

        var codes = new List<string?>();
        for (var i = 0; i < 4; i++)
        {
            // A new player asks each time. Were the count kept per player, each would have made a
            // single look-up and the fourth would pass.
            var player = await api.RegisterAsync();
            codes.Add((await api.RunAsync(player.Token, "GetBattles", new { where = new { battleCode = new { _eq = 1000 + i } } })).FirstCode);
        }

        Assert.Equal([null, null, null, "TOO_MANY_REQUESTS"], codes);
    }

    /// <summary>
    /// From a trusted proxy the two clients count apart, two registrations each within an allowance
    /// of 2, so none is refused. Otherwise the header is ignored, all four count for the
    /// connection's own address, and two are refused.
    /// </summary>
    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 2)]
    public async Task Forwarded_addresses_count_only_when_a_named_proxy_forwards_them(bool trusted, int refused)
    {
        var settings = new Dictionary<string, string?> { ["Limits:RegistrationsPerAddressPerMinute"] = "2" };
        if (trusted)
        {
            // The loopback address can reach the server as plain IPv4 or mapped into IPv6,
            // depending on the socket, so both forms are named.
            settings["Limits:TrustedProxies:0"] = "127.0.0.1";
            settings["Limits:TrustedProxies:1"] = "::ffff:127.0.0.1";
        }
        await using var server = await StartAsync(settings);
        var api = new GameApi(server.Running);
        var guest = await api.GuestTokenAsync();

        var codes = new List<string?>();
        foreach (var client in new[] { "203.0.113.7", "203.0.113.8" })
        {
            // The client's last digit keeps the usernames apart (fw-7-0 to fw-8-1), so a refusal
            // cannot come from a name already taken.
            for (var i = 0; i < 2; i++) codes.Add(await RegisterFromAsync(server.Running, guest, client, $"fw-{client[^1]}-{i}"));
        }

        // Assert.True is used for its message, which lists the codes in the order they came.
        Assert.True(refused == codes.Count(code => code == "TOO_MANY_REQUESTS"), string.Join(",", codes));
        Assert.Equal(4 - refused, codes.Count(code => code is null));
    }

    [Fact]
    public async Task A_token_of_a_player_the_database_no_longer_holds_is_refused()
    {
        // Both servers get the same random key. With different keys the second would refuse the
        // token for its signature, and the test would say nothing about the missing player.
        var key = Convert.ToBase64String(RandomNumberGenerator.GetBytes(64));
        string token;
        await using (var first = await StartAsync(new() { ["Token:SigningKey"] = key }))
        {
            var player = await new GameApi(first.Running).RegisterAsync();
            token = player.Token;
            // The token works on the server that issued it, so the later 401 is down to the other
            // database.
            Assert.False((await new GameApi(first.Running).RunAsync(token, "GetOnlineBattles")).HasErrors);
        }

        // The same signing key over a database set up anew: the token is still signed right, but names nobody.
        await using var second = await StartAsync(new() { ["Token:SigningKey"] = key });
        var answer = await new GameApi(second.Running).RunAsync(token, "GetOnlineBattles");

        Assert.Equal(401, answer.Status);
    }

    private static async Task<string?> RegisterFromAsync(RunningGameServer server, string guest, string forwardedFor, string username)
    {
        var body = JsonSerializer.Serialize(new
        {
            query = OperationSets.Game("CreateUser").Document,
            variables = new { objects = new { username, password = "x" } },
        });
        using var request = new HttpRequestMessage(HttpMethod.Post, server.GraphQLUrl) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", guest);
        request.Headers.Add("X-Forwarded-For", forwardedFor);
        using var response = await Http.SendAsync(request);
        // Clone copies the element out of its JsonDocument, so the answer does not depend on that
        // document's lifetime.
        var answer = new Answer((int)response.StatusCode, JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone());
        return answer.FirstCode;
    }

    /// <summary>
    /// The typed parameter lets the tests write new() with their settings in place of the full
    /// dictionary type.
    /// </summary>
    private static Task<OwnGameServer> StartAsync(Dictionary<string, string?> settings) => OwnGameServer.StartAsync(settings);
}
