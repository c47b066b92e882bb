using System.Diagnostics;

namespace Game.Server.Load;

/// <summary>
/// One pair playing legal duels on a fixed schedule: the shooter hits its 7 targets one write at a time (the time
/// growing within the minute), each write with the honest shots that explain its hits, and completes the attack, the defender then defends the hit targets one by one and
/// ends the game; the shooter opens the next battle, the defender joins, both sockets follow it, and the old
/// record is deleted. Writes are due at fixed times whatever the answers (open loop); one pair's writes go out
/// in order, so a write due while the previous one is unanswered goes out late, and is counted.
/// </summary>
internal sealed class Duel(int slot, GameClient client, LoadPlayer shooter, LoadPlayer defender, BattleSubscriber[] sockets, DuelLog log, MeasuredWindow window)
{
    public const int StepsPerRound = 16;
    private static readonly Dictionary<int, (string[] Lists, object[] Shots)> Plans = new();

    // The battle's seed is the pair's slot: the same field every round.
    private readonly (string[] Lists, object[] Shots) plan = PlanFor(slot);

    public int BattleId { get; set; }

    public int Round { get; private set; }

    public long Sent { get; private set; }

    public long SentInWindow { get; private set; }

    public long AnsweredInWindow { get; private set; }

    public long Refused { get; private set; }

    public long Late { get; private set; }

    public long Rounds { get; private set; }

    public List<double> AnswerTimes { get; } = new(256);

    /// <summary>Measured writes answered, by the instance that answered them.</summary>
    public Dictionary<string, long> AnsweredBy { get; } = [];

    /// <summary>
    /// The 7 distinct targets of this pair's field as the game writes growing lists ("3 ", "3 4 ", ...), and a shot
    /// at each, a tenth of a second apart on the turn's clock, aimed where the field's model has the target then.
    /// Both turns use the same shots: the defender defends the targets in the order they were hit.
    /// </summary>
    private static (string[] Lists, object[] Shots) PlanFor(int seed)
    {
        lock (Plans)
        {
            if (Plans.TryGetValue(seed, out var known)) return known;
            var field = Game.Field.TargetField.FromSeed(seed);
            var targets = Enumerable.Range(0, 7).Select(k => (seed + k) % field.Count).ToArray();
            var lists = Enumerable.Range(0, 8).Select(n => string.Concat(targets.Take(n).Select(t => $"{t} "))).ToArray();
            var eye = Game.Field.FieldLayout.DuelStandingPoint;
            var shots = targets.Select((target, k) =>
            {
                var time = 0.1 * (k + 1);
                var direction = System.Numerics.Vector3.Normalize(field.PositionAt(target, time) - eye);
                return (object)new
                {
                    time,
                    origin = new { x = (double)eye.X, y = (double)eye.Y, z = (double)eye.Z },
                    direction = new { x = (double)direction.X, y = (double)direction.Y, z = (double)direction.Z },
                };
            }).ToArray();
            return Plans[seed] = (lists, shots);
        }
    }

    /// <summary>
    /// Plays the first <paramref name="steps"/> writes of the round at once, before the load begins, so that the
    /// pairs stand at different points of their duels: their games then end (and new battles begin) spread over
    /// the whole round, as players' do, instead of all in the same half second.
    /// </summary>
    public async Task PrepareAsync(int steps)
    {
        for (var step = 1; step <= steps; step++)
        {
            var before = Refused;
            await WriteAsync(step);
            if (Refused != before) throw new InvalidOperationException($"battle {BattleId} refused write {step} of its set-up");
        }
        Phase = steps;
    }

    /// <summary>The step of the round this pair stood at when the load began.</summary>
    public int Phase { get; private set; }

    public async Task RunAsync(long start, double interval, double offset, long end, CancellationToken cancellation)
    {
        var step = Phase;
        for (var k = 0L; ; k++)
        {
            var due = start + (long)((offset + k * interval) * Stopwatch.Frequency);
            if (due >= end || cancellation.IsCancellationRequested) return;
            var wait = due - Stopwatch.GetTimestamp();
            if (wait > 0) await Task.Delay(TimeSpan.FromSeconds((double)wait / Stopwatch.Frequency), cancellation);
            else if (wait < -Stopwatch.Frequency / 100) Late++;
            step++;
            await WriteAsync(step);
            if (step == StepsPerRound)
            {
                await NextRoundAsync(cancellation);
                step = 0;
            }
        }
    }

    private async Task WriteAsync(int step)
    {
        var (player, set) = step switch
        {
            <= 7 => (shooter, (object)new { hitTargets = plan.Lists[step], timeTaken = 5.0 * step, shots = plan.Shots[..step] }),
            8 => (shooter, new { attackComplete = true, timeTaken = 40.0 }),
            <= 15 => (defender, new { defendedTargets = plan.Lists[step - 8], shots = plan.Shots[..(step - 8)] }),
            _ => (defender, (object)new { gameComplete = true }),
        };
        var sent = Stopwatch.GetTimestamp();
        var measured = window.Holds(sent);
        log.Sent(Round, step, sent);
        Sent++;
        if (measured) SentInWindow++;
        bool taken;
        string? instance = null;
        try
        {
            (taken, instance) = await client.WriteAsync(player, BattleId, set);
        }
        catch (Exception)
        {
            taken = false;
        }
        var answered = Stopwatch.GetTimestamp();
        if (!taken)
        {
            Refused++;
            return;
        }
        if (!measured) return;
        log.Taken(Round, step, instance);
        if (window.Holds(answered))
        {
            AnsweredInWindow++;
            if (instance is not null) AnsweredBy[instance] = AnsweredBy.GetValueOrDefault(instance) + 1;
            AnswerTimes.Add(Stopwatch.GetElapsedTime(sent, answered).TotalMilliseconds);
        }
    }

    /// <summary>The game over: a new battle for the pair, followed on both sockets, and the old record removed.</summary>
    private async Task NextRoundAsync(CancellationToken cancellation)
    {
        var old = BattleId;
        try
        {
            BattleId = await client.StartBattleAsync(shooter, defender, slot);
            Round++;
            Rounds++;
            await Task.WhenAll(sockets.Select(s => s.FollowAsync(BattleId, Round, cancellation)));
            await client.DeleteBattleAsync(shooter, old);
        }
        catch (Exception) when (!cancellation.IsCancellationRequested)
        {
            Refused++;
        }
    }
}
