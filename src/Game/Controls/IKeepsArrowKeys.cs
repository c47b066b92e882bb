namespace Game.Controls;

/// <summary>
/// A part of a screen that uses the arrow keys for itself (a list that scrolls, a board that turns
/// its pages): while one is shown the arrows leave the highlight alone.
/// </summary>
public interface IKeepsArrowKeys;
