using Game.Platform.Rendering;
using Game.Platform.Scenes;

namespace Game.Controls;

/// <summary>
/// A hint that says how to choose with what the player uses now: the mouse's text, or the pad's
/// (the d-pad and the choose button as bound), or the arrow keys' while they move the highlight.
/// </summary>
public sealed class ChooseHint : Component
{
    public const string ArrowsText = "The arrow keys move the highlight, Enter chooses";

    public TextLabel label = null!;
    /// <summary>What the hint says to a player with a mouse.</summary>
    public string pointerText = "";

    private (bool Pad, bool Arrows, int Version)? shown;

    /// <summary>What the hint says to a pad player whose choose action is bound to <paramref name="button"/> ("A"; null: none).</summary>
    public static string PadText(string? button) =>
        button is null ? "The d-pad or left stick moves the highlight" : $"The d-pad or left stick moves the highlight, {button} chooses";

    protected override void Update()
    {
        var controls = GameControls.Of(Engine);
        var now = (controls.PadInUse, controls.HighlightInUse && !controls.PadInUse, controls.Bindings.Version);
        if (shown == now) return;
        shown = now;
        var button = controls.Bindings.Of(GameAction.Choose).FirstOrDefault(binding => binding.IsPad);
        label.text = now.Item1 ? PadText(button.Pad is null ? null : button.Describe(namePad: false))
            : now.Item2 ? ArrowsText
            : pointerText;
    }
}
