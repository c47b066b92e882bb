namespace Game.Contracts;

/// <summary>
/// The battle record as the backend delivers it. The field names are the JSON member names;
/// a new record has every field at its default until the decoding fills it.
/// </summary>
public sealed class BattleRecord
{
    public List<BattleRecord>? returning;
    public int affected_rows;
    public int id;
    public int seed;
    public int battleCode;
    public float timeTaken;
    public bool attackComplete;
    public bool gameComplete;
    public List<int>? hitTargets;
    public List<int>? defendedTargets;
    public int shooter_id;
    public int defender_id;
    public UserRecord? shooter;
    public UserRecord? defender;
    public bool shooterReady;
    public bool defenderReady;
    public int shooterMisses;
    public int defenderMisses;
    /// <summary>The shooter left the match, or was judged gone by the defender (it counts as the shooter's loss).</summary>
    public bool shooter_quit;
    /// <summary>The defender left the match, or was judged gone by the shooter (it counts as the defender's loss).</summary>
    public bool defender_quit;
    /// <summary>When the backend last heard from each player in this battle (ISO 8601), or null.</summary>
    public string? shooter_lastseen;
    public string? defender_lastseen;
    /// <summary>Each role's shots of its turn as the backend keeps them, in time order; null when not selected.</summary>
    public List<RecordedShot>? shooterShots;
    public List<RecordedShot>? defenderShots;
    /// <summary>Whether the result counts; false for a pair that has played each other often today, or a bot duel.</summary>
    public bool ranked = true;
}

/// <summary>A shot as the backend keeps it: its time on its turn's clock, its ray, and the target the backend found it hit.</summary>
public sealed class RecordedShot
{
    public double time;
    public ShotPoint? origin;
    public ShotPoint? direction;
    public int? target;
}

/// <summary>A point or direction of a recorded shot, as the backend writes it.</summary>
public sealed class ShotPoint
{
    public float x;
    public float y;
    public float z;

    public System.Numerics.Vector3 ToVector() => new(x, y, z);
}
