/*
 * Bundles the clips GameData carries across scenes; whoever creates it must set every field.
 */
using Game.Platform.Audio;

namespace Game.Core;

/// <summary>The effect clips of the game.</summary>
public sealed class Sounds
{
    public required AudioClip activation;
    public required AudioClip whoosh;
    public required AudioClip whooshReverse;
    public required AudioClip breaker;
    public required AudioClip zap;
    public required AudioClip applause;
    /// <summary>
    /// Given a list, GameData.PlayDelayedSound draws one clip at random, or stays silent when
    /// empty.
    /// </summary>
    public required List<AudioClip> claps;
    public required List<AudioClip> disappointments;
}
