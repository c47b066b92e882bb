/*
 * Carries one load process from setup through timed play to a JSON result. Everything is paired by
 * index: battle i owns players and sockets 2i and 2i + 1, plus one log shared by its duel and both
 * sockets. Setup finishes before "ready" is printed, and play starts only when "go" arrives on
 * standard input. Once the duels end, pushes are given time to arrive, then the tallies and logs
 * are combined into a WorkerResult, which is written before the sockets close.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Game.Server.Load;

/// <summary>What one load process measured, handed to the coordinating process as a JSON file.</summary>
internal sealed record WorkerResult(
    long Sent,
    long SentInWindow,
    long AnsweredInWindow,
    long Refused,
    long Late,
    long Rounds,
    long ExpectedPushes,
    long Pushes,
    long Lost,
    long LostThenLate,
    long Folded,
    long SocketErrors,
    double WindowSeconds,
    double[] AnswerTimes,
    double[] Latencies,
    double[] SameInstanceLatencies,
    double[] CrossInstanceLatencies,
    Dictionary<string, long> AnsweredBy,
    Dictionary<string, long> SocketsOn,
    Dictionary<string, double[]> LatenciesBySubscriberInstance);

/// <summary>
/// One load process: registers the players of its share of the battles, starts them, opens both players'
/// sockets, says "ready", and on "go" plays the duels for the warm-up and the measured seconds.
/// </summary>
internal static class Worker
{
    /// <summary>
    /// Needs options.Worker and options.ServerUrl to be set. Returns 0 once the result file is
    /// written, or 3 without a file when the line read is not "go", end of input included; other
    /// failures surface as exceptions.
    /// </summary>
    public static async Task<int> RunAsync(LoadOptions options, string resultFile, CancellationToken cancellation)
    {
        // first is this worker's offset among the battles of all workers, so first + i numbers a
        // battle across the whole load while i indexes the local arrays.
        var (first, count) = options.Share(options.Worker!.Value);
        var baseUrl = options.ServerUrl!;
        using var client = new GameClient(baseUrl, connections: Math.Clamp(count, 16, 512), options.Source);
        var webSocketUrl = "ws" + baseUrl["http".Length..] + "/v1/graphql";
        var guest = await client.TokenAsync(1, "test", OperationSets.BuildSetting("defaultPassword"));
        // The index i restarts at zero in every worker, so this random tag is what keeps player
        // names of different workers and runs apart.
        var run = Guid.NewGuid().ToString("N")[..6];
        var players = await InParallel(count * 2, 32, i => client.RegisterAsync(guest, $"ld{run}{i}"), cancellation);
        var window = new MeasuredWindow();
        var duels = new Duel[count];
        var sockets = new List<BattleSubscriber>(count * 2);
        var battleIds = await InParallel(count, 32, i => client.StartBattleAsync(players[2 * i], players[2 * i + 1], first + i), cancellation);
        // ToArray creates the logs once; a lazy sequence would give the sockets and the duels
        // different logs.
        var logs = Enumerable.Range(0, count).Select(_ => new DuelLog(window)).ToArray();
        var subscribers = await InParallel(count * 2, 64,
            i => BattleSubscriber.ConnectAsync(webSocketUrl, players[i].Token, logs[i / 2], cancellation, options.Source), cancellation);
        foreach (var subscriber in subscribers) subscriber.StartReceiving(cancellation);
        await InParallel(count * 2, 64, async i =>
        {
            await subscribers[i].FollowAsync(battleIds[i / 2], 0, cancellation);
            return true;
        }, cancellation);
        for (var i = 0; i < count; i++)
        {
            duels[i] = new Duel(first + i, client, players[2 * i], players[2 * i + 1], [subscribers[2 * i], subscribers[2 * i + 1]], logs[i], window)
            {
                BattleId = battleIds[i],
            };
        }
        sockets.AddRange(subscribers);
        // Pair k of all the battles stands at step k * 16 / battles of its round, whichever worker plays it.
        await InParallel(count, 32, async i =>
        {
            // With 16 steps and 64 battles, battle 10 starts at 160 / 64 = step 2, rounded down.
            // The long product cannot overflow before the division.
            await duels[i].PrepareAsync((int)((long)(first + i) * Duel.StepsPerRound / options.Battles));
            return true;
        }, cancellation);

        Console.WriteLine("ready");
        if (await Console.In.ReadLineAsync(cancellation) != "go") return 3;

        var interval = 1.0 / options.Rate;
        var start = Stopwatch.GetTimestamp();
        var warmupEnd = start + options.WarmupSeconds * Stopwatch.Frequency;
        var end = warmupEnd + options.Seconds * Stopwatch.Frequency;
        // Starts are spread evenly over one interval across all workers: at a rate of 2 the
        // interval is 0.5 s, so battle 50 of 100 is offset by 0.25 s.
        var playing = duels.Select((duel, i) => duel.RunAsync(start, interval, interval * (first + i) / options.Battles, end, cancellation)).ToArray();
        var windowStarted = Task.Run(async () =>
        {
            await Task.Delay(TimeSpan.FromSeconds(options.WarmupSeconds), cancellation);
            window.Begin();
            await Task.Delay(TimeSpan.FromSeconds(options.Seconds), cancellation);
            window.End();
        }, cancellation);
        // Duels still running 60 s after the planned end raise a TimeoutException, and no result
        // is written.
        await Task.WhenAll(playing).WaitAsync(TimeSpan.FromSeconds(options.WarmupSeconds + options.Seconds + 60), cancellation);
        await windowStarted;
        await Task.Delay(TimeSpan.FromSeconds(1), cancellation); // the last pushes

        var tallies = sockets.Select(s => s.Tally).ToArray();
        // Compares each battle's log with both of its sockets' tallies. It recounts on every call,
        // which the polling below relies on.
        long Lost()
        {
            var missing = 0L;
            for (var i = 0; i < count; i++) missing += logs[i].Lost(tallies[2 * i]) + logs[i].Lost(tallies[2 * i + 1]);
            return missing;
        }
        // A push missing a second after the end may only be late: it is waited for up to 10 s more, to tell the two apart.
        var lostAfterOneSecond = Lost();
        var lateWait = Stopwatch.StartNew();
        while (lostAfterOneSecond > 0 && Lost() > 0 && lateWait.Elapsed < TimeSpan.FromSeconds(10)) await Task.Delay(200, cancellation);
        // What is still missing now counts as lost, and the difference from the first count as
        // late: 5 missing at first and 2 now give 2 lost and 3 late.
        var lost = Lost();
        // A push from the instance that took the write, or one that another instance's announcement brought.
        var same = new List<double>();
        var cross = new List<double>();
        var bySubscriber = new Dictionary<string, List<double>>();
        for (var s = 0; s < sockets.Count; s++)
        {
            var tally = tallies[s];
            // Sockets with no known instance are grouped under "?". Their latencies stay in the
            // totals but are left out of the same/cross split.
            var on = sockets[s].Instance ?? "?";
            if (!bySubscriber.TryGetValue(on, out var mine)) bySubscriber[on] = mine = [];
            mine.AddRange(tally.Latencies);
            for (var k = 0; k < tally.Latencies.Count; k++)
            {
                // LatencyKeys runs parallel to Latencies, so entry k names the push that latency k
                // belongs to. Without a known writer it goes into neither list, so the two
                // together can hold fewer entries than Latencies.
                var writer = logs[s / 2].WriterOf(tally.LatencyKeys[k]);
                if (writer is null || sockets[s].Instance is null) continue;
                (writer == sockets[s].Instance ? same : cross).Add(tally.Latencies[k]);
            }
        }
        var answeredBy = new Dictionary<string, long>();
        foreach (var (instance, writes) in duels.SelectMany(d => d.AnsweredBy)) answeredBy[instance] = answeredBy.GetValueOrDefault(instance) + writes;
        // Expected pushes are twice the measured log entries, one for each of a battle's two
        // sockets.
        var result = new WorkerResult(
            duels.Sum(d => d.Sent),
            duels.Sum(d => d.SentInWindow),
            duels.Sum(d => d.AnsweredInWindow),
            duels.Sum(d => d.Refused),
            duels.Sum(d => d.Late),
            duels.Sum(d => d.Rounds),
            2L * logs.Sum(l => l.Measured.Count),
            tallies.Sum(t => t.Pushes),
            lost,
            lostAfterOneSecond - lost,
            tallies.Sum(t => t.Folded),
            tallies.Sum(t => t.Errors),
            window.Length.TotalSeconds,
            duels.SelectMany(d => d.AnswerTimes).ToArray(),
            tallies.SelectMany(t => t.Latencies).ToArray(),
            [.. same],
            [.. cross],
            answeredBy,
            sockets.GroupBy(s => s.Instance ?? "?").ToDictionary(g => g.Key, g => (long)g.Count()),
            bySubscriber.ToDictionary(pair => pair.Key, pair => pair.Value.ToArray()));
        await File.WriteAllBytesAsync(resultFile, JsonSerializer.SerializeToUtf8Bytes(result), cancellation);

        await Task.WhenAll(sockets.Select(s => s.CloseAsync()));
        // SuppressThrowing lets disposal go ahead even when a receive loop failed, was cancelled
        // or outlasted the 10 s.
        await Task.WhenAll(sockets.Select(s => s.Receiving)).WaitAsync(TimeSpan.FromSeconds(10), cancellation).ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
        foreach (var socket in sockets) await socket.DisposeAsync();
        return 0;
    }

    /// <summary>
    /// Runs make for 0 to count - 1, at most degree at a time. Each call fills its own slot, so
    /// results are in index order whatever order the calls finish in, which the 2i pairing depends
    /// on. A failing call fails the whole batch. The token stops new calls from starting; a running
    /// make sees it only if it captured it itself.
    /// </summary>
    public static async Task<List<T>> InParallel<T>(int count, int degree, Func<int, Task<T>> make, CancellationToken cancellation)
    {
        var results = new T[count];
        await Parallel.ForEachAsync(Enumerable.Range(0, count), new ParallelOptions { MaxDegreeOfParallelism = degree, CancellationToken = cancellation },
            async (i, _) => results[i] = await make(i));
        return [.. results];
    }
}
