using System.Diagnostics.Metrics;
using System.Diagnostics.Tracing;

namespace Game.Server.Hosting;

/// <summary>
/// Each pause of the garbage collector, from the runtime's own events: the time from suspending the threads to
/// restarting them. The runtime's meter counts collections and their total pause time; an operator looking at the
/// tail latency also needs the longest single pause, which only these events tell. Exported as
/// targetduel.gc.pause (a histogram, ms) and targetduel.gc.pause.longest (ms, since the process started).
/// <para>
/// The collector is the process's, so there is one listener for the process, made at the first server's start and
/// kept until the process ends: a listener of the runtime's events cannot be disposed safely while another is
/// being made or is receiving (the runtime's dispatch and the disposal wait on each other), and a test process
/// starts and stops many servers. Each server's meter subscribes to it and unsubscribes when it stops.
/// </para>
/// </summary>
internal sealed class CollectorPauses : EventListener
{
    private const string RuntimeSource = "Microsoft-Windows-DotNETRuntime";
    private const EventKeywords GcKeyword = (EventKeywords)0x1;
    private const int SuspendBegin = 9;
    private const int RestartEnd = 3;

    private static readonly Lazy<CollectorPauses> Process = new(() => new CollectorPauses());

    private readonly object gate = new();
    private readonly List<Histogram<double>> histograms = [];
    private DateTime suspendedAt;
    private double longestMs;

    private CollectorPauses()
    {
    }

    public double LongestMs
    {
        get
        {
            lock (gate) return longestMs;
        }
    }

    /// <summary>Records the process's pauses into <paramref name="meter"/> until the returned subscription is disposed.</summary>
    public static IDisposable Export(Meter meter)
    {
        var pauses = Process.Value;
        meter.CreateObservableGauge("targetduel.gc.pause.longest", () => pauses.LongestMs, "ms", "The longest single pause of the garbage collector since the process started");
        var histogram = meter.CreateHistogram<double>("targetduel.gc.pause", "ms", "Pauses of the garbage collector, each from suspending the threads to restarting them");
        lock (pauses.gate) pauses.histograms.Add(histogram);
        return new Unsubscribe(pauses, histogram);
    }

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == RuntimeSource) EnableEvents(source, EventLevel.Informational, GcKeyword);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventId == SuspendBegin)
        {
            lock (gate) suspendedAt = e.TimeStamp;
            return;
        }
        if (e.EventId != RestartEnd) return;
        double ms;
        Histogram<double>[] into;
        lock (gate)
        {
            if (suspendedAt == default) return;
            ms = (e.TimeStamp - suspendedAt).TotalMilliseconds;
            suspendedAt = default;
            if (ms > longestMs) longestMs = ms;
            into = [.. histograms];
        }
        foreach (var histogram in into) histogram.Record(ms);
    }

    private sealed class Unsubscribe(CollectorPauses pauses, Histogram<double> histogram) : IDisposable
    {
        public void Dispose()
        {
            lock (pauses.gate) pauses.histograms.Remove(histogram);
        }
    }
}
