using System.Globalization;

namespace Game.Server.Load;

/// <summary>
/// One scrape of the server's /metrics: what the runtime and the game count (bytes allocated, collections by
/// generation, pauses, managed heap, writes taken), so two scrapes give what one stretch of the run cost.
/// </summary>
internal sealed record MetricsSnapshot(
    double AllocatedBytes,
    double Gen0,
    double Gen1,
    double Gen2,
    double PauseSeconds,
    double LongestPauseMs,
    double Pauses,
    IReadOnlyList<(double UpperMs, double Count)> PauseBuckets,
    double HeapBytes,
    double Writes,
    IReadOnlyDictionary<string, SortedDictionary<double, double>> Histograms)
{
    /// <summary>The server's own timings: a write request from its arrival to its answer, its database time, commit to push.</summary>
    public static readonly (string Series, string Label, double ToMs)[] ServerTimings =
    [
        ("http_server_request_duration_seconds", "request", 1000),
        ("targetduel_db_write_wait_milliseconds", "write's turn waited", 1),
        ("targetduel_db_write_duration_milliseconds", "database write", 1),
        ("targetduel_push_latency_milliseconds", "commit to push", 1),
    ];

    public static MetricsSnapshot Parse(string text)
    {
        double allocated = 0, gen0 = 0, gen1 = 0, gen2 = 0, pauseSeconds = 0, longest = 0, pauses = 0, heap = 0, writes = 0;
        var buckets = new List<(double, double)>();
        var histograms = ServerTimings.ToDictionary(t => t.Series, _ => new SortedDictionary<double, double>());
        foreach (var line in text.Split('\n'))
        {
            if (line.Length == 0 || line[0] == '#') continue;
            var space = line.LastIndexOf(' ');
            if (space < 0 || !double.TryParse(line.AsSpan(space + 1), NumberStyles.Float, CultureInfo.InvariantCulture, out var value)) continue;
            var series = line[..space];
            var name = series.Split('{')[0];
            if (name.EndsWith("_bucket", StringComparison.Ordinal)
                && histograms.TryGetValue(name[..^"_bucket".Length], out var histogram)
                && (!series.Contains("http_request_method") || series.Contains("http_request_method=\"POST\"")))
            {
                var upper = Label(series, "le");
                var key = upper == "+Inf" ? double.PositiveInfinity : double.Parse(upper, CultureInfo.InvariantCulture);
                histogram[key] = histogram.GetValueOrDefault(key) + value;
            }
            switch (name)
            {
                case "dotnet_gc_heap_total_allocated_bytes_total": allocated = value; break;
                case "dotnet_gc_pause_time_seconds_total": pauseSeconds = value; break;
                case "targetduel_gc_pause_longest_milliseconds": longest = value; break;
                case "targetduel_gc_pause_milliseconds_count": pauses = value; break;
                case "targetduel_writes_total": writes += value; break;
                case "dotnet_gc_collections_total":
                    if (series.Contains("\"gen0\"")) gen0 = value;
                    else if (series.Contains("\"gen1\"")) gen1 = value;
                    else if (series.Contains("\"gen2\"")) gen2 = value;
                    break;
                case "dotnet_gc_last_collection_heap_size_bytes": heap += value; break;
                case "dotnet_gc_last_collection_heap_fragmentation_size_bytes": heap -= value; break;
                case "targetduel_gc_pause_milliseconds_bucket":
                    var bound = Label(series, "le");
                    buckets.Add((bound == "+Inf" ? double.PositiveInfinity : double.Parse(bound, CultureInfo.InvariantCulture), value));
                    break;
            }
        }
        return new MetricsSnapshot(allocated, gen0, gen1, gen2, pauseSeconds, longest, pauses, buckets, heap, writes, histograms);
    }

    /// <summary>
    /// The longest pause between <paramref name="before"/> and this scrape: exact when it set a new record, else
    /// the upper bound of the highest histogram bucket that grew (the pause was at most that).
    /// </summary>
    public string LongestPauseSince(MetricsSnapshot before)
    {
        if (PauseBuckets.Count == 0) return "not exported by this server";
        if (LongestPauseMs > before.LongestPauseMs) return string.Create(CultureInfo.InvariantCulture, $"{LongestPauseMs:F1} ms");
        if (Pauses == before.Pauses) return "none";
        for (var i = PauseBuckets.Count - 1; i >= 0; i--)
        {
            var earlier = i < before.PauseBuckets.Count ? before.PauseBuckets[i].Count : 0;
            var below = i > 0 ? PauseBuckets[i - 1].Count - (i - 1 < before.PauseBuckets.Count ? before.PauseBuckets[i - 1].Count : 0) : 0;
            if (PauseBuckets[i].Count - earlier > below) return string.Create(CultureInfo.InvariantCulture, $"at most {PauseBuckets[i].UpperMs:0.##} ms");
        }
        return "unknown";
    }

    /// <summary>
    /// The server's timings between <paramref name="before"/> and this scrape, each as the bucket bounds its p50 and
    /// p99 fall under (the server counts them in buckets, so a figure reads "at most").
    /// </summary>
    public IEnumerable<string> ServerTimingsSince(MetricsSnapshot before)
    {
        foreach (var (series, label, toMs) in ServerTimings)
        {
            var now = Histograms[series];
            if (now.Count == 0) continue;
            var earlier = before.Histograms[series];
            var counts = now.Select(b => (Upper: b.Key * toMs, Count: b.Value - earlier.GetValueOrDefault(b.Key))).ToList();
            var total = counts.Count == 0 ? 0 : counts[^1].Count;
            if (total <= 0) continue;
            yield return string.Create(CultureInfo.InvariantCulture,
                $"{label} p50 <= {Bound(counts, total * 0.5)}, p99 <= {Bound(counts, total * 0.99)}, p99.9 <= {Bound(counts, total * 0.999)} ({total:F0})");
        }
    }

    private static string Bound(List<(double Upper, double Count)> cumulative, double rank)
    {
        foreach (var (upper, count) in cumulative)
        {
            if (count >= rank) return double.IsPositiveInfinity(upper) ? "more" : string.Create(CultureInfo.InvariantCulture, $"{upper:0.##} ms");
        }
        return "more";
    }

    private static string Label(string series, string label)
    {
        var start = series.IndexOf(label + "=\"", StringComparison.Ordinal) + label.Length + 2;
        return series[start..series.IndexOf('"', start)];
    }
}

/// <summary>Scrapes the server's /metrics over loopback.</summary>
internal sealed class ServerMetrics(string baseUrl) : IDisposable
{
    private readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(10) };

    public async Task<MetricsSnapshot> ScrapeAsync(CancellationToken cancellation) =>
        MetricsSnapshot.Parse(await http.GetStringAsync(baseUrl + "/metrics", cancellation));

    public void Dispose() => http.Dispose();
}
