using Game.Server.Api.Sockets;
using GraphQL;
using GraphQL.SystemTextJson;
using GraphQLParser;

namespace Game.Server.Tests.Live;

/// <summary>A version of a record is rendered once for all subscribers that follow it with the same document.</summary>
public sealed class PushRendererTests
{
    [Fact]
    public void The_same_version_and_document_give_the_same_rendering_and_another_document_or_version_its_own()
    {
        var renderer = new PushRenderer(new GraphQLSerializer(), new Game.Server.Hosting.Cluster.InstanceIdentity(new Game.Server.Settings.InstanceOptions { Id = "a-1" }));
        var document = Parser.Parse("subscription { a { b } }");
        var other = Parser.Parse("subscription { a { c } }");
        var version = new object();
        var result = new ExecutionResult { Executed = true, Data = new Dictionary<string, object?> { ["a"] = 1 } };

        var first = renderer.Render(version, document, result);

        Assert.Same(first, renderer.Render(version, document, new ExecutionResult { Executed = true, Data = "not rendered again" }));
        Assert.NotSame(first, renderer.Render(version, other, result));
        Assert.NotSame(first, renderer.Render(new object(), document, result));
        Assert.Equal("{\"data\":{\"a\":1},\"extensions\":{\"instance\":\"a-1\"}}", System.Text.Encoding.UTF8.GetString(first));
    }
}
