using Game.Server.Settings;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Game.Server.Hosting.Readiness;

/// <summary>
/// A stop first drains: <c>/readyz</c> turns to 503 at once and, for "Shutdown:DrainSeconds", the server goes on
/// serving, so a load balancer stops sending players here before the sockets are closed.
/// </summary>
internal sealed class DrainOnStop(ServerReadiness readiness, ShutdownOptions options, ILogger<DrainOnStop> log) : IHostedLifecycleService
{
    public async Task StoppingAsync(CancellationToken cancellationToken)
    {
        readiness.StartDraining();
        if (options.DrainSeconds <= 0) return;
        log.LogInformation("Stopping: not ready for new players, draining for {Seconds} s", options.DrainSeconds);
        try
        {
            await Task.Delay(TimeSpan.FromSeconds(options.DrainSeconds), cancellationToken);
        }
        catch (OperationCanceledException)
        {
        }
    }

    public Task StartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StartingAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StartedAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StoppedAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
