namespace Game.Online;

/// <summary>
/// Whether the game is waiting for a server now: a request that no server answered is about to be sent again, or
/// the battle socket is being opened again. The menu and the match show <see cref="ReconnectingText"/> while it is,
/// and <see cref="GaveUpText"/> for a while after the game stopped waiting. Main thread only.
/// </summary>
public sealed class ServerWait
{
    public const string ReconnectingText = "Reconnecting…";
    public const string GaveUpText = "No server answered; the game stopped waiting";

    /// <summary>How long the give-up line stays, in real seconds.</summary>
    public const double GaveUpShownSeconds = 8;

    private readonly Func<double> realNow;
    private int requestsWaiting;
    private double? gaveUpAt;

    public ServerWait(Func<double> realNow) => this.realNow = realNow;

    /// <summary>Whether the battle socket is being opened again after its server went away.</summary>
    public bool BattleSocketWaiting { get; set; }

    /// <summary>Whether anything waits for a server now.</summary>
    public bool IsWaiting => requestsWaiting > 0 || BattleSocketWaiting;

    /// <summary>The line the player sees now: reconnecting, the give-up line for a while, or null.</summary>
    public string? Line =>
        IsWaiting ? ReconnectingText
        : gaveUpAt is { } at && realNow() - at < GaveUpShownSeconds ? GaveUpText
        : null;

    /// <summary>A request begins waiting for a server; the returned call ends its wait (once, however often called).</summary>
    public Action Begin()
    {
        requestsWaiting++;
        var ended = false;
        return () =>
        {
            if (ended) return;
            ended = true;
            requestsWaiting--;
        };
    }

    /// <summary>The game stopped waiting for a server: the give-up line shows for a while.</summary>
    public void GiveUp() => gaveUpAt = realNow();
}
