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
    double Writes)
{
    public static MetricsSnapshot Parse(string text)
    {
        double allocated = 0, gen0 = 0, gen1 = 0, gen2 = 0, pauseSeconds = 0, longest = 0, pauses = 0, heap = 0, writes = 0;
        var buckets = new List<(double, double)>();
        foreach (var line in text.Split('\n'))
        {
            if (line.Length == 0 || line[0] == '#') continue;
            var space = line.LastIndexOf(' ');
            if (space < 0 || !double.TryParse(line.AsSpan(space + 1), NumberStyles.Float, CultureInfo.InvariantCulture, out var value)) continue;
            var series = line[..space];
            var name = series.Split('{')[0];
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
        return new MetricsSnapshot(allocated, gen0, gen1, gen2, pauseSeconds, longest, pauses, buckets, heap, writes);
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
