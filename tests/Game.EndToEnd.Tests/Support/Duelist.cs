using System.Numerics;
using Game.Battle;
using Game.Menu;
using Game.Platform.Rendering;
using Game.Platform.Scenes;
using Game.Scenes;
using Game.TestSupport;

namespace Game.EndToEnd.Tests.Support;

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
        Game = new HeadlessGame(serverAddress, name, seed, configFolder.Path);
    }

    public string Name { get; }
    public HeadlessGame Game { get; private set; }
    public Core.GameData GameData => Game.GameData;
    public bool IsStopped { get; private set; }

    public Scene Scene => Game.Engine.Scenes.ActiveScene ?? throw new InvalidOperationException($"{Name} has no scene loaded.");
    public int SceneIndex => Game.Engine.Scenes.ActiveBuildIndex;
    public bool InMenu => SceneIndex == SceneCatalog.Menu && Scene.FindObjectOfType<MenuManager>() is not null;
    public bool InBattle => SceneIndex == SceneCatalog.Battle && Scene.FindObjectOfType<GameManager>() is not null;

    public MenuManager Menu => Scene.FindObjectOfType<MenuManager>() ?? throw new InvalidOperationException($"{Name} is not in the menu.");
    public GameManager Director => Scene.FindObjectOfType<GameManager>() ?? throw new InvalidOperationException($"{Name} is not in a battle.");
    public IReadOnlyList<Target> Targets => Director.targetSpawner.targets;
    public Player Avatar => Director.player;
    public PlayerShooting Shooting => Avatar.gameObject.GetComponent<PlayerShooting>()!;

    public string GameOverText => Director.gameOver.GetComponentInChildren<TextLabel>(includeInactive: true)?.text ?? "";
    public bool ShowsGameOver => InBattle && Director.gameOver.activeSelf;
    public bool ShowsDisconnected => InBattle && Director.disconnected.activeSelf;
    public bool HudShown => InBattle && Director.hud.activeInHierarchy;

    /// <summary>Turns the avatar towards <paramref name="target"/> and fires in the same frame.</summary>
    public void ShootAt(Target target)
    {
        Avatar.transform.LookAt(target.transform.position);
        Shooting.Shoot();
    }

    /// <summary>Fires straight up, at the arena's lid: a miss.</summary>
    public void ShootAtTheSky()
    {
        Avatar.transform.LookAt(Avatar.transform.position + Vector3.UnitY * 10f);
        Shooting.Shoot();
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
        Game = new HeadlessGame(serverAddress, Name, seed + 1, configFolder.Path);
        IsStopped = false;
    }

    public void Dispose()
    {
        Stop();
        configFolder.Dispose();
    }
}
