namespace Game.Platform.Audio;

/// <summary>The engine's sound output: audio sources hand their plays to <see cref="Output"/>.</summary>
public sealed class AudioSystem
{
    private readonly DiagnosticLog log;
    private IAudioOutput output = new SilentAudioOutput();

    internal AudioSystem(DiagnosticLog log) => this.log = log;

    /// <summary>The device output; the window backend sets its own, a silent recorder otherwise.</summary>
    public IAudioOutput Output
    {
        get => output;
        set => output = value ?? new SilentAudioOutput();
    }

    /// <summary>Scales every play, 0..1.</summary>
    public float masterVolume { get; set; } = 1f;

    /// <summary>Plays a clip once; a failing device is logged and the game goes on without the sound.</summary>
    public void Play(AudioClip clip, float volume)
    {
        try
        {
            output.Play(clip, Math.Clamp(volume * masterVolume, 0f, 1f));
        }
        catch (Exception error)
        {
            log.Write($"Audio output failed to play '{clip.name}': {error.GetType().Name}: {error.Message}");
        }
    }
}
