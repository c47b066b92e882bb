using Game.Contracts;
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Game.Battle;
using Game.Core;
using Game.Platform;
using Game.Platform.Audio;
using Game.Platform.GraphQL;
using Game.Platform.Physics;
using Game.Platform.Rendering;
using Game.Platform.Scenes;
using Game.Platform.Storage;
using Game.Platform.Timing;

using Game.Tests.Support;

namespace Game.Tests.Battle;

/// <summary>
/// One headless game client for the battle components: its own engine with the fake clock, its own
/// settings folder, the shared game state, and a recorder at the request layer that answers the
/// turn's writes to the battle record as a server would.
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
        // The recorder takes every turn write the battle scene posts; by default nothing listens at the client's endpoint.
        // Given a server of the test's, the writes go on to it and the recorder only watches them.
        RecordedWrites? writes = null;
        client = new OfflineClient(seed: 1, role, shooterApi: shooterApi ?? RecordedWrites.TurnWritesOnly(),
            requests: graphQL => writes = new RecordedWrites(graphQL, answer: shooterApi is null));
        Writes = writes!;
        GameData.Reset();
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

/// <summary>
/// The turn's writes to the battle record as they were posted, in order, each read back from what it
/// sends (its list, its time), and (with <c>answer</c>) answered as a server would; every other request,
/// and without <c>answer</c> the turn writes too, goes on to the client.
/// </summary>
public sealed class RecordedWrites(IOperationPoster next, bool answer) : IOperationPoster
{
    private const string Answer = """{"data":{"update_battles":{"affected_rows":1}}}""";

    /// <summary>The game's operation set holding only the battle write, at an address where nothing listens.</summary>
    public static OperationSet TurnWritesOnly()
    {
        var file = JsonNode.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Config", "shooterApi.json")))!.AsObject();
        var kept = new JsonArray(file["operations"]!.AsArray()
            .Where(operation => (string?)operation!["name"] == OperationNames.UpdateBattle)
            .Select(operation => operation!.DeepClone()).ToArray());
        var set = new JsonObject { ["endpoint"] = "http://127.0.0.1:9/v1/graphql", ["operations"] = kept };
        return OperationSet.Parse(set.ToJsonString(), "the battle write");
    }

    public List<Write> Sent { get; } = new();

    public IEnumerable<string> Names => Sent.Select(write => write.Name);

    public Task<FinishedRequest> Post(OperationSet set, Operation operation, JsonObject? variables = null, Scope? owner = null)
    {
        if (operation.Name != OperationNames.UpdateBattle || variables is null || NameOf(variables) is not { } name)
            return next.Post(set, operation, variables, owner);
        var values = variables["_set"] as JsonObject;
        Sent.Add(new Write(name, (float?)values?["timeTaken"] ?? float.NaN, List(values?["hitTargets"]), List(values?["defendedTargets"])));
        return answer ? Task.FromResult(FinishedRequest.Answered(operation.Name, Answer)) : next.Post(set, operation, variables, owner);
    }

    // Which of the turn's writes this is, by what it sets: a ready flag or a stamp alone is no turn write.
    private static string? NameOf(JsonObject variables)
    {
        var values = variables["_set"] as JsonObject;
        var withMiss = variables.ContainsKey("_inc");
        if (values?["attackComplete"] is { } attack)
            return withMiss ? "EndTurnWithMiss()" : $"UpdateHitTargets({Flag((bool)attack)})";
        if (values?["gameComplete"] is { } game)
            return withMiss ? "EndTurnWithMiss()" : $"UpdateDefendedTargets({Flag((bool)game)})";
        if (values?.ContainsKey("defendedTargets") == true) return "UpdateDefendedTargets()";
        return withMiss ? "UpdateMiss()" : null;
    }

    private static int[] List(JsonNode? text) =>
        ((string?)text ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(index => int.Parse(index, CultureInfo.InvariantCulture)).ToArray();

    private static string Flag(bool value) => value ? "true" : "false";

    /// <summary>One write: its name, the time it sends (NaN: it sends none), its hit and defence lists (empty: it sends none).</summary>
    public sealed record Write(string Name, float Time, int[] HitTargets, int[] DefendedTargets);
}
