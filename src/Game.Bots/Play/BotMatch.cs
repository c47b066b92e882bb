namespace Game.Bots.Play;

/// <summary>What one device of a finished match saw: the field it built and the shots of both sides as it knew them.</summary>
public sealed record BotMatch(
    int BattleId,
    Core.User.Role Role,
    string Field,
    IReadOnlyList<int> OwnTargets,
    int OwnMisses,
    IReadOnlyList<int> ReplayedTargets,
    int ReplayedMisses,
    int TurnChanges,
    string Winner);
