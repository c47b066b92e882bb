/*
 * Each case starts its own SQLite server, registers a player and posts a raw body to `/v1/admin`
 * under a key chosen by a label. The refusal must show in the status code and in a body with
 * `"done":false`, and the player's token must still be accepted afterwards.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Game.Server.Tests.Support;

namespace Game.Server.Tests.Admin;

/// <summary>The admin endpoint takes only the admin key and only the commands a server runs; anything else changes nothing.</summary>
public sealed class AdminEndpointTests
{
    /// <summary>
    /// Shared by the cases; the key therefore goes on the request and not on the client, where it
    /// would carry over to the next case.
    /// </summary>
    private static readonly HttpClient Http = new();

    /// <summary>
    /// The first three cases fail on the key (401), the next five on the shape of the body or a
    /// command the endpoint does not take (400), and the last on a bad player id in a well-formed
    /// command (422).
    /// </summary>
    [Theory]
    [InlineData("no key", """{"words":["players","ban","2"]}""", HttpStatusCode.Unauthorized)]
    [InlineData("the game's access key", """{"words":["players","ban","2"]}""", HttpStatusCode.Unauthorized)]
    [InlineData("the bots' operator key", """{"words":["players","ban","2"]}""", HttpStatusCode.Unauthorized)]
    [InlineData("admin", """{"words":["restore","/etc/passwd"]}""", HttpStatusCode.BadRequest)]
    [InlineData("admin", """{"words":[]}""", HttpStatusCode.BadRequest)]
    [InlineData("admin", """{"words":["players",null]}""", HttpStatusCode.BadRequest)]
    [InlineData("admin", """{"words":"players ban 2"}""", HttpStatusCode.BadRequest)]
    [InlineData("admin", """not json""", HttpStatusCode.BadRequest)]
    [InlineData("admin", """{"words":["players","ban","2; DROP TABLE users"]}""", (HttpStatusCode)422)]
    public async Task A_request_without_the_admin_key_or_with_no_command_the_server_runs_is_refused(string key, string body, HttpStatusCode expected)
    {
        await using var bench = await AdminBench.StartAsync(postgres: false);
        var player = await bench.Api.RegisterAsync();
        using var request = new HttpRequestMessage(HttpMethod.Post, bench.Server!.BaseUrl + "/v1/admin") { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        // The admin key is read from a file in the data folder, so the server must have started
        // before. The label `no key` falls through to null and sends no header.
        var bearer = key switch
        {
            "admin" => (await File.ReadAllTextAsync(Path.Combine(bench.Folder, "admin.key"))).Trim(),
            "the game's access key" => GameApi.AccessKey,
            "the bots' operator key" => GameServerFixture.OperatorKey,
            _ => null,
        };
        if (bearer is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);

        using var answer = await Http.SendAsync(request);

        Assert.Equal(expected, answer.StatusCode);
        Assert.Contains("\"done\":false", await answer.Content.ReadAsStringAsync());
        Assert.False((await bench.Api.RunAsync(player.Token, "GetOnlineBattles")).HasErrors, "nothing changed");
    }
}
