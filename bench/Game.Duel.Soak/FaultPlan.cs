using System.Diagnostics;
using System.Globalization;
using Game.Bench.Cluster;

namespace Game.Duel.Soak;

/// <summary>
/// The faults injected into a cluster while the duels are played, each on a fixed schedule from the start: kill -9
/// of one instance every 30 s (the next one each time) and its start right after; one PostgreSQL restart 75 s in;
/// one instance cut off from the database for 20 s, 45 s in. (The 50 ms delay of one instance's database link is
/// laid when the cluster starts.) Every step is printed with its time; the plan ends when the duels do.
/// </summary>
public sealed class FaultPlan(LocalCluster cluster, string plan, int instances)
{
    public static readonly TimeSpan KillEvery = TimeSpan.FromSeconds(30);
    public static readonly TimeSpan RestartAt = TimeSpan.FromSeconds(75);
    public static readonly TimeSpan CutAt = TimeSpan.FromSeconds(45);
    public const int CutSeconds = 20;
    public const int DelayMs = 50;

    private readonly Stopwatch clock = Stopwatch.StartNew();

    /// <summary>The instance whose database link is delayed, as "I:MS" for the cluster's start; null when the plan has no delay.</summary>
    public static string? DatabaseDelay(string plan, int instances) => plan is "delay" or "all" ? $"{instances}:{DelayMs}" : null;

    /// <summary>The instance the plan cuts off: not the delayed one, where there is another.</summary>
    public int CutInstance => instances >= 3 ? instances - 1 : 1;

    public List<string> Steps { get; } = [];

    public Task RunAsync(CancellationToken stop)
    {
        var parts = new List<Task>();
        if (plan is "kill" or "all") parts.Add(KillLoopAsync(stop));
        if (plan is "pg-restart" or "all") parts.Add(AtAsync(RestartAt, stop, "pg-restart"));
        if (plan is "cut" or "all") parts.Add(AtAsync(CutAt, stop, "cut", CutInstance.ToString(CultureInfo.InvariantCulture), CutSeconds.ToString(CultureInfo.InvariantCulture)));
        return Task.WhenAll(parts);
    }

    private async Task KillLoopAsync(CancellationToken stop)
    {
        for (var round = 0; ; round++)
        {
            if (!await WaitUntilAsync(KillEvery * (round + 1), stop)) return;
            var victim = (1 + round % instances).ToString(CultureInfo.InvariantCulture);
            await StepAsync(stop, "kill", victim);
            await StepAsync(stop, "start", victim);
        }
    }

    private async Task AtAsync(TimeSpan at, CancellationToken stop, params string[] step)
    {
        if (await WaitUntilAsync(at, stop)) await StepAsync(stop, step);
    }

    private async Task<bool> WaitUntilAsync(TimeSpan at, CancellationToken stop)
    {
        var wait = at - clock.Elapsed;
        try
        {
            if (wait > TimeSpan.Zero) await Task.Delay(wait, stop);
            return !stop.IsCancellationRequested;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    private async Task StepAsync(CancellationToken stop, params string[] step)
    {
        var began = clock.Elapsed;
        string? problem;
        try
        {
            // A step under way is finished even when the duels end meanwhile: a cut is always restored.
            problem = await cluster.StepAsync(CancellationToken.None, step);
        }
        catch (Exception error)
        {
            problem = error.Message;
        }
        var line = string.Create(CultureInfo.InvariantCulture,
            $"  fault at {began.TotalSeconds,5:F0} s: {string.Join(' ', step)} ({(clock.Elapsed - began).TotalSeconds:F1} s){(problem is null ? "" : " FAILED: " + problem)}");
        lock (Steps) Steps.Add(line);
        Console.WriteLine(line);
    }
}
