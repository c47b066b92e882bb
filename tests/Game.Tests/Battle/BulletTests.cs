/*
 * Fires single bullets in otherwise empty scenes and follows them on the fake clock, checking
 * trail colour, flight time and end point. Fire only creates the bullet; the test then starts the
 * flight with one of the Move overloads and advances past the arrival. End positions are read from
 * bullets that have already destroyed themselves, so their transforms must stay readable.
 */
using System.Numerics;
using Game.Battle;
using Game.Core;
using Game.Platform;
using Game.Platform.Rendering;
using Game.Platform.Scenes;

namespace Game.Tests.Battle;

public sealed class BulletTests
{
    [Theory]
    [InlineData(User.Role.SHOOTER, 1f, 0f)]
    [InlineData(User.Role.DEFENDER, 0f, 1f)]
    public void A_bullet_takes_the_colour_of_the_local_players_role(User.Role role, float red, float green)
    {
        using var rig = new BattleRig(role);
        var bullet = Fire(rig, Vector3.Zero);

        // No Move has been called yet, so the colour must already be set when the bullet is
        // created.
        Assert.Equal(new Color(red, green, 0f, 1f), Trail(bullet).material.color);
    }

    [Fact]
    public void A_bullet_flies_at_200_units_a_second_and_is_gone_on_arrival()
    {
        using var rig = new BattleRig();
        var bullet = Fire(rig, Vector3.Zero);
        var destination = new Vector3(0f, 0f, 100f);

        rig.OnMainThread(() => bullet.Move(destination));
        // 100 units at 200 a second take 0.5 seconds, and 0.25 seconds are 8 frames, exactly half
        // of that.
        rig.Advance(0.25f);
        Assert.False(bullet.IsDestroyed, "half-way through its flight time the bullet still flies");
        // At constant speed the bullet would be at 50 here.
        Assert.True(bullet.transform.position.Z > 90f, "the flight eases out: most of the way is covered early");

        // This rounds to 10 frames, 18 in all or 0.5625 seconds, just past the arrival.
        rig.Advance(0.3f);
        Assert.True(bullet.IsDestroyed, "the bullet destroys itself on arrival");
        Assert.Equal(destination, bullet.transform.position);
    }

    [Fact]
    public void A_replayed_hit_recolours_the_trail_and_flies_to_its_target()
    {
        using var rig = new BattleRig(User.Role.SHOOTER);
        var bullet = Fire(rig, new Vector3(0f, 1f, 75f));
        var blue = new Color(0f, 0f, 1f, 1f);

        rig.OnMainThread(() => bullet.Move(new Vector3(3f, 20f, 40f), blue));
        // The way is about 40 units, some 0.2 seconds of flight, so one second is ample.
        rig.Advance(1f);

        Assert.Equal(blue, Trail(bullet).material.color);
        Assert.Equal(new Vector3(3f, 20f, 40f), bullet.transform.position);
    }

    [Fact]
    public void A_replayed_miss_flies_150_from_the_origin_a_few_degrees_off_the_far_axis()
    {
        using var rig = new BattleRig();
        // The direction of a miss is random, so several fixed seeds are tried; each run repeats
        // the same 25 flights.
        for (var seed = 0; seed < 25; seed++)
        {
            rig.Engine.Random.InitState(seed);
            var bullet = Fire(rig, new Vector3(0f, 1f, 75f), freshScene: seed == 0);

            rig.OnMainThread(() => bullet.Move(Color.Green));
            // From z = 75 to about z = -150 is some 225 units, a little over 1.1 seconds.
            rig.Advance(2f);

            var end = bullet.transform.position;
            Assert.True(bullet.IsDestroyed);
            // The 150 is measured from the world origin, not from where the bullet started.
            Assert.InRange(end.Length(), 149.99f, 150.01f);
            var degreesOffAxis = MathF.Acos(Vector3.Dot(Vector3.Normalize(end), -Vector3.UnitZ)) * 180f / MathF.PI;
            Assert.InRange(degreesOffAxis, 0f, 5.8f);
            Assert.Equal(Color.Green, Trail(bullet).material.color);
        }
    }

    [Fact]
    public void Bullets_made_with_one_shared_trail_material_are_coloured_one_by_one()
    {
        using var rig = new BattleRig();
        // Both bullets get this same material object, so a bullet that coloured it directly would
        // recolour the other one and the template too.
        var shared = new Material("Trail", Color.White);
        var template = new Template("Bullet", root =>
        {
            root.AddComponent<TrailRenderer>().material = shared;
            root.AddComponent<Bullet>().gameData = rig.GameData;
        });
        Bullet? first = null, second = null;
        rig.Load(scene =>
        {
            first = scene.Instantiate(template, Vector3.Zero, Quaternion.Identity).GetComponent<Bullet>();
            second = scene.Instantiate(template, Vector3.Zero, Quaternion.Identity).GetComponent<Bullet>();
        });

        rig.OnMainThread(() => first!.Move(Vector3.One, Color.Blue));

        Assert.Equal(Color.Blue, Trail(first!).material.color);
        // The second bullet keeps red, the colour of the rig's default shooter role.
        Assert.Equal(Color.Red, Trail(second!).material.color);
        Assert.Equal(Color.White, shared.color);
    }

    /// <summary>
    /// Instantiating needs a loaded scene, so the first call on a rig must leave freshScene true;
    /// later calls may add to the scene already there.
    /// </summary>
    private static Bullet Fire(BattleRig rig, Vector3 from, bool freshScene = true)
    {
        Bullet? bullet = null;
        if (freshScene) rig.Load(_ => { });
        rig.OnMainThread(() => bullet = rig.Scene.Instantiate(rig.BulletTemplate(), from, Quaternion.Identity).GetComponent<Bullet>());
        return bullet!;
    }

    private static TrailRenderer Trail(Bullet bullet) => bullet.GetComponent<TrailRenderer>()!;
}
