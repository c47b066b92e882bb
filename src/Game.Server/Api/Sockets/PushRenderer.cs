using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Text;
using GraphQL;
using GraphQLParser.AST;

namespace Game.Server.Api.Sockets;

/// <summary>
/// The JSON of each pushed version, per document, kept with the version: the live feeds hand one object per
/// version to every subscriber, so the rendering goes when the version does. Only documents whose answer depends
/// on the version alone are kept here (<see cref="SharedPushDocuments"/>). Every push carries this instance's
/// name as the extension "instance".
/// </summary>
internal sealed class PushRenderer(IGraphQLTextSerializer serializer, Hosting.Cluster.InstanceIdentity instance)
{
    private const int DocumentsPerVersion = 4;
    private readonly ConditionalWeakTable<object, Renderings> versions = new();
    private readonly ConcurrentDictionary<string, PlannedDocument> plans = new(StringComparer.Ordinal);

    /// <summary>The JSON already rendered for <paramref name="source"/> and <paramref name="document"/>, or null.</summary>
    public byte[]? Find(object source, GraphQLDocument document)
    {
        if (!versions.TryGetValue(source, out var renderings)) return null;
        lock (renderings)
        {
            foreach (var (known, bytes) in renderings.Items)
            {
                if (ReferenceEquals(known, document)) return bytes;
            }
        }
        return null;
    }

    /// <summary>Renders <paramref name="result"/> and keeps it for the other subscribers of the same version and document.</summary>
    public byte[] Keep(object source, GraphQLDocument document, ExecutionResult result)
    {
        Stamp(result);
        return Keep(source, document, Render(result));
    }

    /// <summary>Keeps the push <paramref name="rendered"/> for the other subscribers of the same version and document.</summary>
    public byte[] Keep(object source, GraphQLDocument document, byte[] rendered)
    {
        var renderings = versions.GetOrCreateValue(source);
        lock (renderings)
        {
            if (renderings.Items.Count < DocumentsPerVersion) renderings.Items.Add((document, rendered));
        }
        return rendered;
    }

    /// <summary>
    /// The written plan of the game's document <paramref name="text"/> (parsed as <paramref name="document"/>), made
    /// once; null when its pushes are executed instead.
    /// </summary>
    public BattlePushPlan? PlanFor(string text, GraphQLDocument document) =>
        plans.GetOrAdd(text, static (known, state) => new PlannedDocument(known, state.document, BattlePushPlan.For(state.document, state.encoder, state.instance)),
            (document, encoder: (serializer as GameJsonSerializer)?.Encoder, instance: instance.Id)).Plan;

    /// <summary>
    /// The document <paramref name="text"/> with its written plan, once a push of it was executed (so it passed the
    /// schema's validation); null before that, or when it has no plan.
    /// </summary>
    public PlannedDocument? Planned(string text) => plans.TryGetValue(text, out var planned) && planned.Plan is not null ? planned : null;

    // Straight to UTF-8 when the serializer lets its options be used, without the JSON text in between.
    private byte[] Render(ExecutionResult result) => serializer is GameJsonSerializer json
        ? json.SerializeToUtf8Bytes(result)
        : Encoding.UTF8.GetBytes(serializer.Serialize(result));

    /// <summary>Names this instance in the push's extensions.</summary>
    public void Stamp(ExecutionResult result)
    {
        result.Extensions ??= new Dictionary<string, object?>(1);
        result.Extensions[Hosting.Cluster.InstanceIdentity.ExtensionName] = instance.Id;
    }

    /// <summary>A validated document of the game's and the plan that writes its pushes (null when they are executed).</summary>
    internal sealed record PlannedDocument(string Text, GraphQLDocument Document, BattlePushPlan? Plan)
    {
        /// <summary>The name its one operation declares, or null.</summary>
        public string? OperationName { get; } = Document.Definitions is [GraphQLOperationDefinition operation] ? operation.Name?.StringValue : null;
    }

    private sealed class Renderings
    {
        public List<(GraphQLDocument Document, byte[] Bytes)> Items { get; } = new(1);
    }
}
