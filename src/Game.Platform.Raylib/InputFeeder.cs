using System.Numerics;
using Game.Platform.Input;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Game.Platform.Raylib;

/// <summary>
/// Hands the window's input to the engine before each frame: the left mouse button and pointer
/// as one touch (raylib's y-down pixels turned into the engine's y-up), real touch points when
/// the platform reports several, typed characters, the keys the game and its text fields use (pressed
/// and held) and the first gamepad (its sticks, y up, and its button presses).
/// While the game wants the cursor captured (and the window has the focus) the cursor is hidden and
/// held by the window: its movement and left button go to the engine as mouse motion and clicks.
/// </summary>
internal sealed class InputFeeder
{
    private static readonly (KeyboardKey Raylib, Key Engine, bool Repeats)[] Keys = BuildKeyTable();

    private static (KeyboardKey, Key, bool)[] BuildKeyTable()
    {
        var table = new List<(KeyboardKey, Key, bool)>
        {
            (KeyboardKey.Backspace, Key.Backspace, true),
            (KeyboardKey.Delete, Key.Delete, true),
            (KeyboardKey.Enter, Key.Enter, false),
            (KeyboardKey.KpEnter, Key.Enter, false),
            (KeyboardKey.Escape, Key.Escape, false),
            (KeyboardKey.Tab, Key.Tab, false),
            (KeyboardKey.Space, Key.Space, false),
            (KeyboardKey.Left, Key.Left, true),
            (KeyboardKey.Right, Key.Right, true),
            (KeyboardKey.Up, Key.Up, true),
            (KeyboardKey.Down, Key.Down, true),
            (KeyboardKey.Home, Key.Home, false),
            (KeyboardKey.End, Key.End, false),
            (KeyboardKey.PageUp, Key.PageUp, true),
            (KeyboardKey.PageDown, Key.PageDown, true),
            (KeyboardKey.Insert, Key.Insert, false),
            (KeyboardKey.LeftShift, Key.LeftShift, false),
            (KeyboardKey.RightShift, Key.RightShift, false),
            (KeyboardKey.LeftControl, Key.LeftControl, false),
            (KeyboardKey.RightControl, Key.RightControl, false),
            (KeyboardKey.LeftAlt, Key.LeftAlt, false),
            (KeyboardKey.RightAlt, Key.RightAlt, false),
        };
        // Letters, digits and function keys reach the game as keys too, so that actions can be bound to them;
        // text fields take letters as typed characters.
        for (var letter = 'A'; letter <= 'Z'; letter++)
            table.Add((Enum.Parse<KeyboardKey>(letter.ToString()), Enum.Parse<Key>(letter.ToString()), false));
        string[] digits = ["Zero", "One", "Two", "Three", "Four", "Five", "Six", "Seven", "Eight", "Nine"];
        for (var digit = 0; digit < digits.Length; digit++)
            table.Add((Enum.Parse<KeyboardKey>(digits[digit]), Enum.Parse<Key>($"Digit{digit}"), false));
        for (var f = 1; f <= 12; f++)
            table.Add((Enum.Parse<KeyboardKey>($"F{f}"), Enum.Parse<Key>($"F{f}"), false));
        return table.ToArray();
    }

    private static readonly (GamepadButton Raylib, PadButton Engine)[] PadButtons =
    [
        (GamepadButton.RightFaceDown, PadButton.A),
        (GamepadButton.RightFaceRight, PadButton.B),
        (GamepadButton.RightFaceLeft, PadButton.X),
        (GamepadButton.RightFaceUp, PadButton.Y),
        (GamepadButton.LeftTrigger1, PadButton.LeftShoulder),
        (GamepadButton.RightTrigger1, PadButton.RightShoulder),
        (GamepadButton.LeftTrigger2, PadButton.LeftTrigger),
        (GamepadButton.RightTrigger2, PadButton.RightTrigger),
        (GamepadButton.MiddleLeft, PadButton.Back),
        (GamepadButton.MiddleRight, PadButton.Start),
        (GamepadButton.LeftFaceUp, PadButton.DPadUp),
        (GamepadButton.LeftFaceDown, PadButton.DPadDown),
        (GamepadButton.LeftFaceLeft, PadButton.DPadLeft),
        (GamepadButton.LeftFaceRight, PadButton.DPadRight),
        (GamepadButton.LeftThumb, PadButton.LeftStick),
        (GamepadButton.RightThumb, PadButton.RightStick),
    ];

    internal static bool TryMap(GamepadButton button, out PadButton mapped)
    {
        foreach (var (raylibButton, engineButton) in PadButtons)
            if (raylibButton == button)
            {
                mapped = engineButton;
                return true;
            }
        mapped = default;
        return false;
    }

    internal static bool TryMap(KeyboardKey key, out Key mapped)
    {
        foreach (var (raylibKey, engineKey, _) in Keys)
            if (raylibKey == key)
            {
                mapped = engineKey;
                return true;
            }
        mapped = default;
        return false;
    }

    private readonly TouchPoint[] touchPoints = new TouchPoint[10];
    private readonly HashSet<Key> heldNow = new();

    /// <summary>Set when F11 or Alt+Enter was pressed (with fullscreen keys on); the window clears it.</summary>
    public bool FullscreenToggled { get; set; }

    // Taking or giving back the cursor moves it (raylib centres it), which is no movement of the player's.
    private bool dropNextMotion;

    public void Feed(InputState input, int screenHeight, bool fullscreenKeys = false)
    {
        FeedPad(input);
        FollowCapture(input);
        if (input.cursorCaptured)
        {
            var motion = Rl.GetMouseDelta();
            if (dropNextMotion) motion = Vector2.Zero;
            dropNextMotion = false;
            FeedCapturedMouse(input, motion, Rl.IsMouseButtonPressed(MouseButton.Left));
            FeedKeys(input, fullscreenKeys);
            return;
        }
        var touchCount = Math.Clamp(Rl.GetTouchPointCount(), 0, touchPoints.Length);
        for (var i = 0; i < touchCount; i++)
        {
            var p = Rl.GetTouchPosition(i);
            touchPoints[i] = new TouchPoint(Rl.GetTouchPointId(i), new Vector2(p.X, screenHeight - p.Y));
        }
        var mouse = Rl.GetMousePosition();
        FeedPointer(input, touchPoints.AsSpan(0, touchCount), Rl.IsMouseButtonDown(MouseButton.Left), new Vector2(mouse.X, screenHeight - mouse.Y));
        FeedKeys(input, fullscreenKeys);
    }

    // The first pad plugged in plays; plugging or unplugging one only changes what this reports.
    private const int Pad = 0;
    private bool padSeen;

    // Only a pad the window has seen is reported gone: a window with none leaves the engine's pad state alone.
    private void FeedPad(InputState input)
    {
        if (!Rl.IsGamepadAvailable(Pad))
        {
            if (padSeen) input.SetPad(false, Vector2.Zero, Vector2.Zero);
            padSeen = false;
            return;
        }
        padSeen = true;
        var left = new Vector2(Rl.GetGamepadAxisMovement(Pad, GamepadAxis.LeftX), -Rl.GetGamepadAxisMovement(Pad, GamepadAxis.LeftY));
        var right = new Vector2(Rl.GetGamepadAxisMovement(Pad, GamepadAxis.RightX), -Rl.GetGamepadAxisMovement(Pad, GamepadAxis.RightY));
        input.SetPad(true, left, right);
        foreach (var (raylibButton, engineButton) in PadButtons)
            if (Rl.IsGamepadButtonPressed(Pad, raylibButton)) input.PressPadButton(engineButton);
    }

    private void FollowCapture(InputState input)
    {
        var wanted = input.cursorCaptureWanted && Rl.IsWindowFocused();
        if (wanted == input.cursorCaptured) return;
        if (wanted) Rl.DisableCursor();
        else Rl.EnableCursor();
        input.SetCursorCaptured(wanted);
        dropNextMotion = true;
    }

    /// <summary>
    /// The captured mouse: no touch at all (a touch that was down ends), its movement in raylib's
    /// y-down pixels turned into the engine's y-up, and a press of the left button as one click.
    /// </summary>
    internal static void FeedCapturedMouse(InputState input, Vector2 motion, bool pressed)
    {
        input.SetTouches(ReadOnlySpan<TouchPoint>.Empty);
        input.MoveMouse(new Vector2(motion.X, -motion.Y));
        if (pressed) input.ClickMouse();
    }

    private void FeedKeys(InputState input, bool fullscreenKeys)
    {
        // Characters beyond the basic plane (emoji) come as their two halves, so a field can refuse them whole.
        for (var codepoint = Rl.GetCharPressed(); codepoint != 0; codepoint = Rl.GetCharPressed())
        {
            if (codepoint > 0 && codepoint <= 0x10FFFF && (codepoint < 0xD800 || codepoint > 0xDFFF))
                input.TypeText(char.ConvertFromUtf32(codepoint));
        }
        // The queue keeps presses shorter than a frame; held keys repeat through the repeat flag.
        var alt = Rl.IsKeyDown(KeyboardKey.LeftAlt) || Rl.IsKeyDown(KeyboardKey.RightAlt);
        for (var key = Rl.GetKeyPressed(); key != 0; key = Rl.GetKeyPressed())
        {
            var pressed = (KeyboardKey)key;
            // F11 reaches the game as a key (its fullscreen action can be bound elsewhere); Alt+Enter is the window's own.
            if (fullscreenKeys && alt && pressed is KeyboardKey.Enter or KeyboardKey.KpEnter)
            {
                FullscreenToggled = true;
                continue;
            }
            if (TryMap(pressed, out var engineKey)) input.PressKey(engineKey);
        }
        heldNow.Clear();
        foreach (var (raylibKey, engineKey, repeats) in Keys)
        {
            if (repeats && Rl.IsKeyPressedRepeat(raylibKey)) input.PressKey(engineKey);
            // Two window keys can be one engine key (both Enters): it is held while either is.
            if (Rl.IsKeyDown(raylibKey)) heldNow.Add(engineKey);
        }
        foreach (var (_, engineKey, _) in Keys) input.HoldKey(engineKey, heldNow.Contains(engineKey));
        if (Rl.GetMouseWheelMove() is var wheel && wheel != 0f) input.TurnWheel(wheel);
    }

    /// <summary>
    /// Several touch points can only be real fingers; one point or none is the mouse seen as a
    /// touch. When real fingers take over, the mouse's touch ends where the pointer is, so a
    /// release there is a release at the finger, never at the screen's corner.
    /// </summary>
    internal static void FeedPointer(InputState input, ReadOnlySpan<TouchPoint> touches, bool mouseDown, Vector2 mouse)
    {
        if (touches.Length > 1)
        {
            input.SetTouches(touches);
            input.SetPointer(false, mouse);
        }
        else
        {
            input.SetTouches(ReadOnlySpan<TouchPoint>.Empty);
            input.SetPointer(mouseDown, mouse);
        }
    }
}
