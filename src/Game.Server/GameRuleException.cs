using GraphQL;

namespace Game.Server;

/// <summary>
/// A request the game's rules refuse. It reaches the caller as a GraphQL error with this message and code,
/// and the write it belongs to is rolled back whole.
/// </summary>
internal sealed class GameRuleException : ExecutionError
{
    public GameRuleException(string code, string message) : base(message)
    {
        Code = code;
    }

    public const string MatchForfeitedCode = "MATCH_FORFEITED";
    public const string StoppedAnsweringCode = "STOPPED_ANSWERING";
    public const string NameTakenCode = "NAME_TAKEN";
    public const string NameInvalidCode = "NAME_INVALID";
    /// <summary>A write whose shots do not explain the hits or misses it claims.</summary>
    public const string ShotNotVerifiedCode = "SHOT_NOT_VERIFIED";

    public static GameRuleException BadInput(string message) => new("BAD_INPUT", message);

    public static GameRuleException Forbidden(string message) => new("FORBIDDEN", message);
}
