using Game.Core;
using Game.Online;
using Game.Platform.Rendering;
using Game.Platform.Scenes;

namespace Game.Battle;

/// <summary>
/// The player's rating before the match and after its result, read from the player's own line of the rating
/// board: when the result moved it, the result panel gains a line with the new rating and the change ("+14").
/// A match that counts for nobody (a house bot's) moves nothing and adds no line.
/// </summary>
public sealed class RatingChange : Component
{
    public const string LineFormat = "Rating {0} ({1})";

    public GameData gameData = null!;
    public OnlineServices online = null!;

    private Task<BoardLine?>? before;

    /// <summary>The line shown last, or null while none is.</summary>
    public string? Shown { get; private set; }

    protected override void Start()
    {
        if (gameData.user.IsRegistered) before = AskOwnLine();
    }

    /// <summary>Once the result is in, adds the rating's change under the player's own result in <paramref name="outcome"/>.</summary>
    public void ShowAfterResult(TextLabel outcome)
    {
        if (before is null) return;
        var asked = before;
        Scope.Start(async () =>
        {
            var previous = await asked;
            var now = await AskOwnLine();
            if (previous is null || now is null || Math.Round(now.rating) == Math.Round(previous.rating)) return;
            Shown = string.Format(System.Globalization.CultureInfo.InvariantCulture, LineFormat, now.RatingText,
                RatingDisplay.Change(now.rating - previous.rating));
            outcome.text += "\n<size=30>" + Shown + "</size>";
        }, "The rating change");
    }

    private async Task<BoardLine?> AskOwnLine()
    {
        try
        {
            return await online.Leaderboard.Own(BoardOrder.Rating);
        }
        catch (Exception failure)
        {
            Engine.Log.Write($"The rating could not be read: {failure.Message}");
            return null;
        }
    }
}
