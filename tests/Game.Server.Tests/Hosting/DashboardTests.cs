/*
 * Compares the series named in the Grafana dashboard and the Prometheus alert rules with what a
 * running server exports, and checks that /metrics can move to a port and token of its own. The
 * first test plays a little through ScrapeAfterPlayAsync, turns the scrape into a set of names
 * with Exported, and pulls names out of the deploy files with SeriesIn. A name missing from the
 * scrape fails the test. Both tests start their own server because they need settings fixed at
 * start.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using System.Text.RegularExpressions;
using Game.Server.Tests.Support;

namespace Game.Server.Tests.Hosting;

/// <summary>
/// The dashboard and the alerts in deploy/ read only series the server exports, and /metrics can be kept off the
/// game's port or behind a token.
/// </summary>
public sealed partial class DashboardTests
{
    private static readonly HttpClient Http = new();

    [Fact]
    public async Task Every_series_the_dashboard_and_the_alerts_name_is_one_the_server_exports()
    {
        // An allowance of one failed attempt is passed by the three wrong passwords in
        // ScrapeAfterPlayAsync, which gives the throttling counter a sample to export.
        await using var server = await OwnGameServer.StartAsync(new Dictionary<string, string?> { ["Token:FailedAttemptsPerMinute"] = "1" });
        var scrape = await ScrapeAfterPlayAsync(server.Running);
        var exported = Exported(scrape);

        // GetProperty throws on a missing name, so a panel without "targets", or a target without
        // "expr", breaks the test here rather than being passed over.
        var dashboard = JsonDocument.Parse(RepositoryFiles.Read("deploy/grafana-dashboard.json"));
        var dashboardSeries = dashboard.RootElement.GetProperty("panels").EnumerateArray()
            .SelectMany(panel => panel.GetProperty("targets").EnumerateArray()).SelectMany(target => SeriesIn(target.GetProperty("expr").GetString()!)).ToHashSet();
        // Group 1 is the rest of the line after "expr:", so an expression must stand on one line
        // to be read; of a YAML block scalar the pattern would catch just the "|".
        var alertSeries = AlertExpression().Matches(RepositoryFiles.Read("deploy/prometheus-alerts.yml")).SelectMany(match => SeriesIn(match.Groups[1].Value)).ToHashSet();

        // These lists guard the extraction itself: if the patterns or the JSON path found nothing,
        // the check for missing series below would pass on empty sets.
        Assert.Superset(new HashSet<string>
        {
            "targetduel_sockets_open", "targetduel_subscriptions_active", "targetduel_writes_total", "targetduel_push_latency_milliseconds_bucket",
            "targetduel_requests_refused_total", "targetduel_requests_throttled_total", "targetduel_db_write_duration_milliseconds_bucket",
            "dotnet_gc_pause_time_seconds_total", "dotnet_gc_collections_total", "dotnet_gc_last_collection_heap_size_bytes",
            "dotnet_gc_heap_total_allocated_bytes_total", "dotnet_thread_pool_thread_count_total",
        }, dashboardSeries);
        Assert.Superset(new HashSet<string>
        {
            "targetduel_push_latency_milliseconds_bucket", "targetduel_requests_refused_total", "targetduel_ready", "targetduel_data_disk_free_bytes",
        }, alertSeries);
        // Names are compared whole, so a histogram has to be asked for by a sample name such as
        // ..._bucket, not by its family name.
        var missing = dashboardSeries.Concat(alertSeries).Where(series => !exported.Contains(series)).Distinct().ToList();
        Assert.True(missing.Count == 0, "Not exported: " + string.Join(", ", missing) + "\n" + scrape);
        // The comparison above drops labels, so the generation label is looked for in the raw
        // scrape.
        Assert.Contains("gc_heap_generation=\"gen0\"", scrape);
    }

    [Fact]
    public async Task Metrics_on_a_port_of_their_own_behind_a_token_are_not_served_on_the_game_port()
    {
        var port = FreePort.Next();
        await using var server = await OwnGameServer.StartAsync(new Dictionary<string, string?> { ["Metrics:Port"] = port.ToString(), ["Metrics:Token"] = "scrape-key" });
        var metricsUrl = $"http://127.0.0.1:{port}/metrics";

        // Without a token the game port answers 404 and the metrics port 401, which tells a path
        // that is not there from one that wants a key.
        Assert.Equal(HttpStatusCode.NotFound, (await Http.GetAsync(server.Running.BaseUrl + "/metrics")).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await Http.GetAsync(metricsUrl)).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await GetAsync(metricsUrl, "wrong-key")).StatusCode);
        using var scraped = await GetAsync(metricsUrl, "scrape-key");
        Assert.Equal(HttpStatusCode.OK, scraped.StatusCode);
        Assert.Contains("targetduel_ready", await scraped.Content.ReadAsStringAsync());
        // Nothing of the game is served on the metrics port; the health answers are.
        Assert.Equal(HttpStatusCode.NotFound, (await Http.PostAsync($"http://127.0.0.1:{port}/v1/token", new StringContent("{}"))).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await Http.GetAsync($"http://127.0.0.1:{port}/readyz")).StatusCode);
        Assert.True((await new GameApi(server.Running).RegisterAsync()).Id > 1);
    }

    /// <summary>
    /// The token goes on the request and not on the shared client's default headers; otherwise
    /// later calls meant to be anonymous would carry it.
    /// </summary>
    private static async Task<HttpResponseMessage> GetAsync(string url, string token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return await Http.SendAsync(request);
    }

    // Writes, a push, a refused document, a throttled token request and a collection, so every series has samples.
    private static async Task<string> ScrapeAfterPlayAsync(Game.Server.Hosting.RunningGameServer server)
    {
        var api = new GameApi(server);
        var (shooter, defender, id) = await api.StartedBattleAsync();
        await using var socket = await GraphQLWsClient.ConnectAsync(server.WebSocketUrl, defender.Token);
        await socket.StartAsync("battle", OperationSets.Game("SubscribeToBattle"), new { id });
        // Receiving the first data proves the subscription is running. Were the write sent
        // earlier, it could already be part of that first answer and the second wait would get no
        // push.
        await socket.NextDataAsync("battles_by_pk");
        Assert.False((await api.UpdateAsync(shooter, id, new { hitTargets = "0 ", timeTaken = 1.5 })).HasErrors);
        await socket.NextDataAsync("battles_by_pk");
        // One brace from "query {" and thirty from "users {" make 31 to close. The document is
        // well formed, so it is its depth that gets refused.
        var deep = "query { " + string.Concat(Enumerable.Repeat("users { ", 30)) + "id" + new string('}', 31);
        Assert.True((await api.PostAsync(server.GraphQLUrl, shooter.Token, deep)).HasErrors);
        for (var attempt = 0; attempt < 3; attempt++) await api.TokenAsync(shooter.Id, shooter.Username, "not the password");
        // The server runs inside the test process, so a collection forced here gives the dotnet_gc
        // series something to report.
        GC.Collect();
        return await Http.GetStringAsync(server.BaseUrl + "/metrics");
    }

    /// <summary>The series a scrape holds: each family's samples, histograms with their _bucket, _sum and _count.</summary>
    private static HashSet<string> Exported(string scrape) =>
        scrape.Split('\n').Where(line => line.Length > 0 && line[0] != '#').Select(line => line[..line.IndexOfAny([' ', '{'])]).ToHashSet();

    /// <summary>
    /// For example, sum(rate(targetduel_writes_total[5m])) yields targetduel_writes_total;
    /// functions, ranges and labels without either prefix fall away.
    /// </summary>
    private static IEnumerable<string> SeriesIn(string expression) => SeriesName().Matches(expression).Select(match => match.Value);

    [GeneratedRegex(@"\b(?:targetduel|dotnet)_[a-z0-9_]+")]
    private static partial Regex SeriesName();

    /// <summary>
    /// Multiline lets ^ and $ match at each line, giving one match per expr line instead of one for
    /// the whole text.
    /// </summary>
    [GeneratedRegex(@"^\s*expr:\s*(.+)$", RegexOptions.Multiline)]
    private static partial Regex AlertExpression();

}
