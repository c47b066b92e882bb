using System.Runtime.CompilerServices;
using System.Text;
using GraphQL;
using GraphQLParser.AST;

namespace Game.Server.Api.Sockets;

/// <summary>
/// Renders each version of a followed value to JSON once for all its subscribers that asked with the same
/// document: the live feeds hand one object per version to every subscriber, and the push answer depends only on
/// that object and the document (no field depends on who asks). The rendering is kept with the version and
/// goes when the version does. Every push carries this instance's name as the extension "instance".
/// </summary>
internal sealed class PushRenderer(IGraphQLTextSerializer serializer, Hosting.Cluster.InstanceIdentity instance)
{
    private readonly ConditionalWeakTable<object, Renderings> versions = new();

    /// <summary>The JSON of <paramref name="result"/>, rendered once per version of <paramref name="source"/> and document.</summary>
    public byte[] Render(object source, GraphQLDocument document, ExecutionResult result)
    {
        var renderings = versions.GetOrCreateValue(source);
        lock (renderings)
        {
            foreach (var (known, bytes) in renderings.Items)
            {
                if (ReferenceEquals(known, document)) return bytes;
            }
        }
        Stamp(result);
        var rendered = Encoding.UTF8.GetBytes(serializer.Serialize(result));
        lock (renderings)
        {
            if (renderings.Items.Count < 8) renderings.Items.Add((document, rendered));
        }
        return rendered;
    }

    /// <summary>Names this instance in the push's extensions.</summary>
    public void Stamp(ExecutionResult result)
    {
        result.Extensions ??= new Dictionary<string, object?>(1);
        result.Extensions[Hosting.Cluster.InstanceIdentity.ExtensionName] = instance.Id;
    }

    private sealed class Renderings
    {
        public List<(GraphQLDocument Document, byte[] Bytes)> Items { get; } = new(1);
    }
}
