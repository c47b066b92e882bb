using Game.Server.Storage;

namespace Game.Server.Battles.Archive;

/// <summary>How a decided duel was decided, as the archive and the match history name it.</summary>
internal static class DecidedBy
{
    public const string Defended = "DEFENDED";
    public const string NotDefended = "NOT_DEFENDED";
    public const string ShooterLeft = "SHOOTER_LEFT";
    public const string DefenderLeft = "DEFENDER_LEFT";

    public static string Of(BattleRow decided) =>
        decided.ShooterQuit ? ShooterLeft
        : decided.DefenderQuit ? DefenderLeft
        : (TargetList.Read(decided.HitTargets)?.Length ?? 0) == (TargetList.Read(decided.DefendedTargets)?.Length ?? 0) ? Defended
        : NotDefended;
}
