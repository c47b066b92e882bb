using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Game.Server.Hosting.Readiness;

/// <summary>
/// Looks at readiness every few seconds, so the <c>targetduel_ready</c> gauge is current without anyone calling
/// <c>/readyz</c>, and logs each change in one line.
/// </summary>
internal sealed class ReadinessWatch(ServerReadiness readiness, IHostApplicationLifetime lifetime, ILogger<ReadinessWatch> log) : BackgroundService
{
    public static readonly TimeSpan Interval = TimeSpan.FromSeconds(5);

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        var wasReady = true;
        using var timer = new PeriodicTimer(Interval);
        try
        {
            // The first look once every part has started (the change listener among them), not half-way through.
            var started = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            using (lifetime.ApplicationStarted.Register(() => started.TrySetResult()))
                await started.Task.WaitAsync(stoppingToken);
            do
            {
                var problems = await readiness.ProblemsAsync(stoppingToken);
                if (stoppingToken.IsCancellationRequested) return;
                if (problems.Count > 0 && wasReady) log.LogWarning("Not ready for players: {Problems}", string.Join("; ", problems));
                else if (problems.Count == 0 && !wasReady) log.LogInformation("Ready for players again");
                wasReady = problems.Count == 0;
            }
            while (await timer.WaitForNextTickAsync(stoppingToken));
        }
        catch (OperationCanceledException)
        {
        }
    }
}
