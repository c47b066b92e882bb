using System.Diagnostics;
using Game.TestSupport;

namespace Game.Duel.Soak;

/// <summary>
/// The two game clients of one duel, stepped together on the calling thread at the pace of real
/// time, as two players' machines would run: the network's delays and the server's clock are real,
/// so game time must be too.
/// </summary>
public sealed class PairedClients : IDisposable
{
    private const double Frame = 1d / 30d;
    private const float LongestStep = 0.1f;

    private const int TimelineLines = 60;

    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly Queue<string> timeline = new();
    private double lastFrame;

    public PairedClients(string serverAddress, string nameA, string nameB, int seed)
    {
        A = new Duelist(serverAddress, nameA, seed);
        B = new Duelist(serverAddress, nameB, seed + 1);
        Keep(A, "a");
        Keep(B, "b");
    }

    // Both devices' log lines in the order written, with the second of the duel, for the story of a duel that failed.
    private void Keep(Duelist player, string side) => player.Game.Log.LineWritten += line =>
    {
        // The count of players online comes every second and says nothing about the duel.
        if (line.StartsWith("Online users", StringComparison.Ordinal)) return;
        lock (timeline)
        {
            if (timeline.Count == TimelineLines) timeline.Dequeue();
            // Raw pushes are debug lines of a few kilobytes: their start says enough.
            timeline.Enqueue($"{clock.Elapsed.TotalSeconds,7:F2} {side} {(line.Length > 240 ? line[..240] + "…" : line)}");
        }
    };

    /// <summary>The last lines both devices logged, oldest first, each with its time and side (a or b).</summary>
    public string Timeline()
    {
        lock (timeline) return "\n    --- both devices' last lines (seconds into the duel)\n      " + string.Join("\n      ", timeline);
    }

    public Duelist A { get; }
    public Duelist B { get; }
    public IEnumerable<Duelist> Both => new[] { A, B };
    public IEnumerable<Duelist> Running => Both.Where(p => !p.IsStopped);

    public void RunUntil(Func<bool> done, string what, double realSeconds = 60)
    {
        var deadline = clock.Elapsed.TotalSeconds + realSeconds;
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > deadline)
                throw new TimeoutException($"waited {realSeconds:F0} s in vain for {what}; {string.Join(" | ", Both.Select(p => p.Describe()))}"
                    + Timeline());
            StepFrame();
        }
    }

    public void RunFor(double seconds)
    {
        var end = clock.Elapsed.TotalSeconds + seconds;
        while (clock.Elapsed.TotalSeconds < end) StepFrame();
    }

    private void StepFrame()
    {
        var wait = lastFrame + Frame - clock.Elapsed.TotalSeconds;
        if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
        var now = clock.Elapsed.TotalSeconds;
        var step = (float)Math.Min(now - lastFrame, LongestStep);
        lastFrame = now;
        foreach (var player in Running) player.Game.Engine.Step(step);
    }

    public void Dispose()
    {
        A.Dispose();
        B.Dispose();
    }
}
