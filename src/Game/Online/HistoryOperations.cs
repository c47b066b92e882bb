using System.Globalization;
using Game.Platform.GraphQL;

namespace Game.Online;

/// <summary>One of the player's matches as the server's history gives it; the field names are the JSON member names.</summary>
public sealed class HistoryLine
{
    public int battle_id;
    public int opponent_id;
    public string? opponent;
    public string? role;
    public string? result;
    public string? decided_by;
    public bool ranked;
    public double? rating_before;
    public double? rating_after;
    public int hits;
    public int defended;
    public double time;
    public string? when;

    public bool Won => result == "WIN";

    /// <summary>Why the match ended as it did, in the player's words.</summary>
    public string Why => decided_by switch
    {
        "DEFENDED" => "every hit defended",
        "NOT_DEFENDED" => "a hit not defended",
        "SHOOTER_LEFT" => role == "SHOOTER" ? "you left" : "the shooter left",
        "DEFENDER_LEFT" => role == "DEFENDER" ? "you left" : "the defender left",
        _ => "",
    };

    /// <summary>The rating's change ("+14"), or "unranked".</summary>
    public string RatingChangeText => ranked && rating_before is { } before && rating_after is { } after
        ? RatingDisplay.Change(after - before)
        : "unranked";

    /// <summary>The day and time the match was decided, in the device's own time zone.</summary>
    public string WhenText => DateTimeOffset.TryParse(when, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var at)
        ? at.ToLocalTime().ToString("d MMM HH:mm", CultureInfo.InvariantCulture)
        : "";
}

/// <summary>The player's figures over its decided matches.</summary>
public sealed class MatchFigures
{
    public int matches;
    public int wins_as_shooter;
    public int wins_as_defender;
    public double? accuracy;
    public double? average_first_hit_seconds;
}

/// <summary>The player's match history and stats, from the server's archive of decided duels.</summary>
public sealed class HistoryOperations(BackendRequests requests, Core.GameData gameData)
{
    public async Task<List<HistoryLine>> History() =>
        await BackendRequests.List<HistoryLine>(requests.Start(gameData.shooterApi, "MatchHistory", OperationKind.Query, null));

    public async Task<MatchFigures> Stats() =>
        await BackendRequests.Record<MatchFigures>(requests.Start(gameData.shooterApi, "MatchStats", OperationKind.Query, null))
            ?? throw new BackendOperationException("The answer to \"MatchStats\" holds no figures.");
}
