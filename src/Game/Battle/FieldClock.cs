using Game.Core;
using Game.Platform.Scenes;

namespace Game.Battle;

/// <summary>
/// The turn's clock of the field and the one source of the targets' places: each frame it puts every
/// target where the field's model has it at this clock, and a shot fired in a frame records this very
/// value. Clock 0 is the end of the turn's countdown; until then the field rests at its spawn points.
/// The defender's turn starts the field again from its spawn points on both devices. The device that
/// only watches a turn starts its clock a countdown after it sees the turn begin, and the opponent's
/// shots, which carry their own clock, keep it from falling behind.
/// </summary>
public sealed class FieldClock : Component
{
    /// <summary>The targets it places: the spawner's field.</summary>
    public Func<IReadOnlyList<Target>> targets = null!;
    public GameData gameData = null!;
    private double clock;
    private bool running;
    private int watchGeneration;
    // The frame a turn's clock started in stands at 0: its time belongs to the countdown.
    private long startFrame = -1;

    /// <summary>Seconds since this turn's countdown ended; 0 while the field rests.</summary>
    public double Clock => clock;

    public bool Running => running;

    protected override void Awake()
    {
        if (targets is null || gameData is null) throw new InvalidOperationException($"The field clock on '{gameObject.name}' needs its targets and game data.");
        var events = Engine.Events();
        OnCountdownComplete.RegisterListener(events, Scope, _ => StartTurn());
        OnDefenderTurn.RegisterListener(events, Scope, _ => BeginDefence());
    }

    protected override void Start()
    {
        // The defender's device watches the attack, whose countdown runs on the shooter's device.
        if (IsOnline && gameData.user.role == User.Role.DEFENDER) WatchAfterCountdown();
    }

    protected override void Update()
    {
        if (running && Engine.Time.frameCount != startFrame) clock += Engine.Time.deltaTime;
        PlaceTargets();
    }

    /// <summary>Puts every target where the model has it at the clock as it stands now.</summary>
    public void PlaceTargets()
    {
        foreach (var target in targets())
            if (!target.IsDestroyed) target.PlaceAt(clock);
    }

    /// <summary>Stops the clock at <paramref name="at"/>: a replay moves it by hand.</summary>
    public void Hold(double at)
    {
        watchGeneration++;
        running = false;
        clock = Math.Max(0d, at);
    }

    /// <summary>The opponent fired at <paramref name="shotClock"/> on the turn being watched: the field is at least that far on.</summary>
    public void CatchUp(double shotClock)
    {
        if (!double.IsFinite(shotClock) || shotClock <= clock) return;
        clock = shotClock;
        running = true;
    }

    private bool IsOnline => gameData.Match.Record is not null;

    private void StartTurn()
    {
        watchGeneration++;
        Restart();
    }

    private void Restart()
    {
        clock = 0d;
        running = true;
        startFrame = Engine.Time.frameCount;
    }

    private void BeginDefence()
    {
        watchGeneration++;
        clock = 0d;
        running = false;
        if (gameData.user.role == User.Role.SHOOTER) WatchAfterCountdown();
    }

    private void WatchAfterCountdown()
    {
        var generation = ++watchGeneration;
        Scope.Start(async () =>
        {
            await Scope.Delay(Countdown.Seconds);
            if (generation != watchGeneration || running) return;
            Restart();
        }, "Field clock of the watched turn");
    }
}
