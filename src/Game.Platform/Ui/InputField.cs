using System.Numerics;
using Game.Platform.Input;
using Game.Platform.Rendering;

namespace Game.Platform.Ui;

public enum InputContentType
{
    /// <summary>Any printable character.</summary>
    Standard,
    /// <summary>Digits, with one minus sign allowed in front.</summary>
    IntegerNumber,
}

/// <summary>
/// A one-line text field. A press focuses it; typing goes in at the caret, within
/// <see cref="characterLimit"/> (0 means none) and the <see cref="contentType"/>; Backspace and
/// Delete remove characters; Enter, Escape or a press elsewhere leave it, Enter raising
/// <see cref="onSubmit"/>. Every change of <see cref="text"/> raises <see cref="onValueChanged"/>;
/// leaving raises <see cref="onEndEdit"/>. Characters the font cannot draw are refused.
/// </summary>
public sealed class InputField : UiElement
{
    private string textValue = "";
    private int caret;

    public UiEvent<string> onValueChanged { get; } = new();
    public UiEvent<string> onEndEdit { get; } = new();
    /// <summary>Raised with the text when Enter is pressed in the field (it then leaves the field).</summary>
    public UiEvent<string> onSubmit { get; } = new();
    /// <summary>Raised with the reason when a typed character is refused: one the font cannot draw, or one past the limit.</summary>
    public UiEvent<string> onRefused { get; } = new();

    public const string UndrawableReason = "That character cannot be shown";

    public int characterLimit;
    public InputContentType contentType = InputContentType.Standard;
    public bool interactable = true;
    public string placeholder = "";
    public float fontSize = 28f;
    public Color textColor = Color.White;
    public Color placeholderColor = new(0.6f, 0.6f, 0.65f, 1f);
    public Color boxColor = new(0.08f, 0.09f, 0.12f, 0.92f);
    public Color focusedBoxColor = new(0.12f, 0.14f, 0.2f, 0.95f);

    public InputField() => size = new(320f, 44f);

    public bool isFocused { get; private set; }

    /// <summary>The caret's place: the number of characters before it.</summary>
    public int caretPosition
    {
        get => caret;
        set => caret = Math.Clamp(value, 0, textValue.Length);
    }

    /// <summary>The field's text; a value set from code is held to the limit and the content type too.</summary>
    public string text
    {
        get => textValue;
        set
        {
            var accepted = Accept("", value ?? "");
            if (accepted == textValue) return;
            textValue = accepted;
            caret = Math.Min(caret, textValue.Length);
            onValueChanged.Invoke(textValue);
        }
    }

    public override bool IsInteractable => interactable;

    public void ActivateInputField()
    {
        if (!interactable || !IsLive) return;
        UiSystem.Of(Engine).Focus(this);
    }

    public void DeactivateInputField()
    {
        if (isFocused) UiSystem.Of(Engine).Focus(null);
    }

    /// <summary>Types one character at the caret, if the limit and the content type allow it.</summary>
    public void ProcessCharacter(char character)
    {
        if (!isFocused) return;
        if (character == '\n' || character == '\r') { ProcessKey(Key.Enter); return; }
        if (char.IsControl(character)) return;
        if (!DrawableText.CanDraw(character))
        {
            onRefused.Invoke(UndrawableReason);
            return;
        }
        var before = textValue[..caret];
        var after = textValue[caret..];
        var inserted = Accept(before, character.ToString(), after);
        if (inserted.Length == 0)
        {
            if (characterLimit > 0 && textValue.Length >= characterLimit)
                onRefused.Invoke($"{characterLimit} characters at most");
            return;
        }
        Replace(before + inserted + after, caret + inserted.Length);
    }

    public void ProcessKey(Key key)
    {
        if (!isFocused) return;
        switch (key)
        {
            case Key.Backspace when caret > 0:
                Replace(textValue.Remove(caret - 1, 1), caret - 1);
                break;
            case Key.Delete when caret < textValue.Length:
                Replace(textValue.Remove(caret, 1), caret);
                break;
            case Key.Left: caret = Math.Max(0, caret - 1); break;
            case Key.Right: caret = Math.Min(textValue.Length, caret + 1); break;
            case Key.Home: caret = 0; break;
            case Key.End: caret = textValue.Length; break;
            case Key.Enter:
            case Key.Escape:
                // The key ends the editing; nothing else on screen takes it in the same frame.
                UiSystem.Of(Engine).NoteKeyTaken(key);
                DeactivateInputField();
                if (key == Key.Enter) onSubmit.Invoke(textValue);
                break;
        }
    }

    internal void GainFocus()
    {
        isFocused = true;
        caret = textValue.Length;
    }

    internal void LoseFocus()
    {
        if (!isFocused) return;
        isFocused = false;
        onEndEdit.Invoke(textValue);
    }

    protected internal override void OnUiPointerDown(Vector2 screenPoint) => ActivateInputField();

    private void Replace(string newText, int newCaret)
    {
        caret = Math.Clamp(newCaret, 0, newText.Length);
        if (newText == textValue) return;
        textValue = newText;
        onValueChanged.Invoke(textValue);
    }

    // The part of `candidate` that may go between `before` and `after`.
    private string Accept(string before, string candidate, string after = "")
    {
        var room = characterLimit > 0 ? Math.Max(0, characterLimit - before.Length - after.Length) : int.MaxValue;
        var accepted = new System.Text.StringBuilder();
        foreach (var ch in candidate)
        {
            if (accepted.Length >= room) break;
            if (char.IsControl(ch)) continue;
            if (contentType == InputContentType.IntegerNumber)
            {
                var atStart = before.Length + accepted.Length == 0;
                var isSign = ch == '-' && atStart && !after.StartsWith('-');
                if (!char.IsAsciiDigit(ch) && !isSign) continue;
                if (char.IsAsciiDigit(ch) && atStart && after.StartsWith('-')) continue;
            }
            accepted.Append(ch);
        }
        return accepted.ToString();
    }
}
