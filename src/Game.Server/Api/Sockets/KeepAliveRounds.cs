using System.Buffers;

namespace Game.Server.Api.Sockets;

/// <summary>
/// Sends every socket's keep-alive from one timer per interval instead of a delay of its own per socket: the
/// sockets are spread over short turns of the interval (about <see cref="Turn"/> each), so that their keep-alives go
/// out a few at a time, not in one burst that would hold a send buffer for each, and each socket hears one per
/// interval as before (its first one interval after it joined, give or take a turn).
/// </summary>
internal sealed class KeepAliveRounds : IDisposable
{
    private static readonly TimeSpan Turn = TimeSpan.FromMilliseconds(25);

    private readonly Dictionary<TimeSpan, Round> rounds = [];
    private bool disposed;

    /// <summary>Sends <paramref name="socket"/> a keep-alive every <paramref name="interval"/> until it leaves its round.</summary>
    public Round Join(GameSubscriptionServer socket, TimeSpan interval)
    {
        Round round;
        lock (rounds)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            if (!rounds.TryGetValue(interval, out round!)) rounds[interval] = round = new Round(interval);
        }
        round.Join(socket);
        return round;
    }

    /// <summary>The sockets in a round now.</summary>
    public int Members
    {
        get
        {
            lock (rounds) return rounds.Values.Sum(round => round.Members);
        }
    }

    public void Dispose()
    {
        lock (rounds)
        {
            disposed = true;
            foreach (var round in rounds.Values) round.Dispose();
            rounds.Clear();
        }
    }

    /// <summary>The sockets of one interval, each in one turn of it.</summary>
    internal sealed class Round : IDisposable
    {
        private readonly HashSet<GameSubscriptionServer>[] turns;
        private readonly Timer timer;
        private int current;
        private int ticking;

        public Round(TimeSpan interval)
        {
            var count = (int)Math.Clamp(interval / Turn, 4, 1024);
            turns = Enumerable.Range(0, count).Select(_ => new HashSet<GameSubscriptionServer>()).ToArray();
            var turn = interval / count;
            timer = new Timer(static round => ((Round)round!).Tick(), this, turn, turn);
        }

        public int Members
        {
            get
            {
                lock (turns) return turns.Sum(turn => turn.Count);
            }
        }

        public void Join(GameSubscriptionServer socket)
        {
            lock (turns) turns[current].Add(socket);
        }

        public void Leave(GameSubscriptionServer socket)
        {
            lock (turns)
            {
                foreach (var turn in turns)
                {
                    if (turn.Remove(socket)) return;
                }
            }
        }

        private void Tick()
        {
            // A turn that is still sending when the next is due is not overtaken: that one is skipped instead.
            if (Interlocked.Exchange(ref ticking, 1) == 1) return;
            GameSubscriptionServer[] due;
            int count;
            lock (turns)
            {
                current = (current + 1) % turns.Length;
                var turn = turns[current];
                count = turn.Count;
                due = ArrayPool<GameSubscriptionServer>.Shared.Rent(Math.Max(1, count));
                turn.CopyTo(due);
            }
            try
            {
                for (var i = 0; i < count; i++) due[i].SendKeepAlive();
            }
            finally
            {
                ArrayPool<GameSubscriptionServer>.Shared.Return(due, clearArray: true);
                Volatile.Write(ref ticking, 0);
            }
        }

        public void Dispose() => timer.Dispose();
    }
}
