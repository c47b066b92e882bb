using Game.Contracts;
using System.Numerics;
using Game.Match;
using Game.Online;
using Game.Platform;
using Game.Platform.Audio;
using Game.Platform.GraphQL;
using Game.Platform.Scenes;
using Game.Platform.Storage;
using Game.Platform.Timing;

namespace Game.Core;

/// <summary>
/// What outlives a match on a playing device: the identity, the shared assets, the two operation
/// sets, the online services (<see cref="Online"/>), the device session scope and the match now
/// (<see cref="Match"/>). The match's own state lives in its session; the properties here named after
/// its parts are entry points for callers outside a match. This part holds the fields, the resets
/// and the sounds.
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
    public Template? bulletTemplate;
    /// <summary>The archived duel the Replays screen chose, for the replay scene to play.</summary>
    public Replays.ArchivedDuel? replay;
    public List<UserRecord> takenUsernames = new();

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
        // The accessibility choices are read from the client's one store, before any scene asks for them.
        Game.Accessibility.AccessibilitySettings.Of(engine, Settings);
        Online = new OnlineServices(this, assets.Requests ?? GraphQL);
    }

    /// <summary>
    /// The online services working on this state: every online operation is reached through them
    /// (GameData passes none on); the scene builders hand them to the directors.
    /// </summary>
    public OnlineServices Online { get; }

    public Engine Engine => engine;
    public GraphQLClient GraphQL { get; }
    public BuildSettings BuildSettings { get; }
    public SettingsStore Settings { get; }
    /// <summary>Opens a web page in the system browser (the tutorial page).</summary>
    public Action<string> OpenUrl { get; set; } = static _ => { };

    /// <summary>A line the menu shows once when it next loads (why a match ended before it began), then clears.</summary>
    public string? NoticeForMenu { get; set; }

    /// <summary>
    /// The match of this device now: made by a search or a rematch, ended by leaving. Inside a match
    /// everything works on it directly; the members below that name its parts are the entry points
    /// for callers outside one (the menu, the window's close, tests).
    /// </summary>
    public MatchSession Match => match;

    private MatchSession match = null!;

    public BattleRecord? battle { get => match.Record; set => match.Record = value; }
    public float time { get => match.Time; set => match.Time = value; }
    public int bullets { get => match.Bullets; set => match.Bullets = value; }
    public List<int> hitTargets { get => match.HitTargets; set => match.HitTargets = value; }
    public List<int> defendedTargets { get => match.DefendedTargets; set => match.DefendedTargets = value; }
    public bool shouldCount { get => match.ShouldCount; set => match.ShouldCount = value; }
    public SubscriptionHandle battleCws { get => match.BattleSocket; set => match.BattleSocket = value; }
    /// <summary>Both players are in and the match is being played.</summary>
    public bool inBattle => match.Phase.Value.IsPlaying;
    public bool AttackComplete => match.Record is { attackComplete: true };
    public bool GameComplete => match.Phase.Value.IsDecided;
    public bool RematchLoading => match.Phase.Value.Stage == MatchStage.RematchOffered;
    public Vector3 OpponentPosition => match.OpponentPosition;
    public int Misses { get => match.OpponentMisses; internal set => match.OpponentMisses = value; }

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
        match?.End();
        session?.End();
        session = engine.CreateScope("session");
        takenUsernames = new List<UserRecord>();
        match = NewSession(null);
    }

    /// <summary>A search begins: the match before (if any) ends, and a new one takes its place.</summary>
    public MatchSession BeginMatch()
    {
        match.End();
        return match = NewSession(null);
    }

    /// <summary>
    /// The rematch both players accepted replaces the decided match: the new session starts from the
    /// rematch record with the roles it gives and takes over the subscription that follows it (no
    /// moment goes unfollowed), and the old one's flows and writes end with it.
    /// </summary>
    public MatchSession BeginRematch()
    {
        var from = match;
        var next = NewSession(from.State);
        next.BattleSocket = from.BattleSocket;
        from.BattleSocket = SubscriptionHandle.Unconnected;
        from.End();
        return match = next;
    }

    private MatchSession NewSession(MatchState? start)
    {
        var next = new MatchSession(session.CreateChild("match"), engine.Log, user, start ?? MatchState.Start(user.role, user.Id));
        Online.Following.Follow(next);
        // The battle subscription belongs to the device session so that a rematch can take it over; the
        // match that holds it when it ends closes it.
        next.Scope.OnEnd(() => GraphQL.CancelWithoutWaiting(next.BattleSocket, BattleFollowing.BattleSocket));
        return next;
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
    SettingsStore Settings,
    IOperationPoster? Requests = null)
{
    /// <summary>Where the online operations post their requests; null: the GraphQL client.</summary>
    public IOperationPoster? Requests { get; init; } = Requests;
}
