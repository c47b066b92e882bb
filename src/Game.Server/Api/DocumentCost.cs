using GraphQLParser.AST;

namespace Game.Server.Api;

/// <summary>
/// What a parsed document asks for, counted before anything runs: top-level fields, aliases and all selected
/// fields, each fragment counted as often as it is spread (a fragment spread a thousand times costs a thousand
/// copies). Counts stop growing at <see cref="Cap"/>, so even a fragment bomb is counted in a moment.
/// </summary>
internal readonly record struct DocumentCost(long RootFields, long Aliases, long Fields)
{
    public const long Cap = 1L << 40;

    public static DocumentCost Of(GraphQLDocument document)
    {
        var fragments = document.Definitions.OfType<GraphQLFragmentDefinition>()
            .GroupBy(f => f.FragmentName.Name.StringValue)
            .ToDictionary(g => g.Key, g => g.First());
        var counter = new Counter(fragments);
        long roots = 0, aliases = 0, fields = 0;
        foreach (var operation in document.Definitions.OfType<GraphQLOperationDefinition>())
        {
            var top = counter.Count(operation.SelectionSet);
            roots = Math.Max(roots, counter.Roots(operation.SelectionSet));
            aliases = Add(aliases, top.Aliases);
            fields = Add(fields, top.Fields);
        }
        return new DocumentCost(roots, aliases, fields);
    }

    private static long Add(long a, long b) => Math.Min(Cap, a + b);

    private sealed class Counter(Dictionary<string, GraphQLFragmentDefinition> fragments)
    {
        private readonly Dictionary<string, (long Fields, long Aliases)> counted = [];
        private readonly HashSet<string> visiting = [];

        /// <summary>Fields directly at this level, through fragments too.</summary>
        public long Roots(GraphQLSelectionSet set)
        {
            long roots = 0;
            foreach (var selection in set.Selections)
            {
                roots = Add(roots, selection switch
                {
                    GraphQLField => 1,
                    GraphQLInlineFragment inline => Roots(inline.SelectionSet),
                    GraphQLFragmentSpread spread when fragments.TryGetValue(spread.FragmentName.Name.StringValue, out var fragment)
                        && visiting.Add(spread.FragmentName.Name.StringValue) => RootsOnce(fragment),
                    _ => 0,
                });
            }
            return roots;
        }

        private long RootsOnce(GraphQLFragmentDefinition fragment)
        {
            try
            {
                return Roots(fragment.SelectionSet);
            }
            finally
            {
                visiting.Remove(fragment.FragmentName.Name.StringValue);
            }
        }

        public (long Fields, long Aliases) Count(GraphQLSelectionSet? set)
        {
            if (set is null) return (0, 0);
            long fields = 0, aliases = 0;
            foreach (var selection in set.Selections)
            {
                var (f, a) = selection switch
                {
                    GraphQLField field => Field(field),
                    GraphQLInlineFragment inline => Count(inline.SelectionSet),
                    GraphQLFragmentSpread spread => Spread(spread.FragmentName.Name.StringValue),
                    _ => (0L, 0L),
                };
                fields = Add(fields, f);
                aliases = Add(aliases, a);
            }
            return (fields, aliases);
        }

        private (long, long) Field(GraphQLField field)
        {
            var (fields, aliases) = Count(field.SelectionSet);
            return (Add(fields, 1), Add(aliases, field.Alias is null ? 0 : 1));
        }

        private (long, long) Spread(string name)
        {
            if (counted.TryGetValue(name, out var known)) return known;
            // A fragment that spreads itself is refused by validation; here it simply counts nothing more.
            if (!fragments.TryGetValue(name, out var fragment) || !visiting.Add(name)) return (0, 0);
            try
            {
                var result = Count(fragment.SelectionSet);
                counted[name] = result;
                return result;
            }
            finally
            {
                visiting.Remove(name);
            }
        }
    }
}
