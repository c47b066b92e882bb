using System.Collections.Concurrent;
using System.Globalization;
using Game.Server.Settings;
using Game.Server.Storage;
using Microsoft.AspNetCore.Http;

namespace Game.Server.Hosting;

/// <summary>
/// What the server knows of the players it serves: the requests in flight (an open subscription socket is
/// one for as long as it stays open) and when the last one ended. Monitors (health checks, metrics
/// scrapes) are not clients, and neither are house bots: a request made with a bot's token neither keeps
/// the server busy nor counts as the last one. A request without a token (a log-in) counts as a player's.
/// </summary>
internal sealed class ClientActivity(GameClock clock, IGameStore store)
{
    private readonly object gate = new();
    private readonly HashSet<HttpContext> inFlight = new();
    private readonly ConcurrentDictionary<int, bool> botByUserId = new();
    private long lastEndedMs = clock.NowMs();

    public void Began(HttpContext request)
    {
        lock (gate) inFlight.Add(request);
    }

    public async Task EndedAsync(HttpContext request)
    {
        var byBot = await IsBotAsync(request);
        lock (gate)
        {
            inFlight.Remove(request);
            if (!byBot) lastEndedMs = clock.NowMs();
        }
    }

    public int InFlight
    {
        get { lock (gate) return inFlight.Count; }
    }

    /// <summary>How long no player has been served: zero while a player's request or socket is open.</summary>
    public async Task<TimeSpan> IdleForAsync()
    {
        HttpContext[] open;
        lock (gate) open = inFlight.ToArray();
        foreach (var request in open)
        {
            if (!await IsBotAsync(request)) return TimeSpan.Zero;
        }
        lock (gate) return TimeSpan.FromMilliseconds(Math.Max(0, clock.NowMs() - lastEndedMs));
    }

    // A socket's caller is known once its connection_init has been read; before that it counts as a player.
    private async Task<bool> IsBotAsync(HttpContext request)
    {
        var subject = request.User?.FindFirst("sub")?.Value;
        if (!int.TryParse(subject, NumberStyles.None, CultureInfo.InvariantCulture, out var userId)) return false;
        if (botByUserId.TryGetValue(userId, out var known)) return known;
        try
        {
            var isBot = (await store.FindUserAsync(userId, CancellationToken.None))?.IsBot == true;
            return botByUserId[userId] = isBot;
        }
        catch (Exception)
        {
            // Storage that does not answer now is asked again next time; until then the caller counts as a player.
            return false;
        }
    }
}

/// <summary>Tells <see cref="ClientActivity"/> about every request but the health check and the metrics scrape.</summary>
internal sealed class ClientActivityTracker(RequestDelegate next, ClientActivity activity)
{
    public async Task InvokeAsync(HttpContext context)
    {
        if (context.Request.Path.StartsWithSegments(GameServerSetup.HealthPath) || context.Request.Path.StartsWithSegments(GameServerSetup.MetricsPath))
        {
            await next(context);
            return;
        }
        activity.Began(context);
        try
        {
            await next(context);
        }
        finally
        {
            await activity.EndedAsync(context);
        }
    }
}
