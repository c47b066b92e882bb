/*
 * Builds two things in a scene: an object with the pad navigator, and an on-screen keyboard whose
 * keys call into one OnScreenKeyboard component. Add lays the keys out from the constants, first
 * the character rows and then a row of wider control keys. The panel's size is worked out from the
 * same constants, so a change to a row, key or gap must keep both in step.
 */
using System.Numerics;
using Game.Controls;
using Game.Platform;
using Game.Platform.Rendering;
using Game.Platform.Scenes;

namespace Game.Scenes.Props;

/// <summary>The pad's highlight and on-screen keyboard, in every scene.</summary>
public static class PadProp
{
    private static readonly string[] Rows = ["1234567890", "qwertyuiop", "asdfghjkl-", "zxcvbnm_."];
    private static readonly Vector2 KeySize = new(70f, 54f);
    private const float Gap = 8f;
    private const float TypedHeight = 44f;
    private const float MostZoom = 1.4f;

    public static void Add(Scene scene)
    {
        scene.CreateObject("Pad highlight").AddComponent<PadNavigator>();

        var holder = scene.CreateObject("On-screen keyboard");
        var keyboard = holder.AddComponent<OnScreenKeyboard>();
        var canvas = UiKit.Canvas(holder, "Keyboard canvas", sortingOrder: 40);
        // Ten keys and eleven gaps: 10 * 70 + 11 * 8 = 788. A row of more than ten characters
        // would run past the panel.
        var width = 10 * KeySize.X + 11 * Gap;
        // Five key rows, the four in Rows plus the control row, with a gap around each: 44 + 5 *
        // 54 + 6 * 8 = 362.
        var height = TypedHeight + 5 * KeySize.Y + 6 * Gap;
        var panel = UiKit.Panel(canvas, "Keyboard", UiKit.BottomCentre, new Vector2(0f, 8f), new Vector2(width, height), new Color(0.05f, 0.06f, 0.09f, 1f));
        // UiKit.Panel switches this off, so it is turned on again for the pointer to hit the panel
        // between the keys.
        panel.raycastTarget = true;
        // Large text makes the keys larger, but never so large that the keyboard fills the window.
        panel.maxTextZoom = new Vector2(MostZoom);
        keyboard.panel = panel.gameObject;
        // What the field holds, shown on the keyboard itself: large keys may cover the field.
        keyboard.typed = UiKit.Label(panel.gameObject, "Typed", "", UiKit.TopCentre, new Vector2(0f, -6f), new Vector2(width - 2 * Gap, TypedHeight - 8f), 32f);
        keyboard.typed.richText = false;
        for (var row = 0; row < Rows.Length; row++)
        {
            var y = -TypedHeight - Gap - row * (KeySize.Y + Gap);
            for (var column = 0; column < Rows[row].Length; column++)
            {
                // Declared inside the loop so that each key's handler captures its own character;
                // reading Rows[row][column] in the handler would use the counters' final values.
                var character = Rows[row][column];
                var x = Gap + column * (KeySize.X + Gap);
                var button = UiKit.Button(panel.gameObject, $"Key {character}", character.ToString(), UiKit.TopLeft, new Vector2(x, y), KeySize, 28f);
                button.onClick.AddListener(() => keyboard.Type(character));
                keyboard.characterKeys.Add((button, button.gameObject.GetComponentInChildren<TextLabel>()!, character));
            }
        }
        // The 4 is the number of character rows above, so it must follow Rows.Length.
        var lastY = -TypedHeight - Gap - 4 * (KeySize.Y + Gap);
        (string Caption, float Keys, Action Press)[] controls =
        [
            (OnScreenKeyboard.ShiftCaption, 2f, keyboard.ToggleShift),
            (OnScreenKeyboard.SpaceCaption, 4f, () => keyboard.Type(' ')),
            (OnScreenKeyboard.DeleteCaption, 2f, keyboard.Delete),
            (OnScreenKeyboard.DoneCaption, 2f, keyboard.Done),
        ];
        var at = Gap;
        foreach (var (caption, keys, press) in controls)
        {
            // A key spanning several columns also covers the gaps between them: 2 keys give 148
            // and 4 give 304. The spans add up to 10, which ends this row level with a full
            // character row.
            var size = new Vector2(keys * KeySize.X + (keys - 1f) * Gap, KeySize.Y);
            var button = UiKit.Button(panel.gameObject, $"Key {caption}", caption, UiKit.TopLeft, new Vector2(at, lastY), size, 26f);
            button.onClick.AddListener(press);
            at += size.X + Gap;
        }
    }
}
