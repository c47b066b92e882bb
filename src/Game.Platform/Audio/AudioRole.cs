namespace Game.Platform.Audio;

/// <summary>What an audio source plays.</summary>
public enum AudioRole
{
    /// <summary>The room's own sound.</summary>
    Ambience,
    /// <summary>The effects player: shots, hits, whooshes, applause.</summary>
    Effects,
}
