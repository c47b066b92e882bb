using Game.Contracts;
using Game.Server.Accounts;
using Game.Server.Storage;

namespace Game.Server.Ratings;

/// <summary>The leaderboard and the name check, answered by the database from its indexes.</summary>
internal sealed class LeaderboardService(IGameStore store)
{
    /// <summary>The longest page one request may ask for.</summary>
    public const int MaxLimit = 100;

    public Task<IReadOnlyList<BoardRow>> PageAsync(BoardOrder order, int limit, int offset, CancellationToken cancellation)
    {
        if (limit is < 0 or > MaxLimit) throw GameRuleException.BadInput($"limit is from 0 to {MaxLimit}.");
        if (offset < 0) throw GameRuleException.BadInput("offset cannot be negative.");
        return store.LeaderboardPageAsync(order, limit, offset, cancellation);
    }

    /// <summary>The caller's own row; null for the guest, who is ranked once registered.</summary>
    public Task<BoardRow?> OwnRowAsync(Caller caller, BoardOrder order, CancellationToken cancellation) =>
        caller.IsGuest ? Task.FromResult<BoardRow?>(null) : store.LeaderboardRowAsync(order, caller.UserId, cancellation);

    /// <summary>Whether registering this name would find it taken; a name the rule refuses is NAME_INVALID.</summary>
    public async Task<bool> IsTakenAsync(string username, CancellationToken cancellation)
    {
        if (NameRule.Problem(username) is { } problem) throw new GameRuleException(GameRuleException.NameInvalidCode, problem + ".");
        // A key written before keys were skeletons is the trimmed name itself, until the next start refreshes it.
        return await store.NameKeyTakenAsync(NameRule.Key(username), cancellation)
            || await store.NameKeyTakenAsync(username.Trim(), cancellation);
    }
}
