using System.Numerics;
using Game.Platform.Scenes;
using Game.Platform.Ui;
using Game.Scenes.MenuProps;
using Game.Widgets;
using Game.Tests.Menu;

namespace Game.Tests.Layout;

/// <summary>Where a screen's row of target buttons comes to rest, in the real menu scene.</summary>
public sealed class ButtonRowPlaceTests
{
    public static TheoryData<string, float> FirstVisits => new()
    {
        { "help", 1f }, { "help", 2f }, { "registration", 2f }, { "practice", 1.5f },
    };

    /// <summary>
    /// A screen shown for the first time after the text size changed: its buttons wake only as it is shown, and
    /// they must come to rest at the row's place for that size (they once took the start of their flight for
    /// their home and stayed far off, small, behind the panel).
    /// </summary>
    [Theory]
    [MemberData(nameof(FirstVisits))]
    public void A_screen_first_shown_at_a_text_size_brings_its_buttons_to_the_rows_place(string name, float scale)
    {
        using var world = new MenuWorld();
        world.OpenMenu();
        var menu = world.Menu;
        world.Run(2f);
        UiSystem.Of(world.Engine).TextZoom.Scale = scale;
        world.Run(0.5f);
        var screen = name switch { "help" => menu.helpScreen, "registration" => menu.userScreen, _ => menu.soloScreen };

        using (world.Engine.Enter()) menu.SwitchScreen(screen);
        world.Run(TargetButton.ReturnDelaySeconds + TargetButton.FlightSeconds + 1f);

        var buttons = screen.GetComponentsInChildren<TargetButton>();
        Assert.NotEmpty(buttons);
        foreach (var button in buttons.Where(b => b.transform.parent == screen.transform))
        {
            var restDepth = scale > 1f ? ButtonRowPlace.LowDepth : button.originalPosition.Z;
            Assert.True(MathF.Abs(button.originalPosition.Z - restDepth) < 0.01f,
                $"{name} at {scale:0.##}: '{button.gameObject.name}' takes {button.originalPosition} for its home");
            Assert.True(Vector3.Distance(button.transform.position, button.originalPosition) < 1.5f,
                $"{name} at {scale:0.##}: '{button.gameObject.name}' rests at {button.transform.position}, its home is {button.originalPosition}");
        }
    }
}
