using Game.Battle;
using Game.Platform.Rendering;
using Game.Platform.Scenes;
using Game.Scenes.Props;

namespace Game.Tests.Practice;

/// <summary>How the practice scene's own field and shots look: above the floor, thin shots, and out of the way of the result.</summary>
public sealed class FieldPresentationTests
{
    // A target's centre stays at least its radius above the floor, wherever its sweep takes it.
    private const float LowestCentre = ArenaProp.FloorHeight + FieldTemplates.TargetScale * 0.5f;

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void No_target_of_the_field_rests_or_sweeps_below_the_floor(int seed)
    {
        using var rig = new PracticeRig();
        rig.OnMainThread(() => rig.Engine.Random.InitState(seed));
        rig.LoadShoot();

        Assert.All(rig.Targets, target =>
        {
            Assert.True(target.transform.position.Y >= LowestCentre, $"target {target.index} rests at {target.transform.position}");
            Assert.All(target.path, point => Assert.True(point.Y >= LowestCentre, $"target {target.index} sweeps through {point}"));
        });
    }

    [Fact]
    public void A_shot_is_a_thin_tracer_with_a_muzzle_flash_that_is_gone_at_once()
    {
        using var rig = new PracticeRig();
        rig.LoadShoot();
        rig.FinishCountdown();

        rig.ShootTheWall();
        var trail = rig.Scene.FindObjectOfType<TrailRenderer>()!;
        var flash = rig.Scene.FindObjectOfType<MuzzleFlash>();
        Assert.NotNull(flash);
        // Near the eye a wide ribbon covers a good part of the view.
        Assert.True(trail.startWidth <= 0.03f && trail.endWidth <= trail.startWidth, $"trail {trail.startWidth} to {trail.endWidth}");

        rig.Advance(0.1f);
        Assert.Null(rig.Scene.FindObjectOfType<MuzzleFlash>());
    }

    [Fact]
    public void Once_the_result_shows_the_field_fades_and_no_longer_stands_in_front_of_its_buttons()
    {
        using var rig = new PracticeRig();
        rig.LoadShoot();
        rig.FinishCountdown();
        for (var i = 0; i < 7; i++) rig.ShootTheWall();
        rig.Advance(1.5f);
        Assert.True(rig.ResultShown);

        Assert.All(rig.Targets, target =>
        {
            Assert.Equal(Layers.IgnoreRaycast, target.gameObject.layer);
            Assert.True(target.GetComponent<MeshRenderer>()!.material.color.a < 0.5f, $"target {target.index} still opaque");
        });
        // A target flying between the player and a button no longer takes the press.
        var menuButton = rig.ResultButtons.Single(button => button.gameObject.name == "Menu");
        rig.Advance(2.5f);
        var first = rig.Targets[0];
        first.transform.position = (rig.AvatarEye + menuButton.transform.position) / 2f;
        first.path = [];
        rig.Click(menuButton);
        Assert.Equal(Game.Core.SceneIndex.Menu, rig.Engine.Scenes.ActiveBuildIndex);
    }
}
