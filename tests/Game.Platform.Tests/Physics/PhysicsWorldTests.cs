/*
 * Checks ray casts against sphere and box colliders through a whole test engine, not a bare
 * physics object. Arena loads an empty scene and hands back the engine with it, and Sphere fills
 * that scene. Each test places its colliders, casts along +Z and compares the hit with a distance
 * worked out by hand. The engine is disposable, so each test binds it to a using local after
 * unpacking the tuple.
 */
using System.Numerics;
using Game.Platform.Physics;
using Game.Platform.Scenes;

namespace Game.Platform.Tests.Physics;

public class PhysicsWorldTests
{
    private static readonly Ray AlongZ = new(Vector3.Zero, Vector3.UnitZ);

    private static (TestEngine test, Scene scene) Arena()
    {
        var test = new TestEngine();
        // The builder is empty, so tests add their objects after the load, when components wake at
        // once.
        test.Engine.Scenes.Register(0, _ => { });
        test.Engine.Scenes.LoadScene(0);
        return (test, test.Engine.Scenes.ActiveScene!);
    }

    private static GameObject Sphere(Scene scene, string name, Vector3 position, float radius = 1f, string tag = "Untagged")
    {
        var gameObject = scene.CreateObject(name);
        gameObject.tag = tag;
        gameObject.transform.position = position;
        gameObject.AddComponent<SphereCollider>().radius = radius;
        return gameObject;
    }

    [Fact]
    public void A_ray_reports_the_nearest_collider_with_its_object_tag_point_and_distance()
    {
        var (test, scene) = Arena();
        using var cleanup = test;
        // The wall is made first but lies farther off: its near side is at 30 - 5 = 25, the
        // target's at 10 - 1 = 9. Taking the first collider made instead of the nearest would fail
        // here.
        Sphere(scene, "Wall", new Vector3(0, 0, 30), 5f, tag: "Arena");
        var target = Sphere(scene, "Target", new Vector3(0, 0, 10), 1f, tag: "Target");

        Assert.True(test.Engine.Physics.Raycast(AlongZ, out var hit));
        Assert.Same(target, hit.gameObject);
        Assert.Equal("Target", hit.tag);
        Assert.Same(target.transform, hit.transform);
        Assert.Equal(9f, hit.distance, 4);
        Assert.Equal(new Vector3(0, 0, 9), hit.point);
    }

    [Fact]
    public void Objects_on_the_ignore_raycast_layer_inactive_or_destroyed_are_passed_through()
    {
        var (test, scene) = Arena();
        using var cleanup = test;
        var wall = Sphere(scene, "Wall", new Vector3(0, 0, 40), 2f);
        Sphere(scene, "Trail", new Vector3(0, 0, 5)).layer = Layers.IgnoreRaycast;
        Sphere(scene, "Hidden", new Vector3(0, 0, 10)).SetActive(false);
        // No Step runs between Destroy and the cast, so a destroyed object must stop blocking rays
        // at once, not at the end of the frame.
        Sphere(scene, "Gone", new Vector3(0, 0, 15)).Destroy();

        Assert.True(test.Engine.Physics.Raycast(AlongZ, out var hit));
        Assert.Same(wall, hit.gameObject);
    }

    [Fact]
    public void A_ray_misses_what_lies_beyond_its_length_behind_it_or_around_its_start()
    {
        var (test, scene) = Arena();
        using var cleanup = test;
        // The ray starts at this sphere's centre, so a collider around the origin must not count
        // as a hit.
        Sphere(scene, "Avatar", Vector3.Zero, 1f);
        Sphere(scene, "Behind", new Vector3(0, 0, -10), 1f);
        var ahead = Sphere(scene, "Ahead", new Vector3(0, 0, 20), 1f);

        // The near side of "Ahead" is at 20 - 1 = 19. A length of 15 falls short, while 19.5
        // reaches the surface without reaching the centre.
        Assert.False(test.Engine.Physics.Raycast(AlongZ, out _, maxDistance: 15f));
        Assert.True(test.Engine.Physics.Raycast(AlongZ, out var hit, maxDistance: 19.5f));
        Assert.Same(ahead, hit.gameObject);
        Assert.False(test.Engine.Physics.Raycast(new Ray(new Vector3(0, 5, 0), Vector3.UnitZ), out _));
    }

    [Theory]
    [InlineData(0f, 1.5f, true, 9.5f)]    // a box stretched 4 wide along x reaches x = 1.5
    [InlineData(0f, 2.5f, false, 0f)]
    [InlineData(90f, 0f, true, 8f)]       // turned a quarter, its long side lies along z
    [InlineData(90f, 1.5f, false, 0f)]
    public void A_box_honours_its_object_scale_and_rotation(float yaw, float rayX, bool hits, float distance)
    {
        var (test, scene) = Arena();
        using var cleanup = test;
        var box = scene.CreateObject("Panel");
        box.transform.position = new Vector3(0, 0, 10);
        box.transform.eulerAngles = new Vector3(0, yaw, 0);
        // Unturned, the box spans x from -2 to 2 and its near face is at 10 - 0.5 = 9.5. After a
        // quarter turn the near face is at 10 - 2 = 8 and x spans only -0.5 to 0.5, so the ray at
        // 1.5 misses.
        box.transform.localScale = new Vector3(4, 1, 1);
        box.AddComponent<BoxCollider>();

        Assert.Equal(hits, test.Engine.Physics.Raycast(new Ray(new Vector3(rayX, 0, 0), Vector3.UnitZ), out var hit));
        if (hits) Assert.Equal(distance, hit.distance, 3);
    }

    [Fact]
    public void A_child_collider_follows_its_parent_and_its_centre_and_scale()
    {
        var (test, scene) = Arena();
        using var cleanup = test;
        var parent = scene.CreateObject("Screen");
        parent.transform.position = new Vector3(5, 0, 0);
        parent.transform.localScale = new Vector3(2, 2, 2);
        var button = parent.CreateChild("Button", new Vector3(0, 0, 10));
        var collider = button.AddComponent<SphereCollider>();
        collider.center = new Vector3(0, 0, 1);
        collider.radius = 1f;

        // Centre in the world: (5, 0, 0) + 2 * ((0, 0, 10) + (0, 0, 1)) = (5, 0, 22), radius 2.
        Assert.True(test.Engine.Physics.Raycast(new Ray(new Vector3(5, 0, 0), Vector3.UnitZ), out var hit));
        Assert.Equal(20f, hit.distance, 3);
        // The scaled sphere ends at x = 5 + 2 = 7, so these two rays pass just inside and just
        // outside it. An unscaled radius would end at 6 and miss both.
        Assert.True(test.Engine.Physics.Raycast(new Ray(new Vector3(6.9f, 0, 0), Vector3.UnitZ), out _));
        Assert.False(test.Engine.Physics.Raycast(new Ray(new Vector3(7.1f, 0, 0), Vector3.UnitZ), out _));
    }

    [Fact]
    public void A_ray_with_a_long_direction_still_measures_world_units()
    {
        var (test, scene) = Arena();
        using var cleanup = test;
        Sphere(scene, "Target", new Vector3(0, 0, 10));
        // The direction is 7 long. A distance counted in multiples of it would come out as 9 / 7,
        // about 1.29, instead of 9.
        Assert.True(test.Engine.Physics.Raycast(new Ray(Vector3.Zero, new Vector3(0, 0, 7)), out var hit));
        Assert.Equal(9f, hit.distance, 4);
    }
}
