using Game.TestSupport;
using System.Numerics;
using Game.Platform.Ui;
using Game.Widgets;

namespace Game.EndToEnd.Tests.Support;

/// <summary>
/// What a player does with the mouse and keyboard: click a target button where the camera shows
/// it, click a text field and type into it. Everything goes through the engine's input model, so
/// the scene's own wiring of buttons and fields is what gets tested.
/// </summary>
public sealed class PlayerHands(Duelist player, DuelTable table)
{
    // A screen's buttons fly in for half a second of wait and one and a half of flight.
    private const float FlyIn = 2.2f;

    /// <summary>Waits until the button called <paramref name="name"/> is on show and choosable, then clicks it.</summary>
    public void Click(string name)
    {
        TargetButton? button = null;
        table.RunUntil(() => (button = Find(name)) is not null, $"{player.Name}'s button '{name}'");
        table.RunFor(FlyIn);
        table.RunUntil(() => !button!.Inactive, $"{player.Name}'s button '{name}' to become choosable");
        var camera = player.Scene.MainCamera ?? throw new InvalidOperationException("The scene has no main camera.");
        var point = camera.WorldToScreenPoint(button!.transform.position);
        Assert.True(point.Z > 0f, $"The button '{name}' is behind {player.Name}'s camera.");
        Press(new Vector2(point.X, point.Y));
    }

    /// <summary>Clicks the text field <paramref name="field"/> to give it the keyboard and types <paramref name="text"/>.</summary>
    public void Type(InputField field, string text)
    {
        table.RunUntil(() => field.gameObject.activeInHierarchy, $"{player.Name}'s text field '{field.gameObject.name}'");
        Press(field.GetScreenRect().center);
        player.Game.Engine.Input.TypeText(text);
        player.Game.Step();
    }

    private void Press(Vector2 point)
    {
        var input = player.Game.Engine.Input;
        input.SetPointer(true, point);
        player.Game.Step();
        input.SetPointer(false, point);
        player.Game.Step();
    }

    private TargetButton? Find(string name) =>
        player.Scene.FindObjectsOfType<TargetButton>()
            .FirstOrDefault(b => b.gameObject.name == name && b.gameObject.activeInHierarchy);
}
