using System.Diagnostics;

namespace Game.Server.Load;

/// <summary>
/// When each write was sent and when each subscriber first saw a record holding it. A push that reflects
/// several writes at once (the server may fold a burst into one record) ends the wait of each of them.
/// </summary>
internal sealed class LatencyRecorder(int battles, int writesPerBattle)
{
    private readonly long[][] sentAt = Enumerable.Range(0, battles).Select(_ => new long[writesPerBattle + 1]).ToArray();
    private long measureFrom = long.MaxValue;
    private long measureUntil = long.MaxValue;

    public void MarkSent(int battle, int sequence) => Volatile.Write(ref sentAt[battle][sequence], Stopwatch.GetTimestamp());

    /// <summary>Writes sent from now on, until <see cref="StopMeasuring"/>, are measured.</summary>
    public void StartMeasuring() => Volatile.Write(ref measureFrom, Stopwatch.GetTimestamp());

    public void StopMeasuring() => Volatile.Write(ref measureUntil, Stopwatch.GetTimestamp());

    public SubscriberLog NewLog(int battle) => new(this, battle);

    internal void Record(SubscriberLog log, int sequence, long receivedAt)
    {
        if (sequence <= log.LastSequence)
        {
            if (sequence < log.LastSequence) log.OutOfOrder++;
            return;
        }
        var from = Volatile.Read(ref measureFrom);
        var until = Volatile.Read(ref measureUntil);
        var sent = sentAt[log.Battle];
        if (sequence - log.LastSequence > 1) log.Folded++;
        for (var k = log.LastSequence + 1; k <= sequence && k < sent.Length; k++)
        {
            var at = Volatile.Read(ref sent[k]);
            if (at == 0 || at < from || at > until) continue;
            log.Latencies.Add(Stopwatch.GetElapsedTime(at, receivedAt).TotalMilliseconds);
        }
        log.LastSequence = sequence;
        log.Pushes++;
    }
}

/// <summary>What one subscriber saw; written by its own receive loop only.</summary>
internal sealed class SubscriberLog(LatencyRecorder recorder, int battle)
{
    public int Battle { get; } = battle;

    public int LastSequence { get; set; }

    public List<double> Latencies { get; } = new(1024);

    public long Pushes { get; set; }

    public long Folded { get; set; }

    public long OutOfOrder { get; set; }

    public long Errors { get; set; }

    public void Saw(int sequence, long receivedAt) => recorder.Record(this, sequence, receivedAt);
}
