/*
 * Pins down when toggles and buttons raise their events, by driving them through simulated pointer
 * frames in a headless scene. A test creates its own UiTestScene, adds widgets, attaches a
 * listener that records calls, then compares the record. Positions are widget centres, so a point
 * hits when it lies within half the size of the centre.
 */
using System.Numerics;
using Game.Platform.Ui;

namespace Game.Platform.Tests.Ui;

public sealed class ToggleAndButtonTests
{
    [Fact]
    public void Toggle_reports_every_change_and_nothing_else()
    {
        using var ui = new UiTestScene();
        var toggle = ui.Add<Toggle>(new Vector2(100, 100), new Vector2(40, 40));
        var seen = new List<bool>();
        toggle.onValueChanged.AddListener(seen.Add);

        // The first assignment changes the value and is reported, the second changes nothing, and
        // the silent reset to false lets the last one count as a change again: two reports, both
        // true.
        toggle.isOn = true;
        toggle.isOn = true;
        toggle.SetIsOnWithoutNotify(false);
        toggle.isOn = true;

        Assert.Equal([true, true], seen);
    }

    [Fact]
    public void Clicking_a_toggle_flips_it()
    {
        using var ui = new UiTestScene();
        var toggle = ui.Add<Toggle>(new Vector2(100, 100), new Vector2(40, 40));
        var seen = new List<bool>();
        toggle.onValueChanged.AddListener(seen.Add);

        ui.Click(new Vector2(105, 95));
        ui.Click(new Vector2(105, 95));

        Assert.Equal([true, false], seen);
    }

    [Theory]
    [InlineData(true, 640f, 100f, 1)]
    [InlineData(true, 640f, 400f, 0)]
    [InlineData(false, 640f, 100f, 0)]
    public void Button_clicks_when_released_over_itself_while_interactable(bool interactable, float releaseX, float releaseY, int clicks)
    {
        using var ui = new UiTestScene();
        var button = ui.Add<Button>(new Vector2(640, 100), new Vector2(160, 60), b => b.interactable = interactable);
        var count = 0;
        button.onClick.AddListener(() => count++);

        ui.Press(new Vector2(640, 100));
        // The button spans x 560 to 720 and y 70 to 130, so a release at y 400 falls outside and
        // must cancel the click, yet still clear IsPressed.
        ui.Release(new Vector2(releaseX, releaseY));

        Assert.Equal(clicks, count);
        Assert.False(button.IsPressed);
    }

    [Fact]
    public void The_topmost_widget_takes_the_press()
    {
        using var ui = new UiTestScene();
        var below = ui.Add<Button>(new Vector2(640, 100), new Vector2(160, 60));
        var above = ui.Add<Button>(new Vector2(650, 100), new Vector2(160, 60));
        var order = new List<string>();
        below.onClick.AddListener(() => order.Add("below"));
        above.onClick.AddListener(() => order.Add("above"));

        // The buttons overlap from x 570 to 720. At 645 the later-added one wins; 565 lies only on
        // the first, which shows it still works.
        ui.Click(new Vector2(645, 100));
        ui.Click(new Vector2(565, 100));

        Assert.Equal(["above", "below"], order);
    }

    [Fact]
    public void A_hidden_widget_takes_no_press()
    {
        using var ui = new UiTestScene();
        var button = ui.Add<Button>(new Vector2(640, 100), new Vector2(160, 60));
        var count = 0;
        button.onClick.AddListener(() => count++);
        button.gameObject.SetActive(false);

        ui.Click(new Vector2(640, 100));

        Assert.Equal(0, count);
        // Hiding must also remove the widget from the pointer query, not just silence its click.
        Assert.False(ui.Ui.IsPointerOverUi(new Vector2(640, 100)));
    }
}
