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
    // When the first and last cue on the label were announced, and how many it shows: the text is made again only when that changes.
    private (double First, double Last, int Count) shown = (-1, -1, 0);

    protected override void Awake()
    {
        if (label is null) throw new InvalidOperationException($"The caption on '{gameObject.name}' needs its label.");
        label.text = "";
    }

    protected override void Update()
    {
        var recent = SoundCues.Of(Engine).Recent;
        var now = Engine.Time.realtimeSinceStartup;
        var count = 0;
        if (AccessibilitySettings.Of(Engine).CuesShown)
            for (var i = recent.Count - 1; i >= 0 && count < MostLines && now - recent[i].At < SoundCues.ShownSeconds; i--) count++;
        var showing = count == 0 ? (-1, -1, 0) : (recent[^count].At, recent[^1].At, count);
        if (showing == shown) return;
        shown = showing;
        label.text = count == 0 ? "" : string.Join("\n", Enumerable.Range(recent.Count - count, count).Select(i => SoundCues.Words(recent[i].Cue)));
    }
}
