using Game.Core;
using Game.Platform.Audio.Synthesis;

namespace Game;

/// <summary>The game's effect clips, synthesized at start (the game ships no sound files).</summary>
public static class GameSounds
{
    public static Sounds Synthesize(int sampleRate)
    {
        var clips = SynthesizedSounds.Create(sampleRate);
        return new Sounds
        {
            activation = clips.activation,
            whoosh = clips.whoosh,
            whooshReverse = clips.whooshReverse,
            breaker = clips.breaker,
            zap = clips.zap,
            applause = clips.applause,
            claps = clips.claps.ToList(),
            disappointments = clips.disappointments.ToList(),
        };
    }
}
