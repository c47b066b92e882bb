using System.Numerics;
using Game.Online;
using Game.Platform;
using Game.Platform.Audio;
using Game.Platform.GraphQL;
using Game.Platform.Scenes;
using Game.Platform.Storage;
using Game.Platform.Timing;

namespace Game.Core;

/// <summary>
/// The whole state of a playing device across scenes: references to the other shared assets, the
/// two operation sets, the current battle record, the player's progress in the current match, the
/// live subscriptions and the bookkeeping of matchmaking, presence and rematch. Its online
/// operations live in the Online folder; this part holds the fields, the resets and the sounds.
/// </summary>
public sealed partial class GameData
{
    public static readonly Vector3 OpponentStart = new(0f, 1f, 75f);

    private readonly Engine engine;

    public string? jwt;
    public Sounds sounds;
    public User user;
    public ColorScheme colorScheme;
    public OperationSet shooterApi;
    public OperationSet jwtApi;
    public Battles? battle;
    public float time;
    public int bullets;
    public List<int> hitTargets = new();
    public List<int> defendedTargets = new();
    /// <summary>The local player's shots of its turn so far, sent with every write that claims a hit or a miss.</summary>
    public List<Game.Field.FieldShot> turnShots = new();
    public bool shouldCount;
    public bool inBattle;
    public int onlineUsers;
    private bool attackComplete;
    private bool gameComplete;
    private int waitingTime;
    private bool rematchLoading;
    public SubscriptionHandle battleCws = SubscriptionHandle.Unconnected;
    private SubscriptionHandle userCws = SubscriptionHandle.Unconnected;
    public Template? bulletTemplate;
    private Vector3 opponentPosition;
    private int misses;
    public List<User.Users> takenUsernames = new();

    public GameData(Engine engine, GameDataAssets assets)
    {
        this.engine = engine;
        sounds = assets.Sounds;
        user = assets.User;
        colorScheme = assets.ColorScheme;
        shooterApi = assets.ShooterApi;
        jwtApi = assets.JwtApi;
        GraphQL = assets.GraphQL;
        GraphQL.RenewToken = RenewRefusedToken;
        BuildSettings = assets.BuildSettings;
        Settings = assets.Settings;
        Online = new OnlineServices(this);
    }

    /// <summary>
    /// The online services working on this state. The operations of this class named after them
    /// delegate to them; the scene builders hand them to the directors.
    /// </summary>
    public OnlineServices Online { get; }

    public Engine Engine => engine;
    public GraphQLClient GraphQL { get; }
    public BuildSettings BuildSettings { get; }
    public SettingsStore Settings { get; }
    /// <summary>Opens a web page in the system browser (the tutorial page).</summary>
    public Action<string> OpenUrl { get; set; } = static _ => { };

    public bool AttackComplete { get => attackComplete; internal set => attackComplete = value; }
    public bool GameComplete { get => gameComplete; internal set => gameComplete = value; }
    public int WaitingTime { get => waitingTime; internal set => waitingTime = value; }
    public bool RematchLoading { get => rematchLoading; internal set => rematchLoading = value; }
    public SubscriptionHandle UserCws { get => userCws; internal set => userCws = value; }
    public Vector3 OpponentPosition => opponentPosition;
    public int Misses { get => misses; internal set => misses = value; }

    /// <summary>
    /// The lifetime of the online session: the battle subscription, the match's presence and the
    /// rematch handshake run on it. <see cref="Reset"/> ends it and opens the next one, so nothing a
    /// flow of the old session awaited runs any more, and its subscriptions close.
    /// </summary>
    public Scope Session => session;

    private Scope session = null!;

    /// <summary>Returns the device to menu idle: the session ends (its subscriptions close) and a new one begins.</summary>
    public void Reset()
    {
        session?.End();
        session = engine.CreateScope("session");
        time = 0f;
        attackComplete = false;
        bullets = 7;
        defendedTargets = new List<int>();
        hitTargets = new List<int>();
        turnShots = new List<Game.Field.FieldShot>();
        shouldCount = false;
        inBattle = false;
        gameComplete = false;
        rematchLoading = false;
        waitingTime = 20;
        battle = null;
        battleCws = SubscriptionHandle.Unconnected;
        userCws = SubscriptionHandle.Unconnected;
        opponentPosition = OpponentStart;
        misses = 0;
        takenUsernames = new List<User.Users>();
    }

    /// <summary>Prepares the device for the next match of the same pair; the battle and the subscriptions stay.</summary>
    public void PartialReset()
    {
        time = 0f;
        attackComplete = false;
        bullets = 7;
        defendedTargets = new List<int>();
        hitTargets = new List<int>();
        turnShots = new List<Game.Field.FieldShot>();
        shouldCount = false;
        misses = 0;
        gameComplete = false;
    }

    public void Quit()
    {
        Reset();
        engine.Scenes.LoadScene(SceneIndex.Menu);
    }

    /// <summary>Plays <paramref name="clip"/> on the active scene's effects player after <paramref name="delay"/> seconds of game time.</summary>
    public void PlayDelayedSound(AudioClip clip, float delay) => PlayLater(delay, () => clip);

    /// <summary>After the wait, plays one clip drawn at random from <paramref name="clips"/>.</summary>
    public void PlayDelayedSound(IReadOnlyList<AudioClip> clips, float delay)
    {
        if (clips.Count == 0) return;
        PlayLater(delay, () => clips[engine.Random.Range(0, clips.Count)]);
    }

    // The wait belongs to the scene that asked for the sound, and the sound plays on that scene's own
    // effects player: an unloaded scene plays nothing.
    private void PlayLater(float delay, Func<AudioClip> choose)
    {
        if (engine.Scenes.ActiveScene is not { } scene) return;
        scene.Scope.Start(async () =>
        {
            await scene.Scope.Delay(delay);
            scene.PlayEffect(choose());
        }, "A delayed sound");
    }
}

/// <summary>What the shared game state is made with.</summary>
public sealed record GameDataAssets(
    User User,
    Sounds Sounds,
    ColorScheme ColorScheme,
    OperationSet ShooterApi,
    OperationSet JwtApi,
    GraphQLClient GraphQL,
    BuildSettings BuildSettings,
    SettingsStore Settings);
