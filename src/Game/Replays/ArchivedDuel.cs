using Game.Contracts;
using Game.Core;

namespace Game.Replays;

/// <summary>A decided duel from the server's archive, as the Replays screen lists it; the field names are the JSON member names.</summary>
public sealed class ArchivedDuel
{
    public int battle_id;
    public int seed;
    public int shooter_id;
    public string? shooter_username;
    public int defender_id;
    public string? defender_username;
    public int winner_id;
    public bool ranked;
    public float timeTaken;
    public List<RecordedShot>? shooterShots;
    public List<RecordedShot>? defenderShots;
    /// <summary>When it was decided, ISO 8601 on the server's clock.</summary>
    public string? decided_at;

    public const string ForgottenPlayer = "A forgotten player";

    public string ShooterName => shooter_username ?? ForgottenPlayer;

    public string DefenderName => defender_username ?? ForgottenPlayer;
}
