/*
 * Checks that window, sound, frame rate, text size and practice choices are saved, read back and
 * applied, and that bad stored values are replaced. The storage tests write through one
 * DesktopSettings and read through another on the same store or folder, since values are read and
 * checked at construction; ApplyTo then carries them to the engine. The two cycle tests call the
 * stepping functions alone. The last tests work the real menu through keys and pointer, and
 * compare the screen, the engine and the store.
 */
using Game.Desktop;
using Game.Platform;
using Game.Platform.Input;
using Game.Platform.Storage;
using Game.Platform.Ui;
using Game.Tests.Menu;
using Game.TestSupport;

namespace Game.Tests.Desktop;

/// <summary>The window, sound and practice settings: kept across runs, and bad stored values fall back to defaults.</summary>
public class DesktopSettingsTests
{
    /// <summary>
    /// The bad values cover both ends of a range, numbers between the allowed steps such as 75 or
    /// 175, and the wrong type, such as a float or text for the text size.
    /// </summary>
    [Theory]
    [InlineData(DesktopSettings.MasterVolumeKey, 900f, "MasterVolume (900)")]
    [InlineData(DesktopSettings.MasterVolumeKey, -0.5f, "MasterVolume (-0.5)")]
    [InlineData(DesktopSettings.FrameRateKey, -1, "FrameRate (-1)")]
    [InlineData(DesktopSettings.FrameRateKey, 75, "FrameRate (75)")]
    [InlineData(DesktopSettings.MutedKey, 7, "Muted (7)")]
    [InlineData(DesktopSettings.PracticeTargetsKey, 99, "PracticeTargets (99)")]
    [InlineData(DesktopSettings.TextSizeKey, 175, "TextSize (175)")]
    [InlineData(DesktopSettings.TextSizeKey, 1.5f, "TextSize (1.5)")]
    [InlineData(DesktopSettings.TextSizeKey, "huge", "TextSize (\"huge\")")]
    [InlineData(DesktopSettings.WindowWidthKey, 0, "window place")]
    [InlineData(DesktopSettings.WindowHeightKey, 100000, "window place")]
    public void A_value_out_of_range_falls_back_to_its_default_with_one_log_line(string key, object stored, string named)
    {
        using var folder = new TemporaryFolder("settings");
        var log = new DiagnosticLog();
        var store = new SettingsStore(new GameFolders(folder.Path), log);
        // Saves a good placement first, so the width and height rows spoil just one part of it and
        // the other rows can show that it is kept.
        new DesktopSettings(store, log).SavePlacement(new WindowPlacement(10, 20, 1280, 720, false));
        if (key != DesktopSettings.MasterVolumeKey) store.SetFloat(DesktopSettings.MasterVolumeKey, 0.3f);
        // The boxed type of the row's value picks the setter, so 1.5f is stored as a float even
        // under a key that normally holds an int.
        if (stored is float f) store.SetFloat(key, f);
        else if (stored is string text) store.SetString(key, text);
        else store.SetInt(key, (int)stored);

        var read = new DesktopSettings(store, log);

        var line = Assert.Single(log.RecentLines(), l => l.Contains("back to their defaults"));
        Assert.Contains(named, line);
        // The rest is kept: a good volume stays what it was.
        Assert.Equal(key == DesktopSettings.MasterVolumeKey ? DesktopSettings.DefaultVolume : 0.3f, read.Volume);
        // These defaults hold in every row: the setting was either never written or was the bad
        // one and fell back.
        Assert.Equal(DesktopSettings.DefaultTextSize, read.TextSize);
        Assert.False(read.Muted);
        Assert.Null(read.FrameRate);
        Assert.Equal(DesktopSettings.DefaultPracticeTargets, read.PracticeTargets);
        // One bad side discards the whole placement: a width of 0 gives null, not a window with a
        // default width.
        Assert.Equal(named == "window place" ? null : new WindowPlacement(10, 20, 1280, 720, false), read.Placement);
        // The bad value is gone: the next start reads the defaults without a word.
        new DesktopSettings(store, log);
        // The log is shared by both reads, so still finding one line means the second start had
        // nothing to report.
        Assert.Single(log.RecentLines(), l => l.Contains("back to their defaults"));
    }

    [Fact]
    public void The_window_place_sound_frame_rate_and_practice_choices_come_back_at_the_next_start()
    {
        using var folder = new TemporaryFolder("settings");
        var log = new DiagnosticLog();
        var folders = new GameFolders(folder.Path);
        using var engine = new Engine(new EngineOptions { Folders = folders, Log = log });
        var first = new DesktopSettings(new SettingsStore(folders, log), log);
        first.SavePlacement(new WindowPlacement(-1200, 40, 1600, 900, true));
        first.SetVolume(engine, 0.35f);
        first.SetMuted(engine, true);
        first.SetFrameRate(engine, 60);
        first.SetPractice(8, 45);
        first.SetTextSize(engine, 150);
        // SetTextSize has already touched this engine, so the zoom is put back to 1; the 1.5 found
        // later can then only come from ApplyTo.
        UiSystem.Of(engine).TextZoom.Scale = 1f;

        var again = new DesktopSettings(new SettingsStore(folders, log), log);
        again.ApplyTo(engine);

        Assert.Equal(new WindowPlacement(-1200, 40, 1600, 900, true), again.Placement);
        Assert.Equal((0.35f, true, 60, 8, 45), (again.Volume, again.Muted, again.FrameRate, again.PracticeTargets, again.PracticeSeconds));
        // Muting silences the engine but leaves the stored volume at 0.35, ready for when the
        // sound comes back.
        Assert.Equal(0f, engine.Audio.masterVolume);
        Assert.Equal(150, again.TextSize);
        Assert.Equal(1.5f, UiSystem.Of(engine).TextZoom.Scale);
        Assert.Equal(60, DisplayControl.Of(engine).FrameRateCap);
        Assert.True(DisplayControl.Of(engine).Fullscreen);
        Assert.DoesNotContain(log.RecentLines(), l => l.Contains("back to their defaults"));
    }

    /// <summary>
    /// Null stands for the monitor's own rate and closes the circle: null, 30, 60 and so on up to
    /// 144, then 0, then null again.
    /// </summary>
    [Theory]
    [InlineData(null, 30)]
    [InlineData(30, 60)]
    [InlineData(144, 0)]
    [InlineData(0, null)]
    public void The_frame_rate_choice_steps_through_the_caps_and_back_to_the_monitors_rate(int? from, int? next) =>
        Assert.Equal(next, DesktopSettings.NextFrameRate(from));

    /// <summary>
    /// Past the largest size, 200, the choice wraps to 100; 150 goes straight to 200.
    /// </summary>
    [Theory]
    [InlineData(100, 125)]
    [InlineData(150, 200)]
    [InlineData(200, 100)]
    public void The_text_size_choice_steps_through_the_sizes_and_back_to_the_first(int from, int next) =>
        Assert.Equal(next, DesktopSettings.NextTextSize(from));

    [Fact]
    public void M_mutes_and_unmutes_on_the_menu_and_its_settings_follow_but_not_while_a_name_is_typed()
    {
        using var world = new MenuWorld().OpenMenu();
        world.Menu.SwitchScreen(world.Menu.settingsScreen!);
        world.Step();
        var bar = world.Engine.Scenes.ActiveScene!.FindObjectOfType<SoundControls>()!;

        world.Engine.Input.PressKey(Key.M);
        world.Step();
        world.Step();
        Assert.True(bar.mute.isOn);
        Assert.Equal(0f, world.Engine.Audio.masterVolume);
        Assert.Equal(1, world.Settings.GetInt(DesktopSettings.MutedKey));

        // The sound is unmuted before the slider moves, as the master volume stays at 0 while
        // muted. The slider counts in percent, so 40 gives 0.4.
        bar.mute.isOn = false;
        bar.volume.value = 40f;
        Assert.Equal(0.4f, world.Engine.Audio.masterVolume, 3);
        Assert.Equal(0.4f, world.Settings.GetFloat(DesktopSettings.MasterVolumeKey), 3);

        world.Settings.SetInt(Game.Menu.MenuManager.TutorialKey, 1);
        world.Menu.SwitchScreen(world.Menu.userScreen);
        world.Run(2.5f);
        // Without a focused text field the next check would prove nothing, because M would then be
        // free to mute.
        Assert.NotNull(UiSystem.Of(world.Engine).Focused);
        // A real keystroke arrives both as a key and as a character, so both are sent: the
        // character must reach the name and the key must not mute.
        world.Engine.Input.PressKey(Key.M);
        world.Engine.Input.TypeCharacter('m');
        world.Step();
        Assert.Equal("m", world.Menu.username.text);
        Assert.Equal(0.4f, world.Engine.Audio.masterVolume, 3);
    }

    [Fact]
    public void The_frame_rate_button_of_the_settings_shows_the_cap_and_a_click_steps_it()
    {
        using var world = new MenuWorld().OpenMenu();
        world.Menu.SwitchScreen(world.Menu.settingsScreen!);
        world.Step();
        var choice = world.Engine.Scenes.ActiveScene!.FindObjectOfType<FrameRateChoice>()!;
        var caption = choice.gameObject.GetComponentInChildren<Game.Platform.Rendering.TextLabel>()!;
        // With nothing stored the cap is null, which the button shows as "Monitor"; one click
        // therefore leads to 30.
        Assert.Equal("Monitor", caption.text);

        var button = choice.GetComponent<Button>()!;
        var centre = button.GetScreenRect().center;
        // A click is a press and a release at the same point, with a step after each so that the
        // button sees both states.
        world.Engine.Input.SetPointer(true, centre);
        world.Step();
        world.Engine.Input.SetPointer(false, centre);
        world.Step();

        Assert.Equal("30", caption.text);
        Assert.Equal(30, world.Settings.GetInt(DesktopSettings.FrameRateKey));
        Assert.Equal(30, DisplayControl.Of(world.Engine).FrameRateCap);
    }
}
