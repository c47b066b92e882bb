namespace Game.Server.Battles.Shots;

/// <summary>
/// What one write claims of a turn, for the judgement: the turn's shots so far, the role's whole hit list
/// (the shooter's hits or the defender's defences) and misses, and the turn's clock limits.
/// </summary>
/// <param name="SecondsSinceTurnBegan">The server's own clock since the turn began; null before it has.</param>
/// <param name="ClockLimit">The latest time the turn's clock can show.</param>
/// <param name="AllowedTargets">The targets that may be hit: null for any of the field (the shooter), the shooter's hits for the defender.</param>
/// <param name="Approaches">How close each (shot, target) ray came, worked out before the write's transaction; what is missing is worked out in it.</param>
internal sealed record TurnShots(
    int BattleId,
    int Seed,
    string Role,
    IReadOnlyList<BattleShot> Shots,
    int[] Hits,
    int Misses,
    int Bullets,
    double ClockLimit,
    double? SecondsSinceTurnBegan,
    int[]? AllowedTargets,
    IReadOnlyDictionary<(int Shot, int Target), float>? Approaches = null);
