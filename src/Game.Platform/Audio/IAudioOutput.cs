namespace Game.Platform.Audio;

/// <summary>
/// Where played sounds go. The window backend implements it with its audio device; headless (or
/// without a device) a silent recorder stands in. Called on the main thread; it must not block.
/// </summary>
public interface IAudioOutput
{
    /// <summary>Starts playing <paramref name="clip"/> once at <paramref name="volume"/> (0..1), mixed over whatever already plays.</summary>
    void Play(AudioClip clip, float volume);
}

/// <summary>One play-once as recorded: the clip, its volume and the game time it was asked for.</summary>
public readonly record struct PlayedClip(AudioClip clip, float volume, double time);

/// <summary>The headless output: plays nothing and keeps the most recent plays for tests to read.</summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    private const int KeptPlays = 1000;
    private readonly Queue<(AudioClip clip, float volume)> recent = new();

    public void Play(AudioClip clip, float volume)
    {
        if (recent.Count == KeptPlays) recent.Dequeue();
        recent.Enqueue((clip, volume));
    }

    public IReadOnlyList<(AudioClip clip, float volume)> Played => recent.ToArray();
}
