/*
 * Checks text entry into an input field: focus, typing, caret keys, the character limit and the
 * integer filter. Tests that need focus call Focused, which builds the scene, adds the field,
 * records its change events and clicks it; the others build the scene themselves to see what
 * happens without focus. Key presses and typed text are then sent through UiTestScene, not to the
 * field directly, so they arrive only if the field holds the focus. The caller of Focused must
 * dispose the scene it gets back.
 */
using System.Numerics;
using Game.Platform.Input;
using Game.Platform.Ui;

namespace Game.Platform.Tests.Ui;

public sealed class InputFieldTests
{
    private static readonly Vector2 FieldCentre = new(640, 360);

    /// <summary>
    /// The set-up action is handed to Add, so limits and content type apply before the click. The
    /// listener is attached before the click too, so a change raised by focusing would show up in
    /// the list.
    /// </summary>
    private static (UiTestScene Ui, InputField Field, List<string> Changes) Focused(Action<InputField>? setUp = null)
    {
        var ui = new UiTestScene();
        var field = ui.Add<InputField>(FieldCentre, new Vector2(300, 44), setUp);
        var changes = new List<string>();
        field.onValueChanged.AddListener(changes.Add);
        ui.Click(FieldCentre);
        Assert.True(field.isFocused, "A press on the field should focus it.");
        return (ui, field, changes);
    }

    [Fact]
    public void Typing_goes_in_up_to_the_character_limit()
    {
        var (ui, field, changes) = Focused(f => f.characterLimit = 5);
        using (ui)
        {
            ui.Type("Marvin");

            Assert.Equal("Marvi", field.text);
            // One event for each accepted character, carrying the whole text so far. The sixth
            // character is dropped and raises none.
            Assert.Equal(["M", "Ma", "Mar", "Marv", "Marvi"], changes);
        }
    }

    /// <summary>
    /// A minus is taken only as the first character: in "1-7" it comes too late, and in "--3" the
    /// second one does. Other refused characters are skipped without ending the input, so "x.5"
    /// still yields 5.
    /// </summary>
    [Theory]
    [InlineData("42", "42")]
    [InlineData("4a2", "42")]
    [InlineData("-17", "-17")]
    [InlineData("1-7", "17")]
    [InlineData("--3", "-3")]
    [InlineData("x.5", "5")]
    public void Integer_fields_take_digits_and_a_leading_minus(string typed, string expected)
    {
        var (ui, field, _) = Focused(f => f.contentType = InputContentType.IntegerNumber);
        using (ui)
        {
            ui.Type(typed);

            Assert.Equal(expected, field.text);
        }
    }

    [Fact]
    public void Backspace_and_delete_remove_around_the_caret()
    {
        var (ui, field, _) = Focused();
        using (ui)
        {
            // The caret is at 4 after typing. Backspace leaves "abc" with the caret at 3, two
            // steps left bring it to 1, Delete removes the b after it, and X goes in at 1, which
            // gives "aXc" and a caret at 2.
            ui.Type("abcd");
            ui.Key(Key.Backspace);
            ui.Key(Key.Left);
            ui.Key(Key.Left);
            ui.Key(Key.Delete);
            ui.Type("X");

            Assert.Equal("aXc", field.text);
            Assert.Equal(2, field.caretPosition);
        }
    }

    [Fact]
    public void Backspace_on_an_empty_field_changes_nothing()
    {
        var (ui, field, changes) = Focused();
        using (ui)
        {
            ui.Key(Key.Backspace);

            Assert.Equal("", field.text);
            Assert.Empty(changes);
        }
    }

    [Theory]
    [InlineData(Key.Escape)]
    [InlineData(Key.Enter)]
    public void Escape_or_enter_leaves_the_field_keeping_the_text(Key key)
    {
        var (ui, field, _) = Focused();
        using (ui)
        {
            var ended = new List<string>();
            field.onEndEdit.AddListener(ended.Add);
            ui.Type("Zed");
            ui.Key(key);
            // Typed after the field has been left, so these characters must not reach the text or
            // cause a second end-edit event.
            ui.Type("more");

            Assert.False(field.isFocused);
            Assert.Equal("Zed", field.text);
            Assert.Equal(["Zed"], ended);
        }
    }

    [Fact]
    public void A_press_elsewhere_leaves_the_field()
    {
        var (ui, field, _) = Focused();
        using (ui)
        {
            // The field covers x from 490 to 790 and y from 338 to 382, so this point is well
            // outside it.
            ui.Click(new Vector2(50, 50));

            Assert.False(field.isFocused);
            Assert.Null(ui.Ui.Focused);
        }
    }

    [Fact]
    public void Hiding_the_field_drops_the_focus()
    {
        var (ui, field, _) = Focused();
        using (ui)
        {
            // The field is still focused when it is hidden; the text typed next shows that it
            // stops receiving input.
            field.gameObject.SetActive(false);
            ui.Type("lost");

            Assert.False(field.isFocused);
            Assert.Equal("", field.text);
        }
    }

    [Fact]
    public void Text_set_from_code_keeps_the_rules_too()
    {
        using var ui = new UiTestScene();
        var field = ui.Add<InputField>(FieldCentre, new Vector2(300, 44), f =>
        {
            f.characterLimit = 4;
            f.contentType = InputContentType.IntegerNumber;
        });

        // Letters are filtered out before the limit counts: the digits are 123456 and the first
        // four stay. Cutting to four characters first would leave only "12".
        field.text = "12ab3456";

        Assert.Equal("1234", field.text);
        Assert.False(field.isFocused, "Setting text does not focus the field.");
    }

    [Fact]
    public void Typing_without_focus_goes_nowhere()
    {
        using var ui = new UiTestScene();
        var field = ui.Add<InputField>(FieldCentre, new Vector2(300, 44));

        ui.Type("hello");

        Assert.Equal("", field.text);
    }
}
