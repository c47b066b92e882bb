using Game.Core;
using System.Numerics;
using Game.Battle;
using Game.Menu;
using Game.Platform.Physics;
using Game.Platform.Rendering;
using Game.Platform.Scenes;
using Game.Scenes;

namespace Game.TestSupport;

/// <summary>
/// One player's game client, driven the way a player drives it: through the menu's operations
/// (the ones its target buttons are bound to) and, in the battle, by turning the avatar towards a
/// target and firing.
/// </summary>
public sealed class Duelist : IDisposable
{
    private readonly TemporaryFolder configFolder;
    private readonly string serverAddress;
    private readonly int seed;

    public Duelist(string serverAddress, string name, int seed)
    {
        Name = name;
        this.serverAddress = serverAddress;
        this.seed = seed;
        configFolder = new TemporaryFolder(name);
        Game = Open(seed);
    }

    /// <summary>Every request of this client that ended with an error, with its operation's name.</summary>
    public List<string> FailedRequests { get; } = new();

    /// <summary>The failed requests that a server answered with a refusal (not those no server answered, nor a 5xx).</summary>
    public List<string> RefusedRequests { get; } = new();

    private HeadlessGame Open(int withSeed)
    {
        var game = new HeadlessGame(serverAddress, Name, withSeed, configFolder.Path);
        game.GameData.GraphQL.RequestEnded += error =>
        {
            if (error is not null) FailedRequests.Add($"{error.OperationName}: {error.Message}");
            // A server that could not reach its database refused nothing: the request may be sent again.
            if (error is { StatusCode: < 500 } && !error.HasCode(Online.BackendCodes.StoreUnavailable))
                RefusedRequests.Add($"{error.OperationName}: {error.Message}");
        };
        return game;
    }

    public string Name { get; }
    public HeadlessGame Game { get; private set; }
    public Core.GameData GameData => Game.GameData;
    public bool IsStopped { get; private set; }
    /// <summary>A silent client is not stepped: it sends nothing and reads nothing, as a device that lost its network, until it speaks again.</summary>
    public bool IsSilent { get; set; }
    public bool IsRunning => !IsStopped && !IsSilent;

    public Scene Scene => Game.Engine.Scenes.ActiveScene ?? throw new InvalidOperationException($"{Name} has no scene loaded.");
    public int SceneIndex => Game.Engine.Scenes.ActiveBuildIndex;
    public bool InMenu => SceneIndex == Core.SceneIndex.Menu && Scene.FindObjectOfType<MenuManager>() is not null;
    public bool InBattle => SceneIndex == Core.SceneIndex.Battle && Scene.FindObjectOfType<GameManager>() is not null;

    public MenuManager Menu => Scene.FindObjectOfType<MenuManager>() ?? throw new InvalidOperationException($"{Name} is not in the menu.");
    public GameManager Director => Scene.FindObjectOfType<GameManager>() ?? throw new InvalidOperationException($"{Name} is not in a battle.");
    public IReadOnlyList<Target> Targets => Director.targetSpawner.targets;
    public Player Avatar => Director.player;
    public PlayerShooting Shooting => Avatar.gameObject.GetComponent<PlayerShooting>()!;

    /// <summary>What the scene's "Reconnecting…" line shows now (empty while the game waits for no server).</summary>
    public string ServerWaitText => Scene.FindObjectOfType<Ui.ServerWaitNotice>()?.GetComponent<TextLabel>()?.text ?? "";

    /// <summary>The game-over panel's message, with the rematch notice after it while one is shown.</summary>
    public string GameOverText
    {
        get
        {
            var message = Director.gameOver.GetComponentInChildren<TextLabel>(includeInactive: true)?.text ?? "";
            var notice = Director.notice?.text;
            return string.IsNullOrEmpty(notice) ? message : message + "\n" + notice;
        }
    }
    public bool ShowsGameOver => InBattle && Director.gameOver.activeSelf;
    public bool ShowsDisconnected => InBattle && Director.disconnected.activeSelf;
    public bool HudShown => InBattle && Director.hud.activeInHierarchy;

    /// <summary>The targets a shot from the avatar would reach right now, no other target or wall in the way.</summary>
    public List<Target> TargetsInClearView()
    {
        var from = Avatar.transform.position;
        return Targets.Where(target =>
            Game.Engine.Physics.Raycast(Ray.Towards(from, target.transform.position - from), out var hit)
            && hit.gameObject == target.gameObject).ToList();
    }

    /// <summary>Hits <paramref name="count"/> different targets, each in clear view when fired at; gives their indices.</summary>
    public int[] HitTargets(int count)
    {
        var hit = new List<int>();
        for (var i = 0; i < count; i++)
        {
            WaitForShotInterval();
            var target = TargetsInClearView().First(t => !hit.Contains(t.index));
            ShootAt(target);
            hit.Add(target.index);
        }
        return hit.ToArray();
    }

    /// <summary>
    /// Shoots <paramref name="count"/> of the targets marked for defence, waiting for each to come
    /// into clear view; <paramref name="runUntil"/> steps the game (and whatever runs beside it).
    /// </summary>
    public void DefendMarkedTargets(Action<Func<bool>, string> runUntil, int count = int.MaxValue)
    {
        var defended = new List<int>();
        while (defended.Count < count && Targets.Any(t => t.targeted && !defended.Contains(t.index)))
        {
            Target? next = null;
            WaitForShotInterval();
            runUntil(() => (next = TargetsInClearView().FirstOrDefault(t => t.targeted && !defended.Contains(t.index))) is not null,
                $"{Name}: a marked target in clear view");
            ShootAt(next!);
            defended.Add(next!.index);
        }
    }

    /// <summary>
    /// Runs <paramref name="action"/> as this client's main thread would, between two frames: the
    /// awaits of the flows it starts resume on the client's frame loop, as they do in the game.
    /// </summary>
    public void OnMainThread(Action action)
    {
        using (Game.Engine.Enter()) action();
    }

    /// <summary>Turns the avatar towards <paramref name="target"/> and fires in the same frame, once the shot interval allows.</summary>
    public void ShootAt(Target target)
    {
        WaitForShotInterval();
        FireAt(target);
    }

    private void FireAt(Target target) => OnMainThread(() =>
    {
        Avatar.transform.LookAt(target.transform.position);
        Shooting.Shoot();
    });

    /// <summary>
    /// Steps this client until its next shot may go: the game fires nothing within its shot interval of the
    /// turn's previous shot, as the server refuses shots closer together.
    /// </summary>
    public void WaitForShotInterval()
    {
        if (!InBattle || Director.GetComponent<FieldClock>() is not { } clock) return;
        for (var frame = 0; frame < 100 && GameData.Match.Shots.Shots.Count > 0
             && clock.Clock - GameData.Match.Shots.Shots[^1].Time < PlayerShooting.MinShotInterval; frame++)
            Game.Step();
    }

    /// <summary>Fires straight up, at the arena's lid: a miss.</summary>
    public void ShootAtTheSky()
    {
        WaitForShotInterval();
        FireUpwards();
    }

    private void FireUpwards() => OnMainThread(() =>
    {
        Avatar.transform.LookAt(Avatar.transform.position + Vector3.UnitY * 10f);
        Shooting.Shoot();
    });

    /// <summary>A line on where this client stands, for the message of a wait in vain.</summary>
    public string Describe()
    {
        var failed = FailedRequests.Count == 0 ? "" : $" (failed requests: {string.Join("; ", FailedRequests)})";
        if (IsStopped) return $"{Name}: stopped{failed}";
        if (!InBattle) return $"{Name}: scene {SceneIndex}{failed}";
        var director = Director;
        var buttons = Scene.FindObjectsOfType<Widgets.TargetButton>()
            .Select(b => $"{b.gameObject.name}@{b.transform.position} face {b.meshRenderer?.materials[0].color}");
        return $"{Name}: battle, game over {director.gameOver.activeSelf}, disconnected {director.disconnected.activeSelf}, "
            + $"hud {director.hud.activeInHierarchy}, avatar {Avatar.transform.position} facing {Avatar.transform.forward}, "
            + $"buttons [{string.Join("; ", buttons)}], text \"{GameOverText}\"{failed}";
    }

    /// <summary>Ends this client as a closed game would: no more stamps, no goodbye to the server.</summary>
    public void Stop()
    {
        if (IsStopped) return;
        IsStopped = true;
        Game.Dispose();
    }

    /// <summary>Closes the game and starts it again on the same settings and credentials, as a player does the next day.</summary>
    public void Restart()
    {
        Stop();
        Game = Open(seed + 1);
        IsStopped = false;
    }

    public void Dispose()
    {
        Stop();
        configFolder.Dispose();
    }
}
