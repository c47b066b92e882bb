using System.Collections.Concurrent;
using System.Diagnostics.Metrics;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Hosting;

namespace Game.Server.Hosting.Readiness;

/// <summary>
/// Whether this instance should be sent players now: every registered check passes, no part of the server has
/// reported a problem that still stands, and the server is not stopping. A load balancer reads it at
/// <c>/readyz</c>; <c>/healthz</c> stays the cheap liveness answer.
/// </summary>
internal sealed class ServerReadiness
{
    /// <summary>How long one check may take before it counts as failed.</summary>
    public static readonly TimeSpan CheckPatience = TimeSpan.FromSeconds(3);

    private readonly IReadinessCheck[] checks;
    private readonly IHostApplicationLifetime lifetime;
    private readonly ConcurrentDictionary<string, string> reported = new(StringComparer.Ordinal);
    private volatile bool draining;
    private volatile bool lastReady;

    public ServerReadiness(IEnumerable<IReadinessCheck> checks, IHostApplicationLifetime lifetime, IMeterFactory meters, IConfiguration configuration)
    {
        this.checks = checks.ToArray();
        this.lifetime = lifetime;
        var meter = meters.Create(GameMetrics.MeterNameFor(configuration["Metrics:Scope"]));
        meter.CreateObservableGauge("targetduel.ready", () => IsReadyNow ? 1 : 0, description: "1 while the instance is ready for players (as /readyz last answered), else 0");
    }

    /// <summary>The answer of the last look, false while stopping.</summary>
    public bool IsReadyNow => lastReady && !Stopping;

    private bool Stopping => draining || lifetime.ApplicationStopping.IsCancellationRequested;

    /// <summary>From now on the instance answers "not ready": it is about to stop.</summary>
    public void StartDraining() => draining = true;

    /// <summary>
    /// A problem a part of the server noticed on its own (the store refused a write for want of space); it stands
    /// until the same source reports null.
    /// </summary>
    public void Report(string source, string? problem)
    {
        if (problem is null) reported.TryRemove(source, out _);
        else reported[source] = problem;
    }

    /// <summary>Runs every check now; an empty list means ready.</summary>
    public async Task<IReadOnlyList<string>> ProblemsAsync(CancellationToken cancellation)
    {
        var problems = new List<string>();
        if (Stopping) problems.Add("the server is stopping");
        problems.AddRange(reported.Values);
        var answers = await Task.WhenAll(checks.Select(check => AskAsync(check, cancellation)));
        problems.AddRange(answers.OfType<string>());
        lastReady = problems.Count == 0;
        return problems;
    }

    private static async Task<string?> AskAsync(IReadinessCheck check, CancellationToken cancellation)
    {
        try
        {
            // A check stuck behind a lock is not waited for: the answer is due now.
            return await check.ProblemAsync(cancellation).WaitAsync(CheckPatience, cancellation);
        }
        catch (TimeoutException)
        {
            return $"{Describe(check)}: no answer within {CheckPatience.TotalSeconds:0} s";
        }
        catch (Exception error)
        {
            return $"{Describe(check)}: {error.Message}";
        }
    }

    private static string Describe(IReadinessCheck check) => check.GetType().Name.Replace("ReadinessCheck", "", StringComparison.Ordinal);
}
