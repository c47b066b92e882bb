namespace Game.Core;

public sealed partial class GameData
{
    /// <summary>
    /// The battle record as the backend delivers it. The field names are the JSON member names;
    /// a new record has every field at its default until the decoding fills it.
    /// </summary>
    public sealed class Battles
    {
        public List<Battles>? returning;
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
        public User.Users? shooter;
        public User.Users? defender;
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
    }
}
