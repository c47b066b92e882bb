/*
 * Checks a slider's value rules and its response to the pointer. Values set from code are held to
 * the range and, if asked, rounded to whole numbers; pointer positions along the track become
 * values under the same rules. Listeners collect the reported values in a list, so both missing
 * and repeated notifications are seen.
 */
using System.Numerics;
using Game.Platform.Ui;

namespace Game.Platform.Tests.Ui;

public sealed class SliderTests
{
    /// <summary>
    /// Values outside the range go to the nearer end, so 0 becomes 10 in a range of 10 to 60. The
    /// 7.5 row gives 8 both when halves round up and when they round to even, so it does not settle
    /// which of the two applies.
    /// </summary>
    [Theory]
    [InlineData(0f, 100f, false, 25f, 25f)]
    [InlineData(0f, 100f, false, 140f, 100f)]
    [InlineData(0f, 100f, false, -3f, 0f)]
    [InlineData(1f, 19f, true, 7.4f, 7f)]
    [InlineData(1f, 19f, true, 7.5f, 8f)]
    [InlineData(10f, 60f, true, 0f, 10f)]
    public void Value_is_held_to_the_range_and_whole_numbers(float min, float max, bool whole, float set, float expected)
    {
        using var ui = new UiTestScene();
        var slider = ui.Add<Slider>(new Vector2(300, 300), new Vector2(200, 30), s =>
        {
            s.minValue = min;
            s.maxValue = max;
            s.wholeNumbers = whole;
        });

        slider.value = set;

        Assert.Equal(expected, slider.value);
    }

    [Fact]
    public void Change_callback_gets_each_new_value_once()
    {
        using var ui = new UiTestScene();
        var slider = ui.Add<Slider>(new Vector2(300, 300), new Vector2(200, 30), s => s.maxValue = 50f);
        var seen = new List<float>();
        slider.onValueChanged.AddListener(seen.Add);

        slider.value = 10f;
        // Setting the value it already has raises no event.
        slider.value = 10f;
        slider.value = 25f;
        // Stores the value without telling listeners, so 30 is missing from the list although the
        // slider holds it.
        slider.SetValueWithoutNotify(30f);

        Assert.Equal([10f, 25f], seen);
        Assert.Equal(30f, slider.value);
    }

    [Fact]
    public void Dragging_along_the_track_moves_the_value()
    {
        using var ui = new UiTestScene();
        // The track runs from x = 200 to x = 400 on the canvas (1 canvas unit = 1 pixel at 1280x720).
        var slider = ui.Add<Slider>(new Vector2(300, 300), new Vector2(200, 30), s =>
        {
            s.minValue = 0f;
            s.maxValue = 100f;
            s.wholeNumbers = true;
        });
        var seen = new List<float>();
        slider.onValueChanged.AddListener(seen.Add);

        // The press alone already moves the value: (250 - 200) / 200 of the range is 25. At x =
        // 350 it is 75, and the height of the pointer plays no part.
        ui.Press(new Vector2(250, 300));
        ui.Drag(new Vector2(350, 310));
        // Far outside the slider, yet the drag still belongs to it and the value stops at the
        // maximum. The release at the same point adds no further event.
        ui.Drag(new Vector2(900, 500));
        ui.Release(new Vector2(900, 500));

        Assert.Equal([25f, 75f, 100f], seen);
    }

    [Fact]
    public void A_slider_that_is_not_interactable_does_not_follow_the_pointer()
    {
        using var ui = new UiTestScene();
        var slider = ui.Add<Slider>(new Vector2(300, 300), new Vector2(200, 30), s => s.interactable = false);

        // On a slider that reacts, this point would give 0.95 of the range, so a value of 0 shows
        // that the click was ignored.
        ui.Click(new Vector2(390, 300));

        Assert.Equal(0f, slider.value);
        Assert.True(ui.Ui.IsPointerOverUi(new Vector2(390, 300)), "A greyed slider still blocks look drags.");
    }
}
