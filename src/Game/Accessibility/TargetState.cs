namespace Game.Accessibility;

/// <summary>
/// What a target of the field stands for, as its colour and its mark show it. Every state but
/// <see cref="NotHit"/> has a shape of its own, so no state depends on colour alone.
/// </summary>
public enum TargetState
{
    /// <summary>Untouched: the plain banded face.</summary>
    NotHit,
    /// <summary>Hit by the shooter, in the shooter's turn (and its replay): a ring round the target.</summary>
    Hit,
    /// <summary>Hit by the shooter and still to be shot in the defender's turn: four cross-hair ticks round it.</summary>
    ToDefend,
    /// <summary>Shot by the defender: a solid face with a check across it.</summary>
    Defended,
}

/// <summary>The words the HUD and panels use for each state and its mark.</summary>
public static class TargetStateWords
{
    public static string Name(TargetState state) => state switch
    {
        TargetState.NotHit => "Not hit",
        TargetState.Hit => "Hit",
        TargetState.ToDefend => "To defend",
        TargetState.Defended => "Defended",
        _ => throw new ArgumentOutOfRangeException(nameof(state), state, null),
    };

    /// <summary>The HUD's line on the marks of a turn: the shooter's hits, or the defender's targets.</summary>
    public static string Legend(bool defending) => defending
        ? $"{Capital(Mark(TargetState.ToDefend))}: {Name(TargetState.ToDefend).ToLowerInvariant()}\n{Capital(Mark(TargetState.Defended))}: {Name(TargetState.Defended).ToLowerInvariant()}"
        : $"{Capital(Mark(TargetState.Hit))}: {Name(TargetState.Hit).ToLowerInvariant()}";

    private static string Capital(string words) => char.ToUpperInvariant(words[0]) + words[1..];

    /// <summary>The mark as a player can look for it.</summary>
    public static string Mark(TargetState state) => state switch
    {
        TargetState.NotHit => "plain",
        TargetState.Hit => "ringed",
        TargetState.ToDefend => "cross-hairs",
        TargetState.Defended => "solid with a check",
        _ => throw new ArgumentOutOfRangeException(nameof(state), state, null),
    };
}
