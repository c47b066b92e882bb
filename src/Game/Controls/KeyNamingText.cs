using Game.Platform.Rendering;
using Game.Platform.Scenes;

namespace Game.Controls;

/// <summary>
/// A label whose text names the key of an action ("Mute (M)"): written again whenever the player
/// binds another key, and without the key while the action has none.
/// </summary>
public sealed class KeyNamingText : Component
{
    public TextLabel label = null!;
    public GameAction action;
    /// <summary>The text without a key ("Mute"); with one it reads "Mute (M)".</summary>
    public string caption = "";

    private int shownVersion = -1;

    /// <summary>The caption as it reads with <paramref name="key"/> (null: the action has no key).</summary>
    public static string Read(string caption, string? key) => key is null ? caption : $"{caption} ({key})";

    protected override void Start() => Follow();

    protected override void Update() => Follow();

    private void Follow()
    {
        var bindings = GameControls.Of(Engine).Bindings;
        if (bindings.Version == shownVersion) return;
        shownVersion = bindings.Version;
        label.text = Read(caption, bindings.KeyName(action));
    }
}
