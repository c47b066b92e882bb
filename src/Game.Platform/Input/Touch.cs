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

/// <summary>Keys that text fields, menus and the game react to (Space fires on the desktop).</summary>
public enum Key { Backspace, Delete, Enter, Escape, Tab, Left, Right, Up, Down, Home, End, Space, M, P, PageUp, PageDown }
