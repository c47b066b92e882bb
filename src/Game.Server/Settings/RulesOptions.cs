namespace Game.Server.Settings;

/// <summary>The rules a duel's writes are held to, bound from the "Rules" section.</summary>
[SettingsSection(Section)]
public sealed class RulesOptions : ISettingsRules
{
    public const string Section = "Rules";

    /// <summary>
    /// Whether every write that claims a hit or a miss must carry the turn's shots, and the shots must explain it.
    /// Off only for tools that write records by hand without shots.
    /// </summary>
    public bool VerifyShots { get; set; } = true;

    /// <summary>The least time between two shots of one turn, in milliseconds.</summary>
    public int MinShotIntervalMs { get; set; } = 80;

    /// <summary>How far beyond a target's radius a shot's ray may pass and still hit it, in world units.</summary>
    public double ShotTolerance { get; set; } = 0.25;

    /// <summary>
    /// How far a shot's time may run ahead of the server's own clock since the turn began, in milliseconds:
    /// room for the start-up of the device's clock and for the network.
    /// </summary>
    public int ShotClockToleranceMs { get; set; } = 2000;

    /// <summary>How many results between the same two players count in any 24 hours; later matches between them are unranked. 0: no bound.</summary>
    public int RankedPerPairPerDay { get; set; } = 3;

    public IEnumerable<(string Key, string Problem)> Problems()
    {
        if (!double.IsFinite(ShotTolerance)) yield return (nameof(ShotTolerance), "must be a distance in world units");
    }
}
