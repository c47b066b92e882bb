namespace Game.Bots.Hosting;

/// <summary>
/// Whether the game server answers its health check. While it answers, it is asked every 10 seconds;
/// once it does not, the next probes wait 1, 2, 4 ... up to 30 seconds, so a host whose server is
/// gone never floods it when it comes back. One probe is under way at a time.
/// </summary>
public sealed class ServerWatch : IDisposable
{
    public const double HealthyInterval = 10;
    public const double MaxBackoff = 30;

    private readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(5) };
    private readonly Uri health;
    private readonly Func<double> now;
    private Task? probe;
    private double nextProbeAt;
    private double backoff = 1;

    public ServerWatch(string server, Func<double> now)
    {
        health = new Uri(new Uri(server), "/healthz");
        this.now = now;
    }

    /// <summary>True until a probe fails, and again once one succeeds.</summary>
    public bool Reachable { get; private set; } = true;

    /// <summary>Since when the server has not answered; null while it answers.</summary>
    public double? UnreachableSince { get; private set; }

    public int Probes { get; private set; }

    /// <summary>Starts a probe when one is due; cheap to call every frame.</summary>
    public void Poll()
    {
        if (probe is { IsCompleted: false } || now() < nextProbeAt) return;
        probe = ProbeAsync();
    }

    /// <summary>Completes when no probe is under way.</summary>
    public Task Settled() => probe ?? Task.CompletedTask;

    private async Task ProbeAsync()
    {
        Probes++;
        bool answered;
        try
        {
            using var response = await http.GetAsync(health).ConfigureAwait(false);
            answered = response.IsSuccessStatusCode;
        }
        catch (Exception error) when (error is HttpRequestException or TaskCanceledException)
        {
            answered = false;
        }
        var at = now();
        if (answered)
        {
            Reachable = true;
            UnreachableSince = null;
            backoff = 1;
            nextProbeAt = at + HealthyInterval;
        }
        else
        {
            Reachable = false;
            UnreachableSince ??= at;
            nextProbeAt = at + backoff;
            backoff = Math.Min(backoff * 2, MaxBackoff);
        }
    }

    public void Dispose() => http.Dispose();
}
