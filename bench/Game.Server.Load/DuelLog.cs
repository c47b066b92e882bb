using System.Diagnostics;

namespace Game.Server.Load;

/// <summary>When the measured window of a worker begins and ends (Stopwatch timestamps).</summary>
internal sealed class MeasuredWindow
{
    private long from = long.MaxValue;
    private long until = long.MaxValue;

    public void Begin() => Volatile.Write(ref from, Stopwatch.GetTimestamp());

    public void End() => Volatile.Write(ref until, Stopwatch.GetTimestamp());

    public bool Holds(long at) => at >= Volatile.Read(ref from) && at <= Volatile.Read(ref until);

    public TimeSpan Length => Stopwatch.GetElapsedTime(from, until);
}

/// <summary>
/// The writes of one duel and when they were sent, for its two sockets to match their pushes against. A push
/// that shows several writes at once (the server folds a burst into one record) ends the wait of each of them.
/// </summary>
internal sealed class DuelLog(MeasuredWindow window)
{
    private readonly object gate = new();
    private readonly Dictionary<int, long> sentAt = [];
    private readonly List<(int Round, int Step)> measured = [];
    private readonly Dictionary<int, string> writer = [];

    private static int Key(int round, int step) => round * 32 + step;

    public void Sent(int round, int step, long at)
    {
        lock (gate) sentAt[Key(round, step)] = at;
    }

    /// <summary>A measured write the server took (the instance that answered it, when named): both players should see it pushed.</summary>
    public void Taken(int round, int step, string? instance)
    {
        lock (gate)
        {
            measured.Add((round, step));
            if (instance is not null) writer[Key(round, step)] = instance;
        }
    }

    /// <summary>The instance that took the write a push latency was measured for; null when unknown.</summary>
    public string? WriterOf(int key)
    {
        lock (gate) return writer.GetValueOrDefault(key);
    }

    public IReadOnlyList<(int Round, int Step)> Measured
    {
        get
        {
            lock (gate) return measured.ToArray();
        }
    }

    public void Saw(SocketTally tally, int round, int step, long receivedAt)
    {
        var last = tally.HighestStep.GetValueOrDefault(round);
        if (step <= last) return;
        tally.HighestStep[round] = step;
        tally.Pushes++;
        if (step - last > 1) tally.Folded++;
        lock (gate)
        {
            for (var k = last + 1; k <= step; k++)
            {
                if (sentAt.TryGetValue(Key(round, k), out var at) && window.Holds(at))
                {
                    tally.Latencies.Add(Stopwatch.GetElapsedTime(at, receivedAt).TotalMilliseconds);
                    tally.LatencyKeys.Add(Key(round, k));
                }
            }
        }
    }

    /// <summary>Measured writes the socket never saw pushed.</summary>
    public long Lost(SocketTally tally) => Measured.Count(w => tally.HighestStep.GetValueOrDefault(w.Round) < w.Step);
}
