/*
 * Changes the bullet count in the game data after the scene has loaded and steps one frame, so the
 * display must pick the new value up by itself and write it without padding, even below zero.
 */
using Game.Battle;
using Game.Platform.Rendering;

namespace Game.Tests.Battle;

public sealed class BulletDisplayTests
{
    [Theory]
    [InlineData(7, "7")]
    [InlineData(10, "10")]
    [InlineData(0, "0")]
    [InlineData(-1, "-1")]
    public void The_label_shows_the_bullets_left_as_plain_digits(int bullets, string shown)
    {
        using var rig = new BattleRig();
        TextLabel? label = null;
        rig.Load(scene =>
        {
            var root = scene.CreateObject("Bullets");
            label = root.AddComponent<TextLabel>();
            root.AddComponent<BulletDisplay>().gameData = rig.GameData;
        });

        rig.GameData.bullets = bullets;
        rig.Step();

        Assert.Equal(shown, label!.text);
    }
}
