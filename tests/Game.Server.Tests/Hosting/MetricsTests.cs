/*
 * Plays a battle on the collection's shared server with one subscriber listening, then reads
 * /metrics as text and checks gauges, counters and histograms. Value reads the first matching
 * sample and Total adds up the matching ones. Since other tests may have used the same server, the
 * checks are lower bounds and not exact counts.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Game.Server.Tests.Support;

namespace Game.Server.Tests.Hosting;

/// <summary>What an operator's scraper reads at /metrics after some play.</summary>
[Collection(SqliteServerCollection.Name)]
public sealed partial class MetricsTests(SqliteServerFixture fixture)
{
    private static readonly HttpClient Http = new();

    [Fact]
    public async Task After_writes_and_pushes_the_scrape_holds_the_push_latency_histogram_the_socket_gauge_and_the_writes()
    {
        var api = fixture.Api;
        var (shooter, defender, id) = await api.StartedBattleAsync();
        await using var socket = await GraphQLWsClient.ConnectAsync(api.Server.WebSocketUrl, defender.Token);
        await socket.StartAsync("battle", OperationSets.Game("SubscribeToBattle"), new { id });
        await socket.NextDataAsync("battles_by_pk");
        // Each turn sends a longer list of hits: the third sends "0 1 2 " with a time of 4.5.
        for (var shot = 1; shot <= 3; shot++)
        {
            Assert.False((await api.UpdateAsync(shooter, id, new { hitTargets = string.Concat(Enumerable.Range(0, shot).Select(k => $"{k} ")), timeTaken = shot * 1.5 })).HasErrors);
            // Waiting for each push before the next write keeps the three apart, so that at least
            // three latencies are recorded.
            await socket.NextDataAsync("battles_by_pk");
        }

        var scrape = await Http.GetStringAsync(api.Server.BaseUrl + "/metrics");

        Assert.True(Value(scrape, "targetduel_push_latency_milliseconds_count") >= 3, scrape);
        Assert.Matches(BucketLine(), scrape);
        Assert.True(Value(scrape, "targetduel_sockets_open") >= 1, scrape);
        Assert.True(Value(scrape, "targetduel_subscriptions_active") >= 1, scrape);
        // The loop sends three updates, so a bound of four relies on at least one more from before
        // it, such as while the battle was being started.
        Assert.True(Value(scrape, "targetduel_writes_total", "operation=\"update_battles\"") >= 4, scrape);
        Assert.True(Value(scrape, "targetduel_token_requests_total", "result=\"issued\"") >= 2, scrape);
        Assert.True(Value(scrape, "targetduel_db_write_duration_milliseconds_count") >= 4, scrape);
        Assert.True(Value(scrape, "targetduel_db_write_wait_milliseconds_count") >= 4, scrape);
        // Requests to one route are split over several samples by their other labels, so their
        // counts are summed before comparing.
        Assert.True(Total(scrape, "http_server_request_duration_seconds_count", "http_route=\"/v1/graphql\"") >= 4, scrape);
        Assert.Contains("http_server_request_duration_seconds_bucket{", scrape);
        Assert.Contains("le=\"0.001\"", scrape);
    }

    /// <summary>The value of the first sample of <paramref name="name"/> that carries <paramref name="label"/>; 0 when there is none.</summary>
    private static double Value(string scrape, string name, string? label = null)
    {
        foreach (var line in scrape.Split('\n'))
        {
            var end = line.IndexOfAny([' ', '{']);
            // The name must match whole, so asking for a family does not pick up its _count or
            // _bucket lines. Blank lines give an end of -1, and comment lines have "#" as their
            // name; both are passed over.
            if (end <= 0 || line[..end] != name || (label is not null && !line.Contains(label, StringComparison.Ordinal))) continue;
            // The value follows the label block, and a timestamp may follow the value: from
            // name{a="b"} 3 1700 this takes "3".
            var value = line[(line.LastIndexOf('}') + 1)..].Trim().Split(' ')[0];
            return double.Parse(value, CultureInfo.InvariantCulture);
        }
        return 0;
    }

    /// <summary>The sum of every sample of <paramref name="name"/> that carries <paramref name="label"/> (one per status, say).</summary>
    private static double Total(string scrape, string name, string label) =>
        scrape.Split('\n')
            .Where(line => line.StartsWith(name + "{", StringComparison.Ordinal) && line.Contains(label, StringComparison.Ordinal))
            .Sum(line => double.Parse(line[(line.LastIndexOf('}') + 1)..].Trim().Split(' ')[0], CultureInfo.InvariantCulture));

    /// <summary>
    /// [^}]* keeps the match inside one label block, and the closing quote after 10 keeps a bound
    /// of 100 from matching.
    /// </summary>
    [GeneratedRegex(@"targetduel_push_latency_milliseconds_bucket\{[^}]*le=""10""[^}]*\} \d+")]
    private static partial Regex BucketLine();
}
