namespace Game.Online;

/// <summary>The error codes with which the backend tells why it refused a request, where the game answers with its own text.</summary>
public static class BackendCodes
{
    /// <summary>This player left the match: the match is lost.</summary>
    public const string MatchForfeited = "MATCH_FORFEITED";

    /// <summary>This player's device stopped answering (a stalled window) and the opponent's had it judged gone: the match is lost.</summary>
    public const string StoppedAnswering = "STOPPED_ANSWERING";

    /// <summary>The name is taken by another player (leading and trailing white space aside).</summary>
    public const string NameTaken = "NAME_TAKEN";

    /// <summary>The name cannot be registered: empty, too long, or holding characters a name may not hold.</summary>
    public const string NameInvalid = "NAME_INVALID";

    /// <summary>The shots sent with a write do not explain the hits or misses it claims.</summary>
    public const string ShotNotVerified = "SHOT_NOT_VERIFIED";

    /// <summary>The server could not reach its database just then (a restart, a cut link): the request may be sent again.</summary>
    public const string StoreUnavailable = "STORE_UNAVAILABLE";

    /// <summary>The record is not one this player may read or follow: on a battle the player was following, it is gone.</summary>
    public const string Forbidden = "FORBIDDEN";
}
