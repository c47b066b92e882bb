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

    /// <summary>Records the result; with <paramref name="archivedBattleId"/> the duel's archive row keeps both ratings before and after.</summary>
    public static async Task RecordAsync(IGameWriter writer, BattleOutcome outcome, int? archivedBattleId = null)
    {
        await writer.AddResultAsync(outcome.WinnerId, outcome.LoserId);
        var winner = await writer.FindUserAsync(outcome.WinnerId);
        var loser = await writer.FindUserAsync(outcome.LoserId);
        // The guest plays no match and a house bot's matches do not count; neither ever carries a rating.
        if (winner is null || loser is null || !IsRated(winner) || !IsRated(loser)) return;
        var (winnerRating, loserRating) = (winner.PlayerRating, loser.PlayerRating);
        var winnerAfter = Glicko2.Update(winnerRating, [new RatedGame(loserRating, 1)]);
        var loserAfter = Glicko2.Update(loserRating, [new RatedGame(winnerRating, 0)]);
        await writer.SetRatingAsync(winner.Id, winnerAfter);
        await writer.SetRatingAsync(loser.Id, loserAfter);
        if (archivedBattleId is not { } battleId) return;
        await writer.NoteArchivedRatingAsync(battleId, winner.Id, winnerRating.Rating, winnerAfter.Rating);
        await writer.NoteArchivedRatingAsync(battleId, loser.Id, loserRating.Rating, loserAfter.Rating);
    }

    private static bool IsRated(UserRow user) => !user.IsBot && user.Id != Caller.GuestId;
}
