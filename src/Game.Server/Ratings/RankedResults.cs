using Game.Server.Battles;
using Game.Server.Storage;

namespace Game.Server.Ratings;

/// <summary>
/// A decided match's result, recorded inside the write that decided it: the winner's win, the loser's loss and
/// both ratings, moved together as one rating period in which each met the other as the other stood before.
/// </summary>
internal static class RankedResults
{
    /// <summary>
    /// Whether a decided battle counts for wins, losses and ratings: a match with a house bot never does. The one
    /// place where every other reason a match goes unranked joins in.
    /// </summary>
    public static bool Counts(BattleRow battle) => !battle.IsUnranked;

    public static async Task RecordAsync(IGameWriter writer, BattleOutcome outcome)
    {
        await writer.AddResultAsync(outcome.WinnerId, outcome.LoserId);
        var winner = await writer.FindUserAsync(outcome.WinnerId);
        var loser = await writer.FindUserAsync(outcome.LoserId);
        // The guest plays no match and a house bot's matches do not count; neither ever carries a rating.
        if (winner is null || loser is null || !IsRated(winner) || !IsRated(loser)) return;
        var (winnerRating, loserRating) = (winner.PlayerRating, loser.PlayerRating);
        await writer.SetRatingAsync(winner.Id, Glicko2.Update(winnerRating, [new RatedGame(loserRating, 1)]));
        await writer.SetRatingAsync(loser.Id, Glicko2.Update(loserRating, [new RatedGame(winnerRating, 0)]));
    }

    private static bool IsRated(UserRow user) => !user.IsBot && user.Id != Caller.GuestId;
}
