using System.Numerics;
using Game.Platform;
using Game.Platform.Input;
using Game.Platform.Storage;
using Game.Platform.Ui;

namespace Game.Controls;

/// <summary>
/// The game's actions as the player has bound them: whether an action was pressed this frame (a
/// bound key free of text fields, or a bound pad button), whether a look key is held, and whether
/// the pad is what the player uses now (the menus then show a highlight). While the Controls
/// screen waits for a new binding no action is heard, so the key pressed binds and does nothing
/// else. One per engine.
/// </summary>
public sealed class GameControls
{
    /// <summary>Degrees a second that a held look key turns the view.</summary>
    public const float KeyLookSpeed = 90f;

    private readonly Engine engine;
    private long refreshedFrame = -1;
    private bool padInUse;
    private bool arrowsInUse;
    private long listeningUntilFrame = -1;

    private GameControls(Engine engine, SettingsStore? store)
    {
        this.engine = engine;
        Bindings = new ControlBindings(store, engine.Log);
    }

    public ControlBindings Bindings { get; }

    /// <summary>The controls of <paramref name="engine"/>'s game client, read from <paramref name="store"/> on first use.</summary>
    public static GameControls Of(Engine engine, SettingsStore store) => engine.Services.GetOrAdd(() => new GameControls(engine, store));

    /// <summary>The controls of <paramref name="engine"/>; an engine without a game client gets the defaults, kept for this run.</summary>
    public static GameControls Of(Engine engine) => engine.Services.GetOrAdd(() => new GameControls(engine, null));

    /// <summary>True while a pad is plugged in and was the last thing the player touched (a key or the mouse ends it).</summary>
    public bool PadInUse
    {
        get
        {
            Refresh();
            return padInUse;
        }
    }

    /// <summary>
    /// True while the highlight is what the player moves: the pad is in use, or an arrow key that
    /// no action heard in menus holds, on a screen that does not use the arrows for itself, was
    /// the last thing touched (Enter then presses the highlighted choice).
    /// </summary>
    public bool HighlightInUse
    {
        get
        {
            Refresh();
            return padInUse || arrowsInUse;
        }
    }

    /// <summary>The arrows that move the highlight, with their directions (x right, y up).</summary>
    public static readonly IReadOnlyList<(Key Key, Vector2 Direction)> Arrows =
        [(Key.Up, Vector2.UnitY), (Key.Down, -Vector2.UnitY), (Key.Left, -Vector2.UnitX), (Key.Right, Vector2.UnitX)];

    /// <summary>The direction of an arrow key pressed this frame that moves the highlight, or null.</summary>
    public Vector2? ArrowStep()
    {
        if (Listening) return null;
        var ui = UiSystem.Of(engine);
        foreach (var (key, direction) in Arrows)
            if (ui.IsKeyFree(key) && ArrowMovesHighlight(key)) return direction;
        return null;
    }

    /// <summary>True when <paramref name="arrow"/> may move the highlight now: no action heard in menus holds it and no part of the screen shown keeps the arrows.</summary>
    public bool ArrowMovesHighlight(Key arrow)
    {
        var binding = InputBinding.Of(arrow);
        foreach (var info in ActionInfo.All)
            if (info.Place != ActionPlace.Play && Bindings.Of(info.Action).Contains(binding)) return false;
        return engine.Scenes.ActiveScene?.FindObjectOfType<IKeepsArrowKeys>() is null;
    }

    /// <summary>The Controls screen waits for a key or button this frame and the next: nothing else hears it.</summary>
    public void Listen() => listeningUntilFrame = engine.Time.frameCount + 1;

    /// <summary>True while the Controls screen waits for a binding (the pad's highlight rests too).</summary>
    public bool Listening => engine.Time.frameCount <= listeningUntilFrame;

    /// <summary>True when a key (free of text fields) or, unless <paramref name="padToo"/> is false, a pad button bound to <paramref name="action"/> was pressed this frame.</summary>
    public bool Pressed(GameAction action, bool padToo = true)
    {
        if (Listening) return false;
        var ui = UiSystem.Of(engine);
        foreach (var binding in Bindings.Of(action))
        {
            if (binding.Key is { } key && ui.IsKeyFree(key)) return true;
            if (padToo && binding.Pad is { } pad && engine.Input.GetPadButtonDown(pad)) return true;
        }
        return false;
    }

    /// <summary>True while a key bound to <paramref name="action"/> is held and no text field has the keyboard.</summary>
    public bool Held(GameAction action)
    {
        if (Listening || UiSystem.Of(engine).Focused is not null) return false;
        foreach (var binding in Bindings.Of(action))
            if (binding.Key is { } key && engine.Input.IsKeyHeld(key)) return true;
        return false;
    }

    /// <summary>The look keys held now, as a direction (x right, y up), each axis −1..1.</summary>
    public Vector2 LookKeys() => new(
        (Held(GameAction.LookRight) ? 1f : 0f) - (Held(GameAction.LookLeft) ? 1f : 0f),
        (Held(GameAction.LookUp) ? 1f : 0f) - (Held(GameAction.LookDown) ? 1f : 0f));

    private void Refresh()
    {
        var frame = engine.Time.frameCount;
        if (frame == refreshedFrame) return;
        refreshedFrame = frame;
        var input = engine.Input;
        if (!input.padConnected) padInUse = false;
        else if (input.PadButtonsPressed.Count > 0 || PadLook.Shape(input.leftStick) != Vector2.Zero || PadLook.Shape(input.rightStick) != Vector2.Zero)
        {
            padInUse = true;
            arrowsInUse = false;
            return;
        }
        if (input.KeysPressed.Count > 0 || input.TypedCharacters.Count > 0 || input.touchCount > 0 || input.mouseClicks > 0)
        {
            padInUse = false;
            // The arrows, and Enter to press what they reached, keep the highlight; any other key, a click or a touch ends it.
            arrowsInUse = input.touchCount == 0 && input.mouseClicks == 0 && input.TypedCharacters.Count == 0 && OnlyArrowKeys(input)
                && (arrowsInUse || ArrowStep() is not null);
        }
    }

    private bool OnlyArrowKeys(InputState input)
    {
        var ui = UiSystem.Of(engine);
        foreach (var key in input.KeysPressed)
        {
            if (key == Key.Enter && arrowsInUse && ui.IsKeyFree(key)) continue;
            if (!Arrows.Any(arrow => arrow.Key == key) || !ui.IsKeyFree(key) || !ArrowMovesHighlight(key)) return false;
        }
        return true;
    }
}
