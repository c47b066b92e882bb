/*
 * Checks how the arena widget lights its sections at a fixed interval drawn at random. Place puts
 * the widget on a mesh with five sections, and the tests step the rig and read the material
 * colours. One test replays the seeded random stream to predict every draw, so the order of draws
 * in the widget is part of what is checked. The others look at the rules over many changes and at
 * the silence after the scene has gone.
 */
using Game.Core;
using Game.Platform;
using Game.Platform.Randomness;
using Game.Platform.Rendering;
using Game.Widgets;

namespace Game.Tests.Widgets;

public class ArenaTests
{
    private const int Sections = 5;
    private static readonly Color[] Palette =
    [
        new(1f, 0.1f, 0.35f), new(0.1f, 0.8f, 1f), new(1f, 0.75f, 0.05f), new(0.55f, 0.25f, 1f),
    ];

    private static Arena Place(WidgetRig rig)
    {
        Arena? arena = null;
        rig.Load(scene =>
        {
            var body = scene.CreateObject("Arena");
            body.AddComponent<MeshRenderer>().Set(Mesh.Arena(Sections));
            arena = body.AddComponent<Arena>();
            arena.gameData = rig.GameData;
        });
        return arena!;
    }

    private static WidgetRig Rig() => new(new ColorScheme { colorScheme = Palette.ToList() });

    [Fact]
    public void The_interval_is_drawn_once_and_each_change_lights_the_drawn_section_in_the_drawn_colour()
    {
        using var rig = Rig();
        var arena = Place(rig);
        var materials = arena.gameObject.GetComponent<MeshRenderer>()!.materials;
        var before = materials.Select(m => m.color).ToArray();

        // A second generator with the rig's seed yields the same values as long as the draws come
        // in the same order: the interval once, then section and colour for each change.
        var replay = new EngineRandom(WidgetRig.Seed);
        var duration = replay.Range(2f, 6f);
        rig.Step();
        Assert.Equal(duration, arena.Duration);
        Assert.InRange(arena.Duration, 2f, 6f);

        var framesPerChange = (int)MathF.Ceiling(duration / WidgetRig.Frame);
        // With the step above, this makes one frame fewer than the interval needs, so nothing may
        // have changed yet.
        rig.Step(framesPerChange - 2);
        Assert.Equal(before, materials.Select(m => m.color));

        for (var change = 0; change < 4; change++)
        {
            // The first pass adds two frames, to one past the rounded-up interval. Later passes
            // move on by a whole interval each, keeping that margin.
            rig.Step(change == 0 ? 2 : framesPerChange);
            // The upper bound is exclusive and the lower one is 1, because material 0 is the frame
            // and must stay black.
            var section = replay.Range(1, materials.Length);
            var colour = replay.Range(0, Palette.Length);
            for (var i = 0; i < materials.Length; i++)
                Assert.Equal(i == section ? Palette[colour] : Color.Black, materials[i].color);
        }
    }

    [Fact]
    public void After_every_change_exactly_one_section_is_lit_and_never_the_frame()
    {
        using var rig = Rig();
        var arena = Place(rig);
        var materials = arena.ArenaMaterials;
        rig.Step();
        var lit = new HashSet<int>();

        for (var change = 0; change < 60; change++)
        {
            rig.Advance(arena.Duration);
            var coloured = Enumerable.Range(0, materials.Count).Where(i => materials[i].color != Color.Black).ToList();
            Assert.Single(coloured);
            Assert.NotEqual(0, coloured[0]);
            Assert.Contains(materials[coloured[0]].color, Palette);
            lit.Add(coloured[0]);
        }
        // Sixty changes over five sections are enough for each to come up, so a section that is
        // never drawn fails here.
        Assert.Equal(Enumerable.Range(1, Sections).ToHashSet(), lit);
    }

    [Fact]
    public void The_arena_stops_changing_when_its_scene_is_unloaded()
    {
        using var rig = Rig();
        var arena = Place(rig);
        rig.Step();
        rig.Advance(arena.Duration + 0.1f);
        var colours = arena.ArenaMaterials.Select(m => m.color).ToArray();

        rig.LoadEmptyScene();
        // Twenty seconds hold at least three intervals, even at the longest of 6 s, so a surviving
        // timer would have recoloured something.
        rig.Advance(20f);
        Assert.Equal(colours, arena.ArenaMaterials.Select(m => m.color));
        Assert.False(rig.Log.Contains("Arena"), "nothing of the arena runs after its scene is gone");
    }
}
