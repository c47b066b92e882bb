/*
 * Covers the way from a menu control to its label and the settings store, and back again when the
 * menu is opened. The sensitivity slider and the left-handed toggle write to the store as they
 * change, while the practice sliders only update their labels. Each test sets a control's value on
 * a MenuWorld and reads the result straight away, without running a frame.
 */
using System.Globalization;
using Game.Menu;
using Game.Platform.Storage;

namespace Game.Tests.Menu;

/// <summary>The look sensitivity and left-handed settings, and the defend-practice slider labels.</summary>
public class MenuSettingsTests
{
    [Fact]
    public void A_fresh_install_shows_sensitivity_10_and_right_handed()
    {
        using var world = new MenuWorld().OpenMenu();

        Assert.Equal(10f, world.Menu.sensitivity.value);
        Assert.Equal("10", world.Menu.sensitivityText.text);
        Assert.False(world.Menu.leftHanded.isOn);
        // Filling the slider with its default must not count as a change by the player, or opening
        // the menu would already write the key.
        Assert.False(world.Settings.HasKey(MenuManager.SensitivityKey), "showing the default stores nothing");
    }

    /// <summary>
    /// The store holds the slider value divided by 100, so 25 becomes 0.25. The comparison is to
    /// five decimals because the division is done in floating point.
    /// </summary>
    [Theory]
    [InlineData(25f, 0.25f)]
    [InlineData(1f, 0.01f)]
    [InlineData(100f, 1f)]
    public void Moving_the_sensitivity_slider_stores_a_hundredth_of_its_value(float slider, float stored)
    {
        using var world = new MenuWorld().OpenMenu();

        world.Menu.sensitivity.value = slider;

        Assert.Equal(stored, world.Settings.GetFloat(MenuManager.SensitivityKey), 5);
        Assert.Equal(slider.ToString(CultureInfo.CurrentCulture), world.Menu.sensitivityText.text);
    }

    [Fact]
    public void Stored_settings_are_shown_when_the_menu_is_created_and_survive_a_restart()
    {
        string settingsFile;
        using (var world = new MenuWorld().OpenMenu())
        {
            world.Menu.sensitivity.value = 40f;
            world.Menu.leftHanded.isOn = true;
            settingsFile = world.Settings.FilePath;
            Assert.Equal(1, world.Settings.GetInt(MenuManager.LeftHandednessKey));

            // A second store on the same file sees only what has reached the disk, which stands
            // for a restart of the game.
            var reread = new SettingsStore(settingsFile, world.Log);
            Assert.Equal(0.4f, reread.GetFloat(MenuManager.SensitivityKey), 5);
            Assert.Equal(1, reread.GetInt(MenuManager.LeftHandednessKey));

            // Loading the menu scene again builds new controls, so the values below come from the
            // store and not from the old slider and toggle.
            world.OpenMenu();
            Assert.Equal(40f, world.Menu.sensitivity.value);
            Assert.Equal("40", world.Menu.sensitivityText.text);
            Assert.True(world.Menu.leftHanded.isOn, "a stored left-handed setting turns the toggle on");

            world.Menu.leftHanded.isOn = false;
            // The fallback of -1 tells a stored 0 from a missing key.
            Assert.Equal(0, world.Settings.GetInt(MenuManager.LeftHandednessKey, -1));
        }
    }

    [Fact]
    public void Defend_practice_labels_show_the_slider_values_and_store_nothing()
    {
        using var world = new MenuWorld().OpenMenu();

        world.Menu.time.value = 35f;
        Assert.Equal("35", world.TimeLabel.text);

        world.Menu.numberOfTargets.value = 7f;
        Assert.Equal("7", world.TargetsLabel.text);
        // With whole numbers on, the slider could not hold 7.5 and the label's decimal form would
        // go untested.
        world.Menu.numberOfTargets.wholeNumbers = false;
        world.Menu.numberOfTargets.value = 7.5f;
        Assert.Equal(7.5f.ToString(CultureInfo.CurrentCulture), world.TargetsLabel.text);

        Assert.False(world.Settings.HasKey("Time") || world.Settings.HasKey("Targets"), "the practice sliders store nothing");
    }
}
