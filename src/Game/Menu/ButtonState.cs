using Game.Widgets;

namespace Game.Menu;

internal static class ButtonState
{
    /// <summary>
    /// Greys or frees a button. A button on a screen that has never been shown is not awake yet
    /// and has no materials to colour; it takes the state as its initial one and colours itself
    /// when it wakes.
    /// </summary>
    public static void SetInactive(TargetButton button, bool inactive)
    {
        if (button.IsAwake) button.Inactive = inactive;
        else button.inactive = inactive;
    }
}
