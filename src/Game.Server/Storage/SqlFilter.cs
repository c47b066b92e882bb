/*
 * Turns a nested filter dictionary into a WHERE condition for the store's queries.
 * SqlFilterBuilder.Build walks the dictionary recursively, takes the SQL of a column from a
 * FilterColumns table and collects the compared values in one parameter bag under generated names.
 * The result is a SqlFilter, whose condition expects the aliases of its column table: b for
 * battles, u for users. A malformed or oversized filter ends in a GameRuleException while it is
 * being built, before a statement exists.
 */
using System.Globalization;
using Dapper;

namespace Game.Server.Storage;

/// <summary>A WHERE condition with its parameters; values never enter the SQL text.</summary>
internal sealed record SqlFilter(string Sql, DynamicParameters Parameters)
{
    /// <summary>
    /// Creates a new instance at each read because DynamicParameters can be changed; a shared one
    /// would carry one caller's parameters into another's query.
    /// </summary>
    public static SqlFilter All => new("1=1", new DynamicParameters());

    /// <summary>
    /// Both sides are put in parentheses so that an OR within one keeps its meaning: "x OR y" and
    /// "z" become "(x OR y) AND (z)". Parameter names in the added condition must differ from those
    /// already present, f0, f1 and so on for a built filter, since a shared name would leave one
    /// value for both.
    /// </summary>
    public SqlFilter And(string sql, object parameters)
    {
        // Copies the bag first, so this filter stays as it was and can be extended again.
        var merged = new DynamicParameters(Parameters);
        merged.AddDynamicParams(parameters);
        return new SqlFilter($"({Sql}) AND ({sql})", merged);
    }
}

/// <summary>The columns a filter may name, by their API name, with the SQL that reads them.</summary>
internal sealed class FilterColumns(IReadOnlyDictionary<string, string> columns)
{
    /// <summary>
    /// Keys match by exact case. The SQL put into a statement is the text on the right, not the
    /// name that came with the filter.
    /// </summary>
    public static readonly FilterColumns Battles = new(new Dictionary<string, string>
    {
        ["id"] = "b.id",
        ["seed"] = "b.seed",
        ["battleCode"] = "b.\"battleCode\"",
        ["timeTaken"] = "b.\"timeTaken\"",
        ["attackComplete"] = "b.\"attackComplete\"",
        ["gameComplete"] = "b.\"gameComplete\"",
        ["shooter_id"] = "b.shooter_id",
        ["defender_id"] = "b.defender_id",
        ["shooterReady"] = "b.\"shooterReady\"",
        ["defenderReady"] = "b.\"defenderReady\"",
        ["shooterMisses"] = "b.\"shooterMisses\"",
        ["defenderMisses"] = "b.\"defenderMisses\"",
        ["shooter_quit"] = "b.shooter_quit",
        ["defender_quit"] = "b.defender_quit",
    });

    public static readonly FilterColumns Users = new(new Dictionary<string, string>
    {
        ["id"] = "u.id",
        ["username"] = "u.username",
        ["wins"] = "u.wins",
        ["losses"] = "u.losses",
    });

    public IEnumerable<string> Names => columns.Keys;

    /// <summary>
    /// The result must be checked first: on false, the SQL is null in spite of its type.
    /// </summary>
    public bool TryGet(string name, out string sql) => columns.TryGetValue(name, out sql!);
}

/// <summary>
/// Turns a boolean expression (<c>_and</c>, <c>_or</c>, and per column <c>_eq</c>, <c>_neq</c>, <c>_is_null</c>)
/// into SQL. An empty expression selects everything; an empty <c>_or</c> selects nothing. A filter of more than
/// <c>maxTerms</c> terms (comparisons, and items of <c>_and</c>, <c>_or</c>, <c>_not</c>) is refused.
/// </summary>
internal sealed class SqlFilterBuilder
{
    private readonly FilterColumns columns;
    private readonly int maxDepth;
    private readonly int maxTerms;
    private readonly DynamicParameters parameters = new();
    /// <summary>
    /// Numbers the parameters across the whole filter, since nested expressions share one bag.
    /// </summary>
    private int next;
    private int terms;

    private SqlFilterBuilder(FilterColumns columns, int maxDepth, int maxTerms)
    {
        this.columns = columns;
        this.maxDepth = maxDepth;
        this.maxTerms = maxTerms;
    }

    /// <summary>
    /// The top level counts as depth 1, so a maximum of 8 allows eight nested expressions.
    /// </summary>
    public static SqlFilter Build(IDictionary<string, object?>? where, FilterColumns columns, int maxDepth = 8, int maxTerms = 64)
    {
        var builder = new SqlFilterBuilder(columns, maxDepth, maxTerms);
        var sql = where is null ? "1=1" : builder.Expression(where, 1);
        return new SqlFilter(sql, builder.parameters);
    }

    private string Expression(IDictionary<string, object?> where, int depth)
    {
        if (depth > maxDepth) throw GameRuleException.BadInput($"The filter is nested deeper than {maxDepth} levels.");
        var parts = new List<string>();
        foreach (var (key, value) in where)
        {
            switch (key)
            {
                case "_and":
                    parts.Add(Combine(List(key, value), " AND ", "1=1", depth));
                    break;
                case "_or":
                    parts.Add(Combine(List(key, value), " OR ", "1=0", depth));
                    break;
                case "_not":
                    CountTerm();
                    parts.Add($"NOT ({Expression(Object(key, value), depth + 1)})");
                    break;
                default:
                    if (!columns.TryGet(key, out var column))
                        throw GameRuleException.BadInput($"The filter names an unknown column '{key}'.");
                    parts.Add(Comparison(key, column, Object(key, value)));
                    break;
            }
        }
        return parts.Count == 0 ? "1=1" : string.Join(" AND ", parts.Select(p => $"({p})"));
    }

    private void CountTerm()
    {
        // Increments before comparing: with a limit of 64 the 64th term passes and the 65th is
        // refused.
        if (++terms > maxTerms) throw GameRuleException.BadInput($"The filter holds more than {maxTerms} terms.");
    }

    private string Combine(IEnumerable<IDictionary<string, object?>> items, string glue, string empty, int depth)
    {
        // An empty item counts as a term too, so a long list of empty objects also meets the
        // limit.
        var parts = items.Select(item =>
        {
            CountTerm();
            return $"({Expression(item, depth + 1)})";
        }).ToList();
        return parts.Count == 0 ? empty : string.Join(glue, parts);
    }

    private string Comparison(string name, string column, IDictionary<string, object?> ops)
    {
        var parts = new List<string>();
        foreach (var (op, value) in ops)
        {
            CountTerm();
            if (value is null)
                throw GameRuleException.BadInput($"The filter compares '{name}' with null; use _is_null instead.");
            switch (op)
            {
                case "_eq":
                    parts.Add($"{column} = {Parameter(value)}");
                    break;
                case "_neq":
                    parts.Add($"{column} <> {Parameter(value)}");
                    break;
                case "_is_null":
                    // The value picks the SQL text and needs no parameter: true asks for IS NULL,
                    // false for IS NOT NULL.
                    parts.Add(value is true ? $"{column} IS NULL" : $"{column} IS NOT NULL");
                    break;
                default:
                    throw GameRuleException.BadInput($"The filter uses an unknown comparison '{op}' on '{name}'.");
            }
        }
        return parts.Count == 0 ? "1=1" : string.Join(" AND ", parts);
    }

    private string Parameter(object value)
    {
        var name = "f" + next++.ToString(CultureInfo.InvariantCulture);
        parameters.Add(name, value);
        return "@" + name;
    }

    private static IDictionary<string, object?> Object(string key, object? value) =>
        value as IDictionary<string, object?>
        ?? throw GameRuleException.BadInput($"The filter's '{key}' must be an object.");

    /// <summary>
    /// Items are checked as Combine enumerates them. A string or a dictionary is no sequence of
    /// objects and is refused here.
    /// </summary>
    private static IEnumerable<IDictionary<string, object?>> List(string key, object? value) =>
        value is IEnumerable<object?> items
            ? items.Select(item => Object(key, item))
            : throw GameRuleException.BadInput($"The filter's '{key}' must be a list.");
}
