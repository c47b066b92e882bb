using Game.Contracts;
using System.Globalization;
using System.Text.Json.Nodes;
using Game.Platform.GraphQL;

namespace Game.Online;

/// <summary>One line of the leaderboard as the server ranks it; the field names are the JSON member names.</summary>
public sealed class BoardLine
{
    /// <summary>A rating whose deviation is above this is provisional.</summary>
    public const double ProvisionalDeviation = 110;

    public int rank;
    public int id;
    public string? username;
    public int wins;
    public int losses;
    public double rating;
    public double rating_deviation;
    public int games;

    public bool IsProvisional => rating_deviation > ProvisionalDeviation;

    /// <summary>The rating as the player reads it: whole points, with a question mark while provisional ("1520?").</summary>
    public string RatingText => RatingDisplay.Text(rating, rating_deviation);
}

/// <summary>How a rating and its change read on screen.</summary>
public static class RatingDisplay
{
    public static string Text(double rating, double deviation) =>
        Math.Round(rating).ToString("0", CultureInfo.InvariantCulture) + (deviation > BoardLine.ProvisionalDeviation ? "?" : "");

    /// <summary>A change in whole points with its sign: "+14", "-9", "±0".</summary>
    public static string Change(double change)
    {
        var points = (int)Math.Round(change);
        return points switch
        {
            > 0 => "+" + points.ToString(CultureInfo.InvariantCulture),
            < 0 => "-" + (-points).ToString(CultureInfo.InvariantCulture),
            _ => "\u00b10",
        };
    }
}

/// <summary>The two orders of the leaderboard, by their names on the wire.</summary>
public enum BoardOrder
{
    Score,
    Rating,
}

/// <summary>The leaderboard pages and the name check, both answered by the server.</summary>
public sealed class LeaderboardOperations(BackendRequests requests, Core.GameData gameData)
{
    public async Task<List<BoardLine>> Page(BoardOrder order, int limit, int offset) =>
        await BackendRequests.List<BoardLine>(requests.Start(gameData.shooterApi, OperationNames.Leaderboard, OperationKind.Query, new JsonObject
        {
            ["by"] = Wire(order),
            ["limit"] = limit,
            ["offset"] = offset,
        }));

    /// <summary>The player's own line with its rank; null for the unregistered player.</summary>
    public async Task<BoardLine?> Own(BoardOrder order) =>
        await BackendRequests.Record<BoardLine>(requests.Start(gameData.shooterApi, OperationNames.LeaderboardMe, OperationKind.Query, new JsonObject
        {
            ["by"] = Wire(order),
        }));

    /// <summary>Whether registering the name would find it taken; null when the server gave no yes or no.</summary>
    public async Task<bool?> IsNameTaken(string username) =>
        await BackendRequests.Flag(requests.Start(gameData.shooterApi, OperationNames.UsernameTaken, OperationKind.Query, new JsonObject
        {
            ["username"] = username,
        }));

    private static string Wire(BoardOrder order) => order == BoardOrder.Rating ? "RATING" : "SCORE";
}
