/*
 * Sends a fixed number of hit writes on a clock-driven schedule, going round the battles in turn.
 * RunAsync starts each write without awaiting it, so slow answers do not slow the schedule until
 * the in-flight limit is reached. BeginWindow and the end of the loop mark the measured window
 * here and in the recorder. Results are to be read once RunAsync has finished.
 */
using System.Diagnostics;

namespace Game.Server.Load;

/// <summary>The steady write load: hit writes spread evenly over the battles at a fixed rate, bounded in count.</summary>
internal sealed class LoadRun(LoadOptions options, GameClient client, IReadOnlyList<(LoadPlayer Shooter, int BattleId)> battles, LatencyRecorder recorder)
{
    // A shooter has 7 shots: lists grow to 7 distinct targets, then later writes repeat the full list with a new time.
    private const int BattleShots = 7;

    /// <summary>
    /// Entry n holds the first n targets, each followed by a space: entry 0 is empty and entry 3 is
    /// "7 14 1 ". As 7 and 20 share no factor, the seven targets are distinct.
    /// </summary>
    private static readonly string[] HitLists = Enumerable.Range(0, BattleShots + 1)
        .Select(count => string.Concat(Enumerable.Range(1, count).Select(k => $"{k * 7 % 20} ")))
        .ToArray();

    /// <summary>
    /// Answers arrive on several threads, so this list is locked and the counters use Interlocked;
    /// heldBack needs neither, as only the send loop changes it.
    /// </summary>
    private readonly List<double> answerTimes = new(1 << 16);
    private long measureStart;
    private long measureEnd = long.MaxValue;
    private int answeredInWindow;
    private int sentInWindow;
    private int refused;
    private int heldBack;

    public int SentInWindow => sentInWindow;

    public int AnsweredInWindow => answeredInWindow;

    public int Refused => refused;

    public int HeldBack => heldBack;

    /// <summary>
    /// Meaningful only after RunAsync has set both ends; until then measureEnd is long.MaxValue.
    /// </summary>
    public TimeSpan Window => Stopwatch.GetElapsedTime(measureStart, measureEnd);

    public IReadOnlyList<double> AnswerTimes => answerTimes;

    /// <summary>
    /// The rate is shared by all battles: 100 writes/s for 35 s over 1000 battles is 3.5 each,
    /// rounded up to 4, plus 1 to spare.
    /// </summary>
    public static int WritesPerBattle(LoadOptions options) =>
        (int)Math.Ceiling((double)options.EffectiveRate * (options.WarmupSeconds + options.Seconds) / options.Battles) + 1;

    /// <summary>Sends every write on its schedule, then waits (boundedly) for the answers still out.</summary>
    public async Task RunAsync(CancellationToken cancellation)
    {
        var rate = options.EffectiveRate;
        var total = (long)rate * (options.WarmupSeconds + options.Seconds);
        var warmupWrites = (long)rate * options.WarmupSeconds;
        var inFlight = new SemaphoreSlim(options.MaxInFlight);
        var pending = new List<Task>();
        var start = Stopwatch.GetTimestamp();
        // Without a warm-up the window opens before the first write; the second condition in the
        // loop keeps it from being opened again at i = 0.
        if (warmupWrites == 0) BeginWindow();

        for (long i = 0; i < total && !cancellation.IsCancellationRequested; i++)
        {
            // Each due time is counted from the start, not from the previous write, so delays do
            // not add up: a loop that falls behind sends at once until it has caught up.
            var due = start + i * Stopwatch.Frequency / rate;
            while (Stopwatch.GetTimestamp() < due) await Task.Delay(1, cancellation);
            if (i == warmupWrites && warmupWrites > 0) BeginWindow();
            // Wait(0) only tries for a slot. A failure is counted before waiting, so heldBack
            // shows how often the limit, not the schedule, set the pace.
            if (!inFlight.Wait(0))
            {
                heldBack++;
                await inFlight.WaitAsync(cancellation);
            }
            // With 1000 battles, i = 2500 gives battle 500 and sequence 3. Sequences start at 1
            // because the recorder treats 0 as nothing seen yet.
            var battle = (int)(i % battles.Count);
            var sequence = (int)(i / battles.Count) + 1;
            pending.Add(WriteAsync(battle, sequence, inFlight));
            if (pending.Count > 4096) pending.RemoveAll(task => task.IsCompleted);
        }
        // The window closes before the outstanding answers are awaited, so late ones stay out of
        // the answered count and times although their writes count as sent.
        measureEnd = Stopwatch.GetTimestamp();
        recorder.StopMeasuring();
        await Task.WhenAll(pending).WaitAsync(TimeSpan.FromSeconds(30), cancellation);
    }

    private void BeginWindow()
    {
        measureStart = Stopwatch.GetTimestamp();
        recorder.StartMeasuring();
    }

    private async Task WriteAsync(int battle, int sequence, SemaphoreSlim inFlight)
    {
        var (shooter, battleId) = battles[battle];
        var hits = HitLists[Math.Min(sequence, HitLists.Length - 1)];
        var measured = measureStart != 0 && measureEnd == long.MaxValue;
        if (measured) Interlocked.Increment(ref sentInWindow);
        try
        {
            // Marked before the request leaves, so that a push arriving ahead of the HTTP answer
            // still finds its send time.
            recorder.MarkSent(battle, sequence);
            var sent = Stopwatch.GetTimestamp();
            var taken = await client.WriteHitsAsync(shooter, battleId, hits, sequence);
            var answered = Stopwatch.GetTimestamp();
            if (!taken)
            {
                Interlocked.Increment(ref refused);
                return;
            }
            if (answered <= measureEnd && measured)
            {
                Interlocked.Increment(ref answeredInWindow);
                lock (answerTimes) answerTimes.Add(Stopwatch.GetElapsedTime(sent, answered).TotalMilliseconds);
            }
        }
        catch (Exception)
        {
            Interlocked.Increment(ref refused);
        }
        finally
        {
            // Released on refusal and failure too; a lost slot would shrink the in-flight limit
            // for the rest of the run.
            inFlight.Release();
        }
    }
}
