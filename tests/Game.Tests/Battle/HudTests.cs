using Game.Battle;
using Game.Core;
using Game.Platform.Scenes;

namespace Game.Tests.Battle;

public sealed class HudTests
{
    /// <summary>
    /// Zero puts the button on the right, and any other value, negative ones included, on the left.
    /// </summary>
    [Theory]
    [InlineData(0, "ShootRight", "ShootLeft")]
    [InlineData(1, "ShootLeft", "ShootRight")]
    [InlineData(-3, "ShootLeft", "ShootRight")]
    public void The_fire_button_is_on_the_side_of_the_chosen_hand(int leftHandedness, string shown, string hidden)
    {
        using var rig = new BattleRig();
        // The setting must be stored before LoadHud, because the Hud picks its side as it loads.
        rig.Settings.SetInt(Player.LeftHandednessKey, leftHandedness);
        var (hud, _) = LoadHud(rig);

        var buttons = new[] { hud.shootLeft, hud.shootRight };
        Assert.True(buttons.Single(button => button.name == shown).activeSelf, $"{shown} is shown");
        Assert.False(buttons.Single(button => button.name == hidden).activeSelf, $"{hidden} stays hidden");
    }

    [Fact]
    public void The_space_bar_fires_while_the_HUD_is_shown()
    {
        using var rig = new BattleRig(User.Role.DEFENDER);
        var (hud, _) = LoadHud(rig);
        rig.Step();

        rig.Engine.Input.PressKey(Game.Platform.Input.Key.Space);
        rig.Step();
        // One press takes the count from ten to nine.
        Assert.Equal(9, rig.GameData.bullets);

        // With the HUD hidden the same press must leave the count at nine.
        hud.gameObject.SetActive(false);
        rig.Engine.Input.PressKey(Game.Platform.Input.Key.Space);
        rig.Step();
        Assert.Equal(9, rig.GameData.bullets);
    }

    [Fact]
    public void Other_keys_and_the_repeats_of_a_held_space_bar_do_not_fire()
    {
        using var rig = new BattleRig(User.Role.DEFENDER);
        LoadHud(rig);
        rig.Step();

        rig.Engine.Input.TypeText("ab1");
        rig.Step();
        // A held space bar types spaces again and again; only its press fires.
        for (var i = 0; i < 20; i++)
        {
            rig.Engine.Input.TypeCharacter(' ');
            rig.Step();
        }

        Assert.Equal(10, rig.GameData.bullets);
    }

    private static (Hud hud, Avatar avatar) LoadHud(BattleRig rig)
    {
        Hud? hud = null;
        Avatar? avatar = null;
        rig.Load(scene =>
        {
            avatar = rig.PlaceAvatar(scene);
            var root = scene.CreateObject("Hud");
            hud = root.AddComponent<Hud>();
            hud.gameData = rig.GameData;
            hud.shooting = avatar.Shooting;
            hud.shootRight = Button(root, "ShootRight");
            hud.shootLeft = Button(root, "ShootLeft");
        });
        return (hud!, avatar!);
    }

    private static GameObject Button(GameObject hud, string name)
    {
        var button = hud.CreateChild(name);
        // Both buttons start hidden, so an active one was shown by the Hud.
        button.SetActive(false);
        return button;
    }
}
