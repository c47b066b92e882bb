using System.Diagnostics.Metrics;
using System.Diagnostics.Tracing;

namespace Game.Server.Hosting;

/// <summary>
/// Each pause of the garbage collector, from the runtime's own events: the time from suspending the threads to
/// restarting them. The runtime's meter counts collections and their total pause time; an operator looking at the
/// tail latency also needs the longest single pause, which only these events tell. Exported as
/// targetduel.gc.pause (a histogram, ms) and targetduel.gc.pause.longest (ms, since the server started).
/// </summary>
internal sealed class CollectorPauses : EventListener
{
    private const string RuntimeSource = "Microsoft-Windows-DotNETRuntime";
    private const EventKeywords GcKeyword = (EventKeywords)0x1;
    private const int SuspendBegin = 9;
    private const int RestartEnd = 3;

    private readonly object gate = new();
    private Histogram<double>? pauses;
    private DateTime suspendedAt;
    private double longestMs;

    public double LongestMs
    {
        get
        {
            lock (gate) return longestMs;
        }
    }

    /// <summary>Starts recording into <paramref name="meter"/>; events before this are not counted.</summary>
    public void Export(Meter meter)
    {
        meter.CreateObservableGauge("targetduel.gc.pause.longest", () => LongestMs, "ms", "The longest single pause of the garbage collector since the server started");
        lock (gate) pauses = meter.CreateHistogram<double>("targetduel.gc.pause", "ms", "Pauses of the garbage collector, each from suspending the threads to restarting them");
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
        Histogram<double>? into;
        lock (gate)
        {
            if (suspendedAt == default) return;
            ms = (e.TimeStamp - suspendedAt).TotalMilliseconds;
            suspendedAt = default;
            if (ms > longestMs) longestMs = ms;
            into = pauses;
        }
        into?.Record(ms);
    }
}
