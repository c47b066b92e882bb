/*
 * Clicks the real settings rows in a running scene and then checks what each choice reaches: the
 * words on the row, the stored entry, and the colours drawn. The menu test reads the settings file
 * back through a second store and then looks for the palette's light in the training scene. The
 * match test holds on to one target and the same director across the change, so it shows that live
 * objects are recoloured. Clicks in the duel run through OnMainThread, with a step after them
 * before anything is read.
 */
using Game.Accessibility;
using Game.Core;
using Game.Desktop;
using Game.Platform.Input;
using Game.Platform.Rendering;
using Game.Platform.Storage;
using Game.Platform.Ui;
using Game.TestSupport;
using Game.Tests.Battle;
using Game.Tests.Menu;

namespace Game.Tests.Accessibility;

/// <summary>The Colours, Visual cues and Camera shake rows of the one Settings screen, in the menu and in a match.</summary>
public sealed class AccessibilityRowsTests
{
    [Fact]
    public void The_menus_rows_step_through_their_choices_store_them_and_tint_the_menu()
    {
        using var world = new MenuWorld().OpenMenu();
        world.Menu.SwitchScreen(world.Menu.settingsScreen!);
        world.Step();
        var panel = world.Menu.settingsPanel!;
        var colours = panel.gameObject.GetComponentInChildren<PaletteChoice>()!;
        var cues = panel.gameObject.GetComponentInChildren<VisualCueChoice>()!;
        var shake = panel.GetComponent<CameraShakeControl>()!;
        Assert.Equal("Standard", colours.Shown);
        Assert.Equal("When muted", cues.Shown);
        Assert.True(shake.toggle.isOn);

        // One click moves the palette from Standard to Deuteranopia and the cues from "When muted"
        // to "On", which is stored under the mode's name, Always.
        colours.GetComponent<Button>()!.Click();
        cues.GetComponent<Button>()!.Click();
        shake.toggle.isOn = false;

        Assert.Equal("Deuteranopia (green-weak)", colours.Shown);
        Assert.Equal("On", cues.Shown);
        // A new store on the same path has to read the file, so values held only in the first
        // store's memory would not pass.
        var reread = new SettingsStore(world.Settings.FilePath, world.Log);
        Assert.Equal("Deuteranopia", reread.GetString(AccessibilitySettings.ColoursKey));
        Assert.Equal(nameof(VisualCueMode.Always), reread.GetString(AccessibilitySettings.VisualCuesKey));
        // Off is stored as 0; the fallback of -1 keeps a missing entry from passing as off.
        Assert.Equal(0, reread.GetInt(AccessibilitySettings.CameraShakeKey, -1));
        // The menu's shooter tint is the palette's now.
        world.Menu.StartShootTraining();
        Assert.Contains(world.Engine.Scenes.ActiveScene!.FindObjectsOfType<Light>(), light => light.color == ColourPalette.Deuteranopia.Shooter);
    }

    [Fact]
    public void A_palette_chosen_in_the_matchs_menu_recolours_the_field_at_once_and_keeps_its_shapes()
    {
        using var duel = new BattleSceneRig(User.Role.DEFENDER, hitTargets: [0, 1], timeTaken: 30f);
        duel.GameData.PutInPlay();
        duel.BeginDefenderTurn();
        duel.FinishCountdown();
        duel.Advance(1f);
        // This same object is checked again after the palette changes, with its state, so a
        // replaced or reset target could not pass unnoticed.
        var marked = duel.Targets.First(target => target.State == TargetState.ToDefend);
        Assert.Equal(ColourPalette.Standard.Shooter, Face(marked));

        duel.Rig.Engine.Input.PressKey(Key.Escape);
        duel.Step();
        var pause = duel.Scene.FindObjectOfType<PauseMenu>()!;
        duel.Rig.OnMainThread(pause.OpenSettings);
        Assert.True(pause.ShowsSettings);
        var colours = pause.settings.gameObject.GetComponentInChildren<PaletteChoice>()!;
        duel.Rig.OnMainThread(() => colours.GetComponent<Button>()!.Click());
        duel.Step();

        Assert.Equal(ColourPalette.Deuteranopia.Shooter, Face(marked));
        Assert.Equal(TargetState.ToDefend, marked.State);
        Assert.Equal(ColourPalette.Deuteranopia.Shooter, marked.GetComponentInChildrenOf<MeshRenderer>("Mark").materials[0].color);
        // The names of the sides and the fire button take the palette too, without a new scene.
        Assert.StartsWith("<color=#FF8C00>", duel.Director.info.text);
        // In the info text the palette's orange stands in place of red and its blue in place of
        // green.
        Assert.Contains("<color=#1A73FF>", duel.Director.info.text);
        var fire = duel.Director.hud.GetComponentsInChildren<Button>(includeInactive: true).First(button => button.gameObject.name == "Fire right");
        // Comparing two channels leaves the exact shade free; the palette's blue, 1A73FF, has blue
        // FF against red 1A.
        Assert.True(fire.normalColor.b > fire.normalColor.r, $"the defender's fire button is blue in this palette, not {fire.normalColor}");
    }

    private static Game.Platform.Color Face(Game.Battle.Target target) => target.GetComponent<MeshRenderer>()!.material.color;
}

internal static class MarkLookup
{
    /// <summary>
    /// The target has a MeshRenderer of its own for its face, so the one on its mark is reached
    /// through the child's name. A missing child fails here with a null reference.
    /// </summary>
    public static T GetComponentInChildrenOf<T>(this Game.Battle.Target target, string child) where T : Game.Platform.Scenes.Component =>
        target.transform.Find(child)!.gameObject.GetComponent<T>()!;
}
