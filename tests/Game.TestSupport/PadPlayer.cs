using System.Numerics;
using Game.Controls;
using Game.Platform.Input;
using Game.Platform.Scenes;
using Game.Platform.Ui;
using Game.Widgets;

namespace Game.TestSupport;

/// <summary>
/// A player with a gamepad only: moves the pad's highlight with the d-pad until it stands on the
/// choice called by name, presses A, fires with the trigger, looks with the right stick. Every
/// move goes through the engine's input model and the scene's own highlight.
/// </summary>
public sealed class PadPlayer(HeadlessGame game, Func<Func<bool>, string, bool>? runUntil = null)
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
            game.RunFor(FlyIn);
            Wait(() => !target.Inactive, $"'{name}' to become choosable");
        }
        if (Highlighted is null) Press(PadButton.DPadDown);
        for (var step = 0; step < MostSteps && Highlighted != name; step++)
        {
            var from = CentreOf(Navigator.Highlighted!);
            var to = CentreOf(Find(name)!);
            var offset = to - from;
            var button = MathF.Abs(offset.X) >= MathF.Abs(offset.Y)
                ? offset.X > 0 ? PadButton.DPadRight : PadButton.DPadLeft
                : offset.Y > 0 ? PadButton.DPadUp : PadButton.DPadDown;
            Press(button);
        }
        if (Highlighted != name) throw new InvalidOperationException($"The pad's highlight did not reach '{name}'; it stands on '{Highlighted}'.");
    }

    private void Wait(Func<bool> done, string what)
    {
        if (runUntil is not null) runUntil(done, what);
        else game.RunUntil(done, what);
    }

    private Vector2 CentreOf(object choice)
    {
        switch (choice)
        {
            case TargetButton target:
                var point = game.Engine.Scenes.MainCamera!.WorldToScreenPoint(target.transform.position);
                return new Vector2(point.X, point.Y);
            case UiElement element:
                return element.GetScreenRect().center;
            default:
                throw new InvalidOperationException($"Not a choice: {choice}");
        }
    }

    private object? Find(string name) =>
        (object?)Scene.FindObjectsOfType<TargetButton>().FirstOrDefault(b => b.gameObject.name == name && b.gameObject.activeInHierarchy && !b.inactive)
        ?? Scene.FindObjectsOfType<Button>().FirstOrDefault(b => b.gameObject.name == name && b.gameObject.activeInHierarchy && b.interactable);
}
