namespace Game.Server.Battles;

/// <summary>
/// The one battle a write acts on: its <c>where</c> names it by <c>id: {_eq: n}</c> at the top level; other
/// conditions beside it may only narrow that one battle down. A filter that could select more is refused.
/// </summary>
internal static class OneBattle
{
    public static int IdOf(IDictionary<string, object?>? where) =>
        where is not null && where.TryGetValue("id", out var column) && column is IDictionary<string, object?> comparison
            && comparison.TryGetValue("_eq", out var value) && value is int id
            ? id
            : throw GameRuleException.BadInput("A write names one battle: where: {id: {_eq: n}}.");

    /// <summary>True when the filter says more than the battle's id, so it must be checked against that battle.</summary>
    public static bool IsNarrowed(IDictionary<string, object?> where) =>
        where.Count > 1 || where["id"] is IDictionary<string, object?> { Count: > 1 };
}
