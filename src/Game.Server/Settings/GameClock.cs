namespace Game.Server.Settings;

/// <summary>The server's clock for stamps and ages ("now()"), in Unix milliseconds.</summary>
internal sealed class GameClock(TimeProvider time)
{
    public long NowMs() => time.GetUtcNow().ToUnixTimeMilliseconds();

    public long Before(TimeSpan age) => NowMs() - (long)age.TotalMilliseconds;

    /// <summary>A stamp as the API shows it: ISO 8601 in UTC, or null when never stamped.</summary>
    public static string? Format(long? unixMs) =>
        unixMs is { } ms ? DateTimeOffset.FromUnixTimeMilliseconds(ms).ToString("yyyy-MM-dd'T'HH:mm:ss.fff'+00:00'") : null;
}
