using Game.Server.Storage;

namespace Game.Server.Live;

/// <summary>
/// A battle's pushes as one of its players follows them: each push is checked again, and a record that no
/// longer has the follower among its players ends the subscription instead of reaching it. The null of a
/// deleted record still reaches every player who followed it.
/// </summary>
internal sealed class PlayerFollowing(IObservable<BattleRow?> pushes, int playerId) : IObservable<BattleRow?>
{
    public IDisposable Subscribe(IObserver<BattleRow?> observer) => pushes.Subscribe(new Gate(observer, playerId));

    private sealed class Gate(IObserver<BattleRow?> follower, int playerId) : IObserver<BattleRow?>
    {
        private bool ended;

        public void OnNext(BattleRow? battle)
        {
            if (ended) return;
            if (battle is not null && !battle.HasPlayer(playerId))
            {
                OnCompleted();
                return;
            }
            follower.OnNext(battle);
        }

        public void OnCompleted()
        {
            if (ended) return;
            ended = true;
            follower.OnCompleted();
        }

        public void OnError(Exception error)
        {
            if (ended) return;
            ended = true;
            follower.OnError(error);
        }
    }
}
