using System.Diagnostics;
using System.Diagnostics.Metrics;
using Game.Server.Api.Sockets;

namespace Game.Server.Hosting;

/// <summary>
/// What an operator sees of the server at /metrics: open sockets, active subscriptions, writes by operation, the
/// time from a committed write to its pushes, token requests, refused and throttled requests, and database time
/// per write, and the garbage collector's pauses (the runtime's own meter, "System.Runtime", adds its collections,
/// allocations and heap sizes).
/// </summary>
internal sealed class GameMetrics : IDisposable
{
    public const string MeterName = "TargetDuel.Server";

    /// <summary>The meter's name for a server whose "Metrics:Scope" setting is <paramref name="scope"/>.</summary>
    public static string MeterNameFor(string? scope) => string.IsNullOrEmpty(scope) ? MeterName : MeterName + "." + scope;

    /// <summary>Bucket bounds of the two time histograms, in milliseconds.</summary>
    public static readonly double[] MillisecondBuckets = [0.25, 0.5, 1, 2, 5, 10, 15, 20, 30, 50, 75, 100, 250, 500, 1000, 2500];

    /// <summary>The same bounds in seconds, for the framework's request durations.</summary>
    public static readonly double[] SecondBuckets = MillisecondBuckets.Select(ms => ms / 1000).ToArray();

    private readonly Counter<long> writes;
    private readonly Counter<long> tokenRequests;
    private readonly Counter<long> refused;
    private readonly Counter<long> throttled;
    private readonly UpDownCounter<int> subscriptions;
    private readonly Histogram<double> pushLatency;
    private readonly Histogram<double> writeDuration;
    private readonly Histogram<double> writeWait;
    private readonly IDisposable collectorPauses;

    public GameMetrics(IMeterFactory meters, OpenSockets sockets, Microsoft.Extensions.Configuration.IConfiguration configuration, Settings.ServerFolders folders)
    {
        var meter = meters.Create(MeterNameFor(configuration["Metrics:Scope"]));
        var disk = new DataDisk(folders.Data);
        meter.CreateObservableGauge("targetduel.data.disk.free", disk.FreeBytes, "By", "Free space on the disk of the data folder");
        meter.CreateObservableGauge("targetduel.data.disk.size", disk.SizeBytes, "By", "Size of the disk of the data folder");
        meter.CreateObservableGauge("targetduel.sockets.open", () => sockets.Count, description: "Subscription sockets open now");
        subscriptions = meter.CreateUpDownCounter<int>("targetduel.subscriptions.active", description: "Subscriptions running now");
        writes = meter.CreateCounter<long>("targetduel.writes", description: "Game writes (mutations) taken, by operation");
        tokenRequests = meter.CreateCounter<long>("targetduel.token.requests", description: "Token requests, by result");
        refused = meter.CreateCounter<long>("targetduel.requests.refused", description: "Requests and socket messages refused, by reason");
        throttled = meter.CreateCounter<long>("targetduel.requests.throttled", description: "Requests turned away by a rate limit, by reason");
        pushLatency = meter.CreateHistogram<double>("targetduel.push.latency", "ms", "From a committed write to its push being handed to a subscriber's socket");
        writeDuration = meter.CreateHistogram<double>("targetduel.db.write.duration", "ms", "Database time of one write, its commit included");
        writeWait = meter.CreateHistogram<double>("targetduel.db.write.wait", "ms", "How long a write waited for its turn on the database");
        collectorPauses = CollectorPauses.Export(meter);
    }

    public void Write(string operation) => writes.Add(1, new KeyValuePair<string, object?>("operation", operation));

    public void TokenRequest(bool issued) => tokenRequests.Add(1, new KeyValuePair<string, object?>("result", issued ? "issued" : "refused"));

    public void Refused(string reason) => refused.Add(1, new KeyValuePair<string, object?>("reason", reason));

    public void Throttled(string reason) => throttled.Add(1, new KeyValuePair<string, object?>("reason", reason));

    public void SubscriptionStarted() => subscriptions.Add(1);

    public void SubscriptionEnded() => subscriptions.Add(-1);

    /// <summary>A push handed to a socket, for a change noticed at <paramref name="changedAt"/> (a Stopwatch timestamp).</summary>
    public void Pushed(long changedAt) => pushLatency.Record(Stopwatch.GetElapsedTime(changedAt).TotalMilliseconds);

    public void Dispose() => collectorPauses.Dispose();

    public void WriteTook(long startedAt) => writeDuration.Record(Stopwatch.GetElapsedTime(startedAt).TotalMilliseconds);

    public void WriteWaited(long queuedAt, long startedAt) => writeWait.Record(Stopwatch.GetElapsedTime(queuedAt, startedAt).TotalMilliseconds);

    /// <summary>The disk the data folder is on (the SQLite file, the keys, the logs beside it).</summary>
    private sealed class DataDisk(string folder)
    {
        public IEnumerable<Measurement<long>> FreeBytes() => Read(drive => drive.AvailableFreeSpace);

        public IEnumerable<Measurement<long>> SizeBytes() => Read(drive => drive.TotalSize);

        private IEnumerable<Measurement<long>> Read(Func<DriveInfo, long> read)
        {
            long value;
            try
            {
                value = read(new DriveInfo(folder));
            }
            catch (Exception error) when (error is IOException or UnauthorizedAccessException or ArgumentException)
            {
                return [];
            }
            return [new Measurement<long>(value)];
        }
    }
}
