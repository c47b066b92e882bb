/*
 * Builds AccessibilitySettings over a SettingsStore in a temporary folder and checks what it
 * loads, stores and logs. A restart is played by constructing the settings again: through Read
 * with a new store on the same folder, or directly over the store already in hand. The volume
 * comes in as a function, so silence can be tested without an engine or a scene. Each test passes
 * one log to all its instances, so a count of its lines covers every load so far.
 */
using Game.Accessibility;
using Game.Platform;
using Game.Platform.Storage;
using Game.TestSupport;

namespace Game.Tests.Accessibility;

/// <summary>The accessibility choices: kept with the profile's settings, and a bad stored entry falls back alone.</summary>
public class AccessibilitySettingsTests
{
    [Fact]
    public void The_palette_cue_choice_and_shake_come_back_at_the_next_start()
    {
        using var folder = new TemporaryFolder("access");
        var log = new DiagnosticLog();
        var first = Read(folder, log, volume: 1f);
        Assert.Equal(ColourPalette.Standard, first.Palette);
        Assert.Equal(VisualCueMode.WhenMuted, first.VisualCues);
        Assert.True(first.CameraShake);
        // Only the difference from this number is checked, so the count that loading leaves behind
        // does not matter.
        var version = first.Version;

        first.SetPalette(ColourPalette.Tritanopia);
        first.SetVisualCues(VisualCueMode.Always);
        first.SetCameraShake(false);

        // Three setters, each given a value other than the current one, move the version by one
        // apiece.
        Assert.Equal(version + 3, first.Version);
        var again = Read(folder, log, volume: 1f);
        Assert.Same(ColourPalette.Tritanopia, again.Palette);
        Assert.Equal(VisualCueMode.Always, again.VisualCues);
        Assert.False(again.CameraShake);
        Assert.DoesNotContain(log.RecentLines(), line => line.Contains("back to their defaults"));
    }

    /// <summary>
    /// The cases cover unknown names, a number where text belongs, text where a number belongs, and
    /// a number out of range. The text "1" must be refused too, although .NET's enum parsing would
    /// accept it as a value. The last column is how the log names the entry: text in quotes,
    /// numbers bare.
    /// </summary>
    [Theory]
    [InlineData(AccessibilitySettings.ColoursKey, "Sepia", "Colours (\"Sepia\")")]
    [InlineData(AccessibilitySettings.ColoursKey, 2, "Colours (2)")]
    [InlineData(AccessibilitySettings.VisualCuesKey, "Sometimes", "VisualCues (\"Sometimes\")")]
    [InlineData(AccessibilitySettings.VisualCuesKey, "1", "VisualCues (\"1\")")]
    [InlineData(AccessibilitySettings.CameraShakeKey, 7, "CameraShake (7)")]
    [InlineData(AccessibilitySettings.CameraShakeKey, "yes", "CameraShake (\"yes\")")]
    public void A_bad_entry_falls_back_to_its_default_says_so_and_keeps_the_rest(string key, object stored, string named)
    {
        using var folder = new TemporaryFolder("access");
        var log = new DiagnosticLog();
        var store = new SettingsStore(new GameFolders(folder.Path), log);
        // Every entry holds a good choice that is not the default; then the one entry is spoilt.
        var good = new AccessibilitySettings(store, log, () => 1f);
        good.SetPalette(ColourPalette.Protanopia);
        good.SetVisualCues(VisualCueMode.Never);
        good.SetCameraShake(false);
        // The setter follows the type of the test value, so 2 is stored as a number and "1" as
        // text.
        if (stored is int whole) store.SetInt(key, whole);
        else store.SetString(key, (string)stored);

        var read = new AccessibilitySettings(store, log, () => 1f);

        // The log also served the first, good instance, so exactly one line means that only the
        // spoilt entry was reported.
        var line = Assert.Single(log.RecentLines(), l => l.Contains("back to their defaults"));
        Assert.Contains(named, line);
        // With "Sepia" under ColoursKey the palette returns to Standard, while the cues stay at
        // Never and the shake stays off.
        Assert.Equal(key == AccessibilitySettings.ColoursKey ? ColourPalette.Standard : ColourPalette.Protanopia, read.Palette);
        Assert.Equal(key == AccessibilitySettings.VisualCuesKey ? VisualCueMode.WhenMuted : VisualCueMode.Never, read.VisualCues);
        // Shake is on by default and was stored as off, so it reads true only when its own entry
        // is the spoilt one.
        Assert.Equal(key == AccessibilitySettings.CameraShakeKey, read.CameraShake);
        // The bad entry is gone: the next start reads without a word.
        new AccessibilitySettings(store, log, () => 1f);
        Assert.Single(log.RecentLines(), l => l.Contains("back to their defaults"));
    }

    /// <summary>
    /// Volume decides only under WhenMuted: 0 shows the cues and 0.6 hides them. Always shows them
    /// at 0.6, and Never hides them even at 0.
    /// </summary>
    [Theory]
    [InlineData(VisualCueMode.WhenMuted, 0f, true)]
    [InlineData(VisualCueMode.WhenMuted, 0.6f, false)]
    [InlineData(VisualCueMode.Always, 0.6f, true)]
    [InlineData(VisualCueMode.Never, 0f, false)]
    public void Cues_show_by_default_only_while_the_game_is_silent(VisualCueMode mode, float volume, bool shown)
    {
        using var folder = new TemporaryFolder("access");
        var settings = Read(folder, new DiagnosticLog(), volume);
        settings.SetVisualCues(mode);

        Assert.Equal(shown, settings.CuesShown);
    }

    /// <summary>
    /// Each call makes a new store, so a second call sees only what the first one left in the
    /// folder.
    /// </summary>
    private static AccessibilitySettings Read(TemporaryFolder folder, DiagnosticLog log, float volume) =>
        new(new SettingsStore(new GameFolders(folder.Path), log), log, () => volume);
}
