using Game.Platform.Timing;

namespace Game.Platform;

/// <summary>What one game client's engine is made with; tests give each client its own folders and log.</summary>
public sealed class EngineOptions
{
    public GameFolders Folders { get; init; } = GameFolders.ForProfile(null);
    public DiagnosticLog Log { get; init; } = new(Console.Out);
    /// <summary>A wall clock for real time; null makes real time the sum of the frame steps (headless tests).</summary>
    public IRealClock? RealClock { get; init; }
    /// <summary>The first seed of the engine's random generator; null seeds it from the clock.</summary>
    public int? RandomSeed { get; init; }
}
