/*
 * Checks which key and pad bindings each action accepts, how they are stored, and how stick tilt
 * becomes a turn of the view. The binding tests drive Take and ResetToDefaults on a
 * ControlBindings object, then compare its answers with DefaultsOf. Those about saving give it a
 * settings store over a temporary folder, and a second object over the same folder plays the part
 * of the next start. The bad-file test writes the JSON by hand before the store opens it, because
 * loading happens during construction. The stick test needs no bindings and calls PadLook
 * directly.
 */
using System.Numerics;
using System.Text.Json;
using Game.Controls;
using Game.Platform;
using Game.Platform.Input;
using Game.Platform.Storage;
using Game.TestSupport;

namespace Game.Tests.Controls;

/// <summary>The player's bindings: taken, refused when another action holds them, reset, and read back from a settings file that may be wrong.</summary>
public class ControlBindingsTests
{
    [Fact]
    public void A_taken_binding_replaces_that_kind_only_and_is_there_on_the_next_start()
    {
        using var folder = new TemporaryFolder("bindings");
        var log = new DiagnosticLog();
        var bindings = new ControlBindings(new SettingsStore(new GameFolders(folder.Path), log), log);

        Assert.True(bindings.Take(GameAction.Fire, InputBinding.Of(Key.F)).Taken);
        Assert.True(bindings.Take(GameAction.Fire, InputBinding.Of(PadButton.RightShoulder)).Taken);
        // An action has one slot for a key and one for a pad button, so taking the shoulder button
        // leaves F in place; the key comes first.
        Assert.Equal([InputBinding.Of(Key.F), InputBinding.Of(PadButton.RightShoulder)], bindings.Of(GameAction.Fire));

        // A fresh store and a fresh object share only the folder with the first pair, so F can
        // reach them only through the saved file.
        var again = new ControlBindings(new SettingsStore(new GameFolders(folder.Path), log), log);
        Assert.Equal([InputBinding.Of(Key.F), InputBinding.Of(PadButton.RightShoulder)], again.Of(GameAction.Fire));
        Assert.Equal(ControlBindings.DefaultsOf(GameAction.Back), again.Of(GameAction.Back));
        Assert.DoesNotContain(log.RecentLines(), line => line.Contains("Control bindings"));
    }

    /// <summary>
    /// Escape is refused to Fire because Back holds it, and the holder is named. With WrongKind the
    /// action does not take that sort of input at all, so the holder is null even though the text
    /// parses.
    /// </summary>
    [Theory]
    [InlineData(GameAction.Fire, "Key:Escape", BindRefusal.TakenByOther, GameAction.Back)]
    [InlineData(GameAction.Fire, "Key:M", BindRefusal.TakenByOther, GameAction.Mute)]
    [InlineData(GameAction.Pause, "Pad:B", BindRefusal.TakenByOther, GameAction.Back)]
    [InlineData(GameAction.Mute, "Key:Space", BindRefusal.TakenByOther, GameAction.Fire)]
    [InlineData(GameAction.LookLeft, "Key:Right", BindRefusal.TakenByOther, GameAction.LookRight)]
    [InlineData(GameAction.LookUp, "Pad:Y", BindRefusal.WrongKind, null)]
    [InlineData(GameAction.Choose, "Key:Enter", BindRefusal.WrongKind, null)]
    public void A_binding_another_action_holds_is_refused_and_changes_nothing(GameAction action, string stored, BindRefusal refusal, GameAction? holder)
    {
        var bindings = new ControlBindings(null, new DiagnosticLog());
        Assert.True(InputBinding.TryParse(stored, out var binding));
        // ToList takes a copy, so the later comparison cannot be fooled by a list that changes in
        // place.
        var before = bindings.Of(action).ToList();

        var outcome = bindings.Take(action, binding);

        Assert.False(outcome.Taken);
        Assert.Equal(refusal, outcome.Refusal);
        Assert.Equal(holder, outcome.HeldBy);
        Assert.Equal(before, bindings.Of(action));
    }

    [Fact]
    public void Actions_never_heard_together_may_share_a_button_and_reset_brings_every_default_back()
    {
        using var folder = new TemporaryFolder("bindings");
        var log = new DiagnosticLog();
        var store = new SettingsStore(new GameFolders(folder.Path), log);
        var bindings = new ControlBindings(store, log);
        // Fire is heard in play, Choose in menus: the pad's A does both by default, and may be moved between them.
        Assert.Contains(InputBinding.Of(PadButton.A), bindings.Of(GameAction.Fire));
        Assert.Contains(InputBinding.Of(PadButton.A), bindings.Of(GameAction.Choose));
        Assert.True(bindings.Take(GameAction.Choose, InputBinding.Of(PadButton.RightTrigger)).Taken);
        Assert.True(bindings.Take(GameAction.Mute, InputBinding.Of(Key.Digit0)).Taken);

        bindings.ResetToDefaults();

        foreach (var action in Enum.GetValues<GameAction>())
            Assert.Equal(ControlBindings.DefaultsOf(action), bindings.Of(action));
        // Reset must leave no stored entry behind, rather than save the defaults as if the player
        // had chosen them.
        Assert.DoesNotContain(store.Keys, key => key.StartsWith(ControlBindings.KeyPrefix));
    }

    /// <summary>
    /// Names must match exactly: "3" and "32" are refused although Enum.TryParse accepts numbers,
    /// and "key:space" fails on case. A readable binding can still be bad when the action does not
    /// take that kind, or when another action holds it.
    /// </summary>
    [Theory]
    [InlineData("Binding.Jump", "Key:Space", "Binding.Jump (no such action)")]
    [InlineData("Binding.3", "Key:Space", "Binding.3 (no such action)")]
    [InlineData("Binding.Fire", "Key:Flurb", "Binding.Fire (\"Key:Flurb\")")]
    [InlineData("Binding.Fire", "Key:32", "Binding.Fire (\"Key:32\")")]
    [InlineData("Binding.Fire", "key:space", "Binding.Fire (\"key:space\")")]
    [InlineData("Binding.Fire", "Pad:Z", "Binding.Fire (\"Pad:Z\")")]
    [InlineData("Binding.Fire", "", "Binding.Fire (\"\")")]
    [InlineData("Binding.LookUp", "Pad:Y", "Binding.LookUp (\"Pad:Y\")")]
    [InlineData("Binding.Choose", "Key:Enter", "Binding.Choose (\"Key:Enter\")")]
    [InlineData("Binding.Fire", "Key:Escape", "Binding.Fire (\"Key:Escape\" is another action's)")]
    public void A_bad_stored_binding_falls_back_to_its_default_says_so_and_keeps_the_rest(string key, string value, string named)
    {
        using var folder = new TemporaryFolder("bindings");
        var folders = new GameFolders(folder.Path);
        Directory.CreateDirectory(Path.GetDirectoryName(folders.SettingsFile)!);
        // Mute gets a valid entry in every row, two bindings split by a space, to show that one
        // bad neighbour does not spoil it.
        File.WriteAllText(folders.SettingsFile, JsonSerializer.Serialize(new
        {
            ints = new Dictionary<string, int>(),
            floats = new Dictionary<string, float>(),
            strings = new Dictionary<string, string> { [key] = value, ["Binding.Mute"] = "Key:N Pad:Back" },
        }));
        var log = new DiagnosticLog();
        var store = new SettingsStore(folders, log);

        var bindings = new ControlBindings(store, log);

        var line = Assert.Single(log.RecentLines(), l => l.Contains("Control bindings not understood"));
        Assert.Contains(named, line);
        Assert.Equal(ControlBindings.DefaultsOf(GameAction.Fire), bindings.Of(GameAction.Fire));
        Assert.Equal(ControlBindings.DefaultsOf(GameAction.LookUp), bindings.Of(GameAction.LookUp));
        Assert.Equal([InputBinding.Of(Key.N), InputBinding.Of(PadButton.Back)], bindings.Of(GameAction.Mute));
        // Loading also deletes the bad entry from the store.
        Assert.False(store.HasKey(key), "the bad entry is removed");
    }

    /// <summary>
    /// The expected values fit a dead zone of 0.18 and a squared curve: (0.59 - 0.18) / 0.82 = 0.5,
    /// and 0.5 squared is 0.25.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0f)]
    [InlineData(0.18f, 0f)]
    [InlineData(0.59f, 0.25f)]
    [InlineData(1f, 1f)]
    public void The_right_stick_rests_in_its_dead_zone_then_follows_the_curve(float tilt, float expected)
    {
        Assert.Equal(expected, PadLook.Shape(new Vector2(tilt, 0f)).X, 2);
        Assert.Equal(expected, -PadLook.Shape(new Vector2(0f, -tilt)).Y, 2);
        // NaN on one axis gives zero on both, so a broken reading cannot reach the view.
        Assert.Equal(Vector2.Zero, PadLook.Shape(new Vector2(float.NaN, 1f)));
        // Turn scales the shaped tilt by sensitivity and elapsed time: half a second at full tilt
        // turns by half the sensitivity, give or take 0.2.
        Assert.InRange(PadLook.Turn(new Vector2(tilt, 0f), PadLook.DefaultSensitivity, 0.5f).X - expected * PadLook.DefaultSensitivity * 0.5f, -0.2f, 0.2f);
    }
}
