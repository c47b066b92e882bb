using System.Numerics;

namespace Game.Platform.Input;

/// <summary>
/// A gamepad a test holds: it feeds <see cref="InputState"/> just as the window backend feeds a
/// real one, so a headless game is played through the same path. Sticks stay where they were put
/// until moved again; a button press counts in the next frame.
/// </summary>
public sealed class FakeGamepad
{
    private readonly InputState input;
    private Vector2 left;
    private Vector2 right;

    public FakeGamepad(InputState input, bool plugged = true)
    {
        this.input = input;
        Plugged = plugged;
        Feed();
    }

    public bool Plugged { get; private set; }

    public void Plug()
    {
        Plugged = true;
        Feed();
    }

    public void Unplug()
    {
        Plugged = false;
        left = right = Vector2.Zero;
        Feed();
    }

    public void Press(PadButton button)
    {
        if (Plugged) input.PressPadButton(button);
    }

    public void TiltLeftStick(Vector2 tilt)
    {
        left = tilt;
        Feed();
    }

    public void TiltRightStick(Vector2 tilt)
    {
        right = tilt;
        Feed();
    }

    public void CentreSticks()
    {
        left = right = Vector2.Zero;
        Feed();
    }

    private void Feed() => input.SetPad(Plugged, left, right);
}
