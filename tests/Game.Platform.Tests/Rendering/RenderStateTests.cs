/*
 * Checks the state that drawing relies on, without drawing: renderer materials, the engine's
 * registry of active renderers, lights and captions, trail points and parsed label text. Scene
 * loads an empty scene and captures it from the builder callback. Tests then add components and
 * read them back, calling Engine.Step where time must pass or a removal must finish.
 */
using System.Numerics;
using Game.Platform.Rendering;
using Game.Platform.Scenes;

namespace Game.Platform.Tests.Rendering;

public sealed class RenderStateTests
{
    private static (TestEngine Test, Scene Scene) Scene()
    {
        var test = new TestEngine();
        Scene? built = null;
        test.Engine.Scenes.Register(0, scene => built = scene);
        test.Engine.Scenes.LoadScene(0);
        return (test, built!);
    }

    [Fact]
    public void Renderers_get_their_own_materials_even_from_a_shared_one()
    {
        var (test, scene) = Scene();
        using (test)
        {
            var shared = new Material("Target", Color.White);
            var first = scene.CreateObject("Target 0").AddComponent<MeshRenderer>();
            var second = scene.CreateObject("Target 1").AddComponent<MeshRenderer>();
            first.mesh = Mesh.Target;
            first.materials = [shared];
            second.mesh = Mesh.Target;
            second.materials = [shared];

            // Both renderers were given the same material object, so this write must land on a
            // copy that belongs to the first renderer alone.
            first.material.color = Color.Red;

            Assert.Equal(Color.White, second.material.color);
            Assert.Equal(Color.White, shared.color);
            // One material was given but the target mesh has two parts, so the second slot was
            // filled in.
            Assert.Equal(2, first.materials.Length);
        }
    }

    [Theory]
    [InlineData(3, 0)]
    [InlineData(7, 2)]
    public void Missing_materials_are_made_from_the_mesh_colours(int expected, int given)
    {
        var (test, scene) = Scene();
        using (test)
        {
            var renderer = scene.CreateObject("Thing").AddComponent<MeshRenderer>();
            // The expected count also picks the mesh: 3 stands for the three-part button, 7 for an
            // arena of six sections plus one part.
            var mesh = expected == 3 ? Mesh.ButtonTarget : Mesh.Arena(6);
            // Materials are set before the mesh, so the missing slots can only be filled once the
            // mesh is known. The given red ones keep the first slots.
            renderer.materials = Enumerable.Range(0, given).Select(i => new Material($"m{i}", Color.Red)).ToArray();
            renderer.mesh = mesh;

            Assert.Equal(expected, renderer.materials.Length);
            for (var i = given; i < expected; i++) Assert.Equal(mesh.DefaultColors[i], renderer.materials[i].color);
            Assert.All(renderer.materials.Take(given), m => Assert.Equal(Color.Red, m.color));
        }
    }

    [Fact]
    public void The_registry_holds_what_is_active_and_nothing_after_it_goes()
    {
        var (test, scene) = Scene();
        using (test)
        {
            var registry = RenderRegistry.Of(test.Engine);
            var parent = scene.CreateObject("Screen");
            var child = parent.CreateChild("Button");
            var renderer = child.AddComponent<MeshRenderer>().Set(Mesh.ButtonTarget);
            var light = parent.AddComponent<Light>();
            var caption = child.AddComponent<WorldText>();

            Assert.Contains(renderer, registry.Renderers);
            Assert.Contains(light, registry.Lights);
            Assert.Contains(caption, registry.WorldTexts);

            // Only the parent is switched off. The child's components must leave the registry too,
            // because activity is inherited.
            parent.SetActive(false);
            Assert.DoesNotContain(renderer, registry.Renderers);
            Assert.DoesNotContain(caption, registry.WorldTexts);

            parent.SetActive(true);
            Assert.Contains(renderer, registry.Renderers);

            child.Destroy();
            // Destroy takes full effect at the end of a frame, so a Step has to run before the
            // registry is checked.
            test.Engine.Step(0.016f);
            Assert.DoesNotContain(renderer, registry.Renderers);

            // The light sits on the parent, which is still alive. Reloading runs a builder that
            // creates nothing, so the list must end up empty.
            test.Engine.Scenes.LoadScene(0);
            test.Engine.Step(0.016f);
            Assert.Empty(registry.Lights);
        }
    }

    [Fact]
    public void A_trail_keeps_the_path_of_the_last_seconds()
    {
        var (test, scene) = Scene();
        using (test)
        {
            var bullet = scene.CreateObject("Bullet");
            var trail = bullet.AddComponent<TrailRenderer>();
            trail.time = 0.5f;
            trail.minVertexDistance = 0.1f;

            // Counted back from the newest, the points are 0, 0.1, 0.2 and so on up to 0.5 seconds
            // old. The sixth lies right on the limit, where rounding decides, so five or six may
            // remain.
            for (var frame = 0; frame < 10; frame++)
            {
                // Each move of one unit is well past the minimum spacing of 0.1, so every frame
                // lays a point.
                bullet.transform.position = new Vector3(frame, 0, 0);
                test.Engine.Step(0.1f);
            }

            // Points from the last half second remain, oldest first.
            Assert.InRange(trail.PointCount, 5, 6);
            Assert.Equal(9f, trail.GetPosition(trail.PointCount - 1).X);
            for (var i = 1; i < trail.PointCount; i++)
                Assert.True(trail.GetTime(i) > trail.GetTime(i - 1), "Trail points are kept in the order they were laid.");
            Assert.True(test.Engine.Time.time - trail.GetTime(0) <= 0.5 + 1e-6);
        }
    }

    [Fact]
    public void A_trail_lays_no_points_while_still_or_not_emitting_and_starts_afresh_when_shown_again()
    {
        var (test, scene) = Scene();
        using (test)
        {
            var bullet = scene.CreateObject("Bullet");
            var trail = bullet.AddComponent<TrailRenderer>();
            // With a ten-second life no point expires during the test, so the counts depend only
            // on laying and clearing.
            trail.time = 10f;

            for (var frame = 0; frame < 5; frame++) test.Engine.Step(0.1f);
            // The first step lays a point where the object stands; the four after it add none, as
            // it has not moved.
            Assert.Equal(1, trail.PointCount);

            trail.emitting = false;
            bullet.transform.position = new Vector3(5, 0, 0);
            test.Engine.Step(0.1f);
            Assert.Equal(1, trail.PointCount);

            bullet.SetActive(false);
            bullet.SetActive(true);
            // Switching off and on clears the trail, and no Step has run since to lay a new point.
            Assert.Equal(0, trail.PointCount);
        }
    }

    [Fact]
    public void A_label_parses_its_text_again_only_when_it_changes()
    {
        var (test, scene) = Scene();
        using (test)
        {
            var label = scene.CreateObject("Timer").AddComponent<TextLabel>();
            label.text = "<color=red>12.00</color>";
            var first = label.Layout;
            // This must be read before the text changes, because the same layout object is
            // refilled later.
            Assert.Equal(Color.Red, first.Runs[0].Color);

            label.color = Color.Green;
            label.text = "11.50";

            // The layout is updated in place, so a reference kept from earlier now shows the new
            // text. Code that needs the old runs must copy them out first.
            Assert.Same(first, label.Layout);
            Assert.Equal("11.50", label.Layout.PlainText());
            // Text without a colour tag takes the label's own colour, whereas the tag above
            // overrode it.
            Assert.Equal(Color.Green, label.Layout.Runs[0].Color);
        }
    }
}
