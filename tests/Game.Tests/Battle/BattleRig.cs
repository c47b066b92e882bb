using Game.Contracts;
using System.Numerics;
using Game.Battle;
using Game.Core;
using Game.Platform;
using Game.Platform.Audio;
using Game.Platform.GraphQL;
using Game.Platform.Physics;
using Game.Platform.Rendering;
using Game.Platform.Scenes;
using Game.Platform.Storage;

using Game.Tests.Support;

namespace Game.Tests.Battle;

/// <summary>
/// One headless game client for the battle components: its own engine with the fake clock, its own
/// settings folder, the shared game state, and a recorder in place of the server writes.
/// Scene content is built by the test through <see cref="Load"/>.
/// </summary>
public sealed class BattleRig : IDisposable
{
    public const int BattleScene = SceneIndex.Battle;
    public const float Frame = 1f / 32f;

    private readonly OfflineClient client;

    /// <param name="shooterApi">The game's operations at an endpoint of the test's; none leaves the client offline.</param>
    public BattleRig(User.Role role = User.Role.SHOOTER, OperationSet? shooterApi = null)
    {
        // The recorder below takes every write the battle scene makes; by default nothing listens at the client's endpoint.
        client = new OfflineClient(seed: 1, role, shooterApi: shooterApi);
        GameData.Reset();
        Writes = new RecordedWrites(GameData);
        Engine.Services.Set<IBattleRecordWrites>(Writes);
    }

    public Engine Engine => client.Engine;
    public DiagnosticLog Log => client.Log;
    public SettingsStore Settings => client.Settings;
    public GameData GameData => client.GameData;
    public RecordedWrites Writes { get; }
    public User User => GameData.user;
    public Scene Scene => Engine.Scenes.ActiveScene ?? throw new InvalidOperationException("No scene is loaded.");

    /// <summary>Builds the battle scene with <paramref name="build"/> and wakes its components.</summary>
    public void Load(Action<Scene> build)
    {
        Engine.Scenes.Register(BattleScene, build);
        Engine.Scenes.LoadScene(BattleScene);
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Engine.Step(Frame);
    }

    /// <summary>Steps frames until <paramref name="seconds"/> of game time have passed.</summary>
    public void Advance(float seconds)
    {
        var frames = (int)MathF.Round(seconds / Frame);
        Step(frames);
    }

    /// <summary>Runs <paramref name="action"/> as this client's main thread would (events reach this client only).</summary>
    public void OnMainThread(Action action)
    {
        using (Engine.Enter()) action();
    }

    public void Battle(int seed = 1234, List<int>? hitTargets = null, float timeTaken = 0f)
    {
        GameData.battle = new BattleRecord
        {
            id = 7,
            seed = seed,
            hitTargets = hitTargets,
            timeTaken = timeTaken,
            shooter = new UserRecord { id = 1, username = "ann" },
            defender = new UserRecord { id = 2, username = "bob" },
        };
    }

    public Template TargetTemplate() => new("Target", root =>
    {
        root.tag = PlayerShooting.TargetTag;
        root.AddComponent<MeshRenderer>().Set(Mesh.Box, Color.White);
        root.AddComponent<SphereCollider>().radius = 1f;
        root.AddComponent<Target>().gameData = GameData;
    });

    public Template BulletTemplate() => new("Bullet", root =>
    {
        root.AddComponent<TrailRenderer>();
        root.AddComponent<Bullet>().gameData = GameData;
    });

    /// <summary>A target of its own, not from a spawner, at <paramref name="position"/>.</summary>
    public Target PlaceTarget(Scene scene, Vector3 position, int index)
    {
        var target = scene.Instantiate(TargetTemplate(), position, Quaternion.Identity).GetComponent<Target>()!;
        target.index = index;
        return target;
    }

    /// <summary>
    /// The avatar at the origin facing +z: camera on it, a gun with an animator in each hand,
    /// look control and shooting. The effects player of the scene is on the avatar too.
    /// </summary>
    public Avatar PlaceAvatar(Scene scene)
    {
        var body = scene.CreateObject("Player");
        body.AddComponent<Camera>();
        body.tag = "MainCamera";
        var left = body.CreateChild("LeftHand", new Vector3(-0.4f, -0.3f, 0.5f));
        var leftGun = left.CreateChild("LeftGun");
        leftGun.AddComponent<Animator>();
        left.SetActive(false);
        var right = body.CreateChild("RightHand", new Vector3(0.4f, -0.3f, 0.5f));
        var rightGun = right.CreateChild("RightGun");
        rightGun.AddComponent<Animator>();
        right.SetActive(false);

        var player = body.AddComponent<Player>();
        player.gameData = GameData;
        player.leftHand = left;
        player.rightHand = right;
        var movement = body.AddComponent<PlayerMovement>();
        var shooting = body.AddComponent<PlayerShooting>();
        shooting.bulletTemplate = BulletTemplate();
        var effects = body.AddComponent<AudioSource>();
        effects.role = AudioRole.Effects;
        return new Avatar(player, movement, shooting, effects);
    }

    /// <summary>
    /// A director that only holds the match HUD, so that turn ends can hide it. Its object stays
    /// inactive, so the director's own behaviour (panels, game over) keeps out of these tests: it
    /// wakes for nothing, and only the end of the own turn is passed on to it, within the scene,
    /// as the battle scene's director hears it. The shooting shows and hides the same HUD.
    /// </summary>
    public GameManager PlaceDirector(Scene scene, Player player)
    {
        var holder = scene.CreateObject("GameManager");
        holder.SetActive(false);
        var director = holder.AddComponent<GameManager>();
        director.gameData = GameData;
        director.player = player;
        director.hud = scene.CreateObject("Hud");
        if (player.GetComponent<PlayerShooting>() is { } shooting) shooting.hud = director.hud;
        OnOwnTurnEnded.RegisterListener(Engine.Events(), scene.Scope, _ => director.EndOwnTurn());
        return director;
    }

    public void Dispose() => client.Dispose();
}

public sealed record Avatar(Player Player, PlayerMovement Movement, PlayerShooting Shooting, AudioSource Effects)
{
    public Transform Transform => Player.transform;
}

/// <summary>The battle record writes in the order they were started, with the state each one sends.</summary>
public sealed class RecordedWrites(GameData gameData) : IBattleRecordWrites
{
    public List<Write> Sent { get; } = new();

    public IEnumerable<string> Names => Sent.Select(write => write.Name);

    public void UpdateHitTargets(bool complete) => Record($"UpdateHitTargets({Flag(complete)})");

    public void UpdateDefendedTargets() => Record("UpdateDefendedTargets()");

    public Task<string> UpdateDefendedTargets(bool complete)
    {
        Record($"UpdateDefendedTargets({Flag(complete)})");
        return Task.FromResult("{}");
    }

    public void UpdateMiss() => Record("UpdateMiss()");

    public void EndTurnWithMiss() => Record("EndTurnWithMiss()");

    private void Record(string name) =>
        Sent.Add(new Write(name, gameData.time, gameData.hitTargets.ToArray(), gameData.defendedTargets.ToArray()));

    private static string Flag(bool value) => value ? "true" : "false";

    public sealed record Write(string Name, float Time, int[] HitTargets, int[] DefendedTargets);
}
