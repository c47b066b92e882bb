namespace Game.Platform.Timing;

/// <summary>
/// The engine's two clocks: game time (frame deltas scaled by <see cref="timeScale"/>) and real
/// time. Headless, real time is the sum of the frame steps; the window gives a wall clock.
/// </summary>
public sealed class GameTime
{
    private readonly IRealClock? realClock;
    private readonly double realStart;
    private double gameSeconds;
    private double realSeconds;

    internal GameTime(IRealClock? realClock)
    {
        this.realClock = realClock;
        realStart = realClock?.Now ?? 0d;
    }

    /// <summary>Game seconds of the current frame.</summary>
    public float deltaTime { get; private set; }
    /// <summary>Real seconds of the current frame.</summary>
    public float unscaledDeltaTime { get; private set; }
    public float timeScale { get; set; } = 1f;
    public long frameCount { get; private set; }

    /// <summary>Game seconds since the engine started.</summary>
    public double time => gameSeconds;
    /// <summary>Real seconds since the engine started.</summary>
    public double realtimeSinceStartup => realSeconds;

    internal void Advance(float stepSeconds)
    {
        if (float.IsNaN(stepSeconds) || stepSeconds < 0f) stepSeconds = 0f;
        unscaledDeltaTime = stepSeconds;
        deltaTime = stepSeconds * timeScale;
        gameSeconds += deltaTime;
        realSeconds = realClock is null ? realSeconds + stepSeconds : realClock.Now - realStart;
        frameCount++;
    }
}

/// <summary>A source of real time in seconds, for the window's frame loop.</summary>
public interface IRealClock
{
    double Now { get; }
}

public sealed class StopwatchClock : IRealClock
{
    private readonly System.Diagnostics.Stopwatch watch = System.Diagnostics.Stopwatch.StartNew();
    public double Now => watch.Elapsed.TotalSeconds;
}
