using System.Numerics;

namespace Game.Platform.Input;

/// <summary>
/// This frame's touches, pressed keys, typed characters and gamepad. The window backend (or a test) feeds
/// the current state at any time before <c>Engine.Step</c>; the frame turns it into touches with
/// phases. A press and release that both happen between two frames still give a began touch in
/// one frame and an ended touch in the next, so quick taps are never lost. Main thread only.
/// </summary>
public sealed class InputState
{
    /// <summary>The mouse, fed through <see cref="SetPointer"/>, counts as this finger (real touches have ids from 0 up).</summary>
    public const int MouseFingerId = -1;
    private const int MaxFingers = 16;

    private readonly Finger[] fingers = new Finger[MaxFingers];
    private int fingerCount;
    private readonly Touch[] touches = new Touch[MaxFingers];
    private int count;
    private readonly List<Key> fedKeys = new();
    private readonly List<Key> keysThisFrame = new();
    private readonly List<char> fedChars = new();
    private readonly List<char> charsThisFrame = new();
    private Vector2 fedMouseMotion;
    private int fedClicks;
    private readonly HashSet<Key> heldKeys = new();
    private readonly List<PadButton> fedPadButtons = new();
    private readonly List<PadButton> padButtonsThisFrame = new();
    private bool fedPadConnected;
    private Vector2 fedLeftStick;
    private Vector2 fedRightStick;

    /// <summary>
    /// True while the window holds the cursor (hidden, every movement of the mouse turns the view):
    /// the pointer then makes no touches, its movement comes as <see cref="mouseDelta"/> and its
    /// primary button as <see cref="mouseClicks"/>. Only the window backend sets it.
    /// </summary>
    public bool cursorCaptured { get; private set; }

    /// <summary>The game's wish that the window capture the cursor now; the window follows it while it has the focus.</summary>
    public bool cursorCaptureWanted { get; set; }

    /// <summary>The captured mouse's movement since the previous frame, in pixels, y up; zero while the cursor is free.</summary>
    public Vector2 mouseDelta { get; private set; }

    /// <summary>Presses of the primary button since the previous frame while the cursor was captured.</summary>
    public int mouseClicks { get; private set; }

    /// <summary>Fingers on the screen this frame, including those that ended in it.</summary>
    public int touchCount => count;

    public Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index), index, $"There are {count} touches this frame.");
        return touches[index];
    }

    public ReadOnlySpan<Touch> Touches => touches.AsSpan(0, count);

    /// <summary>Keys pressed since the previous frame, in order.</summary>
    public IReadOnlyList<Key> KeysPressed => keysThisFrame;

    /// <summary>Characters typed since the previous frame, in order.</summary>
    public IReadOnlyList<char> TypedCharacters => charsThisFrame;

    /// <summary>
    /// True when <paramref name="key"/> was pressed since the previous frame (Space to fire,
    /// Escape and Enter for menus). Backspace, Delete and the arrows repeat while held; other
    /// keys count once per press. Space also types a space into a focused text field.
    /// </summary>
    public bool GetKeyDown(Key key) => keysThisFrame.Contains(key);

    /// <summary>True while <paramref name="key"/> is held down (looking with keys); fed by <see cref="HoldKey"/>.</summary>
    public bool IsKeyHeld(Key key) => heldKeys.Contains(key);

    /// <summary>True while a gamepad is plugged in.</summary>
    public bool padConnected { get; private set; }

    /// <summary>The pad's left stick, each axis −1..1, y up (pushed away from the player); raw, no dead zone.</summary>
    public Vector2 leftStick { get; private set; }

    /// <summary>The pad's right stick, each axis −1..1, y up; raw, no dead zone.</summary>
    public Vector2 rightStick { get; private set; }

    /// <summary>Pad buttons pressed since the previous frame, in order.</summary>
    public IReadOnlyList<PadButton> PadButtonsPressed => padButtonsThisFrame;

    public bool GetPadButtonDown(PadButton button) => padButtonsThisFrame.Contains(button);

    /// <summary>
    /// The pad as it stands now: whether one is plugged in and where its sticks point (each axis
    /// −1..1, y up). Unplugging centres the sticks; values that are not numbers count as centred.
    /// </summary>
    public void SetPad(bool connected, Vector2 left, Vector2 right)
    {
        fedPadConnected = connected;
        fedLeftStick = connected ? Sane(left) : Vector2.Zero;
        fedRightStick = connected ? Sane(right) : Vector2.Zero;
    }

    /// <summary>A press of a pad button since the previous frame.</summary>
    public void PressPadButton(PadButton button) => fedPadButtons.Add(button);

    /// <summary>Whether <paramref name="key"/> is down now (the backend reports every key it maps, every frame).</summary>
    public void HoldKey(Key key, bool down)
    {
        if (down) heldKeys.Add(key);
        else heldKeys.Remove(key);
    }

    private static Vector2 Sane(Vector2 stick) =>
        float.IsFinite(stick.X) && float.IsFinite(stick.Y) ? Vector2.Clamp(stick, -Vector2.One, Vector2.One) : Vector2.Zero;

    /// <summary>The mouse as one touch: the backend calls this every frame with the button state and position.</summary>
    public void SetPointer(bool down, Vector2 position)
    {
        var index = FindFinger(MouseFingerId);
        if (down)
        {
            if (index < 0) index = AddFinger(MouseFingerId, position);
            if (index < 0) return;
            fingers[index].fedPosition = position;
            fingers[index].fedDown = true;
            fingers[index].pressedSinceFrame = true;
        }
        else if (index >= 0)
        {
            fingers[index].fedPosition = position;
            fingers[index].fedDown = false;
        }
    }

    /// <summary>
    /// Real touch points: every finger that is down now. Fingers left out are released; a finger
    /// id seen for the first time begins a touch.
    /// </summary>
    public void SetTouches(ReadOnlySpan<TouchPoint> down)
    {
        for (var i = 0; i < fingerCount; i++)
        {
            if (fingers[i].fingerId != MouseFingerId && !Contains(down, fingers[i].fingerId)) fingers[i].fedDown = false;
        }
        foreach (var point in down)
        {
            if (point.fingerId < 0) continue;
            var index = FindFinger(point.fingerId);
            if (index < 0) index = AddFinger(point.fingerId, point.position);
            if (index < 0) continue;
            fingers[index].fedPosition = point.position;
            fingers[index].fedDown = true;
            fingers[index].pressedSinceFrame = true;
        }
    }

    public void PressKey(Key key) => fedKeys.Add(key);

    /// <summary>The window took or gave back the cursor; taking it ends the mouse's touch where it is.</summary>
    public void SetCursorCaptured(bool captured)
    {
        cursorCaptured = captured;
        var mouse = FindFinger(MouseFingerId);
        if (captured && mouse >= 0) fingers[mouse].fedDown = false;
        fedMouseMotion = Vector2.Zero;
        fedClicks = 0;
    }

    /// <summary>Movement of the captured mouse, in pixels, y up; ignored while the cursor is free.</summary>
    public void MoveMouse(Vector2 delta)
    {
        if (cursorCaptured && float.IsFinite(delta.X) && float.IsFinite(delta.Y)) fedMouseMotion += delta;
    }

    /// <summary>A press of the captured mouse's primary button; ignored while the cursor is free.</summary>
    public void ClickMouse()
    {
        if (cursorCaptured) fedClicks++;
    }

    /// <summary>The mouse wheel's turn since the previous frame: positive away from the player (up), negative toward.</summary>
    public float WheelMove { get; private set; }

    private float fedWheel;

    public void TurnWheel(float notches) => fedWheel += notches;

    public void TypeCharacter(char character) => fedChars.Add(character);

    public void TypeText(string text)
    {
        foreach (var character in text) fedChars.Add(character);
    }

    /// <summary>Builds this frame's touches, keys and characters from what was fed since the previous frame.</summary>
    internal void BeginFrame()
    {
        WheelMove = fedWheel;
        fedWheel = 0f;
        count = 0;
        for (var i = 0; i < fingerCount; i++)
        {
            ref var finger = ref fingers[i];
            if (!finger.tracked)
            {
                if (!finger.fedDown && !finger.pressedSinceFrame) { finger.remove = true; continue; }
                finger.tracked = true;
                finger.lastPosition = finger.fedPosition;
                touches[count++] = new Touch(finger.fingerId, finger.fedPosition, Vector2.Zero, TouchPhase.Began);
            }
            else if (finger.fedDown)
            {
                var delta = finger.fedPosition - finger.lastPosition;
                finger.lastPosition = finger.fedPosition;
                var phase = delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
                touches[count++] = new Touch(finger.fingerId, finger.fedPosition, delta, phase);
            }
            else
            {
                var delta = finger.fedPosition - finger.lastPosition;
                touches[count++] = new Touch(finger.fingerId, finger.fedPosition, delta, TouchPhase.Ended);
                finger.remove = true;
            }
            finger.pressedSinceFrame = false;
        }
        RemoveFinishedFingers();

        keysThisFrame.Clear();
        keysThisFrame.AddRange(fedKeys);
        fedKeys.Clear();
        charsThisFrame.Clear();
        charsThisFrame.AddRange(fedChars);
        fedChars.Clear();
        mouseDelta = fedMouseMotion;
        mouseClicks = fedClicks;
        padConnected = fedPadConnected;
        leftStick = fedLeftStick;
        rightStick = fedRightStick;
        padButtonsThisFrame.Clear();
        if (fedPadConnected) padButtonsThisFrame.AddRange(fedPadButtons);
        fedPadButtons.Clear();
        fedMouseMotion = Vector2.Zero;
        fedClicks = 0;
    }

    private void RemoveFinishedFingers()
    {
        var kept = 0;
        for (var i = 0; i < fingerCount; i++)
        {
            if (fingers[i].remove) continue;
            fingers[kept++] = fingers[i];
        }
        fingerCount = kept;
    }

    private int FindFinger(int fingerId)
    {
        for (var i = 0; i < fingerCount; i++)
            if (fingers[i].fingerId == fingerId && !fingers[i].remove) return i;
        return -1;
    }

    private int AddFinger(int fingerId, Vector2 position)
    {
        if (fingerCount == MaxFingers) return -1;
        fingers[fingerCount] = new Finger { fingerId = fingerId, fedPosition = position, lastPosition = position };
        return fingerCount++;
    }

    private static bool Contains(ReadOnlySpan<TouchPoint> points, int fingerId)
    {
        foreach (var point in points)
            if (point.fingerId == fingerId) return true;
        return false;
    }

    private struct Finger
    {
        public int fingerId;
        public Vector2 fedPosition;
        public Vector2 lastPosition;
        public bool fedDown;
        public bool pressedSinceFrame;
        public bool tracked;
        public bool remove;
    }
}
