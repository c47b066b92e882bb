namespace Game.Duel.Soak;

/// <summary>What one duel showed: each check that applied to it, passed or failed, and what went wrong.</summary>
public sealed class DuelReport(DuelPlan plan)
{
    public const string SameField = "both devices built the same field";
    public const string Replayed = "each device replayed every shot of the other";
    public const string TurnOnce = "the turn changed once";
    public const string SameWinner = "both agree on the winner";
    public const string Leaderboard = "the leaderboard moved once (not at all without a match)";
    public const string NoRefusals = "no request of an honest device was refused";
    public const string LeaverNoticed = "a rematch asked of a leaver ends with \"Opponent left the match\"";

    public static readonly string[] Checks = [SameField, Replayed, TurnOnce, SameWinner, Leaderboard, NoRefusals, LeaverNoticed];

    private readonly Dictionary<string, bool> results = new();
    private readonly List<string> problems = new();

    public DuelPlan Plan { get; } = plan;
    public int Matches { get; set; }

    /// <summary>Shots whose write the server acknowledged but the opponent's record never showed.</summary>
    public int AcknowledgedWritesLost { get; set; }

    /// <summary>Turn writes that failed for good, after their repeats: the device knew they were not made.</summary>
    public int FailedWrites { get; set; }

    /// <summary>Players whose leaderboard line moved more than their matches.</summary>
    public int CountedTwice { get; set; }

    /// <summary>Each wait, in seconds, of a device for its battle socket to be followed again.</summary>
    public List<double> ReconnectWaits { get; } = [];
    public TimeSpan Took { get; set; }
    public IReadOnlyDictionary<string, bool> Results => results;
    public IReadOnlyList<string> Problems => problems;

    /// <summary>How often the duel met the situations worth counting ("nothing to defend", "the last bullet missed").</summary>
    public Dictionary<string, int> Seen { get; } = new();

    public void Saw(string what, int times = 1) => Seen[what] = Seen.GetValueOrDefault(what) + times;

    /// <summary>Records one check; a check made several times (once per match) holds only if it held every time.</summary>
    public void Check(string name, bool held, string? why = null)
    {
        results[name] = held && (!results.TryGetValue(name, out var before) || before);
        if (!held) problems.Add($"{name}: {why ?? "no"}");
    }

    public void Fail(string what) => problems.Add(what);

    public bool Agreed => problems.Count == 0 && results.Values.All(held => held);
}
