using Game.Platform.Rendering;
using Game.Platform.Scenes;

namespace Game.Accessibility;

/// <summary>
/// The caption line of a scene with sounds that mean something: it shows the recent sound cues, newest
/// last, for as long as each lasts, while the player's setting has the cues shown (by default: while
/// the game is muted). It sits on its own label, which it empties otherwise.
/// </summary>
public sealed class SoundCueCaption : Component
{
    public const int MostLines = 3;

    public TextLabel label = null!;

    protected override void Awake()
    {
        if (label is null) throw new InvalidOperationException($"The caption on '{gameObject.name}' needs its label.");
        label.text = "";
    }

    protected override void Update()
    {
        var text = AccessibilitySettings.Of(Engine).CuesShown
            ? string.Join("\n", SoundCues.Of(Engine).ShowingAt(Engine.Time.realtimeSinceStartup).TakeLast(MostLines).Select(SoundCues.Words))
            : "";
        if (label.text != text) label.text = text;
    }
}
