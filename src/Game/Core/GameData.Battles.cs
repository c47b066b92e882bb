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
    }
}
