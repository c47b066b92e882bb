/*
 * Checks how pointer, touch, key and text input becomes the state one frame sees. Each test feeds
 * input first, steps the engine, then reads the result, because the step turns what was fed into
 * touches with phases and drops the previous frame's keys and characters. Each test owns its
 * TestEngine, so no held finger carries over.
 */
using System.Numerics;
using Game.Platform.Input;

namespace Game.Platform.Tests.Input;

public class InputStateTests
{
    [Fact]
    public void The_mouse_is_one_touch_that_begins_moves_rests_and_ends()
    {
        using var test = new TestEngine();
        var input = test.Engine.Input;
        var seen = new List<Touch>();
        // Feeds one mouse sample, steps one frame and collects that frame's touches. The five
        // calls below yield four touches, as the last frame, with the button already up, adds
        // none.
        void Frame(bool down, float x, float y)
        {
            input.SetPointer(down, new Vector2(x, y));
            test.Engine.Step(0.016f);
            seen.AddRange(input.Touches.ToArray());
            Assert.True(input.touchCount <= 1, "the mouse is a single touch");
        }

        Frame(true, 100, 100);
        Frame(true, 110, 95);
        Frame(true, 110, 95);
        Frame(false, 112, 95);
        Frame(false, 112, 95);

        Assert.Equal(new[] { TouchPhase.Began, TouchPhase.Moved, TouchPhase.Stationary, TouchPhase.Ended }, seen.Select(t => t.phase));
        // The delta is the new position minus the previous frame's: (110 - 100, 95 - 100) = (10,
        // -5). The ended touch reports the release point, x = 112, not the last held x = 110.
        Assert.Equal(new Vector2(10, -5), seen[1].deltaPosition);
        Assert.Equal(Vector2.Zero, seen[2].deltaPosition);
        Assert.Equal(new Vector2(112, 95), seen[3].position);
        Assert.All(seen, t => Assert.Equal(InputState.MouseFingerId, t.fingerId));
        Assert.Equal(0, input.touchCount);
    }

    [Fact]
    public void A_tap_that_goes_down_and_up_between_two_frames_is_not_lost()
    {
        using var test = new TestEngine();
        var input = test.Engine.Input;
        // Both changes arrive before any step. The first frame must report Began and hold the
        // release back for the second, or code that looks once per frame would miss the tap.
        input.SetPointer(true, new Vector2(50, 60));
        input.SetPointer(false, new Vector2(50, 60));
        test.Engine.Step(0.016f);
        Assert.Equal(TouchPhase.Began, input.GetTouch(0).phase);
        test.Engine.Step(0.016f);
        Assert.Equal(TouchPhase.Ended, input.GetTouch(0).phase);
        test.Engine.Step(0.016f);
        Assert.Equal(0, input.touchCount);
    }

    [Fact]
    public void Several_fingers_are_tracked_by_id_and_a_lifted_finger_ends_alone()
    {
        using var test = new TestEngine();
        var input = test.Engine.Input;
        input.SetTouches(new[] { new TouchPoint(3, new Vector2(10, 10)), new TouchPoint(7, new Vector2(500, 300)) });
        test.Engine.Step(0.016f);
        Assert.Equal(2, input.touchCount);

        // SetTouches takes the whole set of fingers now down, so leaving out finger 3 lifts it.
        // Finger 7 moves by (520 - 500, 290 - 300) = (20, -10).
        input.SetTouches(new[] { new TouchPoint(7, new Vector2(520, 290)) });
        test.Engine.Step(0.016f);
        var byFinger = input.Touches.ToArray().ToDictionary(t => t.fingerId);
        Assert.Equal(TouchPhase.Ended, byFinger[3].phase);
        Assert.Equal(TouchPhase.Moved, byFinger[7].phase);
        Assert.Equal(new Vector2(20, -10), byFinger[7].deltaPosition);

        // With no new SetTouches call, finger 7 stays down and rests, while the ended finger 3 is
        // gone. GetTouch takes an index below touchCount, not a finger id.
        test.Engine.Step(0.016f);
        Assert.Equal(1, input.touchCount);
        Assert.Equal(TouchPhase.Stationary, input.GetTouch(0).phase);
        Assert.Throws<ArgumentOutOfRangeException>(() => input.GetTouch(1));
    }

    [Fact]
    public void Keys_and_typed_characters_belong_to_the_next_frame_only()
    {
        using var test = new TestEngine();
        var input = test.Engine.Input;
        // Text and single characters share one queue in call order: "an" and then 'n' give "ann".
        input.TypeText("an");
        input.TypeCharacter('n');
        input.PressKey(Key.Backspace);
        test.Engine.Step(0.016f);
        Assert.Equal("ann", new string(input.TypedCharacters.ToArray()));
        Assert.True(input.GetKeyDown(Key.Backspace));
        Assert.False(input.GetKeyDown(Key.Enter));

        test.Engine.Step(0.016f);
        Assert.Empty(input.TypedCharacters);
        Assert.Empty(input.KeysPressed);
    }
}
