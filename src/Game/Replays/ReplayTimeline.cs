using Game.Contracts;
using System.Globalization;
using Game.Core;

namespace Game.Replays;

/// <summary>One turn of a replay: whose it is, its shots in the order fired, and how long it plays.</summary>
public sealed record ReplayTurn(User.Role Role, IReadOnlyList<RecordedShot> Shots, double Seconds);

/// <summary>
/// A duel as a replay plays it: the attack, then the defence, each on its own turn's clock from 0, each lasting
/// until its last shot or its time (the attack's time taken) and a short pause after. Pure: the director asks
/// it which shots fall due between two clock readings.
/// </summary>
public sealed class ReplayTimeline
{
    /// <summary>The pause after a turn's last shot, so its tracer lands before the field starts again.</summary>
    public const double PauseAfterTurn = 1.5;

    public ReplayTimeline(ArchivedDuel duel)
    {
        ArgumentNullException.ThrowIfNull(duel);
        var attack = InOrder(duel.shooterShots);
        var defence = InOrder(duel.defenderShots);
        Turns =
        [
            new ReplayTurn(User.Role.SHOOTER, attack, Math.Max(duel.timeTaken, LastTime(attack)) + PauseAfterTurn),
            new ReplayTurn(User.Role.DEFENDER, defence, LastTime(defence) + PauseAfterTurn),
        ];
    }

    public IReadOnlyList<ReplayTurn> Turns { get; }

    /// <summary>The reading of a turn's clock before it starts: a shot at 0 is due on its first frame.</summary>
    public const double BeforeStart = -1;

    /// <summary>The shots of <paramref name="turn"/> fired after <paramref name="from"/> and up to <paramref name="to"/> on its clock.</summary>
    public IEnumerable<RecordedShot> Due(int turn, double from, double to) =>
        Turns[turn].Shots.Where(shot => shot.time > from && shot.time <= to);

    /// <summary>The line of the list: opponent, the player's role, the result and the day.</summary>
    public static string Describe(ArchivedDuel duel, int playerId)
    {
        var shooting = duel.shooter_id == playerId;
        var opponent = shooting ? duel.DefenderName : duel.ShooterName;
        var result = duel.winner_id == playerId ? "Won" : "Lost";
        var day = DateTimeOffset.TryParse(duel.decided_at, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var at)
            ? at.ToLocalTime().ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture)
            : "";
        return $"{opponent}  \u00b7  {(shooting ? "Shooter" : "Defender")}  \u00b7  {result}{(duel.ranked ? "" : " (unranked)")}  \u00b7  {day}";
    }

    private static List<RecordedShot> InOrder(List<RecordedShot>? shots) =>
        (shots ?? []).Where(shot => shot.direction is not null && double.IsFinite(shot.time)).OrderBy(shot => shot.time).ToList();

    private static double LastTime(IReadOnlyList<RecordedShot> shots) => shots.Count == 0 ? 0 : Math.Max(0, shots[^1].time);
}
