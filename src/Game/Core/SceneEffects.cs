using Game.Platform.Audio;
using Game.Platform.Scenes;

namespace Game.Core;

/// <summary>
/// A scene's effects player: the audio source of the effects role its director carries. It is found
/// through the scene at each play, never kept, so a sound asked for by a scene that has gone plays nowhere.
/// </summary>
public static class SceneEffects
{
    public static AudioSource? EffectsPlayer(this Scene scene) => AudioSource.Find(scene, AudioRole.Effects);

    /// <summary>Plays <paramref name="clip"/> once on the scene's effects player, if it has one.</summary>
    public static void PlayEffect(this Scene scene, AudioClip clip) => scene.EffectsPlayer()?.PlayOneShot(clip);
}
