using Game.Platform.Input;
using Game.Platform.Rendering;
using Game.Platform.Scenes;
using Game.Platform.Ui;

namespace Game.Controls;

/// <summary>
/// Keys on the screen for a pad player: it opens while a text field has the keyboard and the pad
/// is in use, and its buttons (reached with the pad's highlight) type into that field as the
/// keyboard would: characters, Shift, Space, Delete, and Done, which is Enter.
/// </summary>
public sealed class OnScreenKeyboard : Component
{
    public const string ShiftCaption = "Shift";
    public const string SpaceCaption = "Space";
    public const string DeleteCaption = "Del";
    public const string DoneCaption = "Done";

    /// <summary>The whole keyboard, shown while open.</summary>
    public GameObject panel = null!;
    /// <summary>The character keys, with the character each types (lower case unless Shift is on).</summary>
    public readonly List<(Button Button, TextLabel Caption, char Character)> characterKeys = new();
    /// <summary>The focused field's text, shown on the keyboard.</summary>
    public TextLabel? typed;

    public bool Shifted { get; private set; }
    public bool IsOpen => panel.activeSelf;

    protected override void Awake() => panel.SetActive(false);

    protected override void Update()
    {
        var field = UiSystem.Of(Engine).Focused;
        var open = field is not null && GameControls.Of(Engine).PadInUse;
        if (open != panel.activeSelf) panel.SetActive(open);
        if (open && typed is not null) typed.text = field!.text.Length > 0 ? field.text + "_" : field.placeholder;
    }

    public void Type(char character)
    {
        var typed = char.IsLetter(character) ? (Shifted ? char.ToUpperInvariant(character) : char.ToLowerInvariant(character)) : character;
        UiSystem.Of(Engine).Focused?.ProcessCharacter(typed);
    }

    public void ToggleShift()
    {
        Shifted = !Shifted;
        foreach (var (_, caption, character) in characterKeys)
            caption.text = (Shifted ? char.ToUpperInvariant(character) : char.ToLowerInvariant(character)).ToString();
    }

    public void Delete() => UiSystem.Of(Engine).Focused?.ProcessKey(Key.Backspace);

    public void Done() => UiSystem.Of(Engine).Focused?.ProcessKey(Key.Enter);
}
