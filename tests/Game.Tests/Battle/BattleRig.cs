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

namespace Game.Tests.Battle;

/// <summary>
/// One headless game client for the battle components: its own engine with the fake clock, its own
/// settings folder, the shared game state, and a recorder in place of the server writes.
/// Scene content is built by the test through <see cref="Load"/>.
/// </summary>
public sealed class BattleRig : IDisposable
{
    public const int BattleScene = 3;
    public const float Frame = 1f / 32f;

    private readonly string folder;
    private readonly GraphQLClient graphQL;

    public BattleRig(User.Role role = User.Role.SHOOTER)
    {
        folder = Path.Combine(Path.GetTempPath(), "targetduel-battle-" + Guid.NewGuid().ToString("N"));
        var folders = new GameFolders(folder);
        Log = new DiagnosticLog();
        Engine = new Engine(new EngineOptions { Folders = folders, Log = Log, RandomSeed = 1 });
        Settings = new SettingsStore(folders, Log);
        var user = new User(Settings, new CredentialStore(folders, Log), "default-password", role);
        // Nothing listens here; the recorder below takes every write the battle scene makes.
        var api = OperationSet.Parse("""{"endpoint":"http://127.0.0.1:9/v1/graphql","operations":[]}""");
        graphQL = new GraphQLClient(Engine.MainThread, Log);
        GameData = new GameData(Engine, new GameDataAssets(
            user, TestSounds(), ColorScheme.Default(), api, api, graphQL,
            new BuildSettings { BaseFolder = folder }, Settings));
        GameData.Reset();
        Writes = new RecordedWrites(GameData);
        Engine.Services.Set<IBattleRecordWrites>(Writes);
    }

    public Engine Engine { get; }
    public DiagnosticLog Log { get; }
    public SettingsStore Settings { get; }
    public GameData GameData { get; }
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
        GameData.battle = new GameData.Battles
        {
            id = 7,
            seed = seed,
            hitTargets = hitTargets,
            timeTaken = timeTaken,
            shooter = new User.Users { id = 1, username = "ann" },
            defender = new User.Users { id = 2, username = "bob" },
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
        GameData.sfxPlayer = effects;
        return new Avatar(player, movement, shooting, effects);
    }

    /// <summary>
    /// A director that only holds the match HUD, so that turn ends can hide it. Its object stays
    /// inactive, so the director's own behaviour (panels, game over) keeps out of these tests.
    /// </summary>
    public GameManager PlaceDirector(Scene scene, Player player)
    {
        var holder = scene.CreateObject("GameManager");
        holder.SetActive(false);
        var director = holder.AddComponent<GameManager>();
        director.gameData = GameData;
        director.player = player;
        director.hud = scene.CreateObject("Hud");
        GameData.gameManager = director;
        return director;
    }

    public void Dispose()
    {
        graphQL.Dispose();
        Engine.Dispose();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }

    private static Sounds TestSounds() => new()
    {
        activation = Clip("activation"),
        whoosh = Clip("whoosh"),
        whooshReverse = Clip("whooshReverse"),
        breaker = Clip("breaker"),
        zap = Clip("zap"),
        applause = Clip("applause"),
        claps = new List<AudioClip> { Clip("clap") },
        disappointments = new List<AudioClip> { Clip("disappointment") },
    };

    private static AudioClip Clip(string name) => new(name, new float[8], 8000);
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

    private void Record(string name) =>
        Sent.Add(new Write(name, gameData.time, gameData.hitTargets.ToArray(), gameData.defendedTargets.ToArray()));

    private static string Flag(bool value) => value ? "true" : "false";

    public sealed record Write(string Name, float Time, int[] HitTargets, int[] DefendedTargets);
}
