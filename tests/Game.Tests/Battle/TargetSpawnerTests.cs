/*
 * Checks that a field of targets depends only on its seed and the player's position, so that two
 * devices build the same one. BuildField sets the battle's seed, loads a scene with a spawner and
 * hands it back with its targets made; Describe turns a field into text for comparing. Two tests
 * repeat the draws by hand on a second generator, so a change to the order or number of draws in
 * the spawner breaks them. With no seed, the spawner draws one from the engine's generator.
 */
using System.Numerics;
using Game.Battle;
using Game.Field;
using Game.Platform.Randomness;
using Game.Platform.Scenes;

namespace Game.Tests.Battle;

public sealed class TargetSpawnerTests
{
    [Theory]
    [InlineData(4, 40, 1, new float[] { 0, 10, -20, -30, -40, 0 })]
    [InlineData(4, 40, -1, new float[] { 0, -10, 20, 30, 40, 0 })]
    [InlineData(5, 20, -1, new float[] { 0, -4, 8, 12, 16, 20, 0 })]
    [InlineData(9, 45, 1, new float[] { 0, 5, 10, 15, -20, -25, -30, -35, -40, -45, 0 })]
    public void A_path_swings_to_one_side_then_crosses_to_the_other_at_its_middle(int innerPoints, int reach, int side, float[] expectedOffsets)
    {
        var spawn = new Vector3(3f, 20f, 40f);
        // No jitter keeps Y and Z at the spawn point, which leaves the sideways swing alone. With
        // 4 inner points and a reach of 40 the step is 10: point 1 lies before the middle at +10,
        // points 2 to 4 cross over to -20, -30 and -40, and the path returns to 0.
        var path = TargetField.PathThrough(spawn, innerPoints, reach, side, new EngineRandom(5), jitter: 0);

        Assert.Equal(expectedOffsets, path.Select(point => point.X - spawn.X).ToArray());
        Assert.All(path, point => Assert.Equal((spawn.Y, spawn.Z), (point.Y, point.Z)));
    }

    [Fact]
    public void The_same_seed_builds_the_same_field_on_two_devices()
    {
        using var first = new BattleRig();
        using var second = new BattleRig();
        // The generators start in different states, so the fields can only agree if the battle's
        // seed replaces those states.
        first.Engine.Random.InitState(11);
        second.Engine.Random.InitState(99);

        var fieldA = BuildField(first, seed: 4242);
        var fieldB = BuildField(second, seed: 4242);

        Assert.Equal(Describe(fieldA), Describe(fieldB));
    }

    [Fact]
    public void Another_seed_builds_another_field()
    {
        using var first = new BattleRig();
        using var second = new BattleRig();

        Assert.NotEqual(Describe(BuildField(first, seed: 1)), Describe(BuildField(second, seed: 2)));
    }

    [Fact]
    public void Every_value_of_the_field_is_drawn_in_the_fixed_order()
    {
        const int seed = 31337;
        using var rig = new BattleRig();
        var player = new Vector3(2f, 1f, -3f);
        var spawner = BuildField(rig, seed, player);

        // The same draws made by hand from a generator seeded alike.
        var random = new EngineRandom(seed);
        var count = random.Range(10, 20);
        Assert.Equal(count, spawner.targets.Count);
        foreach (var target in spawner.targets)
        {
            var spawn = new Vector3(0f, 25f, 50f) + random.insideUnitSphere * 50f + player;
            var innerPoints = random.Range(4, 10);
            var reach = random.Range(20, 50);
            var jitter = random.Range(2, 5);
            var side = random.value < 0.5f ? 1f : -1f;
            // The cast keeps fractions: a reach of 25 over 4 points gives 6.25, not 6.
            var step = (float)reach / innerPoints;
            var path = new List<Vector3> { spawn };
            for (var k = 1; k <= innerPoints; k++)
            {
                // Z is drawn before Y; swapping them would exchange their values. The cast to
                // float selects fractional draws over whole numbers.
                var dz = random.Range(-(float)jitter, jitter);
                var dy = random.Range(-(float)jitter, jitter);
                // The half is a whole-number division: with 5 inner points it is 2, so only point
                // 1 stays on the first side.
                var sideways = k < innerPoints / 2 ? side * step * k : -side * step * k;
                path.Add(spawn + new Vector3(sideways, dy, dz));
            }
            path.Add(spawn);
            var speed = random.Range(2f, 10f);

            Assert.Equal(spawn, target.transform.position);
            Assert.Equal(path, target.path);
            Assert.Equal(speed, target.speed);
        }
    }

    [Fact]
    public void Every_field_has_10_to_19_targets_with_paths_of_6_to_11_points_that_start_and_end_at_the_spawn_point()
    {
        for (var seed = 0; seed < 40; seed++)
        {
            using var rig = new BattleRig();
            var spawner = BuildField(rig, seed);

            Assert.InRange(spawner.targets.Count, 10, 19);
            for (var i = 0; i < spawner.targets.Count; i++)
            {
                var target = spawner.targets[i];
                var spawn = target.transform.position;
                Assert.True(target.index == i, "a target's index is its place in the list");
                // Four to nine inner points plus the spawn point at both ends.
                Assert.InRange(target.path.Length, 6, 11);
                Assert.True(target.path[0] == spawn && target.path[^1] == spawn, "a path starts and ends at the spawn point");
                Assert.InRange(target.speed, 2f, 10f);
                Assert.InRange(Vector3.Distance(spawn, new Vector3(0f, 25f, 50f)), 0f, 50f);
                foreach (var point in target.path[1..^1])
                {
                    Assert.InRange(point.Y - spawn.Y, -4f, 4f);
                    Assert.InRange(point.Z - spawn.Z, -4f, 4f);
                    // The smallest offset is one step of 20 / 9, about 2.22, and the largest is
                    // the full reach of 49; the bounds leave a little for rounding.
                    Assert.InRange(MathF.Abs(point.X - spawn.X), 2.2f, 49.01f);
                }
            }
        }
    }

    [Fact]
    public void The_field_lies_ahead_of_the_player_along_world_forward_whatever_the_player_faces()
    {
        using var facingForward = new BattleRig();
        using var turnedAround = new BattleRig();
        var a = BuildField(facingForward, seed: 8, player: new Vector3(10f, 0f, 5f));
        var b = BuildField(turnedAround, seed: 8, player: new Vector3(10f, 0f, 5f), playerYaw: 180f);

        Assert.Equal(Describe(a), Describe(b));
        Assert.All(a.targets, target => Assert.InRange(Vector3.Distance(target.transform.position, new Vector3(10f, 25f, 55f)), 0f, 50f));
    }

    [Fact]
    public void In_practice_the_seed_is_drawn_from_the_generator_as_it_stands()
    {
        using var practice = new BattleRig();
        practice.Engine.Random.InitState(2024);
        // Repeats the draw the spawner makes for its seed, from a generator in the same state.
        var drawnSeed = new EngineRandom(2024).Range(0, TargetSpawner.PracticeSeedLimit);
        var practiceField = BuildField(practice, seed: null);

        using var online = new BattleRig();
        var sameSeedField = BuildField(online, seed: drawnSeed);

        Assert.Equal(Describe(sameSeedField), Describe(practiceField));
    }

    [Fact]
    public void Building_the_field_draws_nothing_after_the_last_speed()
    {
        const int seed = 77;
        using var rig = new BattleRig();
        BuildField(rig, seed);

        var replay = new EngineRandom(seed);
        var count = replay.Range(10, 20);
        for (var i = 0; i < count; i++)
        {
            _ = replay.insideUnitSphere;
            var innerPoints = replay.Range(4, 10);
            replay.Range(20, 50);
            replay.Range(2, 5);
            _ = replay.value;
            // Each inner point costs two draws, one for Z and one for Y, and a fractional range
            // uses one draw just as value does.
            for (var k = 0; k < innerPoints * 2; k++) _ = replay.value;
            _ = replay.value;
        }
        // The next numbers agree only if both generators have advanced equally, so a draw too many
        // or too few shows here.
        Assert.Equal(replay.NextUInt(), rig.Engine.Random.NextUInt());
    }

    /// <summary>
    /// A null seed leaves the rig without a battle, which makes the spawner work as in practice.
    /// The seed and the spawner's fields must be in place before Load returns, as the targets are
    /// made by then.
    /// </summary>
    internal static TargetSpawner BuildField(BattleRig rig, int? seed, Vector3 player = default, float playerYaw = 0f)
    {
        if (seed is { } battleSeed) rig.Battle(battleSeed);
        TargetSpawner? spawner = null;
        rig.Load(scene =>
        {
            var avatar = scene.CreateObject("Player");
            avatar.transform.position = player;
            avatar.transform.eulerAngles = new Vector3(0f, playerYaw, 0f);
            spawner = scene.CreateObject("GameManager").AddComponent<TargetSpawner>();
            spawner.player = avatar.transform;
            spawner.gameData = rig.GameData;
            spawner.targetTemplate = rig.TargetTemplate();
        });
        return spawner!;
    }

    private static List<string> Describe(TargetSpawner spawner) =>
        spawner.targets.Select(target =>
            $"{target.index} at {target.transform.position} speed {target.speed:R} path {string.Join(" ", target.path)}").ToList();
}
