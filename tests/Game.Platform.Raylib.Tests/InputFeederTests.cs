/*
 * Checks how window input becomes the engine's own touches, keys, pad buttons and mouse motion.
 * Most tests feed one frame of raw input, step the engine and then read its input state, because
 * what was fed shows up there only after the step. The pointer tests carry state from frame to
 * frame: a touch's phase and movement depend on the frame before, so the order of the calls
 * matters. No window is opened, as the raw values are passed in by hand.
 */
using System.Numerics;
using Game.Platform.Input;
using Raylib_cs;

namespace Game.Platform.Raylib.Tests;

public sealed class InputFeederTests
{
    /// <summary>
    /// A fresh engine for each test, so no touch or key carries over; the caller disposes it.
    /// </summary>
    private static Engine NewEngine() =>
        new(new EngineOptions { Log = new DiagnosticLog(), Folders = new GameFolders(Path.GetTempPath()), RandomSeed = 1 });

    /// <summary>
    /// Plays one frame: feeds first, then steps, so the step sees the new input. The touches are
    /// copied to an array, which lets a test compare several frames after all of them have run.
    /// </summary>
    private static Touch[] Frame(Engine engine, ReadOnlySpan<TouchPoint> touches, bool mouseDown, Vector2 mouse)
    {
        InputFeeder.FeedPointer(engine.Input, touches, mouseDown, mouse);
        engine.Step(1f / 60f);
        return engine.Input.Touches.ToArray();
    }

    [Fact]
    public void The_mouse_is_a_single_touch_through_press_drag_and_release()
    {
        using var engine = NewEngine();

        var down = Frame(engine, [], true, new Vector2(100, 200));
        var drag = Frame(engine, [], true, new Vector2(130, 190));
        var up = Frame(engine, [], false, new Vector2(135, 190));

        Assert.Equal(TouchPhase.Began, Assert.Single(down).phase);
        // Movement is measured from the frame before: (130, 190) - (100, 200) = (30, -10).
        Assert.Equal(new Vector2(30, -10), Assert.Single(drag).deltaPosition);
        var released = Assert.Single(up);
        Assert.Equal((TouchPhase.Ended, new Vector2(135, 190)), (released.phase, released.position));
    }

    [Fact]
    public void When_real_fingers_take_over_the_mouse_touch_ends_where_the_pointer_is()
    {
        using var engine = NewEngine();
        var finger = new Vector2(400, 300);
        // The mouse touch has to be open already, or there would be nothing for the fingers to
        // end.
        Frame(engine, [], true, finger);

        // The mouse button still reads as down at the first finger's place, so this frame holds
        // three touches: the mouse's ending one and two that begin.
        var touches = Frame(engine, [new TouchPoint(0, finger), new TouchPoint(1, new Vector2(900, 200))], true, finger);

        var mouse = Assert.Single(touches, t => t.fingerId == InputState.MouseFingerId);
        Assert.Equal(TouchPhase.Ended, mouse.phase);
        Assert.Equal(finger, mouse.position);
        Assert.Equal(Vector2.Zero, mouse.deltaPosition);
        Assert.Equal(2, touches.Count(t => t.fingerId >= 0 && t.phase == TouchPhase.Began));

        // The button is still reported down, yet while fingers are present it must not open a
        // mouse touch again.
        var next = Frame(engine, [new TouchPoint(0, finger), new TouchPoint(1, new Vector2(910, 200))], true, finger);
        Assert.Equal(2, next.Length);
        Assert.DoesNotContain(next, t => t.fingerId == InputState.MouseFingerId);
    }

    [Theory]
    [InlineData(KeyboardKey.Space, Key.Space)]
    [InlineData(KeyboardKey.Escape, Key.Escape)]
    [InlineData(KeyboardKey.Enter, Key.Enter)]
    [InlineData(KeyboardKey.KpEnter, Key.Enter)]
    [InlineData(KeyboardKey.Backspace, Key.Backspace)]
    [InlineData(KeyboardKey.A, Key.A)]
    [InlineData(KeyboardKey.Seven, Key.Digit7)]
    [InlineData(KeyboardKey.F11, Key.F11)]
    public void Window_keys_reach_the_game_as_its_own_keys(KeyboardKey windowKey, Key expected)
    {
        // Several window keys may share one game key, as Enter and the keypad's Enter do, so the
        // mapping cannot be turned round.
        Assert.True(InputFeeder.TryMap(windowKey, out var mapped), $"{windowKey} should reach the game.");
        Assert.Equal(expected, mapped);

        using var engine = NewEngine();
        engine.Input.PressKey(mapped);
        engine.Step(1f / 60f);
        Assert.True(engine.Input.GetKeyDown(expected), $"{expected} should read as pressed in the frame after the press.");
        // Nothing is fed before this step, so the press has to lapse by itself.
        engine.Step(1f / 60f);
        Assert.False(engine.Input.GetKeyDown(expected), $"{expected} counts in one frame only.");
    }

    [Theory]
    [InlineData(GamepadButton.RightFaceDown, PadButton.A)]
    [InlineData(GamepadButton.RightFaceRight, PadButton.B)]
    [InlineData(GamepadButton.MiddleRight, PadButton.Start)]
    [InlineData(GamepadButton.RightTrigger2, PadButton.RightTrigger)]
    [InlineData(GamepadButton.LeftFaceUp, PadButton.DPadUp)]
    public void Pad_buttons_reach_the_game_by_their_place(GamepadButton windowButton, PadButton expected)
    {
        Assert.True(InputFeeder.TryMap(windowButton, out var mapped));
        Assert.Equal(expected, mapped);
        // A button without a counterpart is reported by the return value, not by an exception.
        Assert.False(InputFeeder.TryMap(GamepadButton.Unknown, out _));
    }

    [Fact]
    public void Keys_the_game_does_not_use_are_left_out()
    {
        Assert.False(InputFeeder.TryMap(KeyboardKey.CapsLock, out _));
        Assert.False(InputFeeder.TryMap(KeyboardKey.Menu, out _));
    }

    [Fact]
    public void A_captured_cursor_ends_the_mouse_touch_and_comes_as_motion_with_y_up_and_one_click_per_press()
    {
        using var engine = NewEngine();
        // Opens a mouse touch for the capture to end.
        Frame(engine, [], true, new Vector2(300, 300));

        engine.Input.SetCursorCaptured(true);
        InputFeeder.FeedCapturedMouse(engine.Input, new Vector2(12, 5), pressed: true);
        engine.Step(1f / 60f);
        var ended = Assert.Single(engine.Input.Touches.ToArray());
        // Captured input carries motion but no position, so the touch ends where the pointer was
        // last seen.
        Assert.Equal((TouchPhase.Ended, new Vector2(300, 300)), (ended.phase, ended.position));
        // Fed as (12, 5) and read as (12, -5): only the vertical sign is turned.
        Assert.Equal(new Vector2(12, -5), engine.Input.mouseDelta);
        Assert.Equal(1, engine.Input.mouseClicks);

        // Motion and clicks belong to one frame; with none fed, both must drop back to zero and
        // not repeat the last turn or shot.
        InputFeeder.FeedCapturedMouse(engine.Input, Vector2.Zero, pressed: false);
        engine.Step(1f / 60f);
        Assert.Equal((0, Vector2.Zero, 0), (engine.Input.touchCount, engine.Input.mouseDelta, engine.Input.mouseClicks));

        // Given back, the cursor is a pointer again: motion and clicks fed meanwhile are no turn and no shot.
        engine.Input.SetCursorCaptured(false);
        engine.Input.MoveMouse(new Vector2(40, 0));
        engine.Input.ClickMouse();
        // The earlier touch ended at the capture, so a button held down now begins a new one.
        Frame(engine, [], true, new Vector2(310, 300));
        Assert.Equal((Vector2.Zero, 0), (engine.Input.mouseDelta, engine.Input.mouseClicks));
        Assert.Equal(TouchPhase.Began, Assert.Single(engine.Input.Touches.ToArray()).phase);
    }
}
