namespace Game.Controls;

/// <summary>What the player can do with a key or a pad button; each has its own bindings.</summary>
public enum GameAction { Fire, Back, Pause, Mute, Fullscreen, Choose, LookLeft, LookRight, LookUp, LookDown }

/// <summary>Where an action is heard: two actions may share a key only where they are never heard together.</summary>
public enum ActionPlace { Everywhere, Menus, Play }

/// <summary>
/// The player's name for an action, where it is heard, and which kinds of binding it takes: the pad
/// looks with its stick, not with buttons; choosing the highlight is the pad's (keys and the mouse
/// choose where they point).
/// </summary>
public sealed record ActionInfo(GameAction Action, string Name, ActionPlace Place, bool TakesPadButtons = true, bool TakesKeys = true)
{
    public static readonly IReadOnlyList<ActionInfo> All =
    [
        new(GameAction.Fire, "Fire", ActionPlace.Play),
        new(GameAction.Back, "Back / menu", ActionPlace.Everywhere),
        new(GameAction.Pause, "Pause", ActionPlace.Play),
        new(GameAction.Mute, "Mute", ActionPlace.Everywhere),
        new(GameAction.Fullscreen, "Fullscreen", ActionPlace.Everywhere),
        new(GameAction.Choose, "Choose highlighted", ActionPlace.Menus, TakesKeys: false),
        new(GameAction.LookLeft, "Look left", ActionPlace.Play, TakesPadButtons: false),
        new(GameAction.LookRight, "Look right", ActionPlace.Play, TakesPadButtons: false),
        new(GameAction.LookUp, "Look up", ActionPlace.Play, TakesPadButtons: false),
        new(GameAction.LookDown, "Look down", ActionPlace.Play, TakesPadButtons: false),
    ];

    public static ActionInfo Of(GameAction action) => All.First(info => info.Action == action);

    public bool Takes(InputBinding binding) => binding.IsPad ? TakesPadButtons : TakesKeys;

    /// <summary>True when the two actions can be heard in the same moment, so they may not share a key or button.</summary>
    public bool MeetsWith(ActionInfo other) =>
        Place == ActionPlace.Everywhere || other.Place == ActionPlace.Everywhere || Place == other.Place;
}
