using System.Numerics;
using Game.Controls;
using Game.Platform.Input;
using Game.Platform.Rendering;
using Game.Platform.Scenes;
using Game.Platform.Ui;
using Game.Widgets;

namespace Game.TestSupport;

/// <summary>
/// A player with a gamepad only: moves the pad's highlight with the d-pad until it stands on the
/// choice called by name, presses A, fires with the trigger, looks with the right stick. Every
/// move goes through the engine's input model and the scene's own highlight.
/// </summary>
/// <param name="runUntil">Steps the game, and whatever runs beside it, until the condition holds; by default this game alone.</param>
/// <param name="runFor">Steps the game, and whatever runs beside it, for some game seconds; by default this game alone.</param>
public sealed class PadPlayer(HeadlessGame game, Action<Func<bool>, string>? runUntil = null, Action<float>? runFor = null)
{
    // A screen's buttons fly in for half a second of wait and one and a half of flight.
    private const float FlyIn = 2.2f;
    private const int MostSteps = 40;

    public FakeGamepad Pad { get; } = new(game.Engine.Input);

    private Scene Scene => game.Engine.Scenes.ActiveScene ?? throw new InvalidOperationException("No scene is loaded.");

    public PadNavigator Navigator => Scene.FindObjectOfType<PadNavigator>() ?? throw new InvalidOperationException("The scene has no pad highlight.");

    /// <summary>The name of the object the highlight stands on, or null.</summary>
    public string? Highlighted => Navigator.Highlighted switch
    {
        Component component => component.gameObject.name,
        _ => null,
    };

    public void Press(PadButton button, int frames = 2)
    {
        Pad.Press(button);
        game.Step(frames);
    }

    /// <summary>Waits for the choice called <paramref name="name"/> to be on show, walks the highlight onto it and presses A.</summary>
    public void Choose(string name)
    {
        MoveTo(name);
        Press(PadButton.A);
    }

    /// <summary>Walks the highlight onto the choice called <paramref name="name"/> with the d-pad.</summary>
    public void MoveTo(string name)
    {
        Wait(() => Find(name) is not null, $"the choice '{name}'");
        if (Find(name) is TargetButton target)
        {
            RunFor(FlyIn);
            Wait(() => !target.Inactive, $"'{name}' to become choosable");
        }
        // One frame for the highlight to catch up with what is now in view.
        game.Step();
        if (Highlighted is null) Press(PadButton.DPadDown);
        // The shortest way there by the d-pad, worked out again after every press (the targets sway).
        for (var step = 0; step < MostSteps && Highlighted != name; step++)
        {
            if (WayTo(Find(name)!) is not [var first, ..]) break;
            Press(first);
        }
        if (Highlighted != name) throw new InvalidOperationException($"The pad's highlight did not reach '{name}'; it stands on '{Highlighted}'.");
    }

    private static readonly (PadButton Button, Vector2 Direction)[] DPad =
    [
        (PadButton.DPadUp, Vector2.UnitY), (PadButton.DPadDown, -Vector2.UnitY),
        (PadButton.DPadLeft, -Vector2.UnitX), (PadButton.DPadRight, Vector2.UnitX),
    ];

    /// <summary>The choices in view that no way of d-pad presses leads to from the highlighted one (their names).</summary>
    public List<string> Unreachable()
    {
        var navigator = Navigator;
        return navigator.Choices.Where(choice => WayTo(choice) is null)
            .Select(choice => choice is Component component ? component.gameObject.name : $"{choice}").ToList();
    }

    // A breadth-first walk over where each press of the d-pad leads, from the highlighted choice.
    private List<PadButton>? WayTo(object goal)
    {
        var navigator = Navigator;
        if (navigator.Highlighted is not { } start) return null;
        var cameFrom = new Dictionary<object, (object From, PadButton Press)>(ReferenceEqualityComparer.Instance);
        var queue = new Queue<object>([start]);
        cameFrom[start] = (start, default);
        while (queue.Count > 0)
        {
            var at = queue.Dequeue();
            if (ReferenceEquals(at, goal))
            {
                var way = new List<PadButton>();
                for (var node = at; !ReferenceEquals(node, start); node = cameFrom[node].From) way.Insert(0, cameFrom[node].Press);
                return way;
            }
            foreach (var (button, direction) in DPad)
                if (navigator.Neighbour(at, direction) is { } next && cameFrom.TryAdd(next, (at, button))) queue.Enqueue(next);
        }
        return null;
    }

    private void Wait(Func<bool> done, string what)
    {
        if (runUntil is not null) runUntil(done, what);
        else game.RunUntil(done, what);
    }

    private void RunFor(float seconds)
    {
        if (runFor is not null) runFor(seconds);
        else game.RunFor(seconds);
    }

    /// <summary>Types <paramref name="text"/> (lower-case letters, digits, '-', '_', '.') on the on-screen keyboard.</summary>
    public void TypeOnScreen(string text)
    {
        foreach (var character in text) Choose($"Key {character}");
    }

    /// <summary>
    /// Turns the view with the right stick alone until the crosshair (the view's centre) rests on
    /// <paramref name="target"/>, as a player steers: a tilt in proportion to how far off it is.
    /// True once it is on; false when <paramref name="frames"/> ran out first.
    /// </summary>
    public bool SteerOnto(Transform view, GameObject target, Func<bool> onTarget, int frames = 240)
    {
        for (var frame = 0; frame < frames; frame++)
        {
            if (onTarget())
            {
                Pad.CentreSticks();
                return true;
            }
            var local = Vector3.Transform(target.transform.position - view.position, Quaternion.Inverse(view.rotation));
            var yaw = MathF.Atan2(local.X, local.Z) * 180f / MathF.PI;
            var pitch = MathF.Atan2(local.Y, MathF.Sqrt(local.X * local.X + local.Z * local.Z)) * 180f / MathF.PI;
            Pad.TiltRightStick(new Vector2(TiltFor(yaw), TiltFor(pitch)));
            game.Step();
        }
        Pad.CentreSticks();
        return onTarget();
    }

    // The tilt that turns about `degrees` in one frame at the default pad speed: the dead zone and curve undone.
    private static float TiltFor(float degrees)
    {
        var wanted = MathF.Abs(degrees) / (PadLook.DefaultSensitivity * HeadlessGame.FrameSeconds);
        if (wanted < 1e-4f) return 0f;
        var beyond = MathF.Min(1f, MathF.Pow(MathF.Min(1f, wanted), 1f / PadLook.CurvePower));
        return MathF.Sign(degrees) * (PadLook.DeadZone + beyond * (1f - PadLook.DeadZone) + 1e-3f);
    }

    private object? Find(string name) =>
        (object?)Scene.FindObjectsOfType<TargetButton>().FirstOrDefault(b => b.gameObject.name == name && b.gameObject.activeInHierarchy && !b.inactive)
        ?? Scene.FindObjectsOfType<UiElement>().FirstOrDefault(e => e is Button or Toggle or Slider or InputField
            && e.gameObject.name == name && e.gameObject.activeInHierarchy && e.IsInteractable);
}
