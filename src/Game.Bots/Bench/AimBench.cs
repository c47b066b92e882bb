using Game.Core;
using System.Globalization;
using Game.Battle;
using Game.Bots.Play;
using Game.Platform;
using Game.Platform.Physics;
using Game.Scenes;

namespace Game.Bots.Bench;

/// <summary>
/// Measures each skill's hit rate on the game's own field, offline: the practice scene builds the
/// seeded field and sweeps the targets, the bot's aim picks a target in clear view after a human
/// pause, and the engine's raycast says whether the shot would have hit. A fresh field every 50 shots.
/// </summary>
public static class AimBench
{
    private const int ShotsPerField = 50;

    public static int Run(int shots, TextWriter output)
    {
        output.WriteLine($"Hit rate of each skill over {shots} shots (engine raycast on the practice field):");
        foreach (var skill in BotSkill.All)
        {
            var (fired, hits) = Measure(skill, shots, seed: 2024);
            var rate = (double)hits / fired;
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {skill.Name,-7} {hits,5} of {fired,5} shots hit = {rate:P1} (aimed for {skill.HitChance:P0})"));
        }
        return 0;
    }

    /// <summary>Fires <paramref name="shots"/> aimed shots with <paramref name="skill"/>; gives how many were fired and how many met a target.</summary>
    public static (int Fired, int Hits) Measure(BotSkill skill, int shots, int seed)
    {
        var folder = Directory.CreateTempSubdirectory("targetduel-aim-bench-");
        try
        {
            using var client = GameClient.Create(new GameClientOptions
            {
                Folders = new GameFolders(folder.FullName),
                Log = new DiagnosticLog(),
                RandomSeed = seed,
                SoundSampleRate = 8000,
                OpenUrl = _ => { },
            });
            var random = new Random(seed);
            var aim = new BotAim(skill, random);
            var engine = client.Engine;
            int fired = 0, hits = 0;
            while (fired < shots)
            {
                var spawner = OpenField(client);
                for (var i = 0; i < ShotsPerField && fired < shots; i++)
                {
                    Run(engine, skill.DrawNextShot(random));
                    var view = spawner.player;
                    var target = BotAim.Nearest(engine.Physics, view, spawner.targets);
                    if (target is null) continue;
                    view.LookAt(aim.AimPoint(view.position, target));
                    fired++;
                    if (engine.Physics.Raycast(Ray.Towards(view.position, view.forward), out var hit)
                        && hit.gameObject.CompareTag(PlayerShooting.TargetTag)) hits++;
                }
            }
            return (fired, hits);
        }
        finally
        {
            try { folder.Delete(recursive: true); } catch (IOException) { }
        }
    }

    private static TargetSpawner OpenField(GameClient client)
    {
        var engine = client.Engine;
        using (engine.Enter())
        {
            client.PracticeControl.SetShoot();
            engine.Scenes.LoadScene(SceneIndex.Practice);
        }
        // The countdown sets the targets moving.
        Run(engine, 4f);
        return engine.Scenes.ActiveScene!.FindObjectOfType<TargetSpawner>()
            ?? throw new InvalidOperationException("The practice scene has no target field.");
    }

    private static void Run(Engine engine, float seconds)
    {
        for (var t = 0f; t < seconds; t += 1f / 30) engine.Step(1f / 30);
    }
}
