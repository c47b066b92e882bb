using Game.Platform;

namespace Game.Accessibility;

/// <summary>What a sound of the game says, for a player who cannot hear it.</summary>
public enum SoundCue
{
    /// <summary>The opponent's shot (its zap, replayed on this device).</summary>
    OpponentShot,
    /// <summary>The opponent's shot met a target (its chime and claps).</summary>
    OpponentHit,
    /// <summary>The opponent's shot met nothing (its groan).</summary>
    OpponentMissed,
    /// <summary>The player's own shot met a target (the chime and claps).</summary>
    Hit,
    /// <summary>The player's own shot met nothing where the game sounds it (a groan).</summary>
    Miss,
    /// <summary>The defender's turn begins (the turn changes).</summary>
    DefenderTurn,
    /// <summary>The match is decided (the whoosh and the applause).</summary>
    MatchOver,
    /// <summary>A practice run has ended (the whoosh).</summary>
    RunOver,
}

/// <summary>
/// The cues of one game client's sounds: every sound that tells the player something is announced here
/// as it is played, and the scene's caption (<see cref="SoundCueCaption"/>) shows the recent ones while
/// <see cref="AccessibilitySettings.CuesShown"/>. Sounds that only echo what the player has just done
/// and sees (the player's own shot, a button pressed, a menu screen sliding in) have no cue.
/// </summary>
public sealed class SoundCues
{
    /// <summary>How long a cue stays on screen, in real seconds.</summary>
    public const double ShownSeconds = 1.6;
    /// <summary>The same cue again within this time is the same event told twice (its sounds come in pairs).</summary>
    public const double MergedSeconds = 0.3;
    private const int Kept = 16;

    private readonly Engine engine;
    private readonly List<(SoundCue Cue, double At)> recent = new();

    private SoundCues(Engine engine) => this.engine = engine;

    public static SoundCues Of(Engine engine) => engine.Services.GetOrAdd(() => new SoundCues(engine));

    /// <summary>Every cue announced so far in this run, oldest first (the last few; for the caption and tests).</summary>
    public IReadOnlyList<(SoundCue Cue, double At)> Recent => recent;

    public void Announce(SoundCue cue)
    {
        var now = engine.Time.realtimeSinceStartup;
        if (recent.Count > 0 && recent[^1].Cue == cue && now - recent[^1].At < MergedSeconds) return;
        if (recent.Count == Kept) recent.RemoveAt(0);
        recent.Add((cue, now));
    }

    /// <summary>The words on screen for <paramref name="cue"/>, in brackets as captions have them.</summary>
    public static string Words(SoundCue cue) => cue switch
    {
        SoundCue.OpponentShot => "[Opponent fires]",
        SoundCue.OpponentHit => "[Opponent hit a target]",
        SoundCue.OpponentMissed => "[Opponent missed]",
        SoundCue.Hit => "[Target hit]",
        SoundCue.Miss => "[Missed]",
        SoundCue.DefenderTurn => "[Turn change: the defender's turn]",
        SoundCue.MatchOver => "[Match over]",
        SoundCue.RunOver => "[Run over]",
        _ => throw new ArgumentOutOfRangeException(nameof(cue), cue, null),
    };
}
