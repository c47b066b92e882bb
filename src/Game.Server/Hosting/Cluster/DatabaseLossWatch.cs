using Game.Server.Api.Sockets;
using Game.Server.Hosting.Readiness;
using Game.Server.Settings;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Game.Server.Hosting.Cluster;

/// <summary>
/// An instance cut off from its database (or, on PostgreSQL, from the other instances' changes) cannot serve the
/// players whose sockets it holds: their writes fail and the pushes they wait for never come. While sockets are
/// open it looks every "Instance:DatabaseCheckSeconds"; after "Instance:FailedChecksBeforeClosing" failed looks in
/// a row it closes them all with 1012 (service restart), and again every look while the fault lasts, so their
/// clients move through the balancer to an instance that can serve them. <c>/readyz</c> answers 503 meanwhile, so
/// the balancer sends none back here.
/// </summary>
internal sealed class DatabaseLossWatch(IEnumerable<IReadinessCheck> checks, OpenSockets sockets, InstanceOptions options, ILogger<DatabaseLossWatch> log)
    : BackgroundService
{
    private readonly IReadinessCheck[] checks = checks.ToArray();
    private int failedInARow;

    /// <summary>Failed looks in a row so far.</summary>
    public int FailedInARow => failedInARow;

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        if (options.FailedChecksBeforeClosing <= 0 || options.DatabaseCheckSeconds <= 0) return;
        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(options.DatabaseCheckSeconds));
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken))
            {
                // Nobody to move: no look, no probe write.
                if (sockets.Count == 0 && failedInARow == 0) continue;
                await LookAsync(stoppingToken);
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    /// <summary>One look: counts a failure or a success, and closes the sockets when the count says so.</summary>
    public async Task LookAsync(CancellationToken cancellation)
    {
        var problem = await FirstProblemAsync(cancellation);
        if (cancellation.IsCancellationRequested) return;
        if (problem is null)
        {
            if (failedInARow >= options.FailedChecksBeforeClosing) log.LogInformation("The database answers again; taking players again");
            failedInARow = 0;
            return;
        }
        failedInARow++;
        if (failedInARow < options.FailedChecksBeforeClosing) return;
        var closed = sockets.CloseEvery(OpenSockets.ServiceRestartCloseCode, "This instance lost its database.");
        if (closed > 0 || failedInARow == options.FailedChecksBeforeClosing)
            log.LogWarning("Cut off: {Problem}; closed {Sockets} sockets with 1012", problem, closed);
    }

    private async Task<string?> FirstProblemAsync(CancellationToken cancellation)
    {
        foreach (var check in checks)
        {
            try
            {
                if (await check.ProblemAsync(cancellation).WaitAsync(ServerReadiness.CheckPatience, cancellation) is { } problem) return problem;
            }
            catch (TimeoutException)
            {
                return $"no answer within {ServerReadiness.CheckPatience.TotalSeconds:0} s";
            }
            catch (OperationCanceledException) when (cancellation.IsCancellationRequested)
            {
                return null;
            }
            catch (Exception error)
            {
                return error.Message;
            }
        }
        return null;
    }
}
