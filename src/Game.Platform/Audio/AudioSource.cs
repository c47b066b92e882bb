using Game.Platform.Scenes;

namespace Game.Platform.Audio;

/// <summary>A sound emitter on an object: plays clips once and remembers what it played and when.</summary>
public sealed class AudioSource : Component
{
    private const int KeptPlays = 256;
    private readonly List<PlayedClip> played = new();

    /// <summary>What the source is for; a director finds its effects player by this, not by its place among the sources.</summary>
    public AudioRole role = AudioRole.Ambience;
    /// <summary>Volume of this source, 0..1.</summary>
    public float volume = 1f;
    public AudioClip? clip;

    /// <summary>The most recent plays of this source, oldest first.</summary>
    public IReadOnlyList<PlayedClip> Played => played;

    public void PlayOneShot(AudioClip? clipToPlay, float volumeScale = 1f)
    {
        if (clipToPlay is null)
        {
            Engine.Log.Write($"PlayOneShot on '{gameObject.name}' was given no clip.");
            return;
        }
        var finalVolume = Math.Clamp(volume * volumeScale, 0f, 1f);
        if (played.Count == KeptPlays) played.RemoveAt(0);
        played.Add(new PlayedClip(clipToPlay, finalVolume, Engine.Time.time));
        Engine.Audio.Play(clipToPlay, finalVolume);
    }

    /// <summary>Plays <see cref="clip"/> once.</summary>
    public void Play() => PlayOneShot(clip);

    /// <summary>The first source of <paramref name="role"/> on <paramref name="owner"/>, or null.</summary>
    public static AudioSource? Find(GameObject owner, AudioRole role) =>
        owner.GetComponents<AudioSource>().FirstOrDefault(source => source.role == role);

    /// <summary>
    /// The first live source of <paramref name="role"/> in <paramref name="scene"/>, or null; none once
    /// the scene has unloaded, so a sound asked for after its scene has gone plays nowhere.
    /// </summary>
    public static AudioSource? Find(Scene scene, AudioRole role)
    {
        if (scene.IsUnloaded) return null;
        foreach (var source in scene.FindObjectsOfType<AudioSource>(includeInactive: true))
            if (source.role == role && !source.IsDestroyed) return source;
        return null;
    }
}
