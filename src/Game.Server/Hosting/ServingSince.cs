using Game.Server.Settings;

namespace Game.Server.Hosting;

/// <summary>
/// When this instance began to serve, on the game clock. Presence ages count only time the server was up: a
/// player's silence while the server was down (a restart, an outage) is nobody's absence, so no one is judged gone
/// before a whole presence age has passed since the start.
/// </summary>
internal sealed class ServingSince(GameClock clock)
{
    private long startedMs = long.MaxValue;

    /// <summary>The start, or "not yet" (the far future) before the server takes requests.</summary>
    public long Ms => Interlocked.Read(ref startedMs);

    public void Mark() => Interlocked.Exchange(ref startedMs, clock.NowMs());
}
