using System.Numerics;

namespace Game.Platform.Input;

public enum TouchPhase { Began, Moved, Stationary, Ended }

/// <summary>
/// One finger (or the mouse) in this frame: screen pixels with the origin at the bottom-left, y up;
/// <see cref="deltaPosition"/> is the movement since the previous frame.
/// </summary>
public readonly record struct Touch(int fingerId, Vector2 position, Vector2 deltaPosition, TouchPhase phase);

/// <summary>A finger that is down right now, as the window backend reports it.</summary>
public readonly record struct TouchPoint(int fingerId, Vector2 position);

/// <summary>
/// Keys that text fields, menus and the game react to (Space fires on the desktop). The first
/// sixteen are the fixed keys of fields and menus; the rest exist so that a player can bind an
/// action to them. New keys go at the end: stored bindings name keys, and the order is no contract,
/// but tests and logs read better when old keys keep their numbers.
/// </summary>
public enum Key
{
    Backspace, Delete, Enter, Escape, Tab, Left, Right, Up, Down, Home, End, Space, M, P, PageUp, PageDown,
    A, B, C, D, E, F, G, H, I, J, K, L, N, O, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Insert, LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
}

/// <summary>
/// The buttons of a standard gamepad, by place (A is the lower face button, B the right one). The
/// triggers count as buttons once pulled past half way.
/// </summary>
public enum PadButton
{
    A, B, X, Y, LeftShoulder, RightShoulder, LeftTrigger, RightTrigger, Back, Start,
    DPadUp, DPadDown, DPadLeft, DPadRight, LeftStick, RightStick,
}
