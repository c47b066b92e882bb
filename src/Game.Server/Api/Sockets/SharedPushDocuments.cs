using System.Text.Json;
using GraphQLParser;
using GraphQLParser.AST;

namespace Game.Server.Api.Sockets;

/// <summary>
/// The game's own subscription documents, recognised by their exact text: a push of one of them depends only on
/// the pushed version (no field below the followed one takes a variable or a directive, and none depends on who
/// asks), so the version is rendered once and the same bytes go to every subscriber. Any other document, however
/// close, is executed for its own subscriber.
/// </summary>
internal sealed class SharedPushDocuments
{
    private const string ResourceName = "Game.Server.GameDocuments.json";

    private readonly string[] texts;

    public SharedPushDocuments(IEnumerable<string> candidates)
    {
        texts = candidates.Where(DependsOnVersionOnly).Distinct(StringComparer.Ordinal).ToArray();
    }

    public IReadOnlyList<string> Texts => texts;

    /// <summary>The subscription documents the game ships with (its operations file, built into the server).</summary>
    public static SharedPushDocuments FromGame()
    {
        using var stream = typeof(SharedPushDocuments).Assembly.GetManifestResourceStream(ResourceName)
            ?? throw new InvalidOperationException($"the server was built without {ResourceName}");
        using var json = JsonDocument.Parse(stream);
        var documents = json.RootElement.GetProperty("operations").EnumerateArray()
            .Where(operation => operation.GetProperty("kind").GetString() == "subscription")
            .Select(operation => operation.GetProperty("document").GetString()!);
        return new SharedPushDocuments(documents);
    }

    /// <summary>True when <paramref name="document"/> is the text of one of the game's documents, character for character.</summary>
    public bool Covers(GraphQLDocument document) => Match(document) is not null;

    /// <summary>The game's document whose text <paramref name="document"/> is, character for character; null for any other.</summary>
    public string? Match(GraphQLDocument document)
    {
        var source = document.Source.Span;
        foreach (var text in texts)
        {
            if (source.SequenceEqual(text)) return text;
        }
        return null;
    }

    /// <summary>
    /// One subscription whose root fields may take variables (they pick what is followed) while nothing below
    /// them does: no variable, directive or fragment that could make two subscribers' answers differ.
    /// </summary>
    private static bool DependsOnVersionOnly(string text)
    {
        GraphQLDocument parsed;
        try
        {
            parsed = Parser.Parse(text);
        }
        catch (GraphQLParser.Exceptions.GraphQLParserException)
        {
            return false;
        }
        if (parsed.Definitions is not [GraphQLOperationDefinition { Operation: OperationType.Subscription } operation]) return false;
        foreach (var selection in operation.SelectionSet.Selections)
        {
            if (selection is not GraphQLField { Directives: null, SelectionSet: { } below }) return false;
            var inner = text.AsSpan(below.Location.Start, below.Location.End - below.Location.Start);
            if (inner.IndexOfAny('$', '@', '.') >= 0) return false;
        }
        return true;
    }
}
