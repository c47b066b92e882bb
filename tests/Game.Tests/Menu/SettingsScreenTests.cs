/*
 * Opens the settings panel from the title screen and from a match's pause menu and checks its
 * rows, what each control stores and how Escape leads back. Menu tests use a MenuWorld and mostly
 * reach the panel through OpenSettings; the match test uses a BattleSceneRig. Controls are changed
 * through their own values, and the result is read from the settings store, so the whole way from
 * control to store is covered. The last tests deal with rows that outgrow the panel and with a row
 * that opens a page of its own.
 */
using System.Globalization;
using Game.Battle;
using Game.Core;
using Game.Desktop;
using Game.Menu;
using Game.Platform.Input;
using Game.Platform.Rendering;
using Game.Platform.Storage;
using Game.Scenes.SettingsProps;
using Game.TestSupport;
using Game.Tests.Battle;

namespace Game.Tests.Menu;

/// <summary>
/// The one Settings screen: reached from the title screen and from the match's menu, built from
/// the same rows in both, storing each change at once; Escape goes back to where it was opened.
/// </summary>
public sealed class SettingsScreenTests
{
    [Fact]
    public void The_title_screen_leads_to_the_settings_and_escape_brings_the_title_back()
    {
        using var world = new MenuWorld().OpenMenu();
        var menu = world.Menu;
        // The button is found by its object's name, and Single fails the test if the title screen
        // has none or more than one.
        var button = menu.titleScreen.GetComponentsInChildren<Game.Widgets.TargetButton>().Single(b => b.gameObject.name == "Settings");

        button.released.Invoke();
        world.Run(2.6f);
        Assert.Same(menu.settingsScreen, menu.currentScreen);
        Assert.True(menu.settingsPanel!.gameObject.activeInHierarchy);
        // Names and order must both match, so a row added to SettingsRows.All is expected here
        // without changing the test.
        Assert.Equal(SettingsRows.All.Select(row => row.Name), RowNames(menu.settingsPanel));

        // One step is enough: the title is current and the panel inactive straight after the key
        // is handled.
        world.Engine.Input.PressKey(Key.Escape);
        world.Step();
        Assert.Same(menu.titleScreen, menu.currentScreen);
        Assert.False(menu.settingsPanel.gameObject.activeInHierarchy, "the settings leave with their screen");
    }

    /// <summary>
    /// Filling the controls must not count as a change by the player: the slider is put at 10 while
    /// the sensitivity key stays absent.
    /// </summary>
    [Fact]
    public void A_fresh_install_shows_the_defaults_and_stores_nothing_for_showing_them()
    {
        using var world = new MenuWorld().OpenMenu();
        var panel = OpenSettings(world);

        var sensitivity = panel.GetComponent<LookSensitivityControl>()!;
        Assert.Equal(10f, sensitivity.slider.value);
        Assert.Equal("10", sensitivity.valueText!.text);
        Assert.False(panel.GetComponent<LeftHandedControl>()!.toggle.isOn);
        Assert.Equal("Monitor", panel.gameObject.GetComponentInChildren<FrameRateChoice>()!.gameObject.GetComponentInChildren<TextLabel>()!.text);
        Assert.False(world.Settings.HasKey(MenuManager.SensitivityKey), "showing the default stores nothing");
    }

    /// <summary>
    /// The slider works in whole hundredths: 25 is stored as 0.25. The comparison allows for float
    /// rounding at five decimals, and the label is expected in the current culture's number format.
    /// </summary>
    [Theory]
    [InlineData(25f, 0.25f)]
    [InlineData(1f, 0.01f)]
    [InlineData(100f, 1f)]
    public void Moving_the_sensitivity_slider_stores_a_hundredth_of_its_value(float slider, float stored)
    {
        using var world = new MenuWorld().OpenMenu();
        var sensitivity = OpenSettings(world).GetComponent<LookSensitivityControl>()!;

        sensitivity.slider.value = slider;

        Assert.Equal(stored, world.Settings.GetFloat(MenuManager.SensitivityKey), 5);
        Assert.Equal(slider.ToString(CultureInfo.CurrentCulture), sensitivity.valueText!.text);
    }

    [Fact]
    public void Stored_settings_are_shown_when_the_screen_is_built_again_and_survive_a_restart()
    {
        using var world = new MenuWorld().OpenMenu();
        var panel = OpenSettings(world);
        panel.GetComponent<LookSensitivityControl>()!.slider.value = 40f;
        panel.GetComponent<LeftHandedControl>()!.toggle.isOn = true;
        Assert.Equal(1, world.Settings.GetInt(MenuManager.LeftHandednessKey));

        // A second store on the same path reads only what has reached the file, which shows that
        // the changes were written without the first store being closed.
        var reread = new SettingsStore(world.Settings.FilePath, world.Log);
        Assert.Equal(0.4f, reread.GetFloat(MenuManager.SensitivityKey), 5);
        Assert.Equal(1, reread.GetInt(MenuManager.LeftHandednessKey));

        // Opening the menu again builds a new panel, so the panel and its controls must be fetched
        // anew; the old ones belong to the earlier menu.
        world.OpenMenu();
        panel = OpenSettings(world);
        Assert.Equal(40f, panel.GetComponent<LookSensitivityControl>()!.slider.value);
        var hand = panel.GetComponent<LeftHandedControl>()!.toggle;
        Assert.True(hand.isOn, "a stored left-handed setting turns the toggle on");
        hand.isOn = false;
        // The fallback of -1 tells a stored 0 from a missing key, so turning the toggle off must
        // write a value.
        Assert.Equal(0, world.Settings.GetInt(MenuManager.LeftHandednessKey, -1));
    }

    /// <summary>
    /// Escape undoes one level at a time: settings to menu, then menu to match. The duel is put in
    /// play before the first Escape, which opens the menu.
    /// </summary>
    [Fact]
    public void The_matchs_menu_opens_the_same_settings_and_escape_steps_back_to_the_menu_then_the_match()
    {
        using var duel = new BattleSceneRig(User.Role.SHOOTER);
        duel.GameData.PutInPlay();
        var input = duel.Rig.Engine.Input;
        input.PressKey(Key.Escape);
        duel.Step();
        var pause = duel.Scene.FindObjectOfType<PauseMenu>()!;
        Assert.True(pause.IsOpen);
        Assert.False(pause.ShowsSettings);

        duel.Rig.OnMainThread(pause.OpenSettings);
        Assert.True(pause.ShowsSettings);
        Assert.Equal(SettingsRows.All.Select(row => row.Name), RowNames(pause.settings));
        // The change reaches the running match as well as the store: 30 on the slider gives the
        // player's movement 0.3 at once.
        pause.settings.GetComponent<LookSensitivityControl>()!.slider.value = 30f;
        Assert.Equal(0.3f, duel.Player.GetComponent<PlayerMovement>()!.sensitivity, 5);

        input.PressKey(Key.Escape);
        duel.Step();
        Assert.True(pause.IsOpen, "Escape leaves the settings for the menu, not the menu");
        Assert.False(pause.ShowsSettings);
        input.PressKey(Key.Escape);
        duel.Step();
        Assert.False(pause.IsOpen);
    }

    /// <summary>
    /// At 800 by 600 all rows fit at the usual text size but not at twice that size, so the panel
    /// shows a window of rows, given as the first index and the count.
    /// </summary>
    [Fact]
    public void The_text_size_button_steps_the_size_every_screen_follows_and_rows_that_no_longer_fit_are_scrolled_to()
    {
        using var world = new MenuWorld().OpenMenu();
        world.Engine.Screen.Width = 800;
        world.Engine.Screen.Height = 600;
        var panel = OpenSettings(world);
        Assert.Equal((0, SettingsRows.All.Count), panel.Window);
        var choice = panel.gameObject.GetComponentInChildren<TextSizeChoice>()!;

        // Three presses lead from 100 to 200 percent; the fourth, further down, wraps round to
        // 100.
        for (var i = 0; i < 3; i++) choice.Next();
        world.Step();

        Assert.Equal(200, world.Settings.GetInt(DesktopSettings.TextSizeKey));
        Assert.Equal("200 %", choice.gameObject.GetComponentInChildren<TextLabel>()!.text);
        var caption = panel.list.GetComponentsInChildren<TextLabel>().First(label => label.text == "Text size");
        Assert.Equal(2f, caption.TextScale);
        var (first, count) = panel.Window;
        Assert.True(first == 0 && count < SettingsRows.All.Count, $"rows {first}+{count} of {SettingsRows.All.Count} at twice the text size");
        Assert.True(panel.later!.gameObject.activeInHierarchy && panel.later.interactable);

        // Down moves the window by one row and keeps its size. With a count of 5, rows 0 to 4
        // become rows 1 to 5, so row 0 is hidden and the row at index count appears.
        world.Engine.Input.PressKey(Key.Down);
        world.Step();
        Assert.Equal((1, count), panel.Window);
        Assert.False(panel.rows[0].gameObject.activeSelf, "the first row scrolled away");
        Assert.True(panel.rows[count].gameObject.activeSelf, "the next row came into view");

        // With the usual size back, everything fits again and the window returns to the first row,
        // though it had been scrolled.
        choice.Next();
        world.Step();
        Assert.Equal(100, world.Settings.GetInt(DesktopSettings.TextSizeKey));
        Assert.Equal((0, SettingsRows.All.Count), panel.Window);
    }

    [Fact]
    public void A_rows_page_opens_in_place_of_the_list_and_escape_returns_to_the_list_first()
    {
        // Two made-up rows keep the test free of the real ones. The callback adds "!" to the
        // page's name, so reading "Extra page!" later proves that it ran on the page that was
        // opened.
        SettingsRow[] rows = [new("Sound", _ => { }), new("Extra", kit => kit.Page("Extra page", "More", 200f, page => page.name += "!"))];
        using var world = new MenuWorld().OpenMenu();
        var holder = world.Engine.Scenes.ActiveScene!.CreateObject("Holder");
        var panel = SettingsPanelProp.Build(holder, Game.Scenes.Props.UiKit.Centre, System.Numerics.Vector2.Zero, world.Settings, look: null, rows);
        var more = panel.list.GetComponentsInChildren<Game.Platform.Ui.Button>().Single(button => button.gameObject.name == "Extra page");

        more.Click();
        Assert.Equal("Extra page!", panel.PageName);
        Assert.False(panel.list.activeSelf);
        // ClosePage returns true when it closed a page and false when the list was showing
        // already, which lets a caller decide whether there is still a level to leave.
        Assert.True(panel.ClosePage());
        Assert.True(panel.list.activeSelf);
        Assert.False(panel.ClosePage(), "the list is shown already");
    }

    /// <summary>
    /// Goes straight to the settings screen without the title button. The panel is read after the
    /// switch and belongs to the menu now open, so it must not be kept across another OpenMenu.
    /// </summary>
    private static SettingsPanel OpenSettings(MenuWorld world)
    {
        world.Menu.SwitchScreen(world.Menu.settingsScreen!);
        world.Step();
        return world.Menu.settingsPanel!;
    }

    /// <summary>
    /// Reads the list's direct children in their sibling order, so labels and buttons inside a row
    /// are not counted.
    /// </summary>
    private static IEnumerable<string> RowNames(SettingsPanel panel) =>
        Enumerable.Range(0, panel.list.transform.childCount).Select(i => panel.list.transform.GetChild(i).gameObject.name);
}
