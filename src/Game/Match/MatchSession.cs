using Game.Contracts;
using System.Numerics;
using Game.Core;
using Game.Platform;
using Game.Platform.GraphQL;
using Game.Platform.Timing;

namespace Game.Match;

/// <summary>
/// One match, from the search (or the rematch) that makes it to the leaving that ends it (the menu,
/// a forfeit, a rematch replacing it). It owns the scope its flows run on (the battle subscription,
/// the presence loop, the turn's writes), the record it follows, the turn-write queue, the shots of
/// the turn and the phase. The phase moves only through <see cref="Apply"/>, by the table of
/// <see cref="MatchRules"/>; directors and the bot bind to <see cref="Phase"/>.
/// </summary>
public sealed class MatchSession
{
    public const int StartingBullets = 7;

    private readonly DiagnosticLog log;
    private readonly User user;
    private MatchState state;
    private Task turnWrites = Task.CompletedTask;

    public MatchSession(Scope scope, DiagnosticLog log, User user, MatchState? start = null)
    {
        Scope = scope;
        this.log = log;
        this.user = user;
        state = start ?? MatchState.Start(user.role, user.Id);
        Phase = new ObservableValue<MatchPhase>(state.Phase);
    }

    public Scope Scope { get; }

    public bool IsEnded => Scope.IsEnded;

    /// <summary>The phase as the table last set it; bind to hear every change.</summary>
    public ObservableValue<MatchPhase> Phase { get; }

    public MatchState State => state;

    /// <summary>The record as last taken in, or the answer of the search that made or joined it.</summary>
    public BattleRecord? Record
    {
        get => state.Record;
        set => state = state with { Record = value };
    }

    /// <summary>How the search that makes this match stands; null while the match is idle.</summary>
    public MatchSearch? Search => state.Search;

    /// <summary>A search runs and can still be called off: nobody has entered the match yet.</summary>
    public bool CanCallOffSearch => !IsEnded && state.CanCallOffSearch;

    /// <summary>The search's wait for an opponent: real seconds left before it is given up.</summary>
    public int SecondsToWait = MatchSearch.WaitSeconds;

    /// <summary>The shots of the turn being played.</summary>
    public ShotLedger Shots { get; } = new();

    // The turn's progress as this device keeps it: its clock, bullets and lists, ahead of the record.
    public float Time;
    public int Bullets = StartingBullets;
    public List<int> HitTargets = new();
    public List<int> DefendedTargets = new();
    public bool ShouldCount;
    public int OpponentMisses;
    /// <summary>How many of the opponent's recorded shots this device has replayed.</summary>
    public int OpponentShotsReplayed;
    public Vector3 OpponentPosition = GameData.OpponentStart;

    /// <summary>The battle subscription the session follows now.</summary>
    public SubscriptionHandle BattleSocket = SubscriptionHandle.Unconnected;

    /// <summary>
    /// Moves the match on by the table. An input that makes no sense for the phase leaves it where
    /// it is, with one log line; so does any input once the session has ended.
    /// </summary>
    public MatchStep Apply(MatchInput input)
    {
        var step = Preview(input);
        if (step.Refusal is { } why)
        {
            log.Write($"The match stays {state.Phase}: {why}");
            return step;
        }
        state = step.State;
        user.role = state.Role;
        Phase.Set(state.Phase);
        return step;
    }

    /// <summary>What <paramref name="input"/> would do, without doing it.</summary>
    public MatchStep Preview(MatchInput input)
    {
        if (IsEnded) return new MatchStep(state, "the match session has ended");
        // Matchmaking gives the player a side before the first record; the rules change it only for a rematch.
        state = state with { Role = user.role, OwnId = user.Id };
        return MatchRules.Next(state, input);
    }

    /// <summary>
    /// Queues one write of the turn: each goes out once the one before is answered, so an older hit
    /// list never lands over a newer one. The writes of a turn still go out after the session has
    /// ended (the record should hold the last shots), but what they answer changes no phase.
    /// </summary>
    public Task<T> InTurnOrder<T>(Func<Task<T>> write)
    {
        var previous = turnWrites;
        var next = AfterPrevious();
        turnWrites = next;
        return next;

        async Task<T> AfterPrevious()
        {
            // The one before may have failed; that was reported where it ended, and this write still goes.
            try
            {
                await previous;
            }
            catch (Exception)
            {
            }
            return await write();
        }
    }

    /// <summary>What the player can do in the match, bound by the battle scene's director while it is loaded.</summary>
    public IMatchControls? Controls { get; set; }

    /// <summary>Fires one shot along the avatar's view, if the match takes one now.</summary>
    public void Fire() => Controls?.Fire();

    /// <summary>Accepts the rematch on offer, if there is one this player has not accepted yet.</summary>
    public void AcceptRematch()
    {
        if (CanAcceptRematch) Controls?.AcceptRematch();
    }

    /// <summary>Leaves the match for the menu: a loss while it is on (or has lost its connection), a plain leaving once decided.</summary>
    public void Leave() => Controls?.Leave();

    /// <summary>A rematch is offered and this player has not accepted it (readiness is written under the role just played).</summary>
    public bool CanAcceptRematch =>
        state.Phase.Stage == MatchStage.RematchOffered && state.Record is { } offer
        && !(state.Role == User.Role.SHOOTER ? offer.shooterReady : offer.defenderReady);

    /// <summary>A new turn of the same pair: fresh clock, bullets, lists and shots.</summary>
    public void NewTurn()
    {
        Time = 0f;
        Bullets = StartingBullets;
        HitTargets = new List<int>();
        DefendedTargets = new List<int>();
        ShouldCount = false;
        OpponentMisses = 0;
        OpponentShotsReplayed = 0;
        Shots.NewTurn();
    }

    /// <summary>Ends the match: its flows stop, its subscription closes, and nothing it started reaches anything.</summary>

    public void End() => Scope.End();
}

/// <summary>The player's actions in a match, as the battle scene carries them out.</summary>
public interface IMatchControls
{
    void Fire();

    void AcceptRematch();

    void Leave();
}
