using Game.Contracts;
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using Game.Battle;
using Game.Core;
using Game.Match;
using Game.Menu;
using Game.Online;
using Game.Platform;
using Game.Platform.GraphQL;
using Game.Platform.Physics;
using Game.Platform.Timing;
using Game.Scenes;

namespace Game.Bots.Play;

/// <summary>What a bot is doing.</summary>
public enum BotState
{
    Starting,
    Registering,
    Free,
    /// <summary>Opening or joining a room; a look-up for waiting players leaves the bot free.</summary>
    Searching,
    Seated,
    Playing,
    GameOver,
}

/// <summary>
/// One house bot: a whole game client without a window, played the way a person plays it. It waits
/// in the menu, takes the seat of a random search nobody else took, and in the battle scene turns its
/// avatar towards the targets and presses fire, so every rule, write and replay is the game's own.
/// Its decisions run once a frame on the client's main thread, as a flow of the client's engine
/// that ends with it.
/// </summary>
public sealed class BotPlayer : IDisposable
{
    public const float LookInterval = 2f;
    public const float MaxBackoff = 60f;
    /// <summary>The longest a joined search may take to become a match: the menu's wait is 20 s at most.</summary>
    public const float SeatPatience = 26f;
    /// <summary>How long the bot stays at a game over for a rematch to start.</summary>
    public const float RematchPatience = Game.Battle.BotRematchCountdown.BotPatienceSeconds;
    private const float LeavePause = 2f;
    private const int ForgottenAfter = 3;

    private readonly BotSettings settings;
    private readonly Random random;
    private readonly BotAim aim;
    private readonly BackendRequests requests;
    private bool stopped;
    private Scope? decisions;

    /// <summary>Token requests for the stored identity the token service refused in a row.</summary>
    private int identityRefusals;
    private Task? registration;
    private double nextRegistrationAt;
    private float registrationBackoff = 5f;
    private Task? seatSearch;
    private double nextLookAt;
    private float lookBackoff = LookInterval;
    private double? seatedAt;

    private GameManager? director;
    // The match the bot plays now: a new one (a search's, a rematch's) starts its counts afresh.
    private MatchSession? session;
    private double? nextShotAt;
    private int ownMisses;
    private int turnChanges;
    private double gameOverAt;
    private bool gameOverSeen;
    private bool rematchPressed;
    private double rematchPressAt;
    private double? leaveAt;

    public BotPlayer(GameClient client, BotSettings settings)
    {
        Client = client;
        this.settings = settings;
        random = settings.Seed is { } seed ? new Random(seed) : new Random();
        matchSkill = settings.Skill;
        aim = new BotAim(() => matchSkill, random);
        requests = client.GameData.Online.Requests;
    }

    public GameClient Client { get; }
    public Engine Engine => Client.Engine;
    public GameData GameData => Client.GameData;
    /// <summary>The skill of the match under way: chosen from the rating of the player whose seat it took, else the setting's.</summary>
    public BotSkill Skill => matchSkill;

    private BotSkill matchSkill;
    public BotState State { get; private set; } = BotState.Starting;
    public string Name => GameData.user.IsRegistered ? GameData.user.Username : settings.Name + BotNames.Marker;

    /// <summary>Shots fired, and how many of them the raycast found a target for.</summary>
    public int Shots { get; private set; }
    public int Hits { get; private set; }
    public int MatchesPlayed { get; private set; }

    /// <summary>Look-ups for waiting players the server answered, and seats taken by joining.</summary>
    public int LookUps { get; private set; }
    public int SeatsTaken { get; private set; }

    /// <summary>Whether the bot looks for random searches to join; a duel pair's bots meet in their own room instead.</summary>
    public bool AcceptsSeats { get; set; } = true;

    /// <summary>Whether the bot accepts and asks for rematches; without, it leaves at the game over.</summary>
    public bool AcceptsRematches { get; set; } = true;

    /// <summary>True from joining or opening a battle until the match starts or the wait ends.</summary>
    public bool IsSeated => seatedAt is not null;

    /// <summary>Raised at every game over, with what this device saw of the match.</summary>
    public event Action<BotMatch>? MatchEnded;

    private double Now => Engine.Time.realtimeSinceStartup;

    /// <summary>Starts the client (start-up, intro, menu) and the bot's decisions.</summary>
    public void Start()
    {
        using var entered = Engine.Enter();
        OnDefenderTurn.RegisterListener(Engine.Events(), CountTurnChange);
        // Registered before any battle scene's director, so this runs before the game over clears the counts.
        OnGameComplete.RegisterListener(Engine.Events(), RecordMatch);
        GameData.GraphQL.RequestEnded += CountIdentityRefusal;
        Client.Start();
        // The decisions outlive each online session (a reset ends those) and end when the bot stops.
        decisions = Engine.CreateScope("house bot");
        decisions.Start(Decide, "The bot's decisions");
    }

    /// <summary>Leaves a match or a search cleanly and stops deciding.</summary>
    public void Stop()
    {
        if (stopped) return;
        stopped = true;
        using var entered = Engine.Enter();
        decisions?.End();
        if (director is { IsDestroyed: false } current && Engine.Scenes.ActiveBuildIndex == SceneIndex.Battle) current.Quit();
        else Client.LeaveBeforeClosing();
    }

    public void Dispose()
    {
        stopped = true;
        using (Engine.Enter()) decisions?.End();
        Client.Dispose();
    }

    private async Task Decide()
    {
        var scope = decisions!;
        while (!stopped)
        {
            await scope.NextFrame();
            if (stopped) return;
            try
            {
                Tick();
            }
            catch (Exception error)
            {
                Engine.Log.Write($"The bot's decision failed: {error.GetType().Name}: {error.Message}");
            }
        }
    }

    private void Tick()
    {
        var scene = Engine.Scenes.ActiveBuildIndex;
        if (scene == SceneIndex.Menu && Client.ActiveDirector<MenuManager>() is { } menu) TickMenu(menu);
        else if (scene == SceneIndex.Battle && Client.ActiveDirector<GameManager>() is { } battle) TickBattle(battle);
    }

    private void TickMenu(MenuManager menu)
    {
        director = null;
        if (identityRefusals >= ForgottenAfter && GameData.user.IsRegistered) ForgetIdentity();
        if (string.IsNullOrEmpty(GameData.jwt)) return;
        if (!GameData.user.IsRegistered || registration is { IsCompleted: false })
        {
            State = BotState.Registering;
            if (registration is { IsCompleted: false } || Now < nextRegistrationAt) return;
            registration = Register();
            return;
        }
        if (seatSearch is { IsCompleted: false }) return;
        if (State == BotState.Searching && seatedAt is null) State = BotState.Free;
        if (seatedAt is { } seated)
        {
            if (Now - seated < SeatPatience)
            {
                State = BotState.Seated;
                return;
            }
            seatedAt = null;
            Report("the match did not start; free again");
        }
        State = BotState.Free;
        if (!AcceptsSeats || Now < nextLookAt) return;
        nextLookAt = Now + lookBackoff;
        seatSearch = TakeAWaitingSeat(menu);
    }

    /// <summary>A free bot opens the private room <paramref name="code"/> as its shooter; false when it is not free.</summary>
    public bool OpenRoom(int code) => StartSeatFlow(menu => SitDown(menu, new List<BattleRecord>(), code));

    /// <summary>A free bot joins the room <paramref name="code"/> that <paramref name="opener"/> opened; false when it is not free.</summary>
    public bool JoinRoom(int code, int opener) => StartSeatFlow(async menu =>
    {
        var rooms = await GameData.Online.Records.GetCodeBattle(code);
        var open = rooms.Where(b => b.shooter_id == opener && b.defender is null && !b.attackComplete && !b.gameComplete).ToList();
        if (open.Count == 0 || menu.IsDestroyed)
        {
            Engine.Log.Write($"No open room {code.ToString(CultureInfo.InvariantCulture)} of player {opener.ToString(CultureInfo.InvariantCulture)} among {rooms.Count.ToString(CultureInfo.InvariantCulture)}.");
            return;
        }
        await SitDown(menu, open.GetRange(open.Count - 1, 1), code);
    });

    private bool StartSeatFlow(Func<MenuManager, Task> flow)
    {
        if (State != BotState.Free || seatSearch is { IsCompleted: false } || Client.ActiveDirector<MenuManager>() is not { } menu) return false;
        using var entered = Engine.Enter();
        State = BotState.Searching;
        seatSearch = Guarded(flow(menu));
        return true;
    }

    private async Task Guarded(Task flow)
    {
        try
        {
            await flow;
        }
        catch (Exception error)
        {
            Engine.Log.Write($"Taking a seat failed: {error.Message}");
        }
    }

    private async Task SitDown(MenuManager menu, List<BattleRecord> battles, int code)
    {
        await menu.MatchMake(battles, code);
        if (battles.Count > 0) SeatsTaken++;
        seatedAt = Now;
        State = BotState.Seated;
    }

    private async Task Register()
    {
        var user = GameData.user;
        var key = settings.OperatorKey;
        if (string.IsNullOrEmpty(key))
        {
            Refused("no operator key was given, so the bot cannot register");
            return;
        }
        try
        {
            for (var attempt = 1; attempt <= BotNames.Attempts; attempt++)
            {
                var name = BotNames.Candidate(settings.Name, attempt);
                // Stored before anything is posted, as the game does: a lost answer loses no password.
                user.Password = AccountOperations.GenerateRandomPassword();
                var request = requests.Start(GameData.shooterApi, "CreateBot", OperationKind.Mutation, new JsonObject
                {
                    ["objects"] = new JsonObject { ["username"] = name, ["password"] = user.Password },
                    ["operator_key"] = key,
                });
                UserRecord? created;
                try
                {
                    created = await BackendRequests.Record<UserRecord>(request);
                }
                catch (GraphQLRequestException refused) when (refused.HasCode(BackendCodes.NameTaken)
                    || refused.ServerMessages.Any(m => m.Contains("taken", StringComparison.OrdinalIgnoreCase)))
                {
                    continue;
                }
                var record = created?.returning?.FirstOrDefault() ?? throw new InvalidDataException("The registration's answer holds no user.");
                user.UserClassToUser(record);
                identityRefusals = 0;
                await GameData.Online.Accounts.GetJwt();
                registrationBackoff = 5f;
                Report($"registered as {record.username}");
                return;
            }
            Refused("every name tried is taken");
        }
        catch (Exception error)
        {
            Refused($"registration failed: {error.Message}");
        }
    }

    // The server no longer knows the stored bot (its database was replaced): back to the guest, and register anew.
    private void ForgetIdentity()
    {
        Report($"the server refuses the stored identity {GameData.user.Username}; registering anew");
        identityRefusals = 0;
        var user = GameData.user;
        user.Id = User.DefaultId;
        user.Username = User.UnregisteredName;
        user.Password = GameData.BuildSettings.defaultPassword;
        _ = GameData.Online.Accounts.GetJwt();
    }

    private void CountIdentityRefusal(GraphQLRequestException? failure)
    {
        if (failure is null || failure.OperationName != "GetJwt") return;
        if (failure.HasCode("ACCESS_DENIED") && GameData.user.IsRegistered) identityRefusals++;
    }

    private void Refused(string why)
    {
        Report($"{why}; trying again in {registrationBackoff:0} s");
        nextRegistrationAt = Now + registrationBackoff;
        registrationBackoff = MathF.Min(registrationBackoff * 2f, MaxBackoff * 5f);
    }

    private async Task TakeAWaitingSeat(MenuManager menu)
    {
        try
        {
            var request = requests.Start(GameData.shooterApi, "GetWaitingBattles", OperationKind.Query, new JsonObject
            {
                ["waited_seconds"] = settings.JoinAfterSeconds,
            });
            var waiting = await BackendRequests.List<BattleRecord>(request);
            LookUps++;
            lookBackoff = LookInterval;
            if (stopped || menu.IsDestroyed || waiting.Count == 0) return;
            var seat = waiting[0];
            if (seat.shooter is { rating: > 0 } host) matchSkill = BotSkill.ForRating(host.rating);
            await SitDown(menu, new List<BattleRecord> { seat }, 0);
            Report($"took the seat of {seat.shooter?.username} in battle {seat.id.ToString(CultureInfo.InvariantCulture)}");
        }
        catch (JoinRefusedException)
        {
            // Somebody else sat down first: a person who arrived in time, or another bot.
        }
        catch (Exception error)
        {
            lookBackoff = MathF.Min(lookBackoff * 2f, MaxBackoff);
            Engine.Log.Write($"Looking for a waiting player failed: {error.Message}");
        }
    }

    // The bot reads where the match stands from its phase, and acts through the session, as a player would.
    private void TickBattle(GameManager battle)
    {
        seatedAt = null;
        director = battle;
        var match = GameData.Match;
        if (!ReferenceEquals(match, session)) BeginMatch(match);
        switch (match.Phase.Value.Stage)
        {
            case MatchStage.ConnectionLost:
                leaveAt ??= Now + LeavePause;
                if (Now >= leaveAt) Leave(match, "the match could not go on");
                return;
            case MatchStage.RematchStarting:
                // Both accepted: the rematch's scene is on its way.
                return;
            case MatchStage.Decided or MatchStage.RematchOffered:
                // The winner reports the result before the game over is announced.
                if (match.Phase.Value.Announced) TickGameOver(match);
                return;
            default:
                TickTurn(battle, match);
                return;
        }
    }

    private void BeginMatch(MatchSession match)
    {
        session = match;
        State = BotState.Playing;
        nextShotAt = null;
        ownMisses = 0;
        turnChanges = 0;
        gameOverSeen = false;
        rematchPressed = false;
        leaveAt = null;
    }

    private void TickTurn(GameManager battle, MatchSession match)
    {
        var myTurn = match.Phase.Value.Stage == MatchStage.OwnTurn && !battle.player.inactive && match.Bullets > 0;
        if (!myTurn)
        {
            nextShotAt = null;
            return;
        }
        if (nextShotAt is null)
        {
            nextShotAt = Now + matchSkill.DrawFirstShot(random);
            return;
        }
        if (Now < nextShotAt) return;
        var target = ChooseTarget(battle);
        // None in clear view: wait for one to come out from behind the others.
        if (target is null) return;
        Fire(battle, match, target);
        nextShotAt = Now + matchSkill.DrawNextShot(random);
    }

    /// <summary>Of the targets worth a shot and in clear view, the one nearest to where the bot looks now.</summary>
    private Target? ChooseTarget(GameManager battle)
    {
        var defending = GameData.user.role == User.Role.DEFENDER;
        var wanted = battle.targetSpawner.targets.Where(target => defending
            ? target.targeted && !GameData.Match.DefendedTargets.Contains(target.index)
            : !GameData.Match.HitTargets.Contains(target.index));
        return BotAim.Nearest(Engine.Physics, battle.player.transform, wanted);
    }

    private void Fire(GameManager battle, MatchSession match, Target target)
    {
        var view = battle.player.transform;
        // Where the field's model has the target on this frame's clock: the place the server judges the shot by.
        var clock = battle.GetComponent<FieldClock>()?.Clock ?? 0d;
        var centre = battle.targetSpawner.field is { } field && field.Has(target.index)
            ? field.PositionAt(target.index, clock)
            : target.transform.position;
        view.LookAt(aim.AimPoint(view.position, target, centre));
        // The same ray the shot casts, read first for the bot's own tally; the shot decides by itself.
        var meets = Engine.Physics.Raycast(Ray.Towards(view.position, view.forward), out var hit);
        var isHit = meets && hit.gameObject.CompareTag(PlayerShooting.TargetTag);
        match.Fire();
        Shots++;
        if (isHit) Hits++;
        else if (meets) ownMisses++;
    }

    private void TickGameOver(MatchSession match)
    {
        if (!gameOverSeen)
        {
            gameOverSeen = true;
            gameOverAt = Now;
            rematchPressAt = Now + matchSkill.DrawFirstShot(random);
            State = BotState.GameOver;
        }
        // A match decided by its shots may be followed by a rematch; one the opponent left or went silent in is not.
        var phase = match.Phase.Value;
        var shown = AcceptsRematches && (phase.Stage == MatchStage.RematchOffered || phase.Why is DecidedBy.Defended or DecidedBy.NotDefended);
        if (shown && match.CanAcceptRematch && !rematchPressed && Now >= rematchPressAt)
        {
            rematchPressed = true;
            match.AcceptRematch();
        }
        // No rematch on offer (the opponent has gone or left) or none started in time: back to the menu.
        if ((!shown && Now - gameOverAt > LeavePause) || Now - gameOverAt > RematchPatience)
            Leave(match, shown ? "no rematch started" : AcceptsRematches ? "the opponent has gone" : "no more rematches");
    }

    private void Leave(MatchSession match, string why)
    {
        Report($"leaves the battle: {why}");
        director = null;
        match.Leave();
    }

    private void CountTurnChange(OnDefenderTurn turn) => turnChanges++;

    private void RecordMatch(OnGameComplete complete)
    {
        MatchesPlayed++;
        var defending = GameData.user.role == User.Role.DEFENDER;
        var battle = GameData.Match.Record;
        var hits = battle?.hitTargets?.Count ?? 0;
        var defended = battle?.defendedTargets?.Count ?? 0;
        var winner = complete.gameOverMessage is { Length: > 0 } message
            ? "gone: " + message
            : hits == defended ? battle?.defender?.username ?? "" : battle?.shooter?.username ?? "";
        var match = new BotMatch(
            battle?.id ?? 0,
            GameData.user.role,
            Fingerprint(),
            (defending ? GameData.Match.DefendedTargets : GameData.Match.HitTargets).ToList(),
            ownMisses,
            (defending ? GameData.Match.HitTargets : GameData.Match.DefendedTargets).ToList(),
            GameData.Match.OpponentMisses,
            turnChanges,
            winner);
        Report($"game over in battle {match.BattleId.ToString(CultureInfo.InvariantCulture)}: {(winner == Name ? "won" : "lost")} as {GameData.user.role}");
        MatchEnded?.Invoke(match);
    }

    // The field as this device built it: every target's path and speed.
    private string Fingerprint()
    {
        var targets = Client.ActiveDirector<GameManager>()?.targetSpawner?.targets;
        if (targets is null) return "";
        var text = new StringBuilder();
        foreach (var target in targets)
        {
            text.Append(target.index).Append(':').Append(target.speed.ToString("R", CultureInfo.InvariantCulture));
            foreach (var point in target.path)
                text.Append(' ').Append(point.X.ToString("R", CultureInfo.InvariantCulture))
                    .Append(',').Append(point.Y.ToString("R", CultureInfo.InvariantCulture))
                    .Append(',').Append(point.Z.ToString("R", CultureInfo.InvariantCulture));
            text.Append(';');
        }
        return text.ToString();
    }

    private void Report(string line)
    {
        Engine.Log.Write(line);
        settings.Report?.Invoke($"{Name}: {line}");
    }
}
