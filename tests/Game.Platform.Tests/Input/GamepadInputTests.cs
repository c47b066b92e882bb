/*
 * Drives the engine's input through a fake pad and reads it back after stepping frames. What the
 * pad reports shows only once Engine.Step has run, so the checks follow a step.
 */
using System.Numerics;
using Game.Platform.Input;

namespace Game.Platform.Tests.Input;

/// <summary>The pad as the frame sees it: presses for one frame, sticks as they stand, nothing from a pad that is not there.</summary>
public sealed class GamepadInputTests
{
    [Fact]
    public void A_press_counts_in_one_frame_and_an_unplugged_pad_gives_nothing()
    {
        using var test = new TestEngine();
        var engine = test.Engine;
        var pad = new FakeGamepad(engine.Input);
        pad.Press(PadButton.A);
        pad.TiltRightStick(new Vector2(0.5f, -0.25f));
        engine.Step(1f / 60f);
        Assert.True(engine.Input.padConnected);
        Assert.True(engine.Input.GetPadButtonDown(PadButton.A));
        Assert.Equal(new Vector2(0.5f, -0.25f), engine.Input.rightStick);
        // A second step without a new press ends the button's down state, while the stick, being a
        // position and not an event, keeps its value.
        engine.Step(1f / 60f);
        Assert.False(engine.Input.GetPadButtonDown(PadButton.A));
        Assert.Equal(new Vector2(0.5f, -0.25f), engine.Input.rightStick);

        pad.Unplug();
        pad.Press(PadButton.B);
        // This press goes straight to the engine's input, bypassing the fake pad, and must be
        // dropped as well.
        engine.Input.PressPadButton(PadButton.X);
        engine.Step(1f / 60f);
        Assert.False(engine.Input.padConnected);
        Assert.Empty(engine.Input.PadButtonsPressed);
        Assert.Equal(Vector2.Zero, engine.Input.rightStick);
    }

    [Fact]
    public void Sticks_that_report_nonsense_stand_centred_or_at_their_edge()
    {
        using var test = new TestEngine();
        var engine = test.Engine;
        // One NaN axis centres the whole left stick, its valid 0.5 included; the right stick is
        // limited axis by axis, so (3, -7) becomes (1, -1).
        engine.Input.SetPad(true, new Vector2(float.NaN, 0.5f), new Vector2(3f, -7f));
        engine.Step(1f / 60f);
        Assert.Equal(Vector2.Zero, engine.Input.leftStick);
        Assert.Equal(new Vector2(1f, -1f), engine.Input.rightStick);
    }
}
